using System.Globalization;
using Engine;

/// <summary>Developer helper: shows the frame rate, measured over half-second windows, as a label.</summary>
public class ShowFPS : Behaviour, IGuiDrawer
{
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;

    private string m_strLabel = "FPS:0.00";
    private float m_fLabelFps;

    protected override void Start()
    {
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    public void OnGUI()
    {
        // The text is only built again when the rate it shows has changed.
        if (f_Fps != m_fLabelFps)
        {
            m_fLabelFps = f_Fps;
            m_strLabel = "FPS:" + f_Fps.ToString("f2", CultureInfo.InvariantCulture);
        }
        GUI.Label(new Rect(0f, 100f, 200f, 200f), m_strLabel);
    }
}
