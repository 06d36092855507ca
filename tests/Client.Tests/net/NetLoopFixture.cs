using Engine;

namespace Client.Tests.Net;

/// <summary>A running engine loop over a private temporary folder, for the hub behaviours.</summary>
internal sealed class NetLoopFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));

    public NetLoopFixture()
    {
        Directory.CreateDirectory(_root);
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = _root });
    }

    public EngineLoop Loop { get; }

    public void Dispose()
    {
        Loop.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
