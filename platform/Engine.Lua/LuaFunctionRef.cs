/*
 * Calls a referenced Lua function from managed code along two paths. The typed overloads share
 * Begin, which reserves room and pushes the message handler and the function, and Finish, which
 * makes the protected call, reads one result and restores the stack. Between the two, each
 * overload pushes its arguments in order and must give Finish their exact number. InvokeCore
 * serves the array forms instead: it keeps all results and chooses between throwing and returning
 * null.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A handle to a Lua function. The typed <c>Call</c> forms push their arguments directly and allocate
/// nothing (unless the function returns a text or a table). A Lua error is logged with its traceback
/// and the call answers a value whose <see cref="LuaValue.Ok"/> is false.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaRuntime runtime, int reference, long id) : base(runtime, reference, id) { }

    public LuaValue Call()
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        return Finish(L, top, 0);
    }

    /// <summary>
    /// self is an ordinary first argument, so it counts in nargs, just as t:f() passes t in Lua.
    /// </summary>
    public LuaValue Call(LuaTableRef? self)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.PushRef(L, self);
        return Finish(L, top, 1);
    }

    /// <summary>
    /// The number reaches Lua as a float, even when it is whole. With a LuaTableRef first, an int
    /// argument binds to the generic two-argument form, which needs no conversion.
    /// </summary>
    public LuaValue Call(LuaTableRef? self, double a)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.PushRef(L, self);
        lua_pushnumber(L, a);
        return Finish(L, top, 2);
    }

    public LuaValue Call(LuaTableRef? self, string? a)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.PushRef(L, self);
        if (a == null) lua_pushnil(L); else pushstring(L, a);
        return Finish(L, top, 2);
    }

    public LuaValue Call<T1>(T1 a1)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        return Finish(L, top, 1);
    }

    public LuaValue Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        Runtime.Push(L, a2);
        return Finish(L, top, 2);
    }

    public LuaValue Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        Runtime.Push(L, a2);
        Runtime.Push(L, a3);
        return Finish(L, top, 3);
    }

    public LuaValue Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        Runtime.Push(L, a2);
        Runtime.Push(L, a3);
        Runtime.Push(L, a4);
        return Finish(L, top, 4);
    }

    public LuaValue Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        Runtime.Push(L, a2);
        Runtime.Push(L, a3);
        Runtime.Push(L, a4);
        Runtime.Push(L, a5);
        return Finish(L, top, 5);
    }

    public LuaValue Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin(out IntPtr L, out int top)) return LuaValue.Failed;
        Runtime.Push(L, a1);
        Runtime.Push(L, a2);
        Runtime.Push(L, a3);
        Runtime.Push(L, a4);
        Runtime.Push(L, a5);
        Runtime.Push(L, a6);
        return Finish(L, top, 6);
    }

    /// <summary>General path: any arguments, all results as plain objects (see <see cref="LuaValue.ToObject"/>).
    /// Null when the call failed (the error is logged) or the handle is dead.</summary>
    public object?[]? Invoke(params object?[]? args) => InvokeCore(args, throwErrors: false);

    /// <summary>As <see cref="Invoke"/> but a Lua error is thrown as <see cref="LuaScriptException"/>.</summary>
    public object?[] InvokeOrThrow(params object?[]? args) => InvokeCore(args, throwErrors: true)!;

    /// <summary>
    /// Null comes back only when throwErrors is false; InvokeOrThrow relies on that for its
    /// null-forgiving operator.
    /// </summary>
    private object?[]? InvokeCore(object?[]? args, bool throwErrors)
    {
        // Invoke(null) passes a null array, which means no arguments, not one nil.
        args ??= Array.Empty<object?>();
        if (!Usable("call"))
        {
            if (throwErrors) throw new ObjectDisposedException(ToString());
            return null;
        }
        IntPtr L = Runtime.State;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 8) == 0)
        {
            Log.Error("[Lua] too many arguments: " + args.Length);
            if (throwErrors) throw new LuaScriptException("too many arguments", string.Empty);
            return null;
        }
        PushSelf(L);
        foreach (var a in args) Runtime.PushObject(L, a);
        try
        {
            if (throwErrors) Runtime.CallOrThrow(L, args.Length, LUA_MULTRET);
            else if (!Runtime.ProtectedCall(L, args.Length, LUA_MULTRET)) return null;
            // The call replaces the function and its arguments with the results, so whatever lies
            // above top is a result. With top 3 and two results the new top is 5, n is 2, and they
            // sit at 4 and 5.
            int n = lua_gettop(L) - top;
            // a handle made for a result needs two slots; the results themselves have theirs
            if (lua_checkstack(L, 4) == 0)
            {
                Log.Error("[Lua] too many results: " + n);
                if (throwErrors) throw new LuaScriptException("too many results", string.Empty);
                return null;
            }
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = Runtime.ToObject(L, top + 1 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// On success the handler is at top + 1 and the function at top + 2, and the caller must end
    /// with Finish to restore top. On failure nothing has been pushed, so the caller can simply
    /// return.
    /// </summary>
    private bool Begin(out IntPtr L, out int top)
    {
        if (!Usable("call"))
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        L = Runtime.State;
        top = lua_gettop(L);
        // The longest overload leaves eight values here: handler, function and six arguments. A
        // longer one would need this number raised.
        if (lua_checkstack(L, 10) == 0)
        {
            Log.Error("[Lua] the stack has no room for a call");
            return false;
        }
        Runtime.PushTraceback(L); // at top + 1: the message handler of the call
        PushSelf(L);
        return true;
    }

    private LuaValue Finish(IntPtr L, int top, int nargs)
    {
        // The handler index is absolute, so it holds whatever the argument count. With top 4 and
        // two arguments, the handler is at 5, the function at 6 and the arguments at 7 and 8;
        // afterwards the single result or error is at 6. Asking for one result turns none into nil
        // and drops extras.
        if (pcall(L, nargs, 1, top + 1) != LUA_OK)
        {
            Log.Error("[Lua] " + LuaRuntime.MakeException(L, -1).Message);
            lua_settop(L, top);
            return LuaValue.Failed;
        }
        // The value has to be read before the stack is cut back, since the cut removes it along
        // with the handler.
        var v = LuaValue.Read(Runtime, L, -1);
        lua_settop(L, top);
        return v;
    }
}
