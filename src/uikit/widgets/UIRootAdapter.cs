using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Sits on a root canvas; when the screen changes it passes the change on to its panels during the next layout rebuild.</summary>
public class UIRootAdapter : UKBehaviour, IRegister, IAdapt, ICanvasElement
{
    private Canvas? m_rootCanvas;
    private CanvasScaler? m_canvasScaler;
    [NonSerialized] public List<IAdapt> m_listPanel = new();
    [NonSerialized] public bool m_bStart;
    [NonSerialized] public bool m_bDirty;
    [NonSerialized] public bool m_bRegistered;

    public Canvas? rootCanvas => m_rootCanvas == null ? m_rootCanvas = GetComponent<Canvas>() : m_rootCanvas;

    public CanvasScaler? canvasScaler => m_canvasScaler == null ? m_canvasScaler = GetComponent<CanvasScaler>() : m_canvasScaler;

    public virtual RectTransform? rectTransform => cacheRectTransform;

    public virtual bool registered => m_bRegistered;

    /// <summary>Only once registered and started: queued for the next layout rebuild, which adapts.</summary>
    public virtual void SetDirty()
    {
        if (!m_bRegistered || !m_bStart) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        m_bDirty = true;
    }

    public virtual void Register()
    {
        m_bRegistered = true;
        UIAdapterManager.Instance?.AddAdapter(this);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    public virtual void Unregister()
    {
        m_bRegistered = false;
        UIAdapterManager.Existing?.RemoveAdapter(this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (m_bDirty) Adapt();
    }

    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    public virtual void Adapt()
    {
        if (!AdapterGuard.Pass(this, m_bRegistered, m_bStart, ref m_bDirty)) return;
        for (int i = 0; i < m_listPanel.Count; i++) m_listPanel[i].SetDirty();
    }

    public void AddPanel(IAdapt panel)
    {
        if (!m_listPanel.Contains(panel)) m_listPanel.Add(panel);
    }

    public void RemovePanel(IAdapt panel) => m_listPanel.Remove(panel);

    protected override void Awake() => Register();

    protected override void OnEnable() => Adapt();

    protected override void Start()
    {
        base.Start();
        m_bStart = true;
        SetDirty();
    }

    protected override void OnDestroy() => Unregister();
}

/// <summary>The common test every adapter passes before it adapts.</summary>
internal static class AdapterGuard
{
    /// <summary>Registered, started, dirty, enabled and active: clears the dirty flag and answers true.</summary>
    public static bool Pass(UKBehaviour adapter, bool registered, bool started, ref bool dirty)
    {
        if (!registered || !started || !dirty) return false;
        if (!adapter.Enabled || !adapter.IsActive() || !adapter.SceneObject.ActiveInHierarchy) return false;
        dirty = false;
        return true;
    }

    /// <summary>Registered and started: marks the adapter dirty and answers true (the caller then adapts).</summary>
    public static bool MarkDirty(bool registered, bool started, ref bool dirty)
    {
        if (!registered || !started) return false;
        dirty = true;
        return true;
    }
}
