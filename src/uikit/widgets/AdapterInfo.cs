/*
 * Pairs an aspect ratio range with a rectangle and compares by value, so entries can be matched or
 * used as keys. The operators and the object overload all lead to the typed Equals.
 */
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A template rectangle used for screens whose aspect ratio lies in [minAspectRatio, maxAspectRatio].</summary>
[Serializable]
public struct AdapterInfo : IEquatable<AdapterInfo>
{
    public float minAspectRatio;
    public float maxAspectRatio;
    public RectTransform? rectTransform;

    public AdapterInfo(float minAspectRatio, float maxAspectRatio, RectTransform? rectTransform)
    {
        this.minAspectRatio = minAspectRatio;
        this.maxAspectRatio = maxAspectRatio;
        this.rectTransform = rectTransform;
    }

    /// <summary>
    /// Has the same content as default(AdapterInfo), so the two compare equal.
    /// </summary>
    public static AdapterInfo Empty => new(0f, 0f, null);

    /// <summary>
    /// Ratios are compared exactly, without tolerance, and the rectangle by identity: two
    /// rectangles of equal size are still different. GetHashCode must use the same three fields.
    /// </summary>
    public readonly bool Equals(AdapterInfo other) =>
        minAspectRatio == other.minAspectRatio && maxAspectRatio == other.maxAspectRatio && ReferenceEquals(rectTransform, other.rectTransform);

    public override readonly bool Equals(object? obj) => obj is AdapterInfo other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(minAspectRatio, maxAspectRatio, rectTransform);

    public static bool operator ==(AdapterInfo a, AdapterInfo b) => a.Equals(b);

    public static bool operator !=(AdapterInfo a, AdapterInfo b) => !a.Equals(b);
}
