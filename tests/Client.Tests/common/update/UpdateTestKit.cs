using System.Diagnostics;
using DevServer;
using Engine;

namespace Client.Tests.common.update;

/// <summary>A DevServer on a free port over a fresh resource folder, plus a fresh local folder.</summary>
internal sealed class ResServer : IAsyncDisposable
{
    private ResServer(DevServerHost host, DevServerEndpoints ep, TempDir res, TempDir local)
    {
        Host = host;
        Ep = ep;
        Res = res;
        Local = local;
    }

    public DevServerHost Host { get; }
    public DevServerEndpoints Ep { get; }
    public TempDir Res { get; }
    public TempDir Local { get; }
    public ResourceService Resources => Host.Resources!;

    public static async Task<ResServer> StartAsync(Action<DevServerOptions>? configure = null)
    {
        var res = new TempDir();
        // The app's modules live below its storage roots; the file helpers keep to them.
        var local = TempDir.InStorage();
        var options = new DevServerOptions { Port = 0, ResourceDir = res.Path };
        configure?.Invoke(options);
        var host = new DevServerHost();
        var ep = await host.StartAsync(options);
        return new ResServer(host, ep, res, local);
    }

    /// <summary>Writes a file of <paramref name="size"/> deterministic bytes under the resource folder.</summary>
    public byte[] AddFile(string rel, int size, int seed = 1)
    {
        var bytes = Bytes(size, seed);
        string path = Path.Combine(Res.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The served address of a file, with the suffix and a release query.</summary>
    public string Url(string rel) => Ep.ResourceBaseUrl + "/" + rel + ResourceService.SUFFIX + "?rid=1f8887";

    /// <summary>A download target: below the app's persistent storage, where the downloaders may write.</summary>
    public string LocalPath(string name) => DownloadPath(name);

    /// <summary>A path below the persistent storage's "downloads" folder (made when missing).</summary>
    public static string DownloadPath(string name)
    {
        string dir = Path.Combine(StorageRoots.Persistent, "downloads");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    public List<ResourceRequest> Requests(string method) =>
        Resources.Requests.Where(r => r.Method == method).ToList();

    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Res.Dispose();
        Local.Dispose();
    }
}

/// <summary>
/// Base of the update tests: a running engine loop over a private data folder, torn down after the test.
/// </summary>
public abstract class UpdateLoopTest : IDisposable
{
    /// <summary>Delta of the frames that <see cref="RunUntil"/> runs.</summary>
    protected const float FRAME = 0.02f;

    private readonly TempDir _data = new();

    protected UpdateLoopTest()
    {
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = _data.Path });
    }

    protected EngineLoop Loop { get; }

    /// <summary>Runs frames of <see cref="FRAME"/> seconds until <paramref name="done"/> holds.</summary>
    protected void RunUntil(Func<bool> done, int timeoutMs = 20000) =>
        Frames.RunUntil(done, () => Loop.Step(FRAME), timeoutMs);

    /// <summary>A new behaviour of type <typeparamref name="T"/> on its own scene object.</summary>
    protected static T Make<T>(string name) where T : Component => new SceneObject(name).AddComponent<T>();

    public virtual void Dispose()
    {
        Loop.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}

internal static class Frames
{
    /// <summary>Runs frames (the step, then a short sleep) until <paramref name="done"/> holds.</summary>
    public static void RunUntil(Func<bool> done, Action step, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            step();
            if (done())
            {
                return;
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("frames ran out before the condition held");
            }
            Thread.Sleep(2);
        }
    }
}
