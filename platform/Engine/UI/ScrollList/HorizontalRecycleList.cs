namespace Engine.UI.ScrollList;

/// <summary>A recycling scroll list whose items run from left to right.</summary>
public class HorizontalRecycleList : RecycleList
{
    public override RectTransform.Axis ListAxis => RectTransform.Axis.Horizontal;
}
