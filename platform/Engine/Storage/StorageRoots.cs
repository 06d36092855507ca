namespace Engine;

/// <summary>
/// The app's storage folders: persistent (writable, kept between runs), streaming (packaged, read-only),
/// built-in resources and a temporary cache. Set from <see cref="EngineOptions"/> at engine start;
/// each defaults to a sub-folder of the options' data root.
/// </summary>
public static class StorageRoots
{
    public static string Persistent { get; private set; } = string.Empty;
    public static string Streaming { get; private set; } = string.Empty;
    public static string Builtin { get; private set; } = string.Empty;
    public static string TemporaryCache { get; private set; } = string.Empty;

    static StorageRoots() => Configure(new EngineOptions());

    internal static void Configure(EngineOptions options)
    {
        var root = options.DataRoot ?? Path.Combine(AppContext.BaseDirectory, "data");
        Persistent = Path.GetFullPath(options.PersistentPath ?? Path.Combine(root, "persistent"));
        Streaming = Path.GetFullPath(options.StreamingPath ?? Path.Combine(root, "streaming"));
        Builtin = Path.GetFullPath(options.BuiltinPath ?? Path.Combine(root, "builtin"));
        TemporaryCache = Path.GetFullPath(options.TemporaryCachePath ?? Path.Combine(root, "cache"));
        s_realRoots.Clear();
    }

    // The roots with their links followed, found once per root (the roots are the app's, not a script's).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_realRoots = new(StringComparer.Ordinal);

    private static string RealRoot(string root) => root.Length == 0 ? root : s_realRoots.GetOrAdd(root, RealPath);

    /// <summary>Makes sure a writable folder exists; logs and returns false when it cannot be made.</summary>
    internal static bool EnsureFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("StorageRoots: cannot create folder " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Joins a relative path to <paramref name="root"/>; null (with a logged error naming <paramref name="who"/>)
    /// when the result would lie outside the root.
    /// </summary>
    public static string? Inside(string root, string relativePath, string who)
    {
        var rel = (relativePath ?? string.Empty).Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, rel));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != rootFull)
        {
            Log.Error(who + ": path leaves its folder: " + relativePath);
            return null;
        }
        return full;
    }

    /// <summary>
    /// The full form of <paramref name="path"/> when it lies below one of the storage roots (persistent,
    /// streaming, built-in, temporary cache); a relative path is taken from the persistent root. Anything
    /// else is refused: null, with a logged error naming <paramref name="who"/>. Paths handed in by scripts
    /// go through here before any file is opened, written, listed or deleted.
    /// </summary>
    public static string? Confine(string? path, string who) => ConfineCore(path, who, write: false);

    private static string? ConfineCore(string? path, string who, bool write)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            Log.Error(who + ": refused an empty or malformed path");
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Persistent, path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error(who + ": refused the path " + path + ": " + ex.Message);
            return null;
        }
        var real = RealPath(full);
        if (!IsBelowRoots(full) || !IsBelowRealRoots(real))
        {
            Log.Error(who + ": refused a path outside the app's storage: " + path);
            return null;
        }
        if (!write) return full;
        bool writable = (IsBelow(full, Persistent) || IsBelow(full, TemporaryCache))
            && (IsBelow(real, RealRoot(Persistent)) || IsBelow(real, RealRoot(TemporaryCache)));
        bool readOnly = IsBelow(full, Streaming) || IsBelow(full, Builtin) || IsBelow(real, RealRoot(Streaming)) || IsBelow(real, RealRoot(Builtin));
        if (writable && !readOnly) return full;
        Log.Error(who + ": refused a write outside the app's writable storage (persistent and cache roots; the packaged and built-in roots are read-only): " + path);
        return null;
    }

    /// <summary>
    /// <see cref="Confine"/> for a write (create, write, copy to, move, delete): the path must lie below
    /// the persistent or the temporary cache root, and not below the packaged (streaming) or built-in
    /// root, which are read-only to everything scripts can reach. Anything else is refused: null, with a
    /// logged error naming <paramref name="who"/>; nothing is written.
    /// </summary>
    public static string? ConfineWrite(string? path, string who) => ConfineCore(path, who, write: true);

    /// <summary>
    /// Whether the path, its links followed (<paramref name="real"/>), still lies below a root: a linked
    /// folder inside a root must not lead out of the app's storage.
    /// </summary>
    private static bool IsBelowRealRoots(string real) =>
        IsBelow(real, RealRoot(Persistent)) || IsBelow(real, RealRoot(Streaming))
        || IsBelow(real, RealRoot(Builtin)) || IsBelow(real, RealRoot(TemporaryCache));

    /// <summary>
    /// The path with every link on its existing part followed (the part that does not exist yet kept as it
    /// is); empty for a chain of links that does not end.
    /// </summary>
    internal static string RealPath(string full)
    {
        if (full.Length == 0) return full;
        try
        {
            // "link/" names what the link points at; look at the link itself.
            full = Path.TrimEndingDirectorySeparator(full);
            string? parent = Path.GetDirectoryName(full);
            string name = Path.GetFileName(full);
            string dir = parent == null || name.Length == 0 ? full : Path.Combine(RealPath(parent), name);
            for (int hops = 0; hops < 40; hops++)
            {
                FileSystemInfo info = Directory.Exists(dir) ? new DirectoryInfo(dir) : new FileInfo(dir);
                if (info.LinkTarget == null) return dir;
                var target = info.LinkTarget;
                dir = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(dir) ?? "/", target));
                if (Path.GetDirectoryName(dir) is { } p && Path.GetFileName(dir) is { Length: > 0 } n) dir = Path.Combine(RealPath(p), n);
            }
            // A chain of links that does not end lies below no root.
            return string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return full;
        }
    }

    /// <summary>True when the full path <paramref name="full"/> is one of the storage roots or lies below one.</summary>
    public static bool IsBelowRoots(string full) =>
        IsBelow(full, Persistent) || IsBelow(full, Streaming) || IsBelow(full, Builtin) || IsBelow(full, TemporaryCache);

    private static bool IsBelow(string full, string root)
    {
        if (root.Length == 0) return false;
        var r = root.TrimEnd(Path.DirectorySeparatorChar);
        return full.Length == r.Length ? full == r
            : full.Length > r.Length && full[r.Length] == Path.DirectorySeparatorChar && full.StartsWith(r, StringComparison.Ordinal);
    }
}
