namespace Engine.UI.ScrollList;

/// <summary>A recycling scroll list whose items run from top to bottom.</summary>
public class VerticalRecycleList : RecycleList
{
    public override RectTransform.Axis ListAxis => RectTransform.Axis.Vertical;
}
