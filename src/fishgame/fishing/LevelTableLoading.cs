using Common.Util;
using Engine;

namespace FishingGame;

/// <summary>Loading of level table assets by path for the table stores.</summary>
internal static class LevelTableLoading
{
    /// <summary>
    /// Fetches the asset of <paramref name="assetPath"/> (suffix ".asset", kept in the facade's cache)
    /// once per path and hands it to <paramref name="decode"/>. An empty path, a missing asset or an
    /// asset of another class is logged with <paramref name="failText"/>(path). The path is marked before
    /// the attempt, so a path that failed is not tried (nor logged) again until the store is cleared.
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
        loaded[assetPath] = true;
        if (AssetUtilU5.GetAsset(assetPath, ".asset", true, true) is T asset)
        {
            decode(asset);
            return;
        }
        Log.Error(failText(assetPath));
    }
}
