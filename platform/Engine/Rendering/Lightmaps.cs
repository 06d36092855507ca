namespace Engine;

/// <summary>How baked lightmaps store light: colour only, or colour with a direction map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One baked lightmap entry of the scene.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>The scene's baked lightmaps; renderers point into <see cref="Lightmaps"/> by index.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = Array.Empty<LightmapData>();

    public static LightmapData[] Lightmaps
    {
        get => s_lightmaps;
        set => s_lightmaps = value ?? Array.Empty<LightmapData>();
    }

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
}

/// <summary>How fog density grows with distance.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
