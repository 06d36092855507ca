using System.Globalization;
using Engine;

namespace Common.Util;

/// <summary>
/// Frame-rate sampler: while sampling is on (shared by every instance) it measures frames per second
/// over <see cref="f_UpdateInterval"/> on the real-time clock, keeps the span's figures, and draws the
/// last value as a shadowed label.
/// </summary>
public class Fps : Behaviour, IGuiDrawer
{
    public const string TAG = "Fps ";

    public static bool isStartFps;
    public static Fps? mySelf;

    public float fps;
    public float f_UpdateInterval = 0.5f;
    public float f_LastTime;
    public float f_Frames;
    public float totalFps;
    public int countFps;
    public int countFps25;

    private string m_strLabel = "FPS:0";
    private float m_fLabelFps;
    private string m_strCalls = string.Empty;
    private int m_iLabelCalls = -1;

    public float curFps => fps;

    public void StartFps()
    {
        f_Frames = 0;
        totalFps = 0;
        countFps = 0;
        countFps25 = 0;
        f_LastTime = Time.RealtimeSinceStartup;
        isStartFps = true;
    }

    public void EndFps()
    {
        isStartFps = false;
        Log.Info(TAG + Summary());
    }

    /// <summary>The span's figures: time used, mean frame rate and share of samples at 25 fps or more.</summary>
    public string Summary()
    {
        if (countFps == 0) return "no samples";
        float used = f_UpdateInterval * countFps;
        float mean = totalFps * f_UpdateInterval / used;
        int share = countFps25 * 100 / countFps;
        return string.Format(CultureInfo.InvariantCulture, "time used {0:0.#}s, mean {1:0.#} fps, {2}% of samples at 25 fps or more", used, mean, share);
    }

    protected override void Start()
    {
        mySelf = this;
    }

    protected override void Update() => Sample(Time.RealtimeSinceStartup);

    /// <summary>One frame of sampling at real time <paramref name="now"/>.</summary>
    public void Sample(float now)
    {
        if (!isStartFps) return;
        f_Frames += 1;
        if (now > f_LastTime + f_UpdateInterval)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "{0:0.#}", f_Frames / (now - f_LastTime));
            fps = float.Parse(text, CultureInfo.InvariantCulture);
            f_Frames = 0;
            f_LastTime = now;
            countFps++;
            totalFps += fps;
            if (fps >= 25) countFps25++;
        }
    }

    public void OnGUI()
    {
        if (fps != m_fLabelFps || m_strLabel.Length == 0)
        {
            m_fLabelFps = fps;
            m_strLabel = "FPS:" + fps.ToString(CultureInfo.InvariantCulture);
        }
        Shadowed(10, 10, 100, m_strLabel);
        // The window's draw calls of the last frame, under the rate (nothing where the host does not count them).
        int calls = RenderStats.DrawCalls;
        if (calls < 0) return;
        if (calls != m_iLabelCalls || m_strCalls.Length == 0)
        {
            m_iLabelCalls = calls;
            m_strCalls = "Draw calls:" + calls.ToString(CultureInfo.InvariantCulture);
        }
        Shadowed(10, 30, 160, m_strCalls);
    }

    /// <summary>A white label over its black shadow one pixel down and right.</summary>
    private static void Shadowed(float x, float y, float width, string text)
    {
        GUI.color = Color.black;
        GUI.Label(new Rect(x, y, width, 20), text);
        GUI.color = Color.white;
        GUI.Label(new Rect(x - 1, y - 1, width, 20), text);
    }
}
