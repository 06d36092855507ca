using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Thin P/Invoke layer over the Lua 5.4 C API shipped with KeraLua's native library.
/// A Lua error must never jump over managed frames, so managed code uses only calls that cannot raise:
/// everything that may run metamethods (reads and writes that honour metatables, #, tostring, ==) or walk
/// a table that Lua code may change meanwhile goes through <see cref="LuaSafe"/> (a protected call of a
/// small helper); raw writes check their keys (<see cref="LuaSafe.RawSet"/>); pushes reserve their room
/// (<see cref="LuaSafe.Reserve"/>). Allocating calls cannot raise either: the state's allocator never fails
/// while managed code runs (<see cref="StateLimits"/>; past the cap the native call fails once it has
/// returned), and errors in finalisers are Lua warnings.
/// Calls that neither allocate in Lua (so no collection and no finaliser can run) nor run
/// metamethods skip the GC transition: they are short and never come back into managed code.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;
    public const int LUA_RIDX_GLOBALS = 2;

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_GCCOLLECT = 2, LUA_GCSTEP = 5;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);
    [DllImport(Lib)] public static extern void lua_setwarnf(IntPtr L, delegate* unmanaged<void*, byte*, int, void> f, void* ud);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>lua_tolstring of a value known to be a string: nothing is converted or allocated.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringvalue(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);

    /// <summary>lua_pcall from managed code; the outermost one is a host call, bounded in time (see <see cref="StateLimits"/>).</summary>
    public static int pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        StateLimits.ProtectedCall(L, nargs, nresults, msgh, run: false);

    /// <summary>lua_pcall of the binding's own small helpers (wrapping a native function, the time hook's set-up):
    /// they run as part of the managed code around them, so their allocations do not fail at the memory cap.</summary>
    public static int pcallbinding(IntPtr L, int nargs, int nresults) =>
        lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    /// <summary>As <see cref="pcall"/> for a whole chunk or module, bounded by the longer run limit.</summary>
    public static int pcallrun(IntPtr L, int nargs, int nresults, int msgh) =>
        StateLimits.ProtectedCall(L, nargs, nresults, msgh, run: true);

    public static void pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        pop(L, 1);
    }

    public static void pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes a text as UTF-8 without allocating for short texts.</summary>
    public static void pushstring(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            pushbytes(L, Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The string at idx (must be a string value) decoded as UTF-8.</summary>
    public static string tostring(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? string.Empty : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the string at idx (must be a string value).</summary>
    public static byte[] tobytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? Array.Empty<byte>() : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static ReadOnlySpan<byte> tospan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static int loadbuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName, string mode)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte[] m = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* md = m)
        {
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, md);
        }
    }

    /// <summary>Sets t[k] = v (raw) for the table at idx, k a text; pops v.</summary>
    public static void rawsetfield(IntPtr L, int idx, string k)
    {
        idx = lua_absindex(L, idx);
        pushstring(L, k);
        insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// The block of the full userdata at idx and its metatable's address (left as it was when it has none);
    /// zero for any other value. One call into the glue when it is there.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static IntPtr userdata(IntPtr L, int idx, IntPtr* metatable) =>
        LuaGlue.Available ? LuaGlue.Userdata(L, idx, metatable) : userdatabyparts(L, idx, metatable);

    private static IntPtr userdatabyparts(IntPtr L, int idx, IntPtr* metatable)
    {
        if (lua_type(L, idx) != TUSERDATA || lua_getmetatable(L, idx) == 0) return IntPtr.Zero;
        *metatable = lua_topointer(L, -1);
        pop(L, 1);
        return lua_touserdata(L, idx);
    }

    /// <summary>The block of the full userdata at idx when its metatable is exactly <paramref name="meta"/>, else null.</summary>
    public static void* userdataof(IntPtr L, int idx, IntPtr meta)
    {
        IntPtr mt = IntPtr.Zero;
        IntPtr block = userdata(L, idx, &mt);
        return block != IntPtr.Zero && mt == meta ? (void*)block : null;
    }

    /// <summary>Pushes a new empty table whose metatable makes it weak ("k", "v" or "kv").</summary>
    public static void newweaktable(IntPtr L, string mode)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        pushstring(L, mode);
        rawsetfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes t[k] (raw) for the table at idx, k a text.</summary>
    public static int rawgetfield(IntPtr L, int idx, string k)
    {
        idx = lua_absindex(L, idx);
        pushstring(L, k);
        return lua_rawget(L, idx);
    }
}
