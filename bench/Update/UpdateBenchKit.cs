using System.Diagnostics;
using DevServer;
using Engine;

namespace Bench.Update;

/// <summary>
/// What the update benchmarks share: a temporary folder (resource modules served by a DevServer on
/// 127.0.0.1, and a local folder to write to), a running engine loop, and command-line tools to race.
/// The server runs in a child process, so that what a benchmark allocates is the client's alone.
/// </summary>
internal sealed class UpdateBenchKit : IDisposable
{
    private DevServerProcess? _server;

    public UpdateBenchKit(bool withServer)
    {
        Root = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N"));
        ResDir = Path.Combine(Root, "res");
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Root, "data") });
        // The app writes only below its persistent and cache roots: that is where the downloads and unzips go.
        LocalDir = Path.Combine(StorageRoots.Persistent, "local");
        Directory.CreateDirectory(ResDir);
        Directory.CreateDirectory(LocalDir);
        if (withServer)
        {
            _server = DevServerProcess.Start(ResDir);
            Endpoints = _server.Endpoints;
            // Name lookups of the downloaders go to the server's own HTTP DNS endpoint, never off this machine.
            QuendaCommon.HttpDnsSettings.ServiceUrl = Endpoints.HttpDnsUrl;
        }
    }

    public string Root { get; }
    public string ResDir { get; }
    public string LocalDir { get; }
    public EngineLoop Loop { get; }
    public DevServerEndpoints? Endpoints { get; }

    /// <summary>Writes <paramref name="bytes"/> under the served folder at <paramref name="rel"/>.</summary>
    public void AddFile(string rel, byte[] bytes)
    {
        string path = Path.Combine(ResDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The address the update road asks for: with the server-side suffix and a release query.</summary>
    public string Url(string rel) => Endpoints!.ResourceBaseUrl + "/" + rel + ResourceService.SUFFIX + "?rid=1f8887";

    /// <summary>A behaviour on its own scene object.</summary>
    public static T Make<T>(string name) where T : Component => new SceneObject(name).AddComponent<T>();

    /// <summary>Runs frames until <paramref name="done"/> holds; <paramref name="frameMs"/> 0 runs them back to back.</summary>
    public void RunUntil(Func<bool> done, int frameMs = 0)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Loop.Step(1f / 60f);
            if (done())
            {
                return;
            }
            if (sw.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("frames ran out before the work ended");
            }
            if (frameMs > 0)
            {
                Thread.Sleep(frameMs);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>The full path of a command found on PATH, or null when this machine has none.</summary>
    public static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Runs a command to its end; a non-zero exit is an error, not a figure.</summary>
    public static void RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(Path.GetFileName(tool) + " exited with " + p.ExitCode + ": " + err);
        }
    }

    /// <summary>Deterministic bytes of which every other 4 KB block repeats a short text, so they pack about in half.</summary>
    public static byte[] ModuleBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        ReadOnlySpan<byte> text = "local function update(dt) return dt end\n"u8;
        for (int block = 4096; block < size; block += 8192)
        {
            var span = bytes.AsSpan(block, Math.Min(4096, size - block));
            for (int i = 0; i < span.Length; i++) span[i] = text[i % text.Length];
        }
        return bytes;
    }

    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
        QuendaCommon.HttpDnsSettings.Reset();
        Loop.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
