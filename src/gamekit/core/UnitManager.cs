using Engine;

namespace GameKit;

/// <summary>
/// Sits on the root of a unit (a character or object made of rendered parts). Every enabled
/// manager is in the process-wide <see cref="listUnitManagers"/>, in enabling order. It keeps its
/// parts (<see cref="UnitRenderer"/>s, the first is the main part) and finds its collider.
/// </summary>
public class UnitManager : GKBehaviour
{
    private static readonly List<UnitManager> m_listUnitManagers = new();

    private Collider? m_collider;
    private List<UnitRenderer> m_listUnitRenderers = new();

    /// <summary>Every enabled manager, in the order they were enabled.</summary>
    public static List<UnitManager> listUnitManagers => m_listUnitManagers;

    /// <summary>The collider on this object, else the first one below it (inactive ones included).</summary>
    public Collider? collider
    {
        get
        {
            if (m_collider != null) return m_collider;
            m_collider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(includeInactive: true);
            return m_collider;
        }
    }

    public List<UnitRenderer> listUnitRenderers => m_listUnitRenderers ??= new List<UnitRenderer>();

    /// <summary>The first part, or null when there is none.</summary>
    public UnitRenderer? mainUnitRenderer => listUnitRenderers.Count > 0 ? listUnitRenderers[0] : null;

    /// <summary>Collects the parts below this object that belong to this manager (binding unbound ones first).</summary>
    public void CollectUnitRenderers()
    {
        var list = listUnitRenderers;
        list.Clear();
        foreach (var part in GetComponentsInChildren<UnitRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(part.unitManager, this) && !list.Contains(part)) list.Add(part);
        }
    }

    public void CollectUnitRenderer(UnitRenderer unitRenderer)
    {
        if (unitRenderer is null) return;
        if (!listUnitRenderers.Contains(unitRenderer)) listUnitRenderers.Add(unitRenderer);
    }

    public void DiscardUnitRenderer(UnitRenderer unitRenderer)
    {
        if (unitRenderer is null) return;
        listUnitRenderers.Remove(unitRenderer);
    }

    public bool HasCollider() => collider != null;

    /// <summary>Some live part has a renderer.</summary>
    public bool HasRenderer()
    {
        foreach (var part in listUnitRenderers)
        {
            if (part != null && part.renderer != null) return true;
        }
        return false;
    }

    /// <summary>Some live part has a renderer and is visible.</summary>
    public bool HasVisibleRenderer()
    {
        foreach (var part in listUnitRenderers)
        {
            if (part != null && part.renderer != null && part.isVisible) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        m_listUnitManagers.RemoveAll(m => m == null);
        if (!m_listUnitManagers.Contains(this)) m_listUnitManagers.Add(this);
    }

    protected override void OnDisable()
    {
        m_listUnitManagers.Remove(this);
    }

    protected override void Start()
    {
        base.Start();
        CollectUnitRenderers();
    }
}
