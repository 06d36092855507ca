namespace Engine.UI;

/// <summary>A component that reports sizes to layout groups and fitters. -1 means "not set".</summary>
public interface ILayoutElement
{
    /// <summary>First pass (bottom-up): compute the horizontal sizes.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes, after the horizontal layout was set.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object the highest priority answers (per size).</summary>
    int layoutPriority { get; }
}

/// <summary>A component that sets rectangles: its own (self controller) or its children's (group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sets its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Records which rect values a controller drives (for tools; no effect on layout).</summary>
public struct DrivenRectTransformTracker
{
    private List<(EngineObject Driver, RectTransform Rect, DrivenTransformProperties Props)>? _entries;

    public void Add(EngineObject driver, RectTransform rect, DrivenTransformProperties properties)
    {
        _entries ??= new();
        for (int i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].Rect, rect) && ReferenceEquals(_entries[i].Driver, driver))
            {
                _entries[i] = (driver, rect, _entries[i].Props | properties);
                return;
            }
        }
        _entries.Add((driver, rect, properties));
    }

    public void Clear() => _entries?.Clear();

    /// <summary>What <paramref name="driver"/> drives on <paramref name="rect"/>.</summary>
    public readonly DrivenTransformProperties PropertiesOf(RectTransform rect)
    {
        if (_entries is null) return DrivenTransformProperties.None;
        var p = DrivenTransformProperties.None;
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Rect, rect)) p |= e.Props;
        }
        return p;
    }
}

[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchoredPositionZ = 1 << 3,
    Rotation = 1 << 4,
    ScaleX = 1 << 5,
    ScaleY = 1 << 6,
    ScaleZ = 1 << 7,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    All = ~None,
}
