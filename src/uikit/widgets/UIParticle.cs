using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Keeps the particle renderers under a UI element sorted relative to its canvas. The sorting is
/// written while a scene is authored; in play mode the setters only keep the numbers.
/// </summary>
public class UIParticle : UKBehaviour
{
    [SerializeField] private Canvas? m_canvas;
    [SerializeField] private string m_sortingLayer = "Default";
    [SerializeField] private bool m_relative;
    [SerializeField] private int m_orderInLayer;
    [SerializeField] private int m_orderInLayerRelative;
    [SerializeField] private int m_canvasOrderInLayer;

    public Canvas? canvas { get => m_canvas; set => m_canvas = value; }

    public string sortingLayer { get => m_sortingLayer; set => m_sortingLayer = value; }

    public bool relative
    {
        get => m_canvas != null && m_relative;
        set => m_relative = value;
    }

    public int orderInLayerTarget => m_canvas != null ? m_canvas.SortingOrder : 0;

    public int canvasOrderInLayer { get => m_canvasOrderInLayer; set => m_canvasOrderInLayer = value; }

    public int orderInLayerRelative
    {
        get => m_orderInLayerRelative;
        set
        {
            if (!relative) return;
            m_orderInLayerRelative = value;
            m_orderInLayer = value + orderInLayerTarget;
            ResetOrderInLayer();
        }
    }

    public int orderInLayer
    {
        get => m_orderInLayer;
        set
        {
            if (relative) return;
            m_orderInLayer = value;
            m_orderInLayerRelative = value - orderInLayerTarget;
            ResetOrderInLayer();
        }
    }

    /// <summary>While authoring: derives the dependent order and writes the sorting to the particle renderers.</summary>
    public void ResetOrderInLayer()
    {
        if (Application.IsPlaying) return;
        if (relative) m_orderInLayer = m_orderInLayerRelative + orderInLayerTarget;
        else m_orderInLayerRelative = m_orderInLayer - orderInLayerTarget;
        SetRenderersSortingOrder();
    }

    public void SetRenderersSortingOrder()
    {
        if (Application.IsPlaying) return;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (ps.Renderer is not { } r) continue;
            r.SortingLayerName = m_sortingLayer;
            r.SortingOrder = m_orderInLayer;
        }
    }

    /// <summary>Puts the renderers back on the default layer at order 0 and removes the component.</summary>
    public void RemoveComponent()
    {
        m_relative = false;
        m_sortingLayer = "Default";
        m_orderInLayer = 0;
        ResetOrderInLayer();
        DestroyImmediate(this);
    }

    /// <summary>The first canvas on the transform or its ancestors, nearest first.</summary>
    public static Canvas? FindCanvas(Transform? transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        }
        return null;
    }
}
