using System.Runtime.CompilerServices;
using Engine;
using LuvoTool;

namespace Common.Util;

/// <summary>
/// Points the replaceable service hooks of other parts of the client at the common services, once,
/// when the assembly loads: the Lua host's timer calls go to <see cref="TimerManager"/>, and the
/// resource layer's storage roots follow <see cref="PlatformAPI"/>, and sounds downloaded
/// by scripts are decoded by the engine's audio clips.
/// </summary>
internal static class CommonHookups
{
#pragma warning disable CA2255 // the hooks must be in place before any other code of the assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        LuaHostSeams.AddEvent = static (func, interval, loops, useRealTime) =>
            EngineLoop.Current is null ? 0 : TimerManager.GetInstance().AddEvent(new TimerCallback(func), interval, loops, useRealTime);
        LuaHostSeams.CancelEvent = static id => TimerManager.HasInstance() && TimerManager.GetInstance().CancelEvent(id);
        ResPaths.LocalFileDir = static () => PlatformAPI.g_strLocalFileDir;
        ResPaths.GetAssetDownPath = PlatformAPI.GetAssetDownPath;
        ResPaths.GetStreamAssetsPath = PlatformAPI.GetStreamAssetsPath;
        Kelto.HttpHelper.AudioClipDecoder ??= static (name, bytes, _) => AudioClip.Decode(name, bytes);

        // The lobby layer's "MainGame/net" fallback and its tracking marks.
        GameBase.JwHttpMsg.JwHttpLogicLayer.LoadTextAsset ??= static path => AssetUtilU5.LoadText(path, false)?.text;
        GameBase.JwHttpMsg.JwHttpTrack.Prefs = new MirrorTrackPrefs();
    }
}

/// <summary>The tracking marks of the install funnel kept in the preferences mirror.</summary>
internal sealed class MirrorTrackPrefs : GameBase.JwHttpMsg.ITrackPrefs
{
    public int GetInt(string key, int defaultValue) => MyPlayerPrefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => MyPlayerPrefs.SetInt(key, value);

    public void Save() => MyPlayerPrefs.Save();
}
