using Engine;

namespace GameKit;

/// <summary>
/// Gathers the <see cref="Delay"/>s (and nested managers) on its object and its active descendants
/// the first time it is enabled, each claimed by the first manager that collects it. Disabling the
/// manager completes its delays' running waits; enabling it shows their objects again, so a panel
/// of staggered parts hides and shows as one.
/// </summary>
public class DelayManager : GKBehaviour
{
    public List<DelayManager> m_listDelayManagers = new();
    public List<Delay> m_listDelays = new();
    public DelayManager? m_parentDelayManager;

    private bool m_bCollect;

    public List<DelayManager> listDelayManagers => m_listDelayManagers;

    public List<Delay> listDelays => m_listDelays;

    public DelayManager? parentDelayManager
    {
        get => m_parentDelayManager;
        set => m_parentDelayManager = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_bCollect)
        {
            m_bCollect = true;
            CollectDelayManagers();
            CollectDelays();
        }
        ExcuteDelayManagerEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ExcuteDelayManagerDisable();
    }

    /// <summary>Collects the nested managers and the delays again.</summary>
    public void Collect()
    {
        m_bCollect = true;
        CollectDelayManagers();
        CollectDelays();
    }

    /// <summary>Claims every manager below that has no parent yet.</summary>
    public void CollectDelayManagers()
    {
        m_listDelayManagers.Clear();
        foreach (var manager in ActiveBelow<DelayManager>(Transform))
        {
            if (ReferenceEquals(manager, this) || manager.m_parentDelayManager != null) continue;
            manager.m_parentDelayManager = this;
            m_listDelayManagers.Add(manager);
        }
    }

    /// <summary>Claims every delay below that has no manager yet.</summary>
    public void CollectDelays()
    {
        m_listDelays.Clear();
        foreach (var delay in ActiveBelow<Delay>(Transform))
        {
            if (delay.m_delayManager != null) continue;
            delay.m_delayManager = this;
            m_listDelays.Add(delay);
        }
    }

    public void ExcuteDelayManagerEnable()
    {
        foreach (var delay in m_listDelays.ToArray())
        {
            if (delay != null && !delay.m_bIgnoreDelayManager) delay.OnDelayManagerEnable();
        }
    }

    public void ExcuteDelayManagerDisable()
    {
        foreach (var delay in m_listDelays.ToArray())
        {
            if (delay != null && !delay.m_bIgnoreDelayManager && delay.delayState == Delay.DelayState.Delaying) delay.CancelDelay(true);
        }
    }

    /// <summary>
    /// Components of <typeparamref name="T"/> on <paramref name="root"/> and on the descendants whose
    /// own active flags are set all the way down, depth first. The flags are read rather than the
    /// hierarchy state, so that this also works while the subtree is being activated.
    /// </summary>
    internal static List<T> ActiveBelow<T>(Transform root) where T : Component
    {
        var found = new List<T>();
        Walk(root, found);
        return found;

        static void Walk(Transform t, List<T> into)
        {
            if (!t.SceneObject.ActiveSelf) return;
            into.AddRange(t.SceneObject.GetComponents<T>());
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
        }
    }
}
