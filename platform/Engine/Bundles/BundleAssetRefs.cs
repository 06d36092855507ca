using System.Text.Json;

namespace Engine;

/// <summary>
/// Lets template fields name bundle assets: a field of an asset type (texture, sprite, atlas, material,
/// shader, text, template) takes the asset's full name as text, or <c>{"asset": "full name"}</c>; a sprite
/// field may also take <c>{"asset": "atlas full name", "sprite": "name"}</c>. Names are looked up among
/// the loaded bundles when the template is instantiated; a shader field takes a shader name; a material
/// field may also name a shipped shader (or take <c>{"shader": "name"}</c>) to get a new material of it. Registered
/// once, when the engine assembly loads.
/// </summary>
internal static class BundleAssetRefs
{
    private static int s_registered;

#pragma warning disable CA2255 // the engine registers its own template kinds when it loads
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        foreach (var type in new[] { typeof(Texture2D), typeof(Texture), typeof(TextAsset), typeof(SpriteAtlas), typeof(Template) })
        {
            TemplateConverters.Register(type, e => Find(e, type));
        }
        TemplateConverters.Register(typeof(Material), FindMaterial);
        TemplateConverters.Register(typeof(Sprite), FindSprite);
        TemplateConverters.Register(typeof(Shader), e => e.ValueKind == JsonValueKind.String ? Shader.Find(e.GetString()) : Find(e, typeof(Shader)));
    }

    private static string? Name(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Object when e.TryGetProperty("asset", out var a) => a.GetString(),
        _ => null,
    };

    private static object? Find(JsonElement e, Type type)
    {
        var name = Name(e);
        return string.IsNullOrEmpty(name) ? null : AssetBundle.FindLoadedAsset(name, type);
    }

    /// <summary>
    /// A material of a loaded bundle by name; otherwise, for a name of a shader this platform
    /// ships, or for <c>{"shader": "name"}</c>, a new material of that shader.
    /// </summary>
    private static object? FindMaterial(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("shader", out var sh))
        {
            var shader = sh.ValueKind == JsonValueKind.String ? Shader.Find(sh.GetString()) : null;
            if (shader is null) Log.Error("Template material: no shader named " + sh.ToString());
            return shader is null ? null : new Material(shader) { Name = shader.Name };
        }
        var found = Find(e, typeof(Material));
        if (found is not null) return found;
        var named = Name(e);
        var shipped = named is null ? null : Shader.Find(named);
        return shipped is { IsShipped: true } ? new Material(shipped) { Name = shipped.Name } : null;
    }

    private static object? FindSprite(JsonElement e)
    {
        var name = Name(e);
        if (string.IsNullOrEmpty(name)) return null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("sprite", out var s))
        {
            return (AssetBundle.FindLoadedAsset(name, typeof(SpriteAtlas)) as SpriteAtlas)?.GetSprite(s.GetString() ?? string.Empty);
        }
        return AssetBundle.FindLoadedAsset(name, typeof(Sprite));
    }
}
