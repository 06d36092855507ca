namespace Engine;

/// <summary>
/// How far untrusted input may make the app allocate, decode or write. Every reader of outside data
/// (pictures, sounds, bundles, archives, downloads, web bodies) checks its sizes against these before it
/// allocates, and refuses with a log line that names the limit. Settings with defaults; tests and the
/// packaged configuration may change them, <see cref="Reset"/> puts the defaults back.
/// </summary>
[HostOnly]
public static class InputLimits
{
    public const int DefaultMaxPictureSide = 8192;
    public const double DefaultMaxAudioSeconds = 600;
    public const int DefaultMaxInflateRatio = 100;
    public const long DefaultMaxArchiveBytes = 1L << 30;
    public const long DefaultMaxDownloadBytes = 1L << 30;
    public const int DefaultMaxPreallocateBytes = 64 * 1024;

    /// <summary>Largest width and height of a picture, checked from its header before decoding.</summary>
    public static int MaxPictureWidth { get; set; } = DefaultMaxPictureSide;
    public static int MaxPictureHeight { get; set; } = DefaultMaxPictureSide;

    /// <summary>Longest decoded sound, checked before the samples are allocated.</summary>
    public static double MaxAudioSeconds { get; set; } = DefaultMaxAudioSeconds;

    /// <summary>An archive or bundle entry (or a compressed body) may inflate to at most this many times its packed size.</summary>
    public static int MaxInflateRatio { get; set; } = DefaultMaxInflateRatio;

    /// <summary>What an archive or bundle may inflate to in all, and what one decompressed body may reach.</summary>
    public static long MaxArchiveBytes { get; set; } = DefaultMaxArchiveBytes;

    /// <summary>Largest download when its list gives no size.</summary>
    public static long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    /// <summary>Most a reader reserves up front from a length the input declares; past it, buffers grow as data arrives.</summary>
    public static int MaxPreallocateBytes { get; set; } = DefaultMaxPreallocateBytes;

    /// <summary>The largest size an entry packed into <paramref name="packedBytes"/> may inflate to.</summary>
    public static long MaxInflatedSize(long packedBytes) =>
        Math.Min(MaxArchiveBytes, Math.Max(packedBytes, 1) * (long)MaxInflateRatio);

    public static void Reset()
    {
        ResetLocalTextLimits();
        MaxPictureWidth = DefaultMaxPictureSide;
        MaxPictureHeight = DefaultMaxPictureSide;
        MaxAudioSeconds = DefaultMaxAudioSeconds;
        MaxInflateRatio = DefaultMaxInflateRatio;
        MaxArchiveBytes = DefaultMaxArchiveBytes;
        MaxDownloadBytes = DefaultMaxDownloadBytes;
        MaxPreallocateBytes = DefaultMaxPreallocateBytes;
    }

    // ---- local texts: tracks, configuration and tables ----

    public const int DefaultMaxTrackPoints = 100_000;
    public const int DefaultMaxConfFileBytes = 32 * 1024 * 1024;

    /// <summary>Most sample points, control points or formation entries one track or formation text may hold.</summary>
    public static int MaxTrackPoints { get; set; } = DefaultMaxTrackPoints;

    /// <summary>Largest configuration text or table (in UTF-8 bytes) a reader parses.</summary>
    public static int MaxConfFileBytes { get; set; } = DefaultMaxConfFileBytes;

    private static void ResetLocalTextLimits()
    {
        MaxTrackPoints = DefaultMaxTrackPoints;
        MaxConfFileBytes = DefaultMaxConfFileBytes;
    }
}
