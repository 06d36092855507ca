using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of UI objects: a rectangle placed relative to the parent's rectangle.
/// The rectangle's size is parent size x (anchor max - anchor min) + size delta on each axis; the
/// pivot (normalised inside the rectangle) sits at the anchor reference point (the anchors'
/// rectangle lerped by the pivot) plus the anchored position. <see cref="Rect"/> is in the
/// object's own space, relative to its pivot. A parent that is not a rect transform counts as a
/// zero-size rectangle at its origin. Changes of the rectangle notify the object's behaviours
/// (<c>OnRectTransformDimensionsChange</c>) and re-place the children.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>An axis of a rectangle.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition = Vector2.Zero;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    // The anchor reference point last used to place this transform, and the local position it gave;
    // a local position that differs was set through the base transform and moves the anchored position.
    private Vector2 _reference;
    private Vector3 _syncedLocal;
    private bool _referenceUnknown = true;
    private Rect _lastRect;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set
        {
            if (m_AnchorMin == value) return;
            m_AnchorMin = value;
            Replace();
        }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set
        {
            if (m_AnchorMax == value) return;
            m_AnchorMax = value;
            Replace();
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return m_AnchoredPosition;
        }
        set
        {
            Sync();
            if (m_AnchoredPosition == value) return;
            m_AnchoredPosition = value;
            Place(false);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            Sync();
            return new Vector3(m_AnchoredPosition, m_LocalPosition.Z);
        }
        set
        {
            Sync();
            m_AnchoredPosition = new Vector2(value.X, value.Y);
            m_LocalPosition.Z = value.Z;
            Place(false);
        }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set
        {
            if (m_SizeDelta == value) return;
            m_SizeDelta = value;
            Replace();
        }
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set
        {
            if (m_Pivot == value) return;
            m_Pivot = value;
            Replace();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var offset = value - (AnchoredPosition - m_SizeDelta * m_Pivot);
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
            Replace();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var offset = value - (AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot));
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
            Replace();
        }
    }

    /// <summary>The rectangle in the object's own space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize() * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return new Rect(-m_Pivot * size, size);
        }
    }

    /// <summary>The parent's rect transform, or null.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Corners of <see cref="Rect"/> in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error("RectTransform.GetLocalCorners: the array must hold at least 4 corners.");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners of <see cref="Rect"/> in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners is null || corners.Length < 4) return;
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on <paramref name="axis"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var sd = m_SizeDelta;
        float v = size - parent.Get(i) * (m_AnchorMax.Get(i) - m_AnchorMin.Get(i));
        SizeDelta = i == 0 ? new Vector2(v, sd.Y) : new Vector2(sd.X, v);
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> from it and <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Sync();
        var amin = m_AnchorMin;
        var amax = m_AnchorMax;
        var sd = m_SizeDelta;
        var ap = m_AnchoredPosition;
        amin = amin.With(axis, anchor);
        amax = amax.With(axis, anchor);
        sd = sd.With(axis, size);
        ap = ap.With(axis, end ? -inset - size * (1f - m_Pivot.Get(axis)) : inset + size * m_Pivot.Get(axis));
        m_AnchorMin = amin;
        m_AnchorMax = amax;
        m_SizeDelta = sd;
        m_AnchoredPosition = ap;
        Replace();
    }

    /// <summary>Re-places this rectangle after a change that may alter its size.</summary>
    public void ForceUpdateRectTransforms() => Replace();

    // ---- placement --------------------------------------------------------------------------

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    private Vector2 ComputeReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>Takes over a local position set through the base transform.</summary>
    private void Sync()
    {
        if (_referenceUnknown)
        {
            _referenceUnknown = false;
            _reference = ComputeReference();
            m_AnchoredPosition = new Vector2(m_LocalPosition.X, m_LocalPosition.Y) - _reference;
            _syncedLocal = m_LocalPosition;
            _lastRect = Rect;
            return;
        }
        if (m_LocalPosition != _syncedLocal)
        {
            m_AnchoredPosition = new Vector2(m_LocalPosition.X, m_LocalPosition.Y) - _reference;
            _syncedLocal = m_LocalPosition;
        }
    }

    private void Place(bool sizeMayChange)
    {
        _reference = ComputeReference();
        m_LocalPosition = new Vector3(_reference + m_AnchoredPosition, m_LocalPosition.Z);
        _syncedLocal = m_LocalPosition;
        LocalValuesChanged();
        InvalidateWorld();
        var rect = Rect;
        bool changed = rect != _lastRect;
        _lastRect = rect;
        if (changed || sizeMayChange) OnRectChanged(changed);
    }

    private void Replace()
    {
        Sync();
        Place(true);
    }

    private void OnRectChanged(bool changed)
    {
        if (changed && OwnerOrNull is { } so && !so.Destroyed) so.NotifyRectTransformDimensionsChange();
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.ParentRectChanged();
        }
    }

    private void ParentRectChanged()
    {
        Sync();
        Place(false);
    }

    protected override Matrix4x4 ComputeLocalMatrix()
    {
        Sync();
        return base.ComputeLocalMatrix();
    }

    protected override void OnParentChanged(Transform? oldParent)
    {
        _reference = ComputeReference();
        _referenceUnknown = false;
        m_AnchoredPosition = new Vector2(m_LocalPosition.X, m_LocalPosition.Y) - _reference;
        _syncedLocal = m_LocalPosition;
        var rect = Rect;
        bool changed = rect != _lastRect;
        _lastRect = rect;
        if (changed) OnRectChanged(true);
    }

    protected internal override void CopyValuesFrom(Transform source)
    {
        base.CopyValuesFrom(source);
        if (source is RectTransform r)
        {
            r.Sync();
            m_AnchorMin = r.m_AnchorMin;
            m_AnchorMax = r.m_AnchorMax;
            m_AnchoredPosition = r.m_AnchoredPosition;
            m_SizeDelta = r.m_SizeDelta;
            m_Pivot = r.m_Pivot;
            _reference = r._reference;
            _syncedLocal = m_LocalPosition;
            _referenceUnknown = false;
            _lastRect = r._lastRect;
        }
        else
        {
            _referenceUnknown = true;
        }
    }

    /// <summary>Sets all five values at once (templates).</summary>
    public void SetValues(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Place(true);
    }
}

internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(this Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
