using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// The sandbox. Scripts come from the resource server, so the environment holds no way to the file system, to
// other processes or to the runtime's reflection: the standard libraries are cut down to what games use, and
// native objects whose type is not exposed (LuaRuntime.Exposure.cs) reach scripts as handles with no members.
public sealed unsafe partial class LuaRuntime
{
    private const string SandboxCode = @"
local G, sealed = ...
local rawload, rawgc, rawset, error, tostring, pairs, select = load, collectgarbage, rawset, error, tostring, pairs, select
local loaded = package.loaded

local function keep(lib, names)
  local drop = {}
  for k in pairs(lib) do if not names[k] then drop[#drop + 1] = k end end
  for _, k in pairs(drop) do lib[k] = nil end
end

G.io = nil
loaded.io = nil
keep(os, { time = true, clock = true, date = true, difftime = true })
keep(debug, { traceback = true })
string.dump = nil
package.searchpath = nil

-- text chunks only, whatever mode is asked for
function G.load(chunk, name, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, name, 't', (...)) end
  return rawload(chunk, name, 't')
end

-- the collector stays on and keeps its mode: only collecting, stepping and asking are offered
local gcOptions = { collect = true, count = true, step = true, isrunning = true }
function G.collectgarbage(opt, ...)
  if opt == nil then opt = 'collect' end
  if not gcOptions[opt] then error(""collectgarbage option '"" .. tostring(opt) .. ""' is not available"", 2) end
  return rawgc(opt, ...)
end

-- type and namespace tables are empty and answer through their locked metatables: nothing may be put in them
function G.rawset(t, k, v)
  if sealed[t] then error(tostring(t) .. ' cannot be changed', 2) end
  rawset(t, k, v)
  return t
end
";

    private void InitSandbox()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(SandboxCode);
        if (loadbuffer(_L, code, "=[sandbox]", "t") != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _refSealed);
        if (pcall(_L, 2, 0, 0) != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
    }

    /// <summary>Set in every metatable this layer makes: <c>getmetatable</c> answers it instead of the table.</summary>
    private const string ProtectedMetatable = "locked";

    private static void LockMetatable(IntPtr L)
    {
        pushstring(L, ProtectedMetatable);
        rawsetfield(L, -2, "__metatable");
    }

    // ------------------------------------------------------------ opaque handles

    private int _refOpaqueMeta = LUA_NOREF;
    /// <summary>The address of the handles' metatable, shared by objects of every type scripts do not see.</summary>
    private IntPtr _opaqueMeta;

    /// <summary>The metatable of objects scripts may hold and hand back, but not look into.</summary>
    private void PushOpaqueMetatable(IntPtr L)
    {
        if (_refOpaqueMeta != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refOpaqueMeta);
            return;
        }
        lua_createtable(L, 0, 6);
        pushstring(L, "native handle");
        rawsetfield(L, -2, "__name");
        PushRawFunction(L, CollectUserdata);
        rawsetfield(L, -2, "__gc");
        PushFunction(L, l => { pushstring(l, "native handle: 0x" + lua_topointer(l, 1).ToString("x")); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushFunction(L, l =>
        {
            lua_pushboolean(l, TryGetNative(l, 1, out var a) && TryGetNative(l, 2, out var b) && Equals(a, b) ? 1 : 0);
            return 1;
        });
        rawsetfield(L, -2, "__eq");
        LockMetatable(L);
        RememberMetatable(L, -1);
        _opaqueMeta = lua_topointer(L, -1);
        lua_pushvalue(L, -1);
        _refOpaqueMeta = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
