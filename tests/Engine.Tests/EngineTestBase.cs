using TestShared;

namespace Engine.Tests;

/// <summary>Base of engine tests: a fresh engine loop per test (see <see cref="LoopTestBase"/>).</summary>
public abstract class EngineTestBase : LoopTestBase
{
    protected EngineTestBase() : base("engine-tests-") { }
}
