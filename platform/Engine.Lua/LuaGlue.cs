using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The small C library built beside the binding (Native/luaglue.c): entry points that raise a native
/// function's error in C once the managed call has returned, and __index/__newindex functions that
/// answer cached names without entering managed code. When it is missing the binding wraps its native
/// functions in Lua instead, with the same results and messages.
/// </summary>
internal static unsafe class LuaGlue
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr Type, ToUserdata, ToIntegerX, RawGet, SetTop, Rotate, PushValue, Error, Where, Concat, GetMetatable, ToPointer;
        public IntPtr PushString, SetHook, GetHookCount;
        public IntPtr Run, RunAt, ErrorMarker;
    }

    /// <summary>True when the library was found and accepted the Lua calls it needs.</summary>
    public static readonly bool Available;

    public static readonly delegate* unmanaged<IntPtr, int> Call;
    public static readonly delegate* unmanaged<IntPtr, int> Index;
    public static readonly delegate* unmanaged<IntPtr, int> NewIndex;

    /// <summary>The block of the full userdata at idx and its metatable's address (null when it has none);
    /// short and never re-entering managed code, so called without a GC transition.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr*, IntPtr> Userdata;

    /// <summary>The counting allocator (see <see cref="StateLimits"/>).</summary>
    public static readonly delegate* unmanaged<void*, void*, nuint, nuint, void*> Alloc;

    /// <summary>Monotonic clock in nanoseconds, the one the count hook reads.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<long> Now;

    /// <summary>Sets the count hook that ends host calls past their deadline on a state (threads made later inherit it).</summary>
    public static readonly delegate* unmanaged<IntPtr, void> SetHook;

    /// <summary>Why the library is not used, when it is not.</summary>
    public static readonly string? Missing;

    static LuaGlue()
    {
        try
        {
            if (!NativeLibrary.TryLoad("luaglue", typeof(LuaGlue).Assembly, null, out IntPtr glue))
            {
                Missing = "libluaglue was not found beside the binding";
                return;
            }
            IntPtr lua = NativeLibrary.Load("lua54", typeof(LuaGlue).Assembly, null);
            var api = new Api
            {
                Type = NativeLibrary.GetExport(lua, "lua_type"),
                ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
                ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
                RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
                SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
                Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
                PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
                Error = NativeLibrary.GetExport(lua, "lua_error"),
                Where = NativeLibrary.GetExport(lua, "luaL_where"),
                Concat = NativeLibrary.GetExport(lua, "lua_concat"),
                GetMetatable = NativeLibrary.GetExport(lua, "lua_getmetatable"),
                ToPointer = NativeLibrary.GetExport(lua, "lua_topointer"),
                PushString = NativeLibrary.GetExport(lua, "lua_pushstring"),
                SetHook = NativeLibrary.GetExport(lua, "lua_sethook"),
                GetHookCount = NativeLibrary.GetExport(lua, "lua_gethookcount"),
                Run = (IntPtr)LuaRuntime.TrampolineEntry,
                RunAt = (IntPtr)LuaRuntime.NumberedEntry,
                ErrorMarker = LuaRuntime.ErrorMarker,
            };
            var init = (delegate* unmanaged<Api*, int, int>)NativeLibrary.GetExport(glue, "luaglue_init");
            if (init(&api, sizeof(Api)) != sizeof(Api))
            {
                Missing = "libluaglue does not match the binding";
                return;
            }
            Call = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_call");
            Index = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_index");
            NewIndex = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_newindex");
            Userdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr*, IntPtr>)NativeLibrary.GetExport(glue, "luaglue_userdata");
            Alloc = (delegate* unmanaged<void*, void*, nuint, nuint, void*>)NativeLibrary.GetExport(glue, "luaglue_alloc");
            Now = (delegate* unmanaged[SuppressGCTransition]<long>)NativeLibrary.GetExport(glue, "luaglue_now");
            SetHook = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(glue, "luaglue_sethook");
            Available = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Missing = ex.Message;
        }
    }
}
