/*
 * Measures the average frame rate in real time on one persistent helper object and publishes it in
 * a static field. Begin does nothing while a live helper exists, and End destroys it. After End,
 * fps keeps its last value.
 */
using Engine;

namespace GameBase.GameTools;

/// <summary>Process-wide frame-rate meter that scripts switch on and off; they read <see cref="fps"/>.</summary>
public class FpsUtil : Behaviour
{
    public static float fps;
    public static SceneObject? goFps;

    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 0.5f;
    public int m_FrameUpdate;

    public static void Begin()
    {
        if (goFps is not null && goFps) return;
        goFps = new SceneObject("[FPS]");
        DontDestroyOnLoad(goFps);
        goFps.AddComponent<FpsUtil>();
    }

    public static void End()
    {
        if (goFps is not null) Destroy(goFps);
        goFps = null;
    }

    protected override void Update()
    {
        m_FrameUpdate++;
        float now = Time.RealtimeSinceStartup;
        if (now - m_LastUpdateShowTime >= m_UpdateShowDeltaTime)
        {
            // Divides by the time really elapsed, not the nominal interval: 33 frames in 0.55 s
            // give 60.
            fps = m_FrameUpdate / (now - m_LastUpdateShowTime);
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }
}
