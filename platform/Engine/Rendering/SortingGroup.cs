namespace Engine;

/// <summary>
/// Groups the renderers below its object so that they sort as one unit at its own sorting layer
/// and order. The host sorts by these values; the group itself holds only the settings.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    [SerializeField] private int sortingOrder;
    [SerializeField] private string sortingLayerName = SortingLayers.DefaultName;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public string SortingLayerName { get => sortingLayerName; set => sortingLayerName = value ?? SortingLayers.DefaultName; }

    /// <summary>The nearest enabled group on the object or an ancestor (active objects only), or null.</summary>
    public static SortingGroup? Enclosing(SceneObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            foreach (var g in t.SceneObject.GetComponents<SortingGroup>())
            {
                if (g.Enabled) return g;
            }
        }
        return null;
    }
}
