using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Particle-system control for the scripts.</summary>
public partial class GameTools
{
    /// <summary>Every particle system below the object, inactive ones included; each one's object is (de)activated by the flag.</summary>
    public static ParticleSystem[] GetActParticleSystems(SceneObject go, bool isActive)
    {
        var systems = go.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in systems) ps.SceneObject.SetActive(isActive);
        return systems;
    }

    /// <summary>Every active particle system below; each one's looping flag is set.</summary>
    public static ParticleSystem[] GetLoopParticleSystems(Transform trans, bool isLoop)
    {
        var systems = trans.SceneObject.GetComponentsInChildren<ParticleSystem>(false);
        foreach (var ps in systems) ps.Loop = isLoop;
        return systems;
    }

    public static void PlayParticleSystems(SceneObject go, bool bPlay) => PlayParticleSystems(go.Transform, bPlay);

    /// <summary>Plays or stops every active particle system below whose playing state differs from <paramref name="bPlay"/>.</summary>
    public static void PlayParticleSystems(Transform trans, bool bPlay)
    {
        foreach (var ps in trans.SceneObject.GetComponentsInChildren<ParticleSystem>(false))
        {
            if (ps.IsPlaying == bPlay) continue;
            if (bPlay) ps.Play();
            else ps.Stop();
        }
    }

    /// <summary>Turns world-space, three-axis particles against the parent's (or the given) yaw.</summary>
    public static void SetObjectParticleEuler(SceneObject go, Transform? parent, Vector3 euler)
    {
        float yaw = parent is not null && parent ? parent.EulerAngles.Y : euler.Y;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(false))
        {
            if (ps.StartRotation3D && ps.SimulationSpace == ParticleSystemSimulationSpace.World)
            {
                ps.StartRotationZ = -yaw * MathF.PI / 180f;
            }
        }
    }

    /// <summary>Stops every active particle system below, scales its start size and plays it again.</summary>
    public static void ScaleShurikenSystems(SceneObject go, float scaleFactor)
    {
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(false))
        {
            ps.Stop();
            ps.StartSize *= scaleFactor;
            ps.StartSizeXYZ *= scaleFactor;
            ps.Play();
        }
    }
}
