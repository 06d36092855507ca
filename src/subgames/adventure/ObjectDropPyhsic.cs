using System.Numerics;
using Engine;
using Engine.UI;

namespace GameOrv;

/// <summary>
/// Moves a floating object (such as a number text) for <see cref="m_fDuration"/> seconds from its
/// initial speed under an acceleration term that grows with the square of the elapsed time, fades
/// its text over the last part of the lifetime, and hides the object at the end. Restarts each time
/// the object is enabled.
/// </summary>
public class ObjectDropPyhsic : Behaviour
{
    public Vector3 m_v3Gravity = new(0f, 1f, 0f);
    public Vector3 m_v3SpeedIni;
    public float m_fDuration;
    public Text? m_textNum;
    public float m_fFadeOutRatio;
    public Vector3 m_v3Speed;
    public float m_fLastTime;
    public float m_fStartFadeTime;

    protected override void OnEnable()
    {
        m_v3Speed = m_v3SpeedIni;
        m_fLastTime = m_fDuration;
        m_fStartFadeTime = m_fDuration * (1f - m_fFadeOutRatio);
        if (m_textNum != null) SetAlpha(1f);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_fLastTime -= dt;
        if (m_fLastTime <= 0f)
        {
            SceneObject.SetActive(false);
            return;
        }
        float t = m_fDuration - m_fLastTime;
        m_v3Speed = m_v3SpeedIni + m_v3Gravity * t * t;
        Transform.LocalPosition += m_v3Speed * dt;
        if (m_textNum != null && m_fLastTime < m_fStartFadeTime) SetAlpha(m_fLastTime / m_fStartFadeTime);
    }

    private void SetAlpha(float a)
    {
        var c = m_textNum!.Color;
        m_textNum.Color = new Color(c.r, c.g, c.b, a);
    }
}
