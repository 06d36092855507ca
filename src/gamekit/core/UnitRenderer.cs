using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// One rendered part of a unit: binds itself to the nearest <see cref="UnitManager"/> on its object
/// or above, and tracks whether its renderer is seen by a camera (the engine's visibility reports,
/// or the <c>SetVisible</c> tests against a camera's view).
/// </summary>
public class UnitRenderer : GKBehaviour
{
    private UnitManager? m_unitManager;
    private bool m_bVisible;
    private Renderer? m_renderer;
    private SkinnedMeshRenderer? m_skinnedMeshRenderer;
    private MeshRenderer? m_meshRenderer;
    private Transform? m_cacheTransform;

    /// <summary>The manager this part belongs to, bound on first read; setting it only stores it.</summary>
    public UnitManager? unitManager
    {
        get
        {
            if (m_unitManager == null) BindUnitManager();
            return m_unitManager == null ? null : m_unitManager;
        }
        set => m_unitManager = value;
    }

    public Renderer? renderer
    {
        get
        {
            if (m_renderer == null) m_renderer = GetComponent<Renderer>();
            return m_renderer;
        }
    }

    public SkinnedMeshRenderer? skinnedMeshRenderer
    {
        get
        {
            if (m_skinnedMeshRenderer == null) m_skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
            return m_skinnedMeshRenderer;
        }
    }

    public MeshRenderer? meshRenderer
    {
        get
        {
            if (m_meshRenderer == null) m_meshRenderer = GetComponent<MeshRenderer>();
            return m_meshRenderer;
        }
    }

    /// <summary>The unit's transform when the part is bound to a manager, else the part's own.</summary>
    public Transform cacheTransform
    {
        get
        {
            if (m_cacheTransform == null)
            {
                var manager = unitManager;
                m_cacheTransform = manager != null ? manager.Transform : Transform;
            }
            return m_cacheTransform;
        }
    }

    /// <summary>Last known visibility, and the part's object is active.</summary>
    public bool isVisible => m_bVisible && SceneObject.ActiveInHierarchy;

    /// <summary>Binds the part to the nearest manager on its object or above and moves it into that manager's list.</summary>
    public void BindUnitManager()
    {
        var found = GetComponentInParent<UnitManager>(includeInactive: true);
        if (found == null) return;
        if (m_unitManager != null)
        {
            if (ReferenceEquals(m_unitManager, found))
            {
                found.CollectUnitRenderer(this);
                return;
            }
            m_unitManager.DiscardUnitRenderer(this);
        }
        m_unitManager = found;
        found.CollectUnitRenderer(this);
    }

    // ---- view tests -----------------------------------------------------------------------

    public bool IsInView(Vector3 pos) => IsInView(pos, Camera.Main);

    /// <summary>In front of the camera and inside its viewport (edges included); depth is not tested further.</summary>
    public bool IsInView(Vector3 pos, Camera? cam)
    {
        if (cam == null) cam = Camera.Main;
        return cam != null && ViewTest.Sees(cam, pos);
    }

    public bool IsInView(Bounds bounds) => IsInView(bounds, Camera.Main);

    /// <summary>The box meets the camera's view frustum.</summary>
    public bool IsInView(Bounds bounds, Camera? cam)
    {
        if (cam == null) cam = Camera.Main;
        return cam != null && ViewTest.Sees(cam, bounds);
    }

    public void SetVisible(Vector3 pos) => m_bVisible = IsInView(pos, Camera.Main);

    public void SetVisible(Vector3 pos, Camera? cam) => m_bVisible = IsInView(pos, cam);

    public void SetVisible(Vector3 center, Vector3 size) => SetVisible(center, size, Camera.Main);

    public void SetVisible(Vector3 center, Vector3 size, Camera? cam) => m_bVisible = IsInView(new Bounds(center, size), cam);

    public void SetVisible(Bounds bounds) => m_bVisible = IsInView(bounds);

    public void SetVisible(Bounds bounds, Camera? cam) => m_bVisible = IsInView(bounds, cam);

    // ---- life cycle -----------------------------------------------------------------------

    protected override void OnEnable()
    {
    }

    protected override void Start()
    {
        base.Start();
        BindUnitManager();
    }

    protected override void OnBecameVisible() => m_bVisible = true;

    protected override void OnBecameInvisible() => m_bVisible = false;
}
