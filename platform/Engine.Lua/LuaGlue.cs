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
        public IntPtr ToThread, GetTop, PCallK, CallK, GetUpvalue, PushCClosure, TypeError, CheckType;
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

    /// <summary>Prepares a state for the watchdog; answers the signal it sends, 0 when none could be set up.</summary>
    public static readonly delegate* unmanaged<IntPtr, int> Watch;

    /// <summary>Signals a state's thread that its host call is past its limit (from the watchdog's thread).</summary>
    public static readonly delegate* unmanaged<StateLimits*, int> Interrupt;

    /// <summary>coroutine.resume and coroutine.wrap around Lua's own (their upvalue 1), noting the coroutine that runs.</summary>
    public static readonly delegate* unmanaged<IntPtr, int> TrackedResume;
    public static readonly delegate* unmanaged<IntPtr, int> TrackedWrap;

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
                ToThread = NativeLibrary.GetExport(lua, "lua_tothread"),
                GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
                PCallK = NativeLibrary.GetExport(lua, "lua_pcallk"),
                CallK = NativeLibrary.GetExport(lua, "lua_callk"),
                GetUpvalue = NativeLibrary.GetExport(lua, "lua_getupvalue"),
                PushCClosure = NativeLibrary.GetExport(lua, "lua_pushcclosure"),
                TypeError = NativeLibrary.GetExport(lua, "luaL_typeerror"),
                CheckType = NativeLibrary.GetExport(lua, "luaL_checktype"),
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
            Watch = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_watch");
            Interrupt = (delegate* unmanaged<StateLimits*, int>)NativeLibrary.GetExport(glue, "luaglue_interrupt");
            TrackedResume = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_tracked_resume");
            TrackedWrap = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(glue, "luaglue_tracked_wrap");
            Available = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Missing = ex.Message;
        }
    }
}
