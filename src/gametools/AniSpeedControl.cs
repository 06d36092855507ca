using Engine;

namespace GameBase.GameTools;

/// <summary>Sets the playback speed of every clip of the first legacy animation on its object or below.</summary>
public class AniSpeedControl : Behaviour
{
    public float m_fAniSetSpeed = 1f;
    public float m_fAniUseSpeed = 1f;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (MathF.Abs(m_fAniSetSpeed - m_fAniUseSpeed) > 0.001f) Apply();
    }

    private void Apply()
    {
        var anim = GetComponentInChildren<Engine.Animation>(false);
        if (anim is null) return;
        foreach (AnimationState state in anim)
        {
            state.Speed = m_fAniSetSpeed;
            m_fAniUseSpeed = m_fAniSetSpeed;
        }
    }
}
