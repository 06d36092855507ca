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
public class UIRoundedScrollView : UKBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement
{
    public const float PI = 3.1415927f;

    [SerializeField] protected UIRoundedLayoutGroup.StartDiversion m_startDiversion = UIRoundedLayoutGroup.StartDiversion.Clockwise;
    [SerializeField] protected float m_fStartAngleOffset;
    [SerializeField] protected float m_fEulerAngleOffset;
    [SerializeField] protected float m_fClamp;
    [SerializeField] protected bool m_bSymmetryClamp;
    [SerializeField] protected bool m_bIgnoreTimeScale = true;
    [SerializeField] protected bool m_bInertia = true;
    [SerializeField] protected float m_fDecelerationRate = 0.135f;
    [SerializeField] protected float m_fDragSensitivity = 1f;
    [SerializeField] protected float m_fScrollSensitivity = 10f;
    [SerializeField] protected AnimationCurve m_curveScale = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    [SerializeField] protected bool m_bSymmetryScale;
    [SerializeField] protected float m_fAngle;
    protected float m_fVelocity;
    private RectTransform? m_rectTransform;
    [SerializeField] protected List<RectTransform> m_listChilds = new();
    protected Bounds m_bounds;
    protected float m_fPrevRadian;
    protected float m_fCurrRadian;
    protected float m_fDeltaRadian;
    protected bool m_bDragging;
    protected bool m_bScrolling;
    [NonSerialized] protected bool m_bHasRebuiltLayout;
    protected Vector2 m_v2PointerStartLocalCursor;
    protected float m_fPointerStartRadian;
    protected List<RectTransform> m_listSortChilds = new();

    public UIRoundedLayoutGroup.StartDiversion diversion { get => m_startDiversion; set => m_startDiversion = value; }
    public float startAngleOffset { get => m_fStartAngleOffset; set => m_fStartAngleOffset = Math.Clamp(value, -360f, 360f); }
    public float eulerAngleOffset { get => m_fEulerAngleOffset; set => m_fEulerAngleOffset = Math.Clamp(value, -360f, 360f); }
    public float clamp { get => m_fClamp; set => m_fClamp = Math.Clamp(value, -1f, 1f); }
    public bool symmetryClamp { get => m_bSymmetryClamp; set => m_bSymmetryClamp = value; }
    public bool ignoreTimeScale { get => m_bIgnoreTimeScale; set => m_bIgnoreTimeScale = value; }
    public bool inertia { get => m_bInertia; set => m_bInertia = value; }
    public float decelerationRate { get => m_fDecelerationRate; set => m_fDecelerationRate = value; }
    public float dragSensitivity { get => m_fDragSensitivity; set => m_fDragSensitivity = value; }
    public float scrollSensitivity { get => m_fScrollSensitivity; set => m_fScrollSensitivity = value; }
    public AnimationCurve curveScale { get => m_curveScale; set => m_curveScale = value; }
    public bool symmetryScale { get => m_bSymmetryScale; set => m_bSymmetryScale = value; }
    public float velocity { get => m_fVelocity; set => m_fVelocity = value; }
    public float startRadianOffset => m_fStartAngleOffset * ArcMath.DegToRad;
    public float eulerRadianOffset => m_fEulerAngleOffset * ArcMath.DegToRad;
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

    protected RectTransform rectTransform
    {
        get
        {
            if (m_rectTransform == null) m_rectTransform = (RectTransform)Transform;
            return m_rectTransform!;
        }
    }

    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    // ---- life cycle -------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        // The ellipse is the rect: know it before the first placement.
        UpdateBounds();
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_fVelocity = 0f;
        m_bDragging = false;
        m_bScrolling = false;
        m_bHasRebuiltLayout = false;
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        UpdateBounds();
        SetDirty();
    }

    protected override void LateUpdate()
    {
        EnsureLayoutHasRebuilt();
        float dt = m_bIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!m_bDragging)
        {
            if (!m_bScrolling && m_fVelocity != 0f)
            {
                if (m_bInertia)
                {
                    m_fVelocity *= MathF.Pow(m_fDecelerationRate, dt);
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
        else if (m_bInertia && dt > 0f)
        {
            float newVelocity = (m_fCurrRadian - m_fPrevRadian) / dt;
            m_fVelocity = Mathx.Lerp(m_fVelocity, newVelocity, dt * 10f);
        }
        UpdatePrevData();
        m_bScrolling = false;
    }

    // ---- placement ----------------------------------------------------------------------------------

    protected virtual Vector3 GetPointByRadian(float fWidth, float fHeight, float fRadian) =>
        ArcMath.PointOnEllipse(fWidth, fHeight, fRadian, eulerRadianOffset, Vector2.Zero);

    protected virtual void AddRadian(float fDeltaRadian) => m_fCurrRadian += fDeltaRadian;

    protected virtual void SetRadian(float fRadian) => m_fCurrRadian = fRadian;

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
            float e = ArcMath.Compress(MathF.Abs(m_fDeltaRadian * i), m_fClamp, m_bSymmetryClamp);
            float t = m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Anticlockwise ? fRadian + e : fRadian - e;
            float l = ArcMath.Wrap(t);
            float scale = m_curveScale is null ? 1f : m_curveScale.Evaluate(ArcMath.CurveParameter(l, m_bSymmetryScale));
            var p = GetPointByRadian(size.X, size.Y, t + startRadianOffset);
            child.AnchoredPosition = new Vector2(p.X, p.Y);
            child.LocalScale = new Vector3(scale, scale, scale);
        }
        ArcMath.StableSort(m_listSortChilds, DepthComparison);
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

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_fVelocity = 0f;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        m_v2PointerStartLocalCursor = Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out m_v2PointerStartLocalCursor))
            m_v2PointerStartLocalCursor = Vector2.Zero;
        m_bDragging = true;
        m_fPointerStartRadian = m_fCurrRadian;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_bDragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_bDragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        float a = ArcMath.Turn(local, m_v2PointerStartLocalCursor);
        SetRadian(m_fPointerStartRadian + a * ArcMath.DegToRad * m_fDragSensitivity);
        UpdateRadian();
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        float a = ArcMath.Turn(local + eventData.scrollDelta, local);
        if (eventData.IsScrolling())
        {
            m_fVelocity = 0f;
            m_bScrolling = true;
        }
        AddRadian(a * ArcMath.DegToRad * m_fScrollSensitivity);
        UpdateRadian();
    }

    // ---- canvas rebuild -----------------------------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdatePrevData();
            m_bHasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected virtual void UpdateCachedData()
    {
    }

    protected virtual void UpdatePrevData() => m_fPrevRadian = m_fCurrRadian;

    protected virtual void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        UpdateDeltaRadian();
        UpdateRadian();
    }

    protected virtual void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected virtual void EnsureLayoutHasRebuilt()
    {
        if (!m_bHasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public virtual void StopMovement() => m_fVelocity = 0f;

    protected virtual void UpdateBounds() => m_bounds = GetBounds();

    protected virtual Bounds GetBounds() => ArcMath.LocalBounds(rectTransform);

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
