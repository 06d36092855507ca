using Engine;

namespace GameKit.VFXKit;

/// <summary>Timing rules of particle systems shared by the effect components.</summary>
public static class VFXHelper
{
    /// <summary>
    /// Seconds from play until a particle system is done: 0 without one or with emission off, -1
    /// for a looping one; otherwise the start delay plus the lifetime (when it emits no particles
    /// over time) or plus the longer of its duration and the lifetime, never below 0.
    /// </summary>
    public static float GetParticleSystemDuration(ParticleSystem? particleSystem)
    {
        if (particleSystem == null) return 0f;
        if (!particleSystem.EmissionEnabled) return 0f;
        if (particleSystem.Loop) return -1f;
        float rate = particleSystem.RateOverTime;
        float startDelay = particleSystem.StartDelay;
        float lifetime = particleSystem.StartLifetime;
        float life = rate <= 0f ? lifetime : MathF.Max(particleSystem.Duration, lifetime);
        float total = startDelay + life;
        return total > 0f ? total : 0f;
    }

    /// <summary>The rule for the particle system on <paramref name="tran"/>'s object (0 when there is none).</summary>
    public static float GetParticleSystemDuration(Transform? tran)
    {
        if (tran == null) return 0f;
        return GetParticleSystemDuration(tran.GetComponent<ParticleSystem>());
    }
}
