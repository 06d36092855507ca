using System.Globalization;
using Engine;

/// <summary>Developer helper: shows the frame rate, measured over half-second windows, as a label.</summary>
public class ShowFPS : Behaviour, IGuiDrawer
{
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;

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

    public void OnGUI() => GUI.Label(new Rect(0f, 100f, 200f, 200f), "FPS:" + f_Fps.ToString("f2", CultureInfo.InvariantCulture));
}
