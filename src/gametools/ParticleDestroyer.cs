/*
 * Schedules two independent timers at start, one that destroys an object and one that calls the
 * registered delegates.
 */
using Engine;

namespace GameBase.GameTools;

/// <summary>Destroys its object (or another) and raises a native event after configured delays.</summary>
public class ParticleDestroyer : Behaviour
{
    public delegate void DoEvent();

    public float delayTime = -1f;
    public float notifyTime = -1f;
    public SceneObject? destroyParticle;
    [NonSerialized] public DoEvent? m_doEvent;

    public void registEvent(DoEvent evt) => m_doEvent += evt;

    protected override void Start()
    {
        // Zero or a negative delay, such as the default -1, leaves the timer off; delays changed
        // after Start have no effect.
        if (delayTime > 0f) Invoke(nameof(destroy), delayTime);
        if (notifyTime > 0f) Invoke(nameof(notify), notifyTime);
    }

    private void destroy()
    {
        if (destroyParticle is not null && destroyParticle) Destroy(destroyParticle);
        else Destroy(SceneObject);
    }

    private void notify() => m_doEvent?.Invoke();
}
