using Common.Util;
using Engine;

namespace FishingGame;

/// <summary>Loading of level table assets by path for the table stores.</summary>
internal static class LevelTableLoading
{
    /// <summary>
    /// Fetches the asset of <paramref name="assetPath"/> (suffix ".asset", kept in the facade's cache)
    /// once per path and hands it to <paramref name="decode"/>. An empty path, a missing asset or an
    /// asset of another class is logged with <paramref name="failText"/>(path); such a path stays
    /// unmarked, so a later call tries it again (once its bundle or key is there).
    /// </summary>
    public static void Load<T>(string? assetPath, Dictionary<string, bool> loaded, Func<string, string> failText, Action<T> decode)
        where T : class
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error(failText(assetPath ?? string.Empty));
            return;
        }
        if (loaded.ContainsKey(assetPath))
        {
            return;
        }
        // Marked before decoding: the records of a found asset are in the store from here on.
        loaded[assetPath] = true;
        if (AssetUtilU5.GetAsset(assetPath, ".asset", true, true) is T asset)
        {
            decode(asset);
            return;
        }
        loaded.Remove(assetPath);
        Log.Error(failText(assetPath));
    }
}
