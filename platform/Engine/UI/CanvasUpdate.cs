namespace Engine.UI;

/// <summary>Stages of the UI cycle in which registered elements are rebuilt.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something the UI cycle rebuilds: layouts before graphics.</summary>
public interface ICanvasElement
{
    /// <summary>Rebuilds for one stage.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>After every layout stage ran.</summary>
    void LayoutComplete();

    /// <summary>After every graphic stage ran.</summary>
    void GraphicUpdateComplete();

    /// <summary>The element's transform (its depth orders the layout rebuilds).</summary>
    Transform? ElementTransform { get; }

    /// <summary>True when the element's object is gone; such elements are dropped.</summary>
    bool IsDestroyed();
}

/// <summary>Queues of elements waiting for the next layout or graphic rebuild.</summary>
public static class CanvasUpdateRegistry
{
    /// <summary>Queues an element for the layout stages; false when it already waits.</summary>
    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => UISystem.RegisterLayout(element);

    /// <summary>Queues an element for the graphic stages; false when it already waits.</summary>
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => UISystem.RegisterGraphic(element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        UISystem.UnregisterLayout(element);
        UISystem.UnregisterGraphic(element);
    }

    public static bool IsRebuildingLayout() => UISystem.RebuildingLayout;

    public static bool IsRebuildingGraphics() => UISystem.RebuildingGraphics;
}
