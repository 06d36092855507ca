/*
 * Fits a rectangle to the screen by copying the layout of a template picked by aspect ratio. Awake
 * registers with the adapter manager, and OnEnable, Start, SetDirty and a new adapter list each
 * lead to Adapt, subject to what AdapterGuard answers from the registered, started and dirty
 * flags. Adapt leaves the rectangle untouched when no entry matches or the matching entry has no
 * template.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Copies the anchors, position, size and pivot of the template rectangle chosen by the screen's aspect ratio.</summary>
public class UIMultiResolutionAdapter : UKBehaviour, IRegister, IAdapt, ILayoutIgnorer
{
    [SerializeField] private List<AdapterInfo> m_listAdapterInfo = new();
    [NonSerialized] public bool m_bStart;
    [NonSerialized] public bool m_bDirty;
    [NonSerialized] public bool m_bRegistered;

    public List<AdapterInfo> adapters
    {
        get => m_listAdapterInfo;
        set
        {
            // Null becomes an empty list, so GetAdapterInfo can loop without a check. Entries
            // changed inside the returned list do not pass through here and need SetDirty.
            m_listAdapterInfo = value ?? new List<AdapterInfo>();
            if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
        }
    }

    public virtual bool ignoreLayout => true;

    public virtual bool registered => m_bRegistered;

    public virtual void Register()
    {
        m_bRegistered = true;
        UIAdapterManager.Instance?.AddAdapter(this);
    }

    public virtual void Unregister()
    {
        m_bRegistered = false;
        UIAdapterManager.Existing?.RemoveAdapter(this);
    }

    public virtual RectTransform? rectTransform => cacheRectTransform;

    public virtual void Adapt()
    {
        if (!AdapterGuard.Pass(this, m_bRegistered, m_bStart, ref m_bDirty)) return;
        var manager = UIAdapterManager.Instance;
        var own = rectTransform;
        if (manager == null || own == null) return;
        var info = GetAdapterInfo(manager.screenAspectRatio);
        if (info == AdapterInfo.Empty || info.rectTransform == null) return;
        var template = info.rectTransform;
        own.AnchorMin = template.AnchorMin;
        own.AnchorMax = template.AnchorMax;
        own.AnchoredPosition = template.AnchoredPosition;
        own.SizeDelta = template.SizeDelta;
        own.Pivot = template.Pivot;
    }

    public virtual void SetDirty()
    {
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    /// <summary>The first entry whose range holds the aspect ratio (both ends inclusive); <see cref="AdapterInfo.Empty"/> when none does.</summary>
    public AdapterInfo GetAdapterInfo(float aspectRatio)
    {
        // List order decides where ranges overlap: with 1.3 to 1.8 before 1.7 to 2.2, a ratio of
        // 1.75 takes the first.
        foreach (var info in m_listAdapterInfo)
        {
            if (info.minAspectRatio <= aspectRatio && aspectRatio <= info.maxAspectRatio) return info;
        }
        return AdapterInfo.Empty;
    }

    protected override void Awake() => Register();

    protected override void OnEnable() => Adapt();

    protected override void Start()
    {
        base.Start();
        // Set before MarkDirty, which receives the flag as an argument.
        m_bStart = true;
        if (AdapterGuard.MarkDirty(m_bRegistered, m_bStart, ref m_bDirty)) Adapt();
    }

    protected override void OnDestroy() => Unregister();
}
