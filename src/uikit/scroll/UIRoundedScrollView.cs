using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A wheel: its children (added and removed by script) sit at equal angles around the ellipse
/// inscribed in the view's rect; drags and the wheel turn them, with inertia, an optional angle
/// compression, a scale curve over the angle, and drawing order by scale (largest on top).
/// The rotation has no ends.
/// </summary>
public class UIRoundedScrollView : UIArcScrollBase
{
    [SerializeField] protected float m_fStartAngleOffset;
    [SerializeField] protected List<RectTransform> m_listChilds = new();
    protected float m_fDeltaRadian;
    protected List<RectTransform> m_listSortChilds = new();
    private Func<RectTransform, RectTransform, int>? m_depthComparison;

    public UIRoundedLayoutGroup.StartDiversion diversion { get => m_startDiversion; set => m_startDiversion = value; }
    public float startAngleOffset { get => m_fStartAngleOffset; set => m_fStartAngleOffset = Math.Clamp(value, -360f, 360f); }
    public float startRadianOffset => m_fStartAngleOffset * ArcMath.DegToRad;
    public List<RectTransform> childs => m_listChilds;

    /// <summary>The rotation in degrees; setting it stops the wheel and places the children.</summary>
    public float angle
    {
        get => m_fAngle;
        set
        {
            m_fAngle = value;
            m_fVelocity = 0f;
            m_fPrevRadian = 0f;
            m_fCurrRadian = value * ArcMath.DegToRad;
            UpdateRadian();
        }
    }

    // ---- life cycle -------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        // The ellipse is the rect: know it before the first placement.
        UpdateBounds();
        SetDirty();
    }

    protected override void LateUpdate()
    {
        EnsureLayoutHasRebuilt();
        float dt = deltaTime;
        if (!m_bDragging)
        {
            if (!m_bScrolling && m_fVelocity != 0f)
            {
                if (m_bInertia)
                {
                    m_fVelocity = ScrollRectMath.Decelerate(m_fVelocity, m_fDecelerationRate, dt);
                    if (MathF.Abs(m_fVelocity) < 0.1f) m_fVelocity = 0f;
                    AddRadian(dt * m_fVelocity);
                }
                else
                {
                    m_fVelocity = 0f;
                }
                UpdateRadian();
            }
        }
        else
        {
            TrackDragVelocity(dt);
        }
        UpdatePrevData();
        m_bScrolling = false;
    }

    // ---- placement ----------------------------------------------------------------------------------

    protected virtual Vector3 GetPointByRadian(float fWidth, float fHeight, float fRadian) =>
        ArcMath.PointOnEllipse(fWidth, fHeight, fRadian, eulerRadianOffset, Vector2.Zero);

    public virtual void UpdateDeltaRadian() => UpdateDeltaRadian(m_fDeltaRadian);

    protected virtual void UpdateDeltaRadian(float fDeltaRadian)
    {
        m_fDeltaRadian = MathF.Abs(fDeltaRadian);
        if (m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise) m_fDeltaRadian = -m_fDeltaRadian;
    }

    public virtual void UpdateRadian() => UpdateRadian(m_fCurrRadian);

    /// <summary>Places every child for the rotation <paramref name="fRadian"/> and orders them by scale.</summary>
    public virtual void UpdateRadian(float fRadian)
    {
        if (m_listChilds.Count == 0) return;
        m_fAngle = fRadian * ArcMath.RadToDeg;
        var size = m_bounds.Size;
        for (int i = 0; i < m_listChilds.Count; i++)
        {
            var child = m_listChilds[i];
            if (child == null) continue;
            float t = SequenceAngle(fRadian, MathF.Abs(m_fDeltaRadian * i));
            float scale = ScaleAt(t);
            var p = GetPointByRadian(size.X, size.Y, t + startRadianOffset);
            child.AnchoredPosition = new Vector2(p.X, p.Y);
            child.LocalScale = new Vector3(scale, scale, scale);
        }
        ArcMath.StableSort(m_listSortChilds, m_depthComparison ??= DepthComparison);
        for (int i = 0; i < m_listSortChilds.Count; i++)
        {
            if (m_listSortChilds[i] != null) m_listSortChilds[i].SetAsLastSibling();
        }
    }

    public virtual void ResetRadian()
    {
        m_fAngle = 0f;
        m_fVelocity = 0f;
        m_fPrevRadian = 0f;
        m_fCurrRadian = 0f;
        UpdateRadian();
    }

    /// <summary>Orders by local x scale, ascending.</summary>
    public virtual int DepthComparison(RectTransform x, RectTransform y)
    {
        float a = x.LocalScale.X, b = y.LocalScale.X;
        return a < b ? -1 : a > b ? 1 : 0;
    }

    // ---- pointer ----------------------------------------------------------------------------------------

    public override void OnDrag(PointerEventData eventData)
    {
        if (!DragPoint(eventData, out var local)) return;
        float a = ArcMath.Turn(local, m_v2PointerStartLocalCursor);
        SetRadian(m_fPointerStartRadian + a * ArcMath.DegToRad * m_fDragSensitivity);
        UpdateRadian();
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (!WheelTurn(eventData, out float radians)) return;
        if (eventData.IsScrolling())
        {
            m_fVelocity = 0f;
            m_bScrolling = true;
        }
        AddRadian(radians * m_fScrollSensitivity);
        UpdateRadian();
    }

    // ---- dirtying -------------------------------------------------------------------------------------------

    protected override void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        UpdateDeltaRadian();
        UpdateRadian();
    }

    protected virtual void UpdateBounds() => m_bounds = GetBounds();

    // ---- children ------------------------------------------------------------------------------------------

    /// <summary>Adds a child to the wheel (one already on it only comes to the front) and spaces them all evenly.</summary>
    public virtual void AddChild(RectTransform child)
    {
        if (child == null) return;
        if (m_listChilds.Contains(child))
        {
            child.SetAsLastSibling();
            return;
        }
        child.SetParent(Transform, true);
        child.LocalScale = Vector3.One;
        m_listChilds.Add(child);
        if (!m_listSortChilds.Contains(child)) m_listSortChilds.Add(child);
        UpdateDeltaRadian(2f * PI / m_listChilds.Count);
        SetDirtyCaching();
    }

    public virtual void RemoveChild(RectTransform child) => RemoveChild(child, true);

    /// <summary>Takes a child off the wheel and destroys it, or only hides it.</summary>
    public virtual void RemoveChild(RectTransform child, bool bDestory)
    {
        if (child == null) return;
        m_listChilds.Remove(child);
        m_listSortChilds.Remove(child);
        if (bDestory) EngineObject.Destroy(child.SceneObject);
        else child.SceneObject.SetActive(false);
        UpdateDeltaRadian(2f * PI / m_listChilds.Count);
        SetDirtyCaching();
    }
}
