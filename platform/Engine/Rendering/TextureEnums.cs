namespace Engine;

/// <summary>What sampling does outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>Pixel formats a picture may be asked for. Pixels are always kept as RGBA32.</summary>
public enum TextureFormat
{
    RGBA32 = 0,
    ARGB32 = 1,
    RGB24 = 2,
    Alpha8 = 3,
}

/// <summary>Formats of render textures (hosts use 8-bit RGBA for all of them).</summary>
public enum RenderTextureFormat
{
    Default = 0,
    ARGB32 = 1,
    Depth = 2,
    ARGBHalf = 3,
    RGB565 = 4,
    ARGB4444 = 5,
}
