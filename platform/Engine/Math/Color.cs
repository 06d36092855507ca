/*
 * Holds a colour as four floats and gives it arithmetic, interpolation, indexed access and text
 * output. Constructors and operators store results unclamped, so sums and products may leave 0..1,
 * and the operators treat alpha like the other components. Comparison comes in two kinds: == and
 * != test a distance, while Equals and GetHashCode use the exact floats. The implicit Vector4
 * conversions keep the order r, g, b, a.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// A colour of four floats, normally each within 0..1 (values above 1 are allowed for
/// over-bright tints; conversion to <see cref="Color32"/> clamps). Equality with == is
/// tolerant (within 1e-5, like the engine's vectors); <see cref="Equals(Color)"/> is exact.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    /// <summary>
    /// Each read builds a new value, so changing a returned copy cannot alter the named colour.
    /// </summary>
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out, so an opaque black gives 0.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0..3, got " + index),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3, got " + index);
            }
        }
    }

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A factor outside 0..1 extrapolates: from 0.2 to 0.6 at t 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Multiplying works as a tint: white changes nothing, and two alphas of 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(float k, Color x) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    /// <summary>
    /// A zero divisor does not throw; float division yields infinities, or NaN for components that
    /// are 0.
    /// </summary>
    public static Color operator /(Color x, float k) => new(x.r / k, x.g / k, x.b / k, x.a / k);

    public static bool operator ==(Color x, Color y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        // Compares the squared distance with 1e-5 squared, which saves a square root. One
        // component off by 1e-6 gives 1e-12 and counts as equal; off by 1e-4 gives 1e-8 and does
        // not. A NaN component makes the test false, so such a colour is not == even to itself.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, so unlike ==, a colour with a NaN component equals
    /// itself here and can be found again as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <summary>
    /// Agrees with the exact Equals, not with ==: two colours that are == may hash differently, so
    /// hashed collections can keep both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(1.000, 0.500, 0.000, 1.000)".</summary>
    public override readonly string ToString() => ToString("F3");

    /// <summary>
    /// The format applies to each component, and the invariant culture keeps the decimal point a
    /// dot, so the commas only separate components.
    /// </summary>
    public readonly string ToString(string format) => string.Create(CultureInfo.InvariantCulture,
        $"RGBA({r.ToString(format, CultureInfo.InvariantCulture)}, {g.ToString(format, CultureInfo.InvariantCulture)}, {b.ToString(format, CultureInfo.InvariantCulture)}, {a.ToString(format, CultureInfo.InvariantCulture)})");
}
