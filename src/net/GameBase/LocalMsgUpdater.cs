namespace GameBase;

/// <summary>Drives the local bus's delays: <see cref="OnFrame"/> once per frame with the frame's game time.</summary>
public class LocalMsgUpdater
{
    /// <summary>The updater made by <see cref="LocalMsgDispatch.Init"/>; null before.</summary>
    public static LocalMsgUpdater? Instance { get; internal set; }

    public void OnFrame(float deltaTime) => LocalMsgDispatch.CallUpdate(deltaTime);
}
