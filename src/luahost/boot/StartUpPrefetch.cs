using System.Collections.Concurrent;
using Common.Util;
using Engine;

namespace GameBase;

/// <summary>
/// Readies, while the logo still shows, the bundles that the main script opened before its first game
/// frame on the last run, so that the main thread finds them open with their pictures, data and templates
/// decoded. What was opened is written to a list in the data folder's cache when the first game frame has
/// been drawn. At the next start, once the hot update has verified the modules, worker threads read,
/// unscramble and open the listed bundles (<see cref="AssetBundle.OpenDetached"/>); the resource layer
/// takes a readied bundle in place of reading its file only when the file is still the one that was read
/// (same path, length and time), else it reads the file as before. Nothing of a bundle is run, and a first
/// install (no list) or an update (the files it brought) reads only verified files.
/// </summary>
[HostOnly]
public static class StartUpPrefetch
{
    /// <summary>The list's file name in the data folder's cache.</summary>
    public const string ListFileName = "startup-bundles.txt";

    /// <summary>Most bundles a list may name, and most asset names per bundle; the rest is not read.</summary>
    public const int MaxBundles = 64;
    public const int MaxAssetsPerBundle = 256;

    /// <summary>A longer list is not read at all.</summary>
    public const long MaxListBytes = 256 * 1024;

    /// <summary>How long the main thread waits for a bundle still being readied before it reads the file itself.</summary>
    public static readonly TimeSpan TakeWait = TimeSpan.FromSeconds(3);

    private sealed record Readied(string FullPath, long Length, DateTime WriteTime, AssetBundle Bundle);

    private static readonly ConcurrentDictionary<string, Task<Readied?>> s_readied = new(StringComparer.Ordinal);
    private static string? s_listPath;
    private static List<(string Path, List<string> Assets)>? s_recording;

    private static bool s_makeLuaEnv;

    /// <summary>
    /// Where the list is kept (null: nothing is read, readied or written) and whether <see cref="Begin"/> also
    /// makes the Lua environment; set once at start. Only notes them: the process is still starting.
    /// </summary>
    public static void Configure(string? listPath, bool makeLuaEnv = true)
    {
        s_listPath = listPath;
        s_makeLuaEnv = listPath is not null && makeLuaEnv;
        if (listPath is not null) return;
        ABResources.TakeReadied = null;
        Discard();
    }

    /// <summary>Bundles being readied or ready and not yet taken.</summary>
    public static int Pending => s_readied.Count;

    /// <summary>Ends when every bundle not yet taken is readied (or failed to be).</summary>
    internal static Task WhenReady() => Task.WhenAll(s_readied.Values);

    /// <summary>
    /// Starts readying the listed bundles on worker threads, and makes the Lua environment with the members
    /// of the types the last run's scripts called read into it (no script runs): the logo would keep the main
    /// thread waiting anyway. Call once the modules are verified (the hot update ended well), on the main
    /// thread; bundles readied before and not taken are dropped first. Does nothing unless <see cref="Configure"/>
    /// gave a list path.
    /// </summary>
    public static void Begin()
    {
        Discard();
        if (s_listPath is null) return;
        ABResources.TakeReadied = Take;
        if (s_makeLuaEnv)
        {
            var env = LuvoTool.LuaEnvHelper.LuvoEnv;
            // Next frame, so that this one stays short: the members scripts called last time, read into the environment.
            MainThread.Post(() =>
            {
                if (ReferenceEquals(LuvoTool.LuaEnvHelper.g_luaEnv, env)) Engine.Lua.LuaCallerList.Prepare(env);
            });
        }
        var list = ReadList(s_listPath);
        if (list.Count == 0) return;
        // The bundle type's own set-up runs here, on the main thread, before any worker opens one.
        _ = AssetBundle.GetAllLoadedAssetBundles();
        foreach (var (path, assets) in list)
        {
            string? full = ResolveQuietly(path);
            if (full is null) continue;
            s_readied[path] = Task.Run(() => Ready(full, assets));
        }
        Log.Info("StartUpPrefetch: readying " + s_readied.Count + " bundles of the last start");
    }

