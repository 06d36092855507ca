using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Decides point by point whether a pointer hit on its object counts. The shape (rectangle,
/// circle, ellipse or polygon collider, in the object's local space) is a hole: presses inside
/// it fall through to what lies behind, presses elsewhere are taken. With <see cref="invert"/>
/// only presses inside are taken.
/// </summary>
public class UIRaycastFilter : UKBehaviour, ICanvasRaycastFilter
{
    public enum FilterType
    {
        None = 0,
        Rectangle = 1,
        Round = 2,
        Ellipse = 3,
        Custom = 4,
    }

    /// <summary>An event with one flag; scripts may raise it, the filter never does.</summary>
    [Serializable]
    public class FilterEvent : UIEvent<bool> { }

    [SerializeField] private FilterType m_filterType = FilterType.None;
    [SerializeField] private Vector2 m_v2Center;
    [SerializeField] private Vector2 m_v2Size;
    [SerializeField] private float m_fRadius;
    [SerializeField] private PolygonCollider2D? m_polygon;
    [SerializeField] private bool m_bInvert;
    [SerializeField] private bool m_bScale;
    [SerializeField] private FilterEvent m_onFilter = new();
    private Rect m_rect;
    private RectTransform? m_rectTransform;

    public FilterType type
    {
        get => m_filterType;
        set
        {
            m_filterType = value;
            UpdateFilter();
        }
    }

    public Vector2 center
    {
        get => m_v2Center;
        set
        {
            m_v2Center = value;
            UpdateFilter();
        }
    }

    public Vector2 size
    {
        get => m_v2Size;
        set
        {
            m_v2Size = value;
            UpdateFilter();
        }
    }

    public float radius
    {
        get => m_fRadius;
        set
        {
            m_fRadius = value;
            UpdateFilter();
        }
    }

    /// <summary>Stored and reported; no test reads it.</summary>
    public bool scale
    {
        get => m_bScale;
        set
        {
            m_bScale = value;
            UpdateFilter();
        }
    }

    public bool invert
    {
        get => m_bInvert;
        set => m_bInvert = value;
    }

    public FilterEvent onFilter
    {
        get => m_onFilter;
        set => m_onFilter = value ?? new FilterEvent();
    }

    /// <summary>The object's polygon collider, added when missing.</summary>
    public PolygonCollider2D polygon
    {
        get
        {
            if (m_polygon == null) m_polygon = GetComponent<PolygonCollider2D>() ?? SceneObject.AddComponent<PolygonCollider2D>();
            return m_polygon!;
        }
    }

    public RectTransform rectTransform => m_rectTransform ??= (RectTransform)Transform;

    public void SetRectangle(Vector2 v2Center, Vector2 v2Size)
    {
        m_v2Center = v2Center;
        m_v2Size = v2Size;
        m_rect = new Rect(v2Center - v2Size * 0.5f, v2Size);
    }

    public void SetRound(Vector2 v2Center, float fRadius)
    {
        m_v2Center = v2Center;
        m_fRadius = fRadius;
    }

    public void SetEllipse(Vector2 v2Center, Vector2 v2Size)
    {
        m_v2Center = v2Center;
        m_v2Size = v2Size;
    }

    public void UpdateFilter()
    {
        if (m_filterType == FilterType.Rectangle) SetRectangle(m_v2Center, m_v2Size);
    }

    public void UpdateRectangle() => SetRectangle(m_v2Center, m_v2Size);

    public void UpdateRound() { }

    public void UpdateEllipse() { }

    protected override void Start()
    {
        base.Start();
        UpdateFilter();
    }

    protected override void OnDestroy()
    {
        m_onFilter.RemoveAllListeners();
        base.OnDestroy();
    }

    /// <summary>True when this object takes the hit: outside the shape, or inside it when inverted.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        bool inside = false;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local))
        {
            switch (m_filterType)
            {
                case FilterType.Rectangle:
                    inside = IsInRectangle(screenPoint, local);
                    break;
                case FilterType.Round:
                    inside = IsInRound(screenPoint, local);
                    break;
                case FilterType.Ellipse:
                    inside = IsInEllipse(screenPoint, local);
                    break;
                case FilterType.Custom:
                    var world = rectTransform.TransformPoint(new Vector3(local, 0f));
                    inside = IsInCustom(screenPoint, world, local);
                    break;
            }
        }
        return !inside ^ m_bInvert;
    }

    public bool IsInRectangle(Vector2 screenPoint, Vector2 localPoint) =>
        localPoint.X >= m_rect.XMin && localPoint.X < m_rect.XMax && localPoint.Y >= m_rect.YMin && localPoint.Y < m_rect.YMax;

    public bool IsInRound(Vector2 screenPoint, Vector2 localPoint) => Vector2.Distance(localPoint, m_v2Center) <= m_fRadius;

    /// <summary>Centred at the pivot; the larger of the two sizes is always the x semi-axis.</summary>
    public bool IsInEllipse(Vector2 screenPoint, Vector2 localPoint)
    {
        float a = m_v2Size.X, b = m_v2Size.Y, x = localPoint.X, y = localPoint.Y;
        if (a > b) return x * x / (a * a) + y * y / (b * b) < 1f;
        return y * y / (a * a) + x * x / (b * b) < 1f;
    }

    public bool IsInCustom(Vector2 screenPoint, Vector3 worldPoint, Vector2 localPoint)
    {
        var p = GetComponent<PolygonCollider2D>() ?? m_polygon;
        return p != null && p.OverlapPoint(new Vector2(worldPoint.X, worldPoint.Y));
    }
}
