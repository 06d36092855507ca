using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A native function callable from Lua: reads its arguments from the stack, pushes results, returns their count.
/// Throwing raises a Lua error with the exception's message.</summary>
internal delegate int LuaCFunction(IntPtr L);

/// <summary>Host script loader: receives the module name (it may rewrite it; the new text names the chunk)
/// and returns the script bytes, or null when it has no such module.</summary>
public delegate byte[]? LuaScriptLoader(ref string moduleName);

/// <summary>
/// Owner of one Lua 5.4 state. Create, <see cref="Tick"/> regularly on the main thread, <see cref="Dispose"/>.
/// Every use must happen on the thread that created it; handle finalisers only enqueue releases.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    private static int s_generation;
    private static int s_glueMissingTold;

    private IntPtr _L;
    private GCHandle _self;
    /// <summary>The state's limits; after <see cref="Dispose"/> the block may serve another state: only use it while alive.</summary>
    private readonly StateLimits* _limits;
    /// <summary>The time limit is checked by a hook in Lua (no C glue, or no signal for the watchdog).</summary>
    private readonly bool _luaHook;
    private readonly int _mainThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly List<LuaCFunction> _functions = new();
    private int _refNext, _refToString, _refLen, _refEq;
    private int _refTraceback, _refWrap, _refGet, _refSet, _refIds, _refObjects, _refIndex, _refNewIndex, _refCall1, _refCall0;
    private long _nextId;
    private LuaScriptLoader? _loader;
    private int _tickCount;
    private int _nativeDepth;
    private int _refLastError = LUA_NOREF;
    private long _errorTicket;
    /// <summary>Native functions raise their errors through the C entry points rather than Lua wrappers.</summary>
    private readonly bool _glue = LuaGlue.Available && !PreferLuaWrappers;

    /// <summary>Marks userdata and metatables made by this layer.</summary>
    internal static readonly IntPtr ClrMarker = new(0x4C5541);

    /// <summary>First result of a native function that failed; the wrapper raises the value after it.</summary>
    internal static readonly IntPtr ErrorMarker = new(0x4C5545);

    public LuaRuntime()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Generation = Interlocked.Increment(ref s_generation);
        _limits = StateLimits.Rent();
        _limits->Cap = (nuint)Math.Max(0, LuaLimits.MemoryBytes);
        _limits->CallLimitNs = StateLimits.ToNs(LuaLimits.CallTime);
        _limits->RunLimitNs = StateLimits.ToNs(LuaLimits.RunTime);
        _L = lua_newstate(_glue ? LuaGlue.Alloc : &StateLimits.ManagedAlloc, _limits);
        if (_L == IntPtr.Zero)
        {
            StateLimits.Retire(_limits);
            throw new InvalidOperationException("Lua state could not be created");
        }
        lua_atpanic(_L, &StateLimits.Panic);
        lua_setwarnf(_L, &StateLimits.Warn, null);
        if (!LuaGlue.Available && Interlocked.Exchange(ref s_glueMissingTold, 1) == 0)
            Log.Warning("[Lua] " + LuaGlue.Missing + ": native functions raise their errors through Lua wrappers");
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        _limits->Owner = GCHandle.ToIntPtr(_self);
        *(StateLimits**)((byte*)_L - IntPtr.Size) = _limits;
        luaL_openlibs(_L);
        _luaHook = !_glue || LuaGlue.Watch(_L) == 0;
        LuaWatchdog.Add(_limits);
        Bootstrap();
        Globals = (LuaTableRef)GlobalsRef();
        InitBinder();
        InitPackage();
        InitSandbox();
    }

    /// <summary>Process-wide number of this environment; handles remember it.</summary>
    public int Generation { get; }

    public bool IsAlive => _L != IntPtr.Zero;

    /// <summary>The table of top-level names.</summary>
    public LuaTableRef Globals { get; }

    internal IntPtr State => _L;

    // ---------------------------------------------------------------- limits (host settings)

    /// <summary>Bytes this state may hold; past it an allocation fails as Lua's "not enough memory" where raising is safe.</summary>
    [HostOnly]
    public long MemoryLimit
    {
        get => IsAlive ? (long)_limits->Cap : 0;
        set
        {
            if (IsAlive) _limits->Cap = (nuint)Math.Max(0, value);
        }
    }

    /// <summary>Bytes the state holds now, with what native objects counted toward the cap.</summary>
    [HostOnly]
    public long MemoryUsed => _L == IntPtr.Zero ? 0 : (long)_limits->Used;

    /// <summary>How long one call from the host into Lua may run; zero for no limit.</summary>
    [HostOnly]
    public TimeSpan CallTimeLimit
    {
        get => IsAlive ? TimeSpan.FromTicks(_limits->CallLimitNs / 100) : TimeSpan.Zero;
        set
        {
            if (IsAlive) _limits->CallLimitNs = StateLimits.ToNs(value);
        }
    }

    /// <summary>How long a whole chunk or module (<see cref="DoString(string,string)"/>, <see cref="Require"/>) may run; zero for no limit.</summary>
    [HostOnly]
    public TimeSpan RunTimeLimit
    {
        get => IsAlive ? TimeSpan.FromTicks(_limits->RunLimitNs / 100) : TimeSpan.Zero;
        set
        {
            if (IsAlive) _limits->RunLimitNs = StateLimits.ToNs(value);
        }
    }

    /// <summary>Until the scope is disposed, calls from the host are bounded as whole runs (<see cref="RunTimeLimit"/>):
    /// for a start-up's main function, which builds the app's first screens.</summary>
    [HostOnly]
    public RunScope BeginRun()
    {
        CheckAlive();
        _limits->RunScopes++;
        return new RunScope(this);
    }

    /// <summary>See <see cref="BeginRun"/>.</summary>
    public readonly struct RunScope : IDisposable
    {
        private readonly LuaRuntime? _runtime;

        internal RunScope(LuaRuntime runtime) => _runtime = runtime;

        public void Dispose()
        {
            if (_runtime is { IsAlive: true } rt && rt._limits->RunScopes > 0) rt._limits->RunScopes--;
        }
    }

    /// <summary>Counts memory that a native object made for scripts holds (a pattern tree, a texture) toward the
    /// cap; false, and nothing counted, when it would pass the cap. <see cref="ReleaseMemory"/> gives it back.</summary>
    [HostOnly]
    public bool TryReserveMemory(long bytes)
    {
        if (_L == IntPtr.Zero || bytes <= 0) return bytes <= 0;
        if (_limits->Used + (nuint)bytes > _limits->Cap && !CollectUnderCap(bytes)) return false;
        _limits->Used += (nuint)bytes;
        return true;
    }

    /// <summary>Counts memory toward the cap whatever it reaches; a native call that leaves the state past it fails
    /// with "not enough memory" once it has returned.</summary>
    [HostOnly]
    public void AddMemory(long bytes)
    {
        if (_L != IntPtr.Zero && bytes > 0) _limits->Used += (nuint)bytes;
    }

    /// <summary>Gives back what <see cref="TryReserveMemory"/> or <see cref="AddMemory"/> counted.</summary>
    [HostOnly]
    public void ReleaseMemory(long bytes)
    {
        if (_L == IntPtr.Zero || bytes <= 0) return;
        _limits->Used -= (nuint)Math.Min(bytes, (long)_limits->Used);
    }

    /// <summary>How many native calls made by scripts are running now (0 whenever the host has control).</summary>
    internal int NativeDepth => _nativeDepth;

    internal static LuaRuntime FromState(IntPtr L)
    {
        return (LuaRuntime)GCHandle.FromIntPtr(StateLimits.Of(L)->Owner).Target!;
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("the Lua environment is used off its main thread");
    }

    private const string BootCode = @"
