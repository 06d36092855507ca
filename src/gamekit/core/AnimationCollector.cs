/*
 * Fronts a list of animation groups: every play, stop or listener call finds its group by
 * reference or name and leaves the work to that group. Awake hands this component to the groups,
 * which need it to start their wait routines, so playing works only after it. The name overloads
 * go through GetAnimationGroup into the group overloads, so an unknown name turns into null and
 * ends as false.
 */
using Engine;

namespace GameKit;

/// <summary>
/// Plays named groups of animation clips (legacy clips and animator states) set up in a scene
/// template, with per-group and per-clip delays and a finish event. The waits run as routines of
/// this component, so they end with it.
/// </summary>
public class AnimationCollector : GKBehaviour
{
    [SerializeField] private List<AnimationGroup> m_listGroups = new();

    public List<AnimationGroup> groups
    {
        get => m_listGroups;
        // Null becomes an empty list, so the loops need no null check. The setter does not wake
        // the groups; a group plays only after its DoAwake has run.
        set => m_listGroups = value ?? new List<AnimationGroup>();
    }

    /// <summary>
    /// Asks the clips, not the routines, so a group still waiting out its delay does not count as
    /// playing.
    /// </summary>
    public bool isPlaying => m_listGroups.Exists(g => g.isPlaying);

    protected override void Awake()
    {
        base.Awake();
        foreach (var g in m_listGroups) g.DoAwake(this);
    }

    protected override void Start()
    {
        base.Start();
        foreach (var g in m_listGroups) g.DoStart();
    }

    protected override void OnDestroy()
    {
        foreach (var g in m_listGroups) g.onFinished.RemoveAllListeners();
        base.OnDestroy();
    }

    /// <summary>
    /// Compares case-sensitively, and the first match in list order wins when names repeat. A null
    /// or empty name finds nothing.
    /// </summary>
    public AnimationGroup? GetAnimationGroup(string? sGroupName)
    {
        if (string.IsNullOrEmpty(sGroupName)) return null;
        return m_listGroups.Find(g => string.Equals(g.groupName, sGroupName, StringComparison.Ordinal));
    }

    public bool HasGroup(AnimationGroup? group) => group is not null && m_listGroups.Contains(group);

    public bool HasGroup(string? sGroupName) => GetAnimationGroup(sGroupName) is not null;

    public bool Play(AnimationGroup? group) => Play(group, AnimationPlayMode.StopSameLayer, null);

    public bool Play(AnimationGroup? group, object? param) => Play(group, AnimationPlayMode.StopSameLayer, param);

    public bool Play(AnimationGroup? group, AnimationPlayMode playMode, object? param)
    {
        if (!HasGroup(group)) return false;
        group!.Play(playMode, param);
        // Reports whether the group has a playable map, not whether a clip has started; the clips
        // may still be waiting for their delays.
        return group.isValid;
    }

    public bool Play(string? sGroupName) => Play(GetAnimationGroup(sGroupName));

    public bool Play(string? sGroupName, object? param) => Play(GetAnimationGroup(sGroupName), param);

    public bool Play(string? sGroupName, AnimationPlayMode playMode, object? param) => Play(GetAnimationGroup(sGroupName), playMode, param);

    public bool Stop(AnimationGroup? group) => Stop(group, false);

    public bool Stop(AnimationGroup? group, bool bComplete)
    {
        if (!HasGroup(group)) return false;
        group!.Stop(bComplete);
        return group.isValid;
    }

    public bool Stop(string? sGroupName) => Stop(GetAnimationGroup(sGroupName), false);

    public bool Stop(string? sGroupName, bool bComplete) => Stop(GetAnimationGroup(sGroupName), bComplete);

    public void StopAll()
    {
        foreach (var g in m_listGroups) g.Stop(false);
    }

    public void AddListener(string? sGroupName, Action<object?> action, bool bCover)
    {
        var g = GetAnimationGroup(sGroupName);
        if (g is null) return;
        // With bCover the listeners are cleared first; otherwise the action joins those already
        // there.
        if (bCover) g.onFinished.RemoveAllListeners();
        g.onFinished.AddListener(action);
    }

    public void RemoveListeners(string? sGroupName) => GetAnimationGroup(sGroupName)?.onFinished.RemoveAllListeners();

    public void RemoveAllListeners()
    {
        foreach (var g in m_listGroups) g.onFinished.RemoveAllListeners();
    }
}
