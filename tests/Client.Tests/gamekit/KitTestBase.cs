using TestShared;

namespace Client.Tests.GameKit;

/// <summary>A fresh engine loop per test over a private data folder, with the log captured (see <see cref="LoopTestBase"/>); frames of a quarter second.</summary>
public abstract class KitTestBase : LoopTestBase
{
    protected KitTestBase() : base("kit-tests-") { }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    protected new void Step(int frames = 1, float deltaTime = 0.25f) => base.Step(frames, deltaTime);
}
