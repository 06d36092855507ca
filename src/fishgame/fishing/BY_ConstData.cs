namespace FishingGame;

/// <summary>Timing constants of the server-driven fish game.</summary>
public static class BY_ConstData
{
    /// <summary>Milliseconds of one server frame.</summary>
    public const int FRAME_TIME = 50;
    /// <summary>Milliseconds of one server frame in fast play.</summary>
    public const int FAST_FRAME_TIME = 25;
    /// <summary>Main ids of random-swatch fish start above this value.</summary>
    public static int g_iMaxSwatchFishID = 50000;
}
