using Engine;

namespace TestShared;

/// <summary>
/// Base of tests that need the engine: a fresh engine loop per test over a private temporary data
/// folder, with the log captured. Dispose tears the loop down so the next test starts clean. Linked into
/// each test project that uses it.
/// </summary>
public abstract class LoopTestBase : IDisposable
{
    protected LoopTestBase(string folderPrefix)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Logs = new LogCapture();
        Loop = EngineLoop.Create(CreateOptions());
        OnLoopStarted();
    }

    /// <summary>The running loop.</summary>
    protected EngineLoop Loop { get; private set; }

    /// <summary>Every log line written since the test began.</summary>
    protected LogCapture Logs { get; }

    /// <summary>The test's own data folder (storage roots lie under it).</summary>
    protected string DataRoot { get; }

    /// <summary>Options of the loop; override to change screen size, native settings and so on.</summary>
    protected virtual EngineOptions CreateOptions() => new() { DataRoot = DataRoot };

    /// <summary>Runs after every start of the loop (the first one and each restart): resets state that belongs to one run of the app.</summary>
    protected virtual void OnLoopStarted() { }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    protected void Step(int frames = 1, float deltaTime = 0.05f)
    {
        for (int i = 0; i < frames; i++) Loop.Step(deltaTime);
    }

    /// <summary>Disposes the loop and starts a new one over the same data folder (an app restart).</summary>
    protected void RestartEngine()
    {
        Loop.Dispose();
        Loop = EngineLoop.Create(CreateOptions());
        OnLoopStarted();
    }

    public virtual void Dispose()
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
