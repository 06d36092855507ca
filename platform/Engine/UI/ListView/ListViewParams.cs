namespace Engine.UI.ListView;

/// <summary>The axis along which a list view's items run.</summary>
public enum ListOrientation
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>How the item count changed.</summary>
public enum ItemCountChangeMode
{
    /// <summary>Every item was replaced.</summary>
    Reset = 0,
    Insert = 1,
    Remove = 2,
}

/// <summary>
/// Set-up of a list view, set in the scene: the viewport (the list's own rectangle when empty), the
/// content that holds the item views, the axis, the gap between items, the margins before the
/// first and after the last item, and the size an item has until it is measured.
/// </summary>
[Serializable]
public class ListViewParams
{
    public RectTransform? Viewport;
    public RectTransform? Content;
    public ListOrientation Orientation = ListOrientation.Vertical;
    public float Spacing;
    public float PaddingStart;
    public float PaddingEnd;
    public float DefaultItemSize = 100f;

    public bool IsHorizontal => Orientation == ListOrientation.Horizontal;
}

/// <summary>List view set-up with the template that every item view is copied from.</summary>
[Serializable]
public class ListViewParamsWithPrefab : ListViewParams
{
    public RectTransform? ItemPrefab;
}
