namespace Engine;

/// <summary>
/// Groups the renderers below its object so that they sort as one unit at its own sorting layer
/// and order (inside the group, by their own order, then depth). The draw list sorts by these values.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    [SerializeField] private int sortingOrder;
    [SerializeField] private string sortingLayerName = SortingLayers.DefaultName;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public string SortingLayerName { get => sortingLayerName; set => sortingLayerName = value ?? SortingLayers.DefaultName; }

    // Enabled groups in the scene: while there are none, no draw needs to look up its ancestors.
    private static int s_enabled;

    protected override void OnEnable() => s_enabled++;

    protected override void OnDisable() => s_enabled--;

    /// <summary>The nearest enabled group on the object or an ancestor (active objects only), or null.</summary>
    public static SortingGroup? Enclosing(SceneObject go)
    {
        if (s_enabled <= 0) return null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            var first = t.SceneObject.GetComponent<SortingGroup>();
            if (first is null) continue;
            if (first.Enabled) return first;
            foreach (var g in t.SceneObject.GetComponents<SortingGroup>())
            {
                if (g.Enabled) return g;
            }
        }
        return null;
    }
}
