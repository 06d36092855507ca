namespace Engine.UI.ListView;

/// <summary>
/// One item view of a list view: its root and the index of the item it shows now (recycled views
/// show other items over time). Subclasses find their parts in <see cref="CollectViews"/>.
/// </summary>
public class ItemViewsHolder
{
    public RectTransform Root { get; private set; } = null!;

    public int ItemIndex { get; set; }

    /// <summary>The view must be measured after it is next filled (see the adapter's second pass).</summary>
    public bool IsMarkedForRebuild { get; private set; }

    /// <summary>Makes the root as a copy of <paramref name="prefab"/> under <paramref name="parent"/>.</summary>
    public void Init(RectTransform prefab, RectTransform parent, int itemIndex, bool activateRootGameObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        ArgumentNullException.ThrowIfNull(parent);
        var copy = EngineObject.Instantiate(prefab.SceneObject, parent);
        Root = (RectTransform)copy.Transform;
        ItemIndex = itemIndex;
        if (activateRootGameObject) copy.SetActive(true);
        if (callCollectViews) CollectViews();
    }

    /// <summary>Finds the view's parts under <see cref="Root"/>.</summary>
    public virtual void CollectViews()
    {
    }

    public virtual void MarkForRebuild() => IsMarkedForRebuild = true;

    public virtual void UnmarkForRebuild() => IsMarkedForRebuild = false;
}
