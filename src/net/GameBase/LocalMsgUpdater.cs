using Engine;

namespace GameBase;

/// <summary>Engine behaviour that drives the local bus's delays once every frame.</summary>
public class LocalMsgUpdater : Behaviour
{
    /// <summary>The updater made by <see cref="LocalMsgDispatch.Init"/>; null before.</summary>
    public static LocalMsgUpdater? Instance { get; internal set; }

    protected override void Update() => LocalMsgDispatch.CallUpdate();

    /// <summary>One step with an explicit frame delta (tests and hand-driven loops).</summary>
    public void OnFrame(float deltaTime) => LocalMsgDispatch.CallUpdate(deltaTime);
}
