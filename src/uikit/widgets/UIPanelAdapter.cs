/*
 * Anchors a panel to the safe area reported by the adapter manager and passes the change on to the
 * adapters listed with it. Awake registers the root first and then the panel with it; OnEnable and
 * Start then try to adapt. AdapterGuard decides from the registered, started and dirty flags
 * whether an attempt goes ahead.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Sits on a full-screen panel under a root and sets the panel's anchors to the safe area on the borders it respects.</summary>
public class UIPanelAdapter : UKBehaviour, IRegister, IAdapt
{
    [Flags]
    public enum AdaptBorder
    {
        None = 0,
        /// <summary>
        /// Has every bit set, so HasFlag is true for each border.
        /// </summary>
        All = -1,
        Left = 2,
        Right = 4,
        Top = 8,
        Bottom = 16,
    }

    [SerializeField] private AdaptBorder m_adaptBorder = AdaptBorder.All;
    private UIRootAdapter? m_root;
    [NonSerialized] public List<IAdapt> m_listAdapter = new();
    [NonSerialized] public bool m_bStart;
    [NonSerialized] public bool m_bDirty;
    [NonSerialized] public bool m_bRegistered;

    public AdaptBorder adaptBorder
    {
        get => m_adaptBorder;
        set
        {
            m_adaptBorder = value;
            if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
        }
    }

    /// <summary>
    /// Searched on first use and again for as long as no root is found.
    /// </summary>
    public UIRootAdapter? root => m_root == null ? m_root = GetComponentInParent<UIRootAdapter>() : m_root;

    public virtual bool registered => m_bRegistered;

    public virtual void Register()
    {
        m_bRegistered = true;
        root?.AddPanel(this);
    }

    public virtual void Unregister()
    {
        m_bRegistered = false;
        root?.RemovePanel(this);
    }

    public virtual RectTransform? rectTransform => cacheRectTransform;

    public virtual void SetDirty()
    {
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    public virtual void Adapt()
    {
        if (!AdapterGuard.Pass(this, m_bRegistered, m_bStart, ref m_bDirty)) return;
        var rt = rectTransform;
        var manager = UIAdapterManager.Instance;
        if (rt != null && manager != null)
        {
            var f = m_adaptBorder;
            var aMin = manager.anchorMin;
            var aMax = manager.anchorMax;
            // A border that is not respected keeps the parent's edge, 0 or 1. With Left | Top, the
            // minimum is (aMin.X, 0) and the maximum (1, aMax.Y).
            rt.AnchorMin = new Vector2(f.HasFlag(AdaptBorder.Left) ? aMin.X : 0f, f.HasFlag(AdaptBorder.Bottom) ? aMin.Y : 0f);
            rt.AnchorMax = new Vector2(f.HasFlag(AdaptBorder.Right) ? aMax.X : 1f, f.HasFlag(AdaptBorder.Top) ? aMax.Y : 1f);
        }
        // Runs after the anchors are set, so the adapters react to the panel's new area. They are
        // told even when the anchors could not be set. The index loop tolerates list changes
        // during SetDirty, where foreach would throw.
        for (int i = 0; i < m_listAdapter.Count; i++) m_listAdapter[i].SetDirty();
    }

    public void AddAdapter(IAdapt adapter)
    {
        // Adding an adapter twice has no effect, so it is notified once per pass.
        if (!m_listAdapter.Contains(adapter)) m_listAdapter.Add(adapter);
    }

    public void RemoveAdapter(IAdapt adapter) => m_listAdapter.Remove(adapter);

    protected override void Awake()
    {
        if (root is { } r && !r.registered) r.Register();
        Register();
    }

    protected override void OnEnable() => Adapt();

    protected override void Start()
    {
        base.Start();
        m_bStart = true;
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    protected override void OnDestroy() => Unregister();
}
