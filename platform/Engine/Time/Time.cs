namespace Engine;

/// <summary>
/// The frame clock, driven by <see cref="EngineLoop.Step"/>. Game time is scaled by
/// <see cref="TimeScale"/> (0 pauses it); unscaled and real time follow the host's deltas.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    internal static double GameTimeD;
    internal static double UnscaledTimeD;
    internal static double FixedTimeD;
    internal static double RealtimeD;
    internal static double LevelLoadTimeD;
    internal static float FrameDelta;
    internal static float FrameUnscaledDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : FrameDelta;

    /// <summary>Seconds of this frame before scaling (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float UnscaledDeltaTime => FrameUnscaledDelta;

    /// <summary>Scaled seconds since the engine started, as of this frame.</summary>
    public static float GameTime => (float)(InFixedStep ? FixedTimeD : GameTimeD);

    /// <summary>Unscaled seconds since the engine started, as of this frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeD;

    /// <summary>Game time of the fixed steps run so far.</summary>
    public static float FixedTime => (float)FixedTimeD;

    /// <summary>Game time since the last scene load.</summary>
    public static float TimeSinceLevelLoad => (float)(GameTimeD - LevelLoadTimeD);

    /// <summary>Real seconds since start: the sum of the host's raw deltas (uncapped, unscaled).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeD;

    /// <summary>Length of one fixed step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Factor from real to game time; 0 pauses game time, fixed steps and game-time waits.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Upper bound of one frame's delta (default a third of a second).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Double-precision game time, for engine waits.</summary>
    internal static double GameTimeExact => GameTimeD;

    internal static void Reset(float fixedDeltaTime)
    {
        GameTimeD = UnscaledTimeD = FixedTimeD = RealtimeD = LevelLoadTimeD = 0;
        FrameDelta = FrameUnscaledDelta = 0f;
        InFixedStep = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = fixedDeltaTime;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
    }
}
