/*
 * Turns particles against a target's rotation by rewriting their start rotation every frame. Awake
 * records the particle systems and their original start angles, SetTarget chooses the target and
 * the two axes, and Update subtracts the target's current angle from the recorded one. Working
 * from the recorded angles keeps the subtraction from piling up over frames.
 */
using Engine;

namespace GameBase.GameTools;

/// <summary>Keeps the start rotation of its particle systems aligned with one Euler angle of a target.</summary>
public class ParticleFollow : Behaviour
{
    public Transform? m_transTarget;
    public bool m_bUseLocal;
    public int m_iSelfAxie;
    public int m_iTargetAxie;
    [NonSerialized] public ParticleSystem[] m_particles = Array.Empty<ParticleSystem>();
    /// <summary>
    /// The three arrays run parallel to m_particles and hold degrees, while the particle systems
    /// themselves take radians.
    /// </summary>
    [NonSerialized] public float[] m_fStartRotationXs = Array.Empty<float>();
    [NonSerialized] public float[] m_fStartRotationYs = Array.Empty<float>();
    [NonSerialized] public float[] m_fStartRotationZs = Array.Empty<float>();

    protected override void Awake()
    {
        m_particles = GetComponentsInChildren<ParticleSystem>(false);
        int n = m_particles.Length;
        m_fStartRotationXs = new float[n];
        m_fStartRotationYs = new float[n];
        m_fStartRotationZs = new float[n];
        for (int i = 0; i < n; i++)
        {
            m_fStartRotationXs[i] = m_particles[i].StartRotationX * 57.295776f;
            m_fStartRotationYs[i] = m_particles[i].StartRotationY * 57.295776f;
            m_fStartRotationZs[i] = m_particles[i].StartRotationZ * 57.295776f;
        }
    }

    public void SetTarget(Transform? target, bool bUseLocal, int iSelfAxie, int iTargetAxie)
    {
        // Axes count from 1 (X, Y, Z) and 0 means unset. A rejected call leaves the previous
        // target and axes in force.
        if (target is null || !target || iSelfAxie == 0 || iTargetAxie == 0) return;
        m_transTarget = target;
        m_bUseLocal = bUseLocal;
        m_iSelfAxie = iSelfAxie;
        m_iTargetAxie = iTargetAxie;
    }

    /// <summary>
    /// Values other than 1 and 2 read Z; Update has already turned 0 away.
    /// </summary>
    private static float GetAxie(System.Numerics.Vector3 v3Value, int iAxie) => iAxie switch
    {
        1 => v3Value.X,
        2 => v3Value.Y,
        _ => v3Value.Z,
    };

    protected override void Update()
    {
        if (m_transTarget is null || !m_transTarget || m_iSelfAxie == 0 || m_iTargetAxie == 0) return;
        for (int i = 0; i < m_particles.Length; i++)
        {
            var ps = m_particles[i];
            if (ps is null || !ps) continue;
            // Clearing the world rotation stops the parents' rotation from being added to the
            // start angle set below.
            if (!m_bUseLocal) ps.Transform.Rotation = System.Numerics.Quaternion.Identity;
            float target = GetAxie(m_transTarget.EulerAngles, m_iTargetAxie);
            // Recorded 90 degrees with the target at 30 gives 60 degrees, written as about 1.047
            // radians. An axis outside 1 to 3 writes no start angle.
            switch (m_iSelfAxie)
            {
                case 1:
                    ps.StartRotationX = (m_fStartRotationXs[i] - target) * 0.017453292f;
                    break;
                case 2:
                    ps.StartRotationY = (m_fStartRotationYs[i] - target) * 0.017453292f;
                    break;
                case 3:
                    ps.StartRotationZ = (m_fStartRotationZs[i] - target) * 0.017453292f;
                    break;
            }
        }
    }
}
