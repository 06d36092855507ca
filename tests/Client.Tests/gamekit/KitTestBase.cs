using Engine;

namespace Client.Tests.GameKit;

/// <summary>A fresh engine loop per test over a private data folder, with the log captured.</summary>
public abstract class KitTestBase : IDisposable
{
    protected KitTestBase()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "kit-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Logs = new LogCapture();
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = DataRoot });
    }

    protected EngineLoop Loop { get; private set; }

    protected LogCapture Logs { get; }

    protected string DataRoot { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    protected void Step(int frames = 1, float deltaTime = 0.25f)
    {
        for (int i = 0; i < frames; i++) Loop.Step(deltaTime);
    }

    /// <summary>Ends this engine run and starts a new one.</summary>
    protected void RestartEngine()
    {
        Loop.Dispose();
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = DataRoot });
    }

    public void Dispose()
    {
        Loop.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(DataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
