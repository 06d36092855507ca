namespace Engine;

/// <summary>
/// A colour of four bytes, the pixel format of textures and the vertex colour of meshes
/// and UI vertices. Converting from <see cref="Color"/> clamps each channel to 0..1 and
/// rounds (half to even) to 0..255.
/// </summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 white => new(255, 255, 255, 255);
    public static Color32 clear => new(0, 0, 0, 0);

    public static Color32 Lerp(Color32 from, Color32 to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    public static Color32 LerpUnclamped(Color32 from, Color32 to, float t) => new(
        ToByte((from.r + (to.r - from.r) * t) / 255f),
        ToByte((from.g + (to.g - from.g) * t) / 255f),
        ToByte((from.b + (to.b - from.b) * t) / 255f),
        ToByte((from.a + (to.a - from.a) * t) / 255f));

    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;

    /// <summary>"RGBA(255, 128, 0, 255)".</summary>
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
