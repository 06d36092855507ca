using Common.Util;
using TestShared;

namespace Client.Tests;

/// <summary>Base of client tests that need the engine: a fresh engine loop per test (see <see cref="LoopTestBase"/>).</summary>
public abstract class ClientTestBase : LoopTestBase
{
    protected ClientTestBase() : base("client-tests-") { }

    // State that belongs to one run of the app.
    protected override void OnLoopStarted() => MyPlayerPrefs.Reset();
}
