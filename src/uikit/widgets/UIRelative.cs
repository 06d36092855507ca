using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Holds a sorting order relative to a reference canvas.</summary>
public abstract class UIRelative : UKBehaviour, ISortingOrder
{
    [SerializeField] private Canvas? m_canvas;
    [SerializeField] private int m_orderInLayerRelative;

    public Canvas? canvas
    {
        get => m_canvas;
        set => m_canvas = value;
    }

    public int orderInLayerRelative
    {
        get => m_orderInLayerRelative;
        set => m_orderInLayerRelative = value;
    }

    /// <summary>The reference canvas's sorting order, 0 without one.</summary>
    public int orderInLayerTarget => m_canvas == null ? 0 : m_canvas.SortingOrder;

    public abstract int orderInLayer { get; }

    public abstract void UpdateSortingOrder();

    /// <summary>The object's canvas, switched to its own sorting on first use.</summary>
    internal static Canvas? RequireCanvas(Behaviour owner, ref Canvas? cache)
    {
        if (cache == null)
        {
            cache = owner.GetComponent<Canvas>();
            if (cache != null) cache.OverrideSorting = true;
        }
        return cache;
    }
}
