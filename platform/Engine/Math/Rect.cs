/*
 * Stores a 2D rectangle as a corner and a signed size, and derives its edges, centre and tests
 * from those four floats. Width and height may be negative; the edge getters sort the two ends, so
 * the point and overlap tests work on ordered edges whichever way the size runs. Setters write
 * straight back to the stored fields, so every derived value follows at once.
 */
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned rectangle: position of its minimum corner plus width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    public Vector2 Center
    {
        readonly get => new(X + Width / 2f, Y + Height / 2f);
        // Moves the rectangle without resizing it: the corner is placed half the current size back
        // from the new centre.
        set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; }
    }

    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);

    public float XMin
    {
        readonly get => MathF.Min(X, X + Width);
        // The old maximum is read before X changes, because XMax depends on X; this keeps the
        // opposite edge still. With X 2 and Width 3, setting 4 gives Width 5 - 4 = 1.
        set { float xMax = XMax; X = value; Width = xMax - X; }
    }

    public float YMin
    {
        readonly get => MathF.Min(Y, Y + Height);
        set { float yMax = YMax; Y = value; Height = yMax - Y; }
    }

    public float XMax
    {
        readonly get => MathF.Max(X, X + Width);
        set => Width = value - X;
    }

    public float YMax
    {
        readonly get => MathF.Max(Y, Y + Height);
        set => Height = value - Y;
    }

    /// <summary>True when the point lies inside (minimum edges included, maximum edges excluded).</summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>Point inside the rect for normalised coordinates (0..1).</summary>
    public readonly Vector2 NormalizedToPoint(Vector2 n) => new(Mathx.LerpUnclamped(XMin, XMax, n.X), Mathx.LerpUnclamped(YMin, YMax, n.Y));

    /// <summary>
    /// Points outside clamp to 0 or 1, and an axis of zero size gives 0 instead of dividing by
    /// zero.
    /// </summary>
    public readonly Vector2 PointToNormalized(Vector2 p) => new(Mathx.InverseLerp(XMin, XMax, p.X), Mathx.InverseLerp(YMin, YMax, p.Y));

    /// <summary>
    /// Compares stored fields, not the area covered: X 5 with Width -3 differs from X 2 with Width
    /// 3.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
