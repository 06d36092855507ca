using Engine;

namespace Common.Util;

/// <summary>
/// Where the resource layer finds module files: the local module root (downloaded and copied files)
/// and the packaged module root (files of the installed package), each the engine's folder + "/" +
/// the product folder + "/". Relative paths come from downloaded data (asset maps, manifests), so one
/// that would leave the roots (rooted, "..", backslashes, empty parts) is refused and logged.
/// </summary>
internal static class ResPaths
{
    /// <summary>The product data folder name under every storage root.</summary>
    internal static Func<string> LocalFileDir = static () => "keltoqua";

    /// <summary>Local module root, ending in "/".</summary>
    internal static Func<string> GetAssetDownPath = static () => Application.PersistentDataPath + "/" + LocalFileDir() + "/";

    /// <summary>Packaged module root, ending in "/".</summary>
    internal static Func<string> GetStreamAssetsPath = static () => Application.StreamingAssetsPath + "/" + LocalFileDir() + "/";

    /// <summary>True when the relative path stays inside a module root; otherwise logs the refusal naming <paramref name="who"/>.</summary>
    internal static bool IsSafe(string? relativePath, string who)
    {
        if (BundleFormat.IsSafeEntryName(relativePath)) return true;
        Log.Error(who + " refused a path that leaves the module folders: " + relativePath);
        return false;
    }

    /// <summary>Local root + path when that file exists, else packaged root + path; null (logged) for an unsafe path.</summary>
    internal static string? Resolve(string relativePath, string who) => IsSafe(relativePath, who) ? LocalOrPackaged(relativePath) : null;

    /// <summary>Local root + path when that file exists, else packaged root + path; for a path already found safe.</summary>
    internal static string LocalOrPackaged(string relativePath)
    {
        var local = GetAssetDownPath() + relativePath;
        return File.Exists(local) ? local : GetStreamAssetsPath() + relativePath;
    }

    /// <summary>True when the full path lies under the packaged root of the engine.</summary>
    internal static bool IsPackaged(string fullPath) =>
        Application.StreamingAssetsPath.Length > 0 && fullPath.Contains(Application.StreamingAssetsPath, StringComparison.Ordinal);

    /// <summary>The file's bytes, or null when it is missing or unreadable (logged).</summary>
    internal static byte[]? ReadBytes(string fullPath)
    {
        try
        {
            return File.Exists(fullPath) ? File.ReadAllBytes(fullPath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ResPaths cannot read " + fullPath + ": " + ex.Message);
            return null;
        }
    }
}
