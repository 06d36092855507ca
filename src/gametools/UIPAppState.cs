/*
 * Counts Update calls against the real-time clock and, once the interval has passed, writes the
 * average rate to the text and starts a new count.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace GameBase.GameTools;

/// <summary>Writes the frame rate into a UI text every half second.</summary>
public class UIPAppState : Behaviour
{
    public Text? m_txtFps;
    public float m_fUpdateInterval = 0.5f;
    public float m_fFps;
    public int m_iFrames;
    public float m_fLastInterval;

    protected override void Start()
    {
        m_iFrames = 0;
        m_fLastInterval = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        m_iFrames++;
        float now = Time.RealtimeSinceStartup;
        // The strict test keeps the divisor above zero for any non-negative interval; 33 frames
        // over 0.55 s give "fps:60.00".
        if (now > m_fLastInterval + m_fUpdateInterval)
        {
            m_fFps = m_iFrames / (now - m_fLastInterval);
            m_iFrames = 0;
            m_fLastInterval = now;
            if (m_txtFps is not null && m_txtFps) m_txtFps.text = "fps:" + m_fFps.ToString("f2", CultureInfo.InvariantCulture);
        }
    }
}