    /// <summary>The readied bundle for <paramref name="path"/> at <paramref name="fullPath"/>, adopted; null when there is none or the file changed.</summary>
    internal static AssetBundle? Take(string path, string fullPath)
    {
        if (!s_readied.TryRemove(path, out var task)) return null;
        try
        {
            if (!task.Wait(TakeWait))
            {
                Log.Warning("StartUpPrefetch: " + path + " was not ready in time; read again");
                return null;
            }
        }
        catch (AggregateException ex)
        {
            Log.Warning("StartUpPrefetch: " + path + " could not be readied (" + ex.InnerException?.Message + "); read again");
            return null;
        }
        var r = task.Result;
        if (r is null || r.FullPath != fullPath || !Unchanged(r)) return null;
        AssetBundle.Adopt(r.Bundle);
        return r.Bundle;
    }

    /// <summary>Drops the bundles readied and not taken (the main script no longer opens them); nothing else holds them.</summary>
    public static void Discard() => s_readied.Clear();

    /// <summary>Starts noting the bundles and assets the synchronous road opens (the main script is about to run).</summary>
    public static void StartRecording()
    {
        s_recording = new List<(string, List<string>)>();
        ABResources.Opened = Note;
    }

    /// <summary>Stops noting, drops what was readied and not taken, and writes the list on a worker (the task ends when it is written).</summary>
    public static Task StopRecording()
    {
        var recorded = s_recording;
        s_recording = null;
        ABResources.Opened = null;
        Discard();
        if (recorded is null || s_listPath is not { } listPath) return Task.CompletedTask;
        return Task.Run(() => WriteList(listPath, recorded.Select(b => string.Join('\t', b.Assets.Prepend(b.Path)))));
    }

    private static void Note(string path, string? asset)
    {
        var recording = s_recording;
        if (recording is null) return;
        int i = recording.FindIndex(b => b.Path == path);
        if (i < 0)
        {
            if (recording.Count >= MaxBundles) return;
            recording.Add((path, new List<string>()));
            i = recording.Count - 1;
        }
        var assets = recording[i].Assets;
        if (asset is not null && assets.Count < MaxAssetsPerBundle && !assets.Contains(asset)) assets.Add(asset);
    }

    /// <summary>Reads a list: one bundle path per line, then its asset names, TAB-separated. Unsafe paths and what is past the limits are left out.</summary>
    internal static List<(string Path, List<string> Assets)> ReadList(string listPath)
    {
        var list = new List<(string, List<string>)>();
        try
        {
            var info = new FileInfo(listPath);
            if (!info.Exists) return list;
            if (info.Length > MaxListBytes)
            {
                Log.Warning("StartUpPrefetch: the list " + listPath + " is larger than " + MaxListBytes + " bytes; not read");
                return list;
            }
            foreach (var line in File.ReadLines(listPath))
            {
                var fields = line.Split('\t');
                if (!BundleFormat.IsSafeEntryName(fields[0]) || list.Any(b => b.Item1 == fields[0])) continue;
                list.Add((fields[0], fields.Skip(1).Where(a => a.Length > 0).Distinct(StringComparer.Ordinal).Take(MaxAssetsPerBundle).ToList()));
                if (list.Count >= MaxBundles) break;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("StartUpPrefetch: the list " + listPath + " could not be read: " + ex.Message);
            list.Clear();
        }
        return list;
    }

    private static void WriteList(string listPath, IEnumerable<string> lines)
    {
        try
        {
            string? dir = Path.GetDirectoryName(listPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = listPath + ".tmp";
            File.WriteAllLines(tmp, lines);
            File.Move(tmp, listPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("StartUpPrefetch: the list could not be written to " + listPath + ": " + ex.Message);
        }
    }

    /// <summary>The file the resource layer reads for a bundle path (local module root first); null for an unsafe path, unlogged: the list was checked when read.</summary>
    private static string? ResolveQuietly(string path) => BundleFormat.IsSafeEntryName(path) ? ResPaths.LocalOrPackaged(path) : null;

    private static Readied? Ready(string fullPath, List<string> assets)
    {
        try
        {
            var before = new FileInfo(fullPath);
            if (!before.Exists) return null;
            var bytes = File.ReadAllBytes(fullPath);
            var r = new Readied(fullPath, before.Length, before.LastWriteTimeUtc, null!);
            // A file written while it was read is left to the main thread.
            if (bytes.Length != r.Length || !Unchanged(r)) return null;
            var bundle = ABAssetInfo.OpenDetached(bytes);
            if (bundle is null) return null;
            bundle.Prebuild(assets);
            return r with { Bundle = bundle };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Unchanged(Readied r)
    {
        var now = new FileInfo(r.FullPath);
        return now.Exists && now.Length == r.Length && now.LastWriteTimeUtc == r.WriteTime;
    }
}
