using System.Text.Json;
using Engine;
using Engine.Lua;
using QuendaCommon;

namespace GameBase;

/// <summary>
/// Work the boot road does ahead on worker threads while the window opens and the start-up screens
/// wait for the lobby, so that the main thread finds it done: the HTTP clients readied (<see cref="HttpWarmUp"/>),
/// the script callers of the last run compiled (<see cref="LuaCallerList"/>) and the readers of bundle
/// manifests set up. None of it reads anything downloaded or changes what the start-up does.
/// </summary>
[HostOnly]
public static class StartUpWarmUp
{
    /// <summary>A manifest of the shape the packer writes, read once so that the first real one reads at full speed.</summary>
    private const string SampleManifest =
        "{\"format\":1,\"name\":\"warm.ab\",\"assets\":[{\"name\":\"a.png\",\"kind\":\"texture\",\"entry\":\"a\",\"type\":null}],\"dependencies\":[\"b.ab\"]}";

    /// <summary>Starts the three on worker threads; the task ends (never faulted) when all are done.</summary>
    public static Task Start(string callerListPath) =>
        Task.WhenAll(HttpWarmUp.Start(), LuaCallerList.WarmUp(callerListPath), Task.Run(ReadSampleManifest));

    private static void ReadSampleManifest()
    {
        try
        {
            JsonSerializer.Deserialize<BundleManifestData>(SampleManifest, BundleFormat.JsonOptions);
        }
        catch (JsonException ex)
        {
            Log.Warning("StartUpWarmUp: the sample manifest was not read (" + ex.Message + ")");
        }
    }
}
