using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Layout of a bundle file (before the scramble): a zip archive holding the entry
/// <see cref="ManifestEntry"/> (JSON, <see cref="BundleManifestData"/>) and one entry per asset.
/// </summary>
public static class BundleFormat
{
    /// <summary>Name of the manifest entry inside the archive.</summary>
    public const string ManifestEntry = "bundle.json";

    /// <summary>Version of the layout this engine reads.</summary>
    public const int Version = 1;

    /// <summary>Asset name of the dependency manifest held by a module's manifest bundle.</summary>
    public const string DependencyManifestName = "AssetBundleManifest";

    /// <summary>JSON options of the manifest entries and the dependency manifest.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>True when a zip entry name stays inside the archive: relative, forward slashes, no "." or ".." parts.</summary>
    public static bool IsSafeEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name[0] == '/') return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }
}

/// <summary>Kinds of assets a bundle holds, as written in its manifest.</summary>
public static class AssetKinds
{
    /// <summary>An object tree (<see cref="Template"/> JSON).</summary>
    public const string Template = "template";
    /// <summary>A PNG (or other picture, among them an ".exr" lightmap) decoded to a <see cref="Texture2D"/>.</summary>
    public const string Texture = "texture";
    /// <summary>A <see cref="Sprite"/>: JSON naming a texture asset and the sprite's rectangle, pivot, border and scale.</summary>
    public const string Sprite = "sprite";
    /// <summary>A <see cref="SpriteAtlas"/>: JSON naming a texture asset and its sprites.</summary>
    public const string SpriteAtlas = "spriteatlas";
    /// <summary>A <see cref="Material"/>: JSON with the shader name and property values.</summary>
    public const string Material = "material";
    /// <summary>A <see cref="Shader"/>: its name as text.</summary>
    public const string Shader = "shader";
    /// <summary>A <see cref="TextAsset"/> read as text.</summary>
    public const string Text = "text";
    /// <summary>A <see cref="TextAsset"/> of raw bytes.</summary>
    public const string Bytes = "bytes";
    /// <summary>JSON read into the C# class named by the asset's type.</summary>
    public const string Data = "data";
    /// <summary>A sound file (WAV, OGG, MP3); a <see cref="TextAsset"/> of its bytes unless a loader is registered.</summary>
    public const string Audio = "audio";
    /// <summary>An animation clip (".anim") or animator controller (".controller") as JSON; built by the animation code's loader.</summary>
    public const string Animation = "anim";
    /// <summary>The dependency table of a module (<see cref="AssetBundleManifest"/>).</summary>
    public const string Manifest = "manifest";

    /// <summary>Kind of a content file by its suffix (letter case ignored); anything unknown is bytes.</summary>
    public static string FromFileName(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".prefab" => Template,
        ".png" or ".jpg" or ".jpeg" or ".exr" => Texture,
        ".sprite" => Sprite,
        ".spriteatlas" => SpriteAtlas,
        ".mat" => Material,
        ".shader" => Shader,
        ".txt" or ".json" or ".lua" or ".xml" or ".csv" => Text,
        ".asset" => Data,
        ".wav" or ".ogg" or ".mp3" => Audio,
        ".anim" or ".controller" => Animation,
        _ => Bytes,
    };
}

/// <summary>The manifest entry of one bundle.</summary>
public sealed class BundleManifestData
{
    public int Format { get; set; } = BundleFormat.Version;

    /// <summary>The bundle's own name (its path within the module root).</summary>
    public string Name { get; set; } = string.Empty;

    public List<BundleAssetEntry> Assets { get; set; } = new();

    /// <summary>Bundles whose assets this bundle's assets refer to.</summary>
    public List<string> Dependencies { get; set; } = new();
}

/// <summary>One asset of a bundle.</summary>
public sealed class BundleAssetEntry
{
    /// <summary>Full asset name, as callers spell it (with its file suffix).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>One of <see cref="AssetKinds"/>.</summary>
    public string Kind { get; set; } = string.Empty;

    /// <summary>Name of the zip entry holding the asset's bytes.</summary>
    public string Entry { get; set; } = string.Empty;

    /// <summary>Full C# type name of a data asset.</summary>
    public string? Type { get; set; }
}
