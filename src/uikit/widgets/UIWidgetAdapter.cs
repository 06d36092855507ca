/*
 * Awake registers the root and panel adapters where needed and then this widget; Start records the
 * designed size and position and requests the first adaptation. Adapt reads the current rect, lets
 * CalculateAdapter replace the values of the axes that have a mode, and writes size and position
 * back. The property setters store their value and go through Readapt. The maths measures the
 * panel's inset from its anchors as fractions of the root's size, so it relies on the panel being
 * anchored within the root.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Sits on a widget inside an adapted panel and, per axis, moves or resizes it so that it keeps its
/// designed relation to the real screen edges instead of the inset panel.
/// </summary>
public class UIWidgetAdapter : UKBehaviour, IRegister, IAdapt, ILayoutIgnorer
{
    /// <summary>
    /// The Align modes drive the position, StretchMin and StretchMax drive the size, and Stretch
    /// drives both; None leaves the axis alone.
    /// </summary>
    public enum AdaptMode
    {
        None = 0,
        AlignMin = 1,
        AlignCenter = 2,
        AlignMax = 3,
        StretchMin = 4,
        Stretch = 5,
        StretchMax = 6,
    }

    [SerializeField] protected AdaptMode m_horizontalAdaptMode;
    [SerializeField] protected AdaptMode m_verticalAdaptMode;
    private UIRootAdapter? m_root;
    private UIPanelAdapter? m_panel;
    [NonSerialized] public bool m_bStart;
    [NonSerialized] public bool m_bDirty;
    [NonSerialized] public Vector2 m_v2OriginalSize;
    [NonSerialized] public Vector2 m_v2OriginalAnchoredPosition;
    /// <summary>
    /// Records which rect properties this adapter drives; it is rebuilt on each pass of Adapt.
    /// </summary>
    private DrivenRectTransformTracker m_tracker;
    [NonSerialized] public bool m_bRegistered;

    public virtual bool ignoreLayout => true;

    /// <summary>
    /// Looked up on first use and kept; a null result is not remembered, so the next read searches
    /// the parents again.
    /// </summary>
    public UIRootAdapter? root => m_root == null ? m_root = GetComponentInParent<UIRootAdapter>() : m_root;

    public UIPanelAdapter? panel => m_panel == null ? m_panel = GetComponentInParent<UIPanelAdapter>() : m_panel;

    public virtual bool registered => m_bRegistered;

    public virtual void Register()
    {
        m_bRegistered = true;
        panel?.AddAdapter(this);
    }

    public virtual void Unregister()
    {
        m_bRegistered = false;
        panel?.RemoveAdapter(this);
    }

    public virtual RectTransform? rectTransform => cacheRectTransform;

    public virtual void SetDirty()
    {
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    public virtual AdaptMode horizontalAdaptMode
    {
        get => m_horizontalAdaptMode;
        set
        {
            m_horizontalAdaptMode = value;
            Readapt();
        }
    }

    public virtual AdaptMode verticalAdaptMode
    {
        get => m_verticalAdaptMode;
        set
        {
            m_verticalAdaptMode = value;
            Readapt();
        }
    }

    public Vector2 originalSize
    {
        get => m_v2OriginalSize;
        set
        {
            m_v2OriginalSize = value;
            Readapt();
        }
    }

    public Vector2 originalAnchoredPosition
    {
        get => m_v2OriginalAnchoredPosition;
        set
        {
            m_v2OriginalAnchoredPosition = value;
            Readapt();
        }
    }

    /// <summary>When registered and started: marks dirty and adapts at once.</summary>
    protected void Readapt()
    {
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    /// <summary>Takes the designed size and anchored position.</summary>
    public virtual void Init()
    {
        var rt = rectTransform;
        if (rt == null) return;
        m_v2OriginalSize = rt.Rect.Size;
        m_v2OriginalAnchoredPosition = rt.AnchoredPosition;
    }

    public virtual void Adapt()
    {
        if (!AdapterGuard.Pass(this, m_bRegistered, m_bStart, ref m_bDirty)) return;
        var rt = rectTransform;
        if (rt == null) return;
        // The entries are dropped before CalculateAdapter adds those of the current modes;
        // otherwise properties of a mode no longer in use would stay marked as driven.
        m_tracker.Clear();
        // Starting from the current values means that an axis in mode None is written back with
        // what it already had.
        var size = rt.Rect.Size;
        var position = rt.AnchoredPosition;
        CalculateAdapter(ref size, ref position);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        rt.AnchoredPosition = position;
    }

    public virtual void CalculateAdapter(ref Vector2 size, ref Vector2 anchoredPosition)
    {
        if (m_horizontalAdaptMode != AdaptMode.None) CalculateAdapterAxis(0, m_horizontalAdaptMode, ref size, ref anchoredPosition);
        if (m_verticalAdaptMode != AdaptMode.None) CalculateAdapterAxis(1, m_verticalAdaptMode, ref size, ref anchoredPosition);
    }

    public virtual void CalculateAdapterAxis(int axis, AdaptMode mode, ref Vector2 size, ref Vector2 anchoredPosition)
    {
        var rootRect = root?.rectTransform;
        var panelRect = panel?.rectTransform;
        var rt = rectTransform;
        // Without all three rects the passed values stay as they are.
        if (rootRect == null || panelRect == null || rt == null) return;
        var r = rootRect.Rect.Size;
        var aMin = panelRect.AnchorMin;
        var aMax = panelRect.AnchorMax;
        // The offset from the panel's centre back to the root's. With a root 1000 wide and panel
        // anchors 0.1 to 1, it is (1 - 1 - 0.1) * 0.5 * 1000 = -50: the panel's centre lies 50
        // right of the root's.
        var c = (Vector2.One - aMax - aMin) * 0.5f * r;
        // The results are built on the designed values and not on the current ones, so repeated
        // passes don't add the inset again and again.
        var o = m_v2OriginalSize;
        var q = m_v2OriginalAnchoredPosition;
        var positionProperty = axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY;
        var sizeProperty = axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY;
        switch (mode)
        {
            case AdaptMode.AlignMin:
                // Shifts by the inset on the min side: a designed 20 with aMin 0.1 and a root of
                // 1000 becomes 20 - 100 = -80.
                anchoredPosition = Put(anchoredPosition, axis, At(q, axis) - At(aMin, axis) * At(r, axis));
                m_tracker.Add(this, rt, positionProperty);
                break;
            case AdaptMode.AlignCenter:
                // The designed position plays no part here; the widget is put at the root's
                // centre.
                anchoredPosition = Put(anchoredPosition, axis, At(c, axis));
                m_tracker.Add(this, rt, positionProperty);
                break;
            case AdaptMode.AlignMax:
                // Shifts by the inset on the max side: a designed -20 with aMax 0.9 and a root of
                // 1000 becomes -20 + 100 = 80.
                anchoredPosition = Put(anchoredPosition, axis, At(q, axis) + (1f - At(aMax, axis)) * At(r, axis));
                m_tracker.Add(this, rt, positionProperty);
                break;
            case AdaptMode.StretchMin:
                // Grows by the min inset: 200 becomes 300 with aMin 0.1 and a root of 1000. The
                // position is untouched, so the pivot decides which edge moves.
                size = Put(size, axis, At(o, axis) + At(aMin, axis) * At(r, axis));
                m_tracker.Add(this, rt, sizeProperty);
                break;
            case AdaptMode.Stretch:
                // Takes the root's full length on this axis and centres on the root, whatever the
                // designed size was.
                size = Put(size, axis, At(r, axis));
                anchoredPosition = Put(anchoredPosition, axis, At(c, axis));
                m_tracker.Add(this, rt, sizeProperty | positionProperty);
                break;
            case AdaptMode.StretchMax:
                // The counterpart for the max side: the widget grows by the part of the root
                // beyond the panel's max anchor.
                size = Put(size, axis, At(o, axis) + (1f - At(aMax, axis)) * At(r, axis));
                m_tracker.Add(this, rt, sizeProperty);
                break;
        }
    }

    private static float At(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Returns a copy with one component replaced, so the result for one axis leaves the other as
    /// it was.
    /// </summary>
    private static Vector2 Put(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    protected override void Awake()
    {
        // The root and the panel go first, because Register adds this widget to the panel.
        if (root is { } r && !r.registered) r.Register();
        if (panel is { } p && !p.registered) p.Register();
        Register();
    }

    protected override void OnEnable() => Adapt();

    protected override void Start()
    {
        base.Start();
        m_bStart = true;
        // The designed values must be read before the adaptation below writes to the rect, or the
        // adapted size would be taken for the designed one.
        Init();
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    protected override void OnDestroy() => Unregister();
}
