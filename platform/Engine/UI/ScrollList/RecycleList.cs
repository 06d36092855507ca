namespace Engine.UI.ScrollList;

/// <summary>
/// A scroll list that recycles its item views along one axis: the common base of the vertical and
/// horizontal lists. For now it is a scroll rectangle that templates and scripts place and find by type;
/// the recycling of item views grows here.
/// </summary>
public abstract class RecycleList : ScrollRect
{
    /// <summary>The axis the list's items run along.</summary>
    public abstract RectTransform.Axis ListAxis { get; }
}
