using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The Lua API calls that can raise, in forms that managed code may use. A Lua error must never jump over
/// managed frames, so everything that can run a metamethod (reads and writes that honour metatables, #,
/// tostring, ==) or walk a table while Lua code may change it runs inside a protected call here, and keys
/// Lua refuses (nil, NaN) are checked before a raw write. A Lua error inside such a call comes back as a
/// <see cref="LuaScriptException"/> that keeps the error value: thrown out of a native function, it goes
/// on to the script unchanged. Allocation needs no protection: the state's allocator never fails while
/// managed code runs (see <see cref="StateLimits"/>), and errors in finalisers are warnings.
/// Each call assumes the stack has room for its helper and the values it pushes (see <see cref="Reserve"/>).
/// </summary>
internal static unsafe class LuaSafe
{
    /// <summary>Makes room for n more values or throws a Lua error with the message (raised once the
    /// native function has returned); the Lua C API expects every push to have its room.</summary>
    public static void Reserve(IntPtr L, int n, string message = "too many results")
    {
        if (n > 0 && lua_checkstack(L, n) == 0) throw new LuaRaiseException(message);
    }

    /// <summary>For native loops that may run long for a script (a match, a decode): throws the time limit's
    /// error once the host's call is past its deadline (the count hook only sees Lua instructions).</summary>
    public static void CheckTime(IntPtr L)
    {
        if (StateLimits.Of(L)->ExpiredMessage() is { } message) throw new LuaRaiseException(message);
    }

    /// <summary>t[k] honouring metatables, for the table at idx and the key on top: the key is replaced by the value.</summary>
    public static void Get(LuaRuntime rt, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        Reserve(L, 3);
        rt.PushGetHelper(L);
        lua_pushvalue(L, idx);
        lua_rotate(L, -3, -1);                  // get, t, k
        rt.CallOrThrow(L, 2, 1);
    }

    /// <summary>t[k] = v honouring metatables, for the table at idx and the key and value on top (popped).</summary>
    public static void Set(LuaRuntime rt, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        Reserve(L, 3);
        rt.PushSetHelper(L);
        lua_pushvalue(L, idx);
        lua_rotate(L, -4, 2);                   // set, t, k, v
        rt.CallOrThrow(L, 3, 0);
    }

    /// <summary>lua_next in a protected call: for a walk during which Lua code may run (metamethods,
    /// callbacks, a collection's finalisers) and change the table, which makes a raw lua_next raise.
    /// The key on top is replaced by the next key and its value; false (key popped) at the end.</summary>
    public static bool Next(LuaRuntime rt, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        Reserve(L, 3);
        rt.PushHelper(L, LuaHelper.Next);
        lua_pushvalue(L, idx);
        lua_rotate(L, -3, -1);                  // next, t, k
        rt.CallOrThrow(L, 2, 2);
        if (lua_type(L, -2) != TNIL) return true;
        pop(L, 2);
        return false;
    }

    /// <summary>#v honouring __len, pushed.</summary>
    public static void Length(LuaRuntime rt, IntPtr L, int idx) => Unary(rt, L, idx, LuaHelper.Length);

    /// <summary>tostring(v) honouring __tostring and __name, pushed (a string, or whatever __tostring answered raised as an error).</summary>
    public static string ToText(LuaRuntime rt, IntPtr L, int idx)
    {
        Unary(rt, L, idx, LuaHelper.ToString);
        try { return lua_type(L, -1) == TSTRING ? tostring(L, -1) : string.Empty; }
        finally { pop(L, 1); }
    }

    /// <summary>a == b honouring __eq.</summary>
    public static bool Equal(LuaRuntime rt, IntPtr L, int a, int b)
    {
        a = lua_absindex(L, a);
        b = lua_absindex(L, b);
        Reserve(L, 3);
        rt.PushHelper(L, LuaHelper.Equal);
        lua_pushvalue(L, a);
        lua_pushvalue(L, b);
        rt.CallOrThrow(L, 2, 1);
        bool eq = lua_toboolean(L, -1) != 0;
        pop(L, 1);
        return eq;
    }

    /// <summary>True when Lua takes the value at idx as a table key (not nil, not NaN).</summary>
    public static bool IsKey(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return false;
        return t != TNUMBER || lua_isinteger(L, idx) != 0 || !double.IsNaN(lua_tonumberx(L, idx, null));
    }

    /// <summary>lua_rawset for the table at idx with the key and value on top (popped) that cannot raise:
    /// a key Lua refuses (nil, NaN) is dropped with its value and answers false.</summary>
    public static bool RawSet(IntPtr L, int idx)
    {
        if (!IsKey(L, -2))
        {
            pop(L, 2);
            return false;
        }
        lua_rawset(L, idx);
        return true;
    }

    private static void Unary(LuaRuntime rt, IntPtr L, int idx, LuaHelper helper)
    {
        idx = lua_absindex(L, idx);
        Reserve(L, 3);
        rt.PushHelper(L, helper);
        lua_pushvalue(L, idx);
        rt.CallOrThrow(L, 1, 1);
    }
}

/// <summary>The small Lua functions the environment keeps for <see cref="LuaSafe"/>.</summary>
internal enum LuaHelper
{
    Next,
    ToString,
    Length,
    Equal,
}
