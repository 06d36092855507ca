/*
 * Keeps this object on a target by comparing both sides with values cached at the last copy.
 * LateUpdate runs a Sync method only for a channel where target or follower differs from its
 * cache, so a follower moved by other code is pulled back too. Sync skips the comparison and is
 * used on enable and by setters whose change the caches would not reveal. The caches hold world or
 * local values depending on m_bUseLocal, and each Sync method refreshes those of its own channel.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Copies a target's position (plus an offset), and optionally its rotation and scale, onto this
/// object in the late update, but only when one side changed since the last copy.
/// </summary>
public class TransformFollower : GKBehaviour
{
    [SerializeField] protected Transform? m_tranTarget;
    [SerializeField] protected Vector3 m_v3Offset;
    [SerializeField] protected bool m_bUseRelativeOffset;
    [SerializeField] protected bool m_bUseLocal;
    [SerializeField] protected bool m_bFollowRotation;
    [SerializeField] protected bool m_bFollowScale;
    protected Transform? m_cacheSelfTransform;
    protected Vector3 m_v3CacheSelfPosition;
    /// <summary>
    /// An all-zero quaternion equals no real rotation, so the first comparison reports a change and
    /// the rotation gets copied.
    /// </summary>
    protected Quaternion m_v3CacheSelfRotation = new(0, 0, 0, 0);
    protected Vector3 m_v3CacheSelfScale;
    protected Vector3 m_v3CacheTargetPosition;
    protected Quaternion m_v3CacheTargetRotation = new(0, 0, 0, 0);
    protected Vector3 m_v3CacheTargetScale;

    public Transform? target
    {
        get => m_tranTarget;
        set
        {
            m_tranTarget = value;
            Sync();
        }
    }

    public Vector3 offset
    {
        get => m_v3Offset;
        set
        {
            // LateUpdate compares only transforms, not the offset, so a new offset has to be
            // applied here.
            m_v3Offset = value;
            Sync();
        }
    }

    /// <summary>
    /// Takes effect at the next position sync; setting it does not move the follower.
    /// </summary>
    public bool useRelativeOffset { get => m_bUseRelativeOffset; set => m_bUseRelativeOffset = value; }

    public bool useLocal
    {
        get => m_bUseLocal;
        set
        {
            // The caches were filled in the old space, so a real switch copies again at once to
            // refill them.
            bool changed = m_bUseLocal != value;
            m_bUseLocal = value;
            if (changed) Sync();
        }
    }

    public bool followRotation { get => m_bFollowRotation; set => m_bFollowRotation = value; }

    public bool followScale { get => m_bFollowScale; set => m_bFollowScale = value; }

    public Transform? cacheSelfTransform
    {
        get
        {
            // Looked up again once the cached transform is dead; a destroyed follower yields null,
            // which turns the checks and copies into no-ops.
            if (m_cacheSelfTransform is null || !m_cacheSelfTransform.IsAlive) m_cacheSelfTransform = IsAlive ? Transform : null;
            return m_cacheSelfTransform;
        }
    }

    /// <summary>
    /// A destroyed target counts as none, so the follower stays where it last was.
    /// </summary>
    private Transform? Target => m_tranTarget is not null && m_tranTarget.IsAlive ? m_tranTarget : null;

    public bool isSelfPositionChanged => cacheSelfTransform is { } t && PositionOf(t) != m_v3CacheSelfPosition;
    public bool isSelfRotationChanged => cacheSelfTransform is { } t && RotationOf(t) != m_v3CacheSelfRotation;
    public bool isSelfScaleChanged => cacheSelfTransform is { } t && ScaleOf(t) != m_v3CacheSelfScale;
    public bool isTargetPositionChanged => Target is { } t && PositionOf(t) != m_v3CacheTargetPosition;
    public bool isTargetRotationChanged => Target is { } t && RotationOf(t) != m_v3CacheTargetRotation;
    public bool isTargetScaleChanged => Target is { } t && ScaleOf(t) != m_v3CacheTargetScale;

    private Vector3 PositionOf(Transform t) => m_bUseLocal ? t.LocalPosition : t.Position;
    private Quaternion RotationOf(Transform t) => m_bUseLocal ? t.LocalRotation : t.Rotation;
    private Vector3 ScaleOf(Transform t) => m_bUseLocal ? t.LocalScale : t.LossyScale;

    protected override void OnEnable()
    {
        base.OnEnable();
        Sync();
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        if (isTargetPositionChanged || isSelfPositionChanged) SyncPosition();
        if (m_bFollowRotation && (isTargetRotationChanged || isSelfRotationChanged)) SyncRotation();
        if (m_bFollowScale && (isTargetScaleChanged || isSelfScaleChanged)) SyncScale();
    }

    public void Sync()
    {
        if (Target is null) return;
        SyncPosition();
        if (m_bFollowRotation) SyncRotation();
        if (m_bFollowScale) SyncScale();
    }

    public void SyncPosition()
    {
        var t = Target;
        var self = cacheSelfTransform;
        if (t is null || self is null) return;
        var o = m_v3Offset;
        // The offset goes through the target's parent only in world mode and when there is a
        // parent; otherwise it is added unchanged.
        if (m_bUseRelativeOffset && !m_bUseLocal && t.Parent is { } parent)
        {
            o = parent.TransformPoint(m_v3Offset) - t.Position;
        }
        if (!m_bUseLocal)
        {
            m_v3CacheTargetPosition = t.Position;
            m_v3CacheSelfPosition = m_v3CacheTargetPosition + o;
            self.Position = m_v3CacheSelfPosition;
            // Reads the position back because conversion through the parent can round it; caching
            // the computed value could make the exact comparison report a change every frame.
            m_v3CacheSelfPosition = self.Position;
        }
        else
        {
            m_v3CacheTargetPosition = t.LocalPosition;
            m_v3CacheSelfPosition = m_v3CacheTargetPosition + o;
            self.LocalPosition = m_v3CacheSelfPosition;
        }
    }

    public void SyncRotation()
    {
        var t = Target;
        var self = cacheSelfTransform;
        // The flag is tested here as well, so a direct call does nothing while rotation following
        // is off.
        if (!m_bFollowRotation || t is null || self is null) return;
        var r = RotationOf(t);
        m_v3CacheTargetRotation = r;
        if (m_bUseLocal) self.LocalRotation = r;
        else self.Rotation = r;
        m_v3CacheSelfRotation = RotationOf(self);
    }

    public void SyncScale()
    {
        var t = Target;
        var self = cacheSelfTransform;
        if (!m_bFollowScale || t is null || self is null) return;
        Vector3 scale;
        if (m_bUseLocal)
        {
            scale = t.LocalScale;
        }
        else
        {
            scale = t.LossyScale;
            // Only local scale can be written, so the parent's scale is divided out: a target at 6
            // under a follower parent at 2 gives local 3.
            if (self.Parent is { } parent) scale = scale.Divide(parent.LossyScale);
        }
        m_v3CacheTargetScale = ScaleOf(t);
        self.LocalScale = scale;
        m_v3CacheSelfScale = ScaleOf(self);
    }
}
