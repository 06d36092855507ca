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
/// is the allocator's user data and sits in the state's extra space, where every thread of the state finds it.
/// Blocks are never freed: a closed state's block is kept for the next state (a late signal of the watchdog
/// may still read it).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct StateLimits
{
    public IntPtr Owner;
    public nuint Used;
    public nuint Cap;
    /// <summary>1 while Lua runs inside a protected call (a failing allocation may raise); 0 while managed code runs.</summary>
    public int RaiseOk;
    public int HostDepth;
    /// <summary>Number of the host's outermost call now open; the watchdog sets <see cref="ExpiredSerial"/> to it
    /// once that call is past its limit.</summary>
    public long Serial;
    public long ExpiredSerial;
    public long LimitNs;
    public fixed byte Message[48];
    public long CallLimitNs;
    public long RunLimitNs;
    public int RunScopes;
    public int Dead;
    public IntPtr MainThread;
    public IntPtr Running;
    public ulong OsThread;

    /// <summary>Instructions between two checks of the Lua hook used without the C glue.</summary>
    public const int Instructions = 4096;

    public static StateLimits* Of(IntPtr L) => *(StateLimits**)((byte*)L - IntPtr.Size);

    public static long ToNs(TimeSpan t) => t <= TimeSpan.Zero ? 0 : (long)(t.Ticks * 100);

    private static readonly Stack<IntPtr> s_retired = new();

    /// <summary>A zeroed block, a retired one when there is one.</summary>
    public static StateLimits* Rent()
    {
        lock (s_retired)
        {
            if (s_retired.Count > 0)
            {
                var p = (StateLimits*)s_retired.Pop();
                *p = default;
                return p;
            }
        }
        return (StateLimits*)NativeMemory.AllocZeroed((nuint)sizeof(StateLimits));
    }

    /// <summary>Gives a closed state's block back (see the type's remarks).</summary>
    public static void Retire(StateLimits* p)
    {
        LuaWatchdog.Forget(p);
        p->Dead = 1;
        lock (s_retired) s_retired.Push((IntPtr)p);
    }

    public bool IsExpired => HostDepth > 0 && Volatile.Read(ref ExpiredSerial) == Serial;

    /// <summary>lua_pcall from managed code: Lua may raise inside it; the outermost one is a host call and is
    /// bounded in time (as a whole run when run is set).</summary>
    public static int ProtectedCall(IntPtr L, int nargs, int nresults, int msgh, bool run)
    {
        StateLimits* lim = Of(L);
        int raiseOk = lim->RaiseOk;
        lim->RaiseOk = 1;
        if (lim->HostDepth == 0) lim->Open(run || lim->RunScopes > 0 ? lim->RunLimitNs : lim->CallLimitNs);
        lim->HostDepth++;
        int status = lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
        lim->HostDepth--;
        lim->RaiseOk = raiseOk;
        return status;
    }

    /// <summary>A collection step (or, for what -1, lua_close) started by the host: the scripts' finalisers it runs
    /// are bounded as one host call (a finaliser runs in a coroutine, where the hook works).</summary>
    public static void HostCollect(IntPtr L, int what)
    {
        StateLimits* lim = Of(L);
        if (lim->HostDepth == 0) lim->Open(lim->CallLimitNs);
        lim->HostDepth++;
        if (what < 0) lua_close(L);
        else lua_gc(L, what, 0, 0, 0);
        lim->HostDepth--;
    }

    /// <summary>Opens the host's outermost call: a new number for the watchdog, and the call's limit.</summary>
    private void Open(long limitNs)
    {
        Volatile.Write(ref Serial, Serial + 1);
        if (limitNs == LimitNs) return;
        if (limitNs > 0)
        {
            string text = "script ran longer than " + (limitNs / 1e9).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
            fixed (byte* m = Message)
            {
                int n = Encoding.ASCII.GetBytes(text, new Span<byte>(m, 47));
                m[n] = 0;
            }
        }
        Volatile.Write(ref LimitNs, limitNs);
    }

    /// <summary>The open host call's limit as text once the watchdog has found it past its limit; else null.</summary>
    public string? ExpiredMessage()
    {
        if (!IsExpired) return null;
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

/// <summary>
/// The clock of the time limits: a background thread that looks at every live state a few times per tenth of a
/// second. A host call still open past its limit is marked expired; with the C glue the state's thread is
/// signalled, which sets the count hook that raises the limit's error (no hook runs otherwise, so scripts
/// that keep to their time pay nothing). Without the glue the Lua hook finds the mark at its next check.
/// </summary>
internal static unsafe class LuaWatchdog
{
    private const int PeriodMs = 20;

    private sealed class Watch
    {
        public long Serial = -1;
        public long Since;
    }

    private static readonly Dictionary<IntPtr, Watch> s_states = new();
    private static Thread? s_thread;

    public static void Add(StateLimits* lim)
    {
        lock (s_states)
        {
            s_states[(IntPtr)lim] = new Watch();
            if (s_thread != null) return;
            s_thread = new Thread(Loop) { IsBackground = true, Name = "Lua time limits" };
            s_thread.Start();
        }
    }

    public static void Forget(StateLimits* lim)
    {
        lock (s_states) s_states.Remove((IntPtr)lim);
    }

    private static void Loop()
    {
        while (true)
        {
            Thread.Sleep(PeriodMs);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            lock (s_states)
            {
                foreach (var (p, w) in s_states) Look((StateLimits*)p, w, now);
            }
        }
    }

    private static void Look(StateLimits* lim, Watch w, long now)
    {
        long serial = Volatile.Read(ref lim->Serial);
        if (Volatile.Read(ref lim->HostDepth) == 0 || serial != w.Serial)
        {
            w.Serial = Volatile.Read(ref lim->HostDepth) == 0 ? -1 : serial;
            w.Since = now;
            return;
        }
        long limit = Volatile.Read(ref lim->LimitNs);
        if (limit <= 0 || System.Diagnostics.Stopwatch.GetElapsedTime(w.Since, now).Ticks * 100 < limit) return;
        Volatile.Write(ref lim->ExpiredSerial, serial);
        // again at every look while the call stays open: the signal sets the hook on the thread that runs then
        if (lim->MainThread != IntPtr.Zero) LuaGlue.Interrupt(lim);
    }
}
