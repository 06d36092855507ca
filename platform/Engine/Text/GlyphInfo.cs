using System.Numerics;

namespace Engine;

/// <summary>
/// Metrics and picture of one character at one pixel size. Distances are in pixels, y up:
/// the glyph's box spans x from pen + <see cref="BearingX"/> over <see cref="Width"/>, and y
/// from baseline + <see cref="BearingY"/> (its top) down over <see cref="Height"/>. The pen
/// moves on by <see cref="Advance"/>. The picture is the part of <see cref="Texture"/> between
/// <see cref="UvMin"/> (bottom left of the box) and <see cref="UvMax"/> (top right); its
/// alpha is the glyph's coverage and its colour white, so vertex colours tint it.
/// </summary>
public readonly record struct GlyphInfo
{
    public int Codepoint { get; init; }
    public float Advance { get; init; }
    public float BearingX { get; init; }
    public float BearingY { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public Texture Texture { get; init; }
    public Vector2 UvMin { get; init; }
    public Vector2 UvMax { get; init; }
}
