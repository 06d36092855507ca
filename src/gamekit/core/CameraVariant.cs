using Engine;

namespace GameKit;

/// <summary>
/// Base of the kit's camera movers: which frame callback drives <see cref="DoUpdate"/> and on
/// which time base. With <see cref="hasLifecycle"/> off the component's own callbacks do nothing
/// and its owner calls <see cref="DoUpdate"/>.
/// </summary>
public abstract class CameraVariant : GKBehaviour
{
    public enum UpdateMode
    {
        FixedUpdate = 0,
        Update = 1,
        LateUpdate = 2,
    }

    [SerializeField] protected Camera? m_camera;
    [SerializeField] protected bool m_bHasLifecycle = true;
    [SerializeField] protected UpdateMode m_updateMode = UpdateMode.LateUpdate;
    [SerializeField] protected bool m_bIgnoreTimeScale;
    protected Transform? m_cacheTransform;

    public virtual Camera? camera
    {
        get => m_camera;
        set => m_camera = value;
    }

    public virtual bool hasLifecycle
    {
        get => m_bHasLifecycle;
        set => m_bHasLifecycle = value;
    }

    public virtual bool ignoreTimeScale
    {
        get => m_bIgnoreTimeScale;
        set => m_bIgnoreTimeScale = value;
    }

    /// <summary>This component's transform, cached.</summary>
    public virtual Transform? cacheTransform
    {
        get
        {
            if (m_cacheTransform is null || !m_cacheTransform.IsAlive) m_cacheTransform = IsAlive ? Transform : null;
            return m_cacheTransform;
        }
    }

    public UpdateMode updateMode
    {
        get => m_updateMode;
        set => m_updateMode = value;
    }

    public abstract void DoUpdate(float deltaTime);

    /// <summary>The delta of the current callback: the fixed step in fixed mode, else the frame's; unscaled when asked.</summary>
    protected float CurrentDelta(UpdateMode mode)
    {
        if (mode == UpdateMode.FixedUpdate)
        {
            // Fixed steps are spaced in game time, so one step lasts longer in real time when slowed down.
            return m_bIgnoreTimeScale && Time.TimeScale > 0f ? Time.FixedDeltaTime / Time.TimeScale : Time.FixedDeltaTime;
        }
        return m_bIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
    }
}
