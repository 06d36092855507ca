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
    // Deflate itself cannot pack better than about 1032 to 1: no legitimate entry passes this ratio.
    public const int DefaultMaxInflateRatio = 1032;
    public const long DefaultMaxArchiveBytes = 1L << 30;
    public const long DefaultMaxDownloadBytes = 1L << 30;
    public const int DefaultMaxPreallocateBytes = 64 * 1024;
    public const int DefaultMaxArchiveEntries = 100_000;
    public const int DefaultMaxSmallReplyBytes = 1 << 20;

    /// <summary>Largest width and height of a picture, checked from its header before decoding.</summary>
    public static int MaxPictureWidth { get; set; } = DefaultMaxPictureSide;
    public static int MaxPictureHeight { get; set; } = DefaultMaxPictureSide;

    /// <summary>Longest decoded sound, checked before the samples are allocated.</summary>
    public static double MaxAudioSeconds { get; set; } = DefaultMaxAudioSeconds;

    /// <summary>
    /// An archive or bundle entry (or a compressed body) whose size no signed list gives may inflate to at
    /// most this many times its packed size; where a signed list gives the size, that size is the bound.
    /// </summary>
    public static int MaxInflateRatio { get; set; } = DefaultMaxInflateRatio;

    /// <summary>What an archive or bundle may inflate to in all, and what one decompressed body may reach.</summary>
    public static long MaxArchiveBytes { get; set; } = DefaultMaxArchiveBytes;

    /// <summary>Most entries an archive may hold, checked from its directory's count before the entries are read.</summary>
    public static int MaxArchiveEntries { get; set; } = DefaultMaxArchiveEntries;

    /// <summary>
    /// Largest small reply from the network: version info, lobby answers, the resource address, HTTP DNS
    /// answers. A longer body is refused as soon as it passes this.
    /// </summary>
    public static int MaxSmallReplyBytes { get; set; } = DefaultMaxSmallReplyBytes;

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
        MaxArchiveEntries = DefaultMaxArchiveEntries;
        MaxSmallReplyBytes = DefaultMaxSmallReplyBytes;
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
