using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// The timing record of one object of an effect: when its particle system starts
/// (<see cref="delayTime"/>, from the effect's start) and when the record ends
/// (<see cref="duration"/>, -1 for never), from its own show or hide delay, its parent's delay and
/// its particle system's duration rule.
/// </summary>
public class Particle
{
    public float delayTime;
    public float duration;
    public Transform? tran;
    public Delay? delay;
    public float parentDelayTime;
    public float selfDelayTime;
    public ParticleSystem? particleSystem;
    public float particleDuration;
    public bool loop;

    public Particle(Transform? tran, Delay? delay, ParticleSystem? particleSystem, float parentDelayTime)
    {
        this.tran = tran;
        this.delay = delay;
        this.parentDelayTime = parentDelayTime;
        this.particleSystem = particleSystem;

        if (particleSystem != null && particleSystem.Renderer is { } r && r.Enabled)
        {
            loop = particleSystem.Loop;
            particleDuration = VFXHelper.GetParticleSystemDuration(particleSystem);
        }

        if (delay != null && delay.Enabled)
        {
            switch (delay.m_delayType)
            {
                case Delay.DelayType.DelayShow:
                    selfDelayTime = delay.m_fDelayTime;
                    delayTime = selfDelayTime + parentDelayTime;
                    duration = loop ? -1f : delayTime + particleDuration;
                    break;
                case Delay.DelayType.DelayHide:
                    // The object is hidden after the delay, looping or not.
                    delayTime = parentDelayTime;
                    selfDelayTime = parentDelayTime;
                    duration = delay.m_fDelayTime + parentDelayTime;
                    break;
            }
        }
        else
        {
            delayTime = parentDelayTime;
            duration = loop ? -1f : particleDuration + parentDelayTime;
        }
    }

    public bool HasDelay() => delay != null;

    public bool HasParticleSystem() => particleSystem != null;

    public bool IsValid() => HasDelay() || HasParticleSystem();

    /// <summary>The particle system (with its children) still emits or has particles out.</summary>
    public bool IsAlive() => particleSystem != null && particleSystem.IsSystemAlive(true);

    public bool IsPlaying() => particleSystem != null && particleSystem.IsPlaying;

    public void Play()
    {
        if (particleSystem != null) particleSystem.Play(true);
    }

    public void Pause()
    {
        if (particleSystem != null) particleSystem.Pause(true);
    }

    public void Stop()
    {
        if (particleSystem != null) particleSystem.Stop(true);
    }
}