local ERR = ...
local error, setmetatable = error, setmetatable
-- a native function that failed answers ERR, the error value and the level for error()
local function chk(...)
  if ... == ERR then
    local _, value, level = ...
    error(value, level)
  end
  return ...
end
local H = {}
H.traceback = debug.traceback
function H.wrap(f) return function(...) return chk(f(...)) end end
function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end
H.next = next
H.tostring = tostring
function H.len(v) return #v end
function H.eq(a, b) return a == b end
-- __index and __newindex of native objects and types around the plain native function (one result at
-- most, so no wrapper is needed: a third value is the level of ERR's error); methods found once are
-- answered from the type's own table, fields and properties read once by their own native function
function H.index(methods, getters, native)
  if methods == nil then
    return function(self, k)
      local v, e, level = native(self, k)
      if level then error(e, level) end
      return v
    end
  end
  return function(self, k)
    local m = methods[k]
    if m then return m end
    local v, e, level
    local get = getters[k]
    if get then v, e, level = get(self, k) else v, e, level = native(self, k) end
    if level then error(e, level) end
    return v
  end
end
-- method groups of one result (or of none) raise the native function's error without a second call
function H.call1(native)
  return function(...)
    local v, e, level = native(...)
    if level then error(e, level) end
    return v
  end
end
function H.call0(native)
  return function(...)
    local marker, e, level = native(...)
    if level then error(e, level) end
  end
end
function H.newindex(setters, native)
  if setters == nil then
    return function(self, k, v)
      local marker, e, level = native(self, k, v)
      if level then error(e, level) end
    end
  end
  return function(self, k, v)
    local marker, e, level
    local set = setters[k]
    if set then marker, e, level = set(self, k, v) else marker, e, level = native(self, k, v) end
    if level then error(e, level) end
  end
end
-- without the C glue: the time limit's hook in Lua (a native function tells when the host's call is past
-- its deadline; from then on it raises at every instruction, until the host's call has returned)
function H.limit(expired, count)
  local sethook, gethook, select = debug.sethook, debug.gethook, select
  local function hook()
    local message = expired()
    if message then
      if select(3, gethook()) ~= 1 then sethook(hook, '', 1) end
      error(message, 2)
    end
    if select(3, gethook()) ~= count then sethook(hook, '', count) end
  end
  sethook(hook, '', count)
  -- a hook set from Lua belongs to one thread: every coroutine gets it when it is made
  local create, resume, pack, unpack = coroutine.create, coroutine.resume, table.pack, table.unpack
  local function new(f)
    local co = create(f)
    sethook(co, hook, '', count)
    return co
  end
  coroutine.create = new
  function coroutine.wrap(f)
    local co = new(f)
    return function(...)
      local r = pack(resume(co, ...))
      if r[1] then return unpack(r, 2, r.n) end
      error(r[2], 0)
    end
  end
end
-- Lua turns hooks off while a finaliser runs, so a script's __gc runs in a coroutine of its own, where the
-- time limit's hook works: setmetatable wraps a Lua __gc once (its error is still a warning)
function H.guardgc(create, resume)
  local rawget, rawset, type, getinfo, error = rawget, rawset, type, debug.getinfo, error
  local rawsetmetatable = setmetatable
  local guarded = rawsetmetatable({}, { __mode = 'k' })
  local function guard(mt)
    local gc = rawget(mt, '__gc')
    if type(gc) ~= 'function' or guarded[gc] or getinfo(gc, 'S').what == 'C' then return end
    local function run(o)
      local ok, e = resume(create(gc), o)
      if not ok then error(e, 0) end
    end
    guarded[run] = true
    rawset(mt, '__gc', run)
  end
  function _G.setmetatable(t, mt)
    if type(mt) == 'table' and type(t) == 'table' then guard(mt) end
    return rawsetmetatable(t, mt)
  end
end
H.ids = setmetatable({}, {__mode = 'k'})
H.objects = setmetatable({}, {__mode = 'v'})
return H
";

    private void Bootstrap()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(BootCode);
        if (loadbuffer(_L, code, "=[host]", "t") != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        lua_pushlightuserdata(_L, ErrorMarker);
        if (pcall(_L, 1, 1, 0) != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        int h = lua_gettop(_L);
        _refTraceback = RefField(h, "traceback");
        _refWrap = RefField(h, "wrap");
        _refGet = RefField(h, "get");
        _refSet = RefField(h, "set");
        _refNext = RefField(h, "next");
        _refToString = RefField(h, "tostring");
        _refLen = RefField(h, "len");
        _refEq = RefField(h, "eq");
        _refIndex = RefField(h, "index");
        _refNewIndex = RefField(h, "newindex");
        _refCall1 = RefField(h, "call1");
        _refCall0 = RefField(h, "call0");
        _refIds = RefField(h, "ids");
        _refObjects = RefField(h, "objects");
        if (_luaHook)
        {
            rawgetfield(_L, h, "limit");
            PushFunction(ExpiredCheck);
            lua_pushinteger(_L, StateLimits.Instructions);
            if (pcallbinding(_L, 2, 0) != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        }
        else
        {
            // the watchdog's signal sets the hook on the coroutine that runs: resume and wrap note it
            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            rawgetfield(_L, -1, "coroutine");
            rawgetfield(_L, -1, "resume");
            lua_pushcclosure(_L, LuaGlue.TrackedResume, 1);
            rawsetfield(_L, -2, "resume");
            rawgetfield(_L, -1, "wrap");
            lua_pushcclosure(_L, LuaGlue.TrackedWrap, 1);
            rawsetfield(_L, -2, "wrap");
            lua_settop(_L, h);
        }
        // the coroutine functions as scripts find them now
        if (loadbuffer(_L, "local H = ... H.guardgc(coroutine.create, coroutine.resume)"u8, "=[host]", "t") != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        lua_pushvalue(_L, h);
        if (pcallbinding(_L, 1, 0) != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        lua_settop(_L, h - 1);
    }

    /// <summary>The Lua hook's question: the running host call's limit as a message once it has passed, else nothing.</summary>
    private int ExpiredCheck(IntPtr L)
    {
        string? message = _limits->ExpiredMessage();
        if (message == null) return 0;
        pushstring(L, message);
        return 1;
    }

    private int RefField(int table, string name)
    {
        rawgetfield(_L, table, name);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private LuaRef GlobalsRef()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        var r = MakeRef(_L, -1);
        pop(_L, 1);
        return r;
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Periodic upkeep: releases handles queued by finalisers and steps the collector.</summary>
    public void Tick()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        DrainReleases();
        StateLimits.HostCollect(_L, LUA_GCSTEP);
        if (++_tickCount % 16 == 0) PruneDelegates();
    }

    internal void DrainReleases()
    {
        while (_releaseQueue.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Called by handle finalisers on any thread.</summary>
    internal void EnqueueRelease(int reference)
    {
        if (_L != IntPtr.Zero) _releaseQueue.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (_L == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            _releaseQueue.Enqueue(reference);
            return;
        }
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Closes the state. Handles die; native objects are released. Not allowed from inside a call made by a script.</summary>
    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        if (_nativeDepth > 0)
            throw new InvalidOperationException("the Lua environment cannot be disposed from inside a call made by a script");
        IntPtr L = _L;
        _closing = true;
        // runs __gc of our userdata, which still needs the tables below, and the scripts' finalisers (bounded
        // as one host call)
        StateLimits.HostCollect(L, -1);
        _L = IntPtr.Zero;
        _self.Free();
        StateLimits.Retire(_limits);
        _objects.Clear();
        _objectSlots.Clear();
        _freeSlots.Clear();
        _delegates.Clear();
        _functions.Clear();
        while (_releaseQueue.TryDequeue(out _)) { }
    }

    // ---------------------------------------------------------------- chunks

    /// <summary>Compiles and runs a chunk. The first result comes back as a table handle, or null when it is not a table.
    /// Lua errors are thrown as <see cref="LuaScriptException"/>.</summary>
    public LuaTableRef? DoString(string code, string chunkName = "chunk") =>
        DoString(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public LuaTableRef? DoString(byte[] code, string chunkName = "chunk")
    {
        CheckAlive();
        int top = lua_gettop(_L);
        try
        {
            PushTraceback();
            if (loadbuffer(_L, code, chunkName, "t") != LUA_OK) throw MakeException(-1);
            if (pcallrun(_L, 0, 1, top + 1) != LUA_OK) throw MakeException(-1);
            return lua_type(_L, -1) == TTABLE ? (LuaTableRef)MakeRef(_L, -1) : null;
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>As <see cref="DoString(string,string)"/>, but a Lua error is logged and answers false.</summary>
    public bool TryDoString(string code, string chunkName, out LuaTableRef? result)
    {
        try
        {
            result = DoString(code, chunkName);
            return true;
        }
        catch (LuaScriptException ex)
        {
            Log.Error("[Lua] " + ex.Message);
            result = null;
            return false;
        }
    }

    /// <summary>Runs <c>require(name)</c> and returns its result when it is a table. Errors are thrown.</summary>
    public LuaTableRef? Require(string moduleName)
    {
        CheckAlive();
        int top = lua_gettop(_L);
        try
        {
            PushTraceback();
            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            rawgetfield(_L, -1, "require");
            remove(_L, -2);
            pushstring(_L, moduleName);
            if (pcallrun(_L, 1, 1, top + 1) != LUA_OK) throw MakeException(-1);
            return lua_type(_L, -1) == TTABLE ? (LuaTableRef)MakeRef(_L, -1) : null;
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    internal void CheckAlive()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaRuntime));
        CheckThread();
    }

    internal void PushTraceback() => PushTraceback(_L);

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _refTraceback);

    /// <summary>Builds the exception for the error value at idx (as the traceback handler left it).</summary>
    internal LuaScriptException MakeException(int idx) => MakeException(_L, idx);

    internal static LuaScriptException MakeException(IntPtr L, int idx)
    {
        string text = lua_type(L, idx) switch
        {
            TSTRING or TNUMBER => tostring(L, idx),
            TNIL => "nil",
            _ => "(error object is a " + TypeName(L, idx) + " value)",
        };
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, string.Empty) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    internal static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => lua_isinteger(L, idx) != 0 ? "integer" : "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>Calls the function below nargs arguments on the stack in protected mode with the traceback handler.
    /// Logs a failure and answers false; the stack then holds nothing of the call. On success nresults values are on top.</summary>
    internal bool ProtectedCall(int nargs, int nresults) => ProtectedCall(_L, nargs, nresults);

    internal bool ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int fnIndex = lua_gettop(L) - nargs;
        PushTraceback(L);
        insert(L, fnIndex);
        int status = pcall(L, nargs, nresults, fnIndex);
        if (status != LUA_OK)
        {
            Log.Error("[Lua] " + MakeException(L, -1).Message);
            lua_settop(L, fnIndex - 1);
            return false;
        }
        remove(L, fnIndex);
        return true;
    }

    /// <summary>As <see cref="ProtectedCall(IntPtr,int,int)"/> but throws the Lua error instead of logging it.
    /// Inside a native call made by a script the error goes back to that script, which has the traceback: none is
    /// made here (a traceback walks the whole stack, at every native level an error passes through).</summary>
    internal void CallOrThrow(IntPtr L, int nargs, int nresults)
    {
        if (_nativeDepth > 0)
        {
            if (pcall(L, nargs, nresults, 0) != LUA_OK) ThrowError(L, lua_gettop(L) - 1);
            return;
        }
        int fnIndex = lua_gettop(L) - nargs;
        PushTraceback(L);
        insert(L, fnIndex);
        if (pcall(L, nargs, nresults, fnIndex) != LUA_OK) ThrowError(L, fnIndex - 1);
        remove(L, fnIndex);
    }

    /// <summary>Throws the Lua error on top of the stack (keeping its value) after cutting the stack to top.</summary>
    private void ThrowError(IntPtr L, int top)
    {
        var ex = MakeException(L, -1);
        KeepErrorValue(L, -1, ex);
        lua_settop(L, top);
        throw ex;
    }

    // ---------------------------------------------------------------- native functions

    [UnmanagedCallersOnly]
    private static int Trampoline(IntPtr L) => Run(L, (int)lua_tointegerx(L, UpvalueIndex(1), null));

    [UnmanagedCallersOnly]
    private static int Numbered(IntPtr L, int index) => Run(L, index);

    internal static delegate* unmanaged<IntPtr, int> TrampolineEntry => &Trampoline;

    internal static delegate* unmanaged<IntPtr, int, int> NumberedEntry => &Numbered;

    /// <summary>Runs native function number index; a failure answers the error protocol of <see cref="PushError"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, int index)
    {
        StateLimits* lim = StateLimits.Of(L);
        int raiseOk = lim->RaiseOk;
        lim->RaiseOk = 0; // managed frames now: an allocation past the cap succeeds, the check below fails the call
        try
        {
            var rt = FromState(L);
            rt._nativeDepth++;
            int n;
            try
            {
                n = rt._functions[index](L);
            }
            finally
            {
                rt._nativeDepth--;
            }
            if (lim->Used > lim->Cap && !rt.CollectUnderCap()) return PushError(L, new LuaRaiseException(NotEnoughMemory) { AtCaller = false });
            return n;
        }
        catch (Exception ex)
        {
            return PushError(L, ex);
        }
        finally
        {
            lim->RaiseOk = raiseOk;
        }
    }

    /// <summary>Lua's own message for a failed allocation.</summary>
    internal const string NotEnoughMemory = "not enough memory";

    /// <summary>A full collection; true when the state is back under its memory cap.</summary>
    /// <summary>A full collection; true when the state is back under its memory cap. A state that stays past its
    /// cap gets at most one full collection per <see cref="CollectInterval"/> ms: its native calls fail at once
    /// in between instead of each paying for a collection of the whole heap.</summary>
    private bool CollectUnderCap(long more = 0)
    {
        long now = Environment.TickCount64;
        if (now - _lastFullCollect < CollectInterval) return false;
        lua_gc(_L, LUA_GCCOLLECT, 0, 0, 0);
        bool under = _limits->Used + (nuint)more <= _limits->Cap;
        _lastFullCollect = under ? long.MinValue / 2 : now;
        return under;
    }

    private const long CollectInterval = 100;
    private long _lastFullCollect = long.MinValue / 2;

    /// <summary>Answers the error protocol of the wrapper: the marker, the error value and the level.
    /// A Lua error that passed through native code goes on with its own value (a table stays that table,
    /// a message keeps the one position it has); a native failure is a message at the caller's position.</summary>
    internal static int PushError(IntPtr L, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        // the error replaces the results: without room for it, values of the failed call give way
        if (lua_checkstack(L, 3) == 0) lua_settop(L, Math.Max(0, lua_gettop(L) - 3));
        lua_pushlightuserdata(L, ErrorMarker);
        if (ex is LuaScriptException ls)
        {
            if (!FromState(L).PushErrorValue(L, ls)) pushstring(L, ls.LuaMessage);
            lua_pushinteger(L, 0);
            return 3;
        }
        pushstring(L, ex is LuaRaiseException ? ex.Message : ex.GetType().Name + ": " + ex.Message);
        lua_pushinteger(L, ex is LuaRaiseException { AtCaller: false } ? 0 : 2);
        return 3;
    }

    /// <summary>Keeps the error value at idx when it is not text, so that it can be raised again unchanged.</summary>
    private void KeepErrorValue(IntPtr L, int idx, LuaScriptException ex)
    {
        if (lua_type(L, idx) is TSTRING or TNUMBER) return;
        if (_refLastError != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, _refLastError);
        lua_pushvalue(L, idx);
        _refLastError = luaL_ref(L, LUA_REGISTRYINDEX);
        ex.ErrorValueTicket = ++_errorTicket;
        ex.ErrorValueOwner = this;
    }

    private bool PushErrorValue(IntPtr L, LuaScriptException ex)
    {
        if (ex.ErrorValueOwner != this || ex.ErrorValueTicket != _errorTicket || _refLastError == LUA_NOREF) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refLastError);
        return true;
    }

    /// <summary>When set, runtimes made afterwards wrap their native functions in Lua even where the C entry
    /// points are there (the two ways answer alike; tests run both).</summary>
    internal static bool PreferLuaWrappers;

    /// <summary>Pushes a Lua function that runs fn; extra upvalues (already pushed, count upvalues) follow the index.
    /// Errors thrown by fn become Lua errors.</summary>
    internal void PushFunction(IntPtr L, LuaCFunction fn, int upvalues = 0)
    {
        if (_glue)
        {
            PushRawFunction(L, fn, upvalues, LuaGlue.Call);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refWrap);            // up..., wrap
        insert(L, -upvalues - 1);                               // wrap, up...
        PushRawFunction(L, fn, upvalues);                       // wrap, closure
        if (pcallbinding(L, 1, 1) != LUA_OK) throw new InvalidOperationException(tostring(L, -1));
    }

    internal void PushFunction(LuaCFunction fn, int upvalues = 0) => PushFunction(_L, fn, upvalues);

    /// <summary>Pushes a raw C closure (no error wrapper); used where Lua expects a plain function such as __gc.</summary>
    internal void PushRawFunction(IntPtr L, LuaCFunction fn, int upvalues = 0) => PushRawFunction(L, fn, upvalues, &Trampoline);

    /// <summary>Pushes a C closure of entry whose upvalue 1 is fn's number, followed by the upvalues already pushed.</summary>
    private void PushRawFunction(IntPtr L, LuaCFunction fn, int upvalues, delegate* unmanaged<IntPtr, int> entry)
    {
        lua_pushinteger(L, AddFunction(fn));                    // up..., index
        insert(L, -upvalues - 1);                               // index, up...
        lua_pushcclosure(L, entry, upvalues + 1);
    }

    /// <summary>Keeps fn and answers its number.</summary>
    private int AddFunction(LuaCFunction fn)
    {
        _functions.Add(fn);
        return _functions.Count - 1;
    }

    /// <summary>Pushes the __index function around fn (a plain native function of one result); with members,
    /// the two tables on top of the stack (popped; methods below getters) answer the names cached in them
    /// first (a method itself, a getter called with the object and the key) and are fn's upvalues 2 and 3.</summary>
    internal void PushIndexFunction(IntPtr L, LuaCFunction fn, bool members)
    {
        if (_glue)
        {
            PushRawFunction(L, fn, members ? 2 : 0, members ? LuaGlue.Index : LuaGlue.Call);
            return;
        }
        if (!members)
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refIndex);           // methods, getters, index
        insert(L, -3);                                          // index, methods, getters
        if (members)
        {
            lua_pushvalue(L, -2);
            lua_pushvalue(L, -2);                               // index, methods, getters, methods, getters
            PushRawFunction(L, fn, 2);                          // index, methods, getters, native
        }
        else PushRawFunction(L, fn);
        if (pcallbinding(L, 3, 1) != LUA_OK) throw new InvalidOperationException(tostring(L, -1));
    }

    /// <summary>Pushes the __newindex function around fn (a plain native function of no result); with setters,
    /// the table on top of the stack (popped) gives the setter of a name cached in it (called with the object,
    /// the key and the value) and is fn's upvalue 2.</summary>
    internal void PushNewIndexFunction(IntPtr L, LuaCFunction fn, bool setters = false)
    {
        if (_glue)
        {
            PushRawFunction(L, fn, setters ? 1 : 0, setters ? LuaGlue.NewIndex : LuaGlue.Call);
            return;
        }
        if (!setters) lua_pushnil(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refNewIndex);        // setters, newindex
        insert(L, -2);                                          // newindex, setters
        if (setters)
        {
            lua_pushvalue(L, -1);
            PushRawFunction(L, fn, 1);                          // newindex, setters, native
        }
        else PushRawFunction(L, fn);
        if (pcallbinding(L, 2, 1) != LUA_OK) throw new InvalidOperationException(tostring(L, -1));
    }

    /// <summary>Pushes a function around fn, which answers exactly one result (results is 1) or none (0).</summary>
    internal void PushFixedFunction(IntPtr L, LuaCFunction fn, int results)
    {
        if (_glue)
        {
            PushRawFunction(L, fn, 0, LuaGlue.Call);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, results == 1 ? _refCall1 : _refCall0);
        PushRawFunction(L, fn);
        if (pcallbinding(L, 1, 1) != LUA_OK) throw new InvalidOperationException(tostring(L, -1));
    }

    // ---------------------------------------------------------------- handles and ids

    /// <summary>The process-stable id of the table, function or userdata at idx (assigned on first request).</summary>
    internal long ValueId(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refIds);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        long id;
        if (lua_type(L, -1) == TNUMBER)
        {
            id = lua_tointegerx(L, -1, null);
            pop(L, 2);
            return id;
        }
        pop(L, 1);
        id = ++_nextId;
        lua_pushvalue(L, idx);
        lua_pushinteger(L, id);
        lua_rawset(L, -3);
        pop(L, 1);
        return id;
    }

    /// <summary>A new handle to the table, function or other reference value at idx.</summary>
    internal LuaRef MakeRef(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        long id = ValueId(L, idx);
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return type switch
        {
            TTABLE => new LuaTableRef(this, r, id),
            TFUNCTION => new LuaFunctionRef(this, r, id),
            _ => new LuaValueRef(this, r, id),
        };
    }

    /// <summary>Pushes the value a handle denotes, or nil for a dead handle or one of another environment.</summary>
    internal void PushRef(IntPtr L, LuaRef? r)
    {
        if (r != null && r.Runtime == this && r.IsAlive) lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
        else
        {
            if (r != null) r.ReportDead("push");
            lua_pushnil(L);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTableRef NewTable()
    {
        CheckAlive();
        lua_createtable(_L, 0, 0);
        var t = (LuaTableRef)MakeRef(_L, -1);
        pop(_L, 1);
        return t;
    }

    // ---------------------------------------------------------------- loaders and modules

    private void InitPackage()
    {
        int top = lua_gettop(_L);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int g = lua_gettop(_L);
        rawgetfield(_L, g, "package");
        int pkg = lua_gettop(_L);
        pushstring(_L, string.Empty); rawsetfield(_L, pkg, "path");
        pushstring(_L, string.Empty); rawsetfield(_L, pkg, "cpath");
        lua_pushnil(_L); rawsetfield(_L, pkg, "loadlib");
        rawgetfield(_L, pkg, "searchers");
        int old = lua_gettop(_L);
        lua_createtable(_L, 2, 0);
        lua_rawgeti(_L, old, 1); // the preload searcher
        lua_rawseti(_L, -2, 1);
        PushFunction(HostSearcher);
        lua_rawseti(_L, -2, 2);
        rawsetfield(_L, pkg, "searchers");
        // Files are never read by scripts directly: everything goes through the host loader.
        lua_pushnil(_L); rawsetfield(_L, g, "dofile");
        lua_pushnil(_L); rawsetfield(_L, g, "loadfile");
        // print writes to the engine log
        PushFunction(PrintToLog);
        rawsetfield(_L, g, "print");
        lua_settop(_L, top);
    }

    private static int PrintToLog(IntPtr L)
    {
        int n = lua_gettop(L);
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append('\t');
            switch (lua_type(L, i))
            {
                case TSTRING: sb.Append(tostring(L, i)); break;
                case TNUMBER:
                    lua_pushvalue(L, i);
                    sb.Append(tostring(L, -1));
                    pop(L, 1);
                    break;
                case TNIL: sb.Append("nil"); break;
                case TBOOLEAN: sb.Append(lua_toboolean(L, i) != 0 ? "true" : "false"); break;
                default:
                    var rt = FromState(L);
                    object? o = rt.TryGetNative(L, i, out var native) ? native : null;
                    sb.Append(o?.ToString() ?? TypeName(L, i) + ": 0x" + lua_topointer(L, i).ToString("x"));
                    break;
            }
        }
        Log.Info(sb.ToString());
        return 0;
    }

    /// <summary>Sets the one loader that <c>require</c> asks for scripts (after the built-in modules).</summary>
    public void SetLoader(LuaScriptLoader? loader)
    {
        CheckAlive();
        _loader = loader;
    }

    private int HostSearcher(IntPtr L)
    {
        string requested = lua_type(L, 1) == TSTRING ? tostring(L, 1) : string.Empty;
        string name = requested;
        byte[]? bytes = _loader?.Invoke(ref name);
        if (bytes == null)
        {
            pushstring(L, "\n\tno module '" + requested + "' from the host loader");
            return 1;
        }
        if (loadbuffer(L, bytes, "@" + name, "t") != LUA_OK)
        {
            string message = tostring(L, -1);
            pop(L, 1);
            throw new LuaRaiseException("error loading module '" + requested + "' from '" + name + "':\n\t" + message);
        }
        pushstring(L, name);
        return 2;
    }

    /// <summary>Makes <c>require(name)</c> answer the table that open returns (through package.preload).</summary>
    internal void AddBuiltinModule(string name, Action<LuaRuntime, IntPtr> pushModuleTable)
    {
        CheckAlive();
        int top = lua_gettop(_L);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        rawgetfield(_L, -1, "package");
        rawgetfield(_L, -1, "preload");
        PushFunction(L =>
        {
            pushModuleTable(this, L);
            return 1;
        });
        rawsetfield(_L, -2, name);
        lua_settop(_L, top);
    }

    /// <summary>Makes <c>require(name)</c> answer the table that open builds (called on the first require).
    /// Native functions can be put in it as delegates; scripts call them like Lua functions.</summary>
    public void AddBuiltinModule(string name, Func<LuaRuntime, LuaTableRef?> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        AddBuiltinModule(name, (rt, L) =>
        {
            var table = open(rt);
            rt.PushRef(L, table);
            table?.Release();
        });
    }

    /// <summary>Registers the built-in modules "rapidjson", "sproto.core" and "lpeg", in this order.</summary>
    public void AddBuiltinModules()
    {
        AddBuiltinModule("rapidjson", Modules.LuaJson.Open);
        AddBuiltinModule("sproto.core", Modules.SprotoCore.Open);
        AddBuiltinModule("lpeg", Modules.Lpeg.Open);
    }

    /// <summary>Pushes a new table holding the given native functions.</summary>
    internal void PushFunctionTable(IntPtr L, IReadOnlyList<(string Name, LuaCFunction Fn)> functions)
    {
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            PushFunction(L, fn);
            rawsetfield(L, -2, name);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsTruthy(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;
}
