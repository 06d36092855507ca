using Common.Util;
using Engine;

namespace LuvoTool;

/// <summary>
/// The services of other parts of the client that the Lua host calls, each behind one replaceable
/// delegate named after the call it stands for. Tests replace them with fakes.
/// </summary>
internal static class LuaHostSeams
{
    /// <summary><c>TimerManager.AddEvent(func, interval, loops, useRealTime)</c>: the event id, 0 when rejected.</summary>
    public static Func<Action, float, int, bool, int> AddEvent = static (_, _, _, _) => 0;

    /// <summary><c>TimerManager.CancelEvent(id)</c>: false when no scheduled event has the id.</summary>
    public static Func<int, bool> CancelEvent = static _ => false;

    /// <summary><c>ABResources.IsExistAssetMap(name)</c>: whether a module map lists the asset.</summary>
    public static Func<string, bool> IsExistAssetMap = static name => ABResources.GetInstance().IsExistAssetMap(name);

    /// <summary>
    /// Whether a script asset may run: null when its bundle file is part of the packaged install or has the
    /// SHA-256 of its local module's verified list; otherwise why not.
    /// </summary>
    public static Func<string, string?> WhyUntrustedScript = static name => ScriptTrust.WhyUntrusted(name);

    /// <summary><c>AssetUtilU5.LoadTextByte(path, bCache)</c>: the bytes of the binary text asset path + ".bytes", or null.</summary>
    public static Func<string, bool, byte[]?> LoadTextByte = static (path, cache) => AssetUtilU5.LoadTextByte(path, cache)?.bytes;
}
