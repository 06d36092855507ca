using System.Text.Json;

namespace Engine;

/// <summary>
/// Assets read straight from files (built-in resources, content folders), built the same way as
/// bundle assets, their kind taken from the file suffix. A data asset file is JSON
/// <c>{"type": "Full.Type.Name", "data": {...}}</c>.
/// </summary>
public static class AssetFiles
{
    /// <summary>The asset of the file, or null (logged) when it is missing or cannot be read.</summary>
    public static object? Load(string fullPath, string? assetName = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("AssetFiles: cannot read " + fullPath + ": " + ex.Message);
            return null;
        }
        var entry = new BundleAssetEntry { Name = assetName ?? Path.GetFileName(fullPath), Kind = AssetKinds.FromFileName(fullPath) };
        try
        {
            if (entry.Kind == AssetKinds.Data)
            {
                using var doc = JsonDocument.Parse(bytes);
                entry.Type = doc.RootElement.GetProperty("type").GetString();
                bytes = JsonSerializer.SerializeToUtf8Bytes(doc.RootElement.GetProperty("data"));
            }
            return AssetBundle.BuildAsset(null, entry, bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException or NotSupportedException or KeyNotFoundException)
        {
            Log.Error("AssetFiles: cannot read " + entry.Kind + " " + fullPath + ": " + ex.Message);
            return null;
        }
    }
}
