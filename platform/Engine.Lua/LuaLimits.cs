using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// What one Lua state may take: memory (a counting allocator) and time (a count hook that checks a
/// clock). Host settings; scripts see none of them. The defaults are what a phone can live with;
/// the app may change them before an environment is made (<see cref="LuaRuntime"/> copies them) or on
/// a live environment.
/// </summary>
[HostOnly]
public static class LuaLimits
{
    public const long DefaultMemoryBytes = 512L << 20;
    public static readonly TimeSpan DefaultCallTime = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan DefaultRunTime = TimeSpan.FromSeconds(10);

    /// <summary>Bytes one state may hold (its own and what native objects count toward it).</summary>
    public static long MemoryBytes { get; set; } = DefaultMemoryBytes;

    /// <summary>How long one call from the host into Lua may run (frame callbacks, events, timers, network callbacks).</summary>
    public static TimeSpan CallTime { get; set; } = DefaultCallTime;

    /// <summary>How long a whole chunk or module may run (<c>DoString</c>, <c>Require</c>).</summary>
    public static TimeSpan RunTime { get; set; } = DefaultRunTime;

    /// <summary>Puts the defaults back.</summary>
    public static void Reset()
    {
        MemoryBytes = DefaultMemoryBytes;
        CallTime = DefaultCallTime;
        RunTime = DefaultRunTime;
    }
}

/// <summary>The limits of one state as the C glue (Native/luaglue.c) sees them: same layout. Its address
/// is the allocator's user data and sits in the state's extra space, where every thread of the state finds it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct StateLimits
{
    public IntPtr Owner;
    public nuint Used;
    public nuint Cap;
    /// <summary>1 while Lua runs inside a protected call (a failing allocation may raise); 0 while managed code runs.</summary>
    public int RaiseOk;
    public int HostDepth;
    public long Deadline;
    public int Expired;
    public int HookCount;
    public long LimitNs;
    public fixed byte Message[48];
    public long CallLimitNs;
    public long RunLimitNs;
    public int RunScopes;
    private readonly int _padding;

    /// <summary>Instructions between two clock checks.</summary>
    public const int Instructions = 4096;

    public static StateLimits* Of(IntPtr L) => *(StateLimits**)((byte*)L - IntPtr.Size);

    public static long Now() => LuaGlue.Available
        ? LuaGlue.Now()
        : (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    public static long ToNs(TimeSpan t) => t <= TimeSpan.Zero ? 0 : (long)(t.Ticks * 100);

    /// <summary>lua_pcall from managed code: Lua may raise inside it; the outermost one is a host call and
    /// starts the clock (a whole chunk when run is set).</summary>
    public static int ProtectedCall(IntPtr L, int nargs, int nresults, int msgh, bool run)
    {
        StateLimits* lim = Of(L);
        int raiseOk = lim->RaiseOk;
        lim->RaiseOk = 1;
        if (lim->HostDepth++ == 0) lim->Arm(run || lim->RunScopes > 0 ? lim->RunLimitNs : lim->CallLimitNs);
        int status = lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
        if (--lim->HostDepth == 0)
        {
            lim->Deadline = 0;
            lim->Expired = 0;
        }
        lim->RaiseOk = raiseOk;
        return status;
    }

    /// <summary>A collection step (or, for what -1, lua_close) started by the host: the scripts' finalisers it runs
    /// are bounded as one host call (a finaliser runs in a coroutine, where the hook works).</summary>
    public static void HostCollect(IntPtr L, int what)
    {
        StateLimits* lim = Of(L);
        bool outer = lim->HostDepth++ == 0;
        if (outer) lim->Arm(lim->CallLimitNs);
        if (what < 0) lua_close(L);
        else lua_gc(L, what, 0, 0, 0);
        if (--lim->HostDepth == 0)
        {
            lim->Deadline = 0;
            lim->Expired = 0;
        }
    }

    private void Arm(long limitNs)
    {
        Expired = 0;
        if (limitNs <= 0)
        {
            Deadline = 0;
            return;
        }
        if (limitNs != LimitNs)
        {
            LimitNs = limitNs;
            string text = "script ran longer than " + (limitNs / 1e9).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
            fixed (byte* m = Message)
            {
                int n = Encoding.ASCII.GetBytes(text, new Span<byte>(m, 47));
                m[n] = 0;
            }
        }
        Deadline = -1; // the first check starts the clock: a short call never reads it
    }

    /// <summary>The running host call's limit as text, once its deadline has passed; null before. Marks it expired.</summary>
    public string? ExpiredMessage()
    {
        if (Deadline < 0) Deadline = Now() + LimitNs;
        if (Deadline == 0 || (Expired == 0 && Now() <= Deadline)) return null;
        Expired = 1;
        fixed (byte* m = Message) return Marshal.PtrToStringAnsi((IntPtr)m);
    }

    /// <summary>The allocator when the C glue is missing: the same rules as luaglue_alloc.</summary>
    [UnmanagedCallersOnly]
    public static void* ManagedAlloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var lim = (StateLimits*)ud;
        nuint old = ptr == null ? 0 : osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            lim->Used -= old;
            return null;
        }
        if (nsize > old && lim->RaiseOk != 0 && lim->Used + (nsize - old) > lim->Cap) return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p == null) return null;
        lim->Used += nsize - old;
        return p;
    }

    [UnmanagedCallersOnly]
    public static int Panic(IntPtr L)
    {
        // an error outside any protected call: Lua aborts the process after this returns
        nuint len = 0;
        byte* p = lua_type(L, -1) == TSTRING ? lua_tostringvalue(L, -1, &len) : null;
        Console.Error.WriteLine("PANIC: unprotected error in call to Lua API (" + (p == null ? "?" : Encoding.UTF8.GetString(p, (int)len)) + ")");
        return 0;
    }

    [ThreadStatic] private static StringBuilder? t_warning;

    /// <summary>Lua's warnings (a failing __gc, warn() of scripts) go to the log; control messages ("@on") are ignored.</summary>
    [UnmanagedCallersOnly]
    public static void Warn(void* ud, byte* message, int toContinue)
    {
        try
        {
            string piece = Marshal.PtrToStringUTF8((IntPtr)message) ?? string.Empty;
            var sb = t_warning ??= new StringBuilder();
            if (sb.Length == 0 && toContinue == 0 && piece.StartsWith('@')) return;
            if (sb.Length < 4096) sb.Append(piece, 0, Math.Min(piece.Length, 4096 - sb.Length));
            if (toContinue != 0) return;
            Log.Warning("[Lua] warning: " + sb);
            sb.Clear();
        }
        catch (Exception)
        {
            // a warning must never unwind into Lua
        }
    }
}
