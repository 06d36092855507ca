namespace Engine.UI;

/// <summary>
/// Rebuilds the layout below a root rectangle: the layout inputs bottom-up, then the layout top
/// down (self controllers before groups), horizontal before vertical. Marking a rectangle walks
/// up to the outermost layout group above it, so one rebuild covers the whole nest.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Stack<LayoutRebuilder> s_pool = new();
    private static readonly List<Component> s_scratch = new(8);
    private RectTransform? _root;
    private int _hash;

    private LayoutRebuilder() { }

    /// <summary>The rectangle this rebuild starts from.</summary>
    public RectTransform? Root => _root;

    Transform? ICanvasElement.ElementTransform => _root is { IsAlive: true } r ? r : null;

    internal static void ResetPool() => s_pool.Clear();

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next UI stage.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !rect.IsAlive) return;
        var layoutRoot = rect;
        var parent = rect.Parent as RectTransform;
        while (parent is not null && HasActive<ILayoutGroup>(parent))
        {
            layoutRoot = parent;
            parent = parent.Parent as RectTransform;
        }
        if (ReferenceEquals(layoutRoot, rect) && !HasActive<ILayoutController>(layoutRoot)) return;
        var rebuilder = s_pool.Count > 0 ? s_pool.Pop() : new LayoutRebuilder();
        rebuilder._root = layoutRoot;
        rebuilder._hash = layoutRoot.GetHashCode();
        if (!CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(rebuilder))
        {
            rebuilder._root = null;
            s_pool.Push(rebuilder);
        }
    }

    /// <summary>Rebuilds the layout below <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || !layoutRoot.IsAlive) return;
        var r = s_pool.Count > 0 ? s_pool.Pop() : new LayoutRebuilder();
        r._root = layoutRoot;
        r.Rebuild(CanvasUpdate.Layout);
        r._root = null;
        s_pool.Push(r);
    }

    private static bool HasActive<T>(RectTransform rect) where T : class
    {
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && !list[i].Destroyed && (list[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _root is not { IsAlive: true } root) return;
        CalculateInputs(root, 0);
        Control(root, 0);
        CalculateInputs(root, 1);
        Control(root, 1);
    }

    private static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        // Children first, but only below a group: a group's sizes depend on its children.
        if (HasActive<ILayoutGroup>(rect))
        {
            for (int i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is RectTransform c) CalculateInputs(c, axis);
            }
        }
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i].Destroyed || list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var list = rect.SceneObject.ComponentList;
        // Self controllers set this rectangle first, then the groups place the children.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || list[i].Destroyed || list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (axis == 0) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
        }
    }

    public void LayoutComplete()
    {
        _root = null;
        s_pool.Push(this);
    }

    public void GraphicUpdateComplete() { }

    public bool IsDestroyed() => _root is not { IsAlive: true };

    public override bool Equals(object? obj) => obj is LayoutRebuilder o && ReferenceEquals(o._root, _root) && _root is not null;

    public override int GetHashCode() => _hash;
}
