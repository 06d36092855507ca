using System.Numerics;
using Common.Util;
using Engine;
using FishingGame;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

/// <summary>
/// A running engine over a private folder with the log captured; the track, monster and asset caches of the
/// fish game reset around each test. Files written with <see cref="PutAsset"/> are found by the asset facade
/// under the resource key "MainGame".
/// </summary>
public abstract class FishTestBase : IDisposable
{
    protected FishTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "fish-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Logs = new LogCapture();
        Loop = EngineLoop.Create(new EngineOptions { DataRoot = Root });
        ResetStatics();
        AssetUtilU5.AddResourceDirKey("MainGame");
    }

    protected string Root { get; }
    protected LogCapture Logs { get; }
    protected EngineLoop Loop { get; }

    /// <summary>Writes a built-in asset at the product folder + "/" + <paramref name="relative"/> (with its suffix).</summary>
    protected static void PutAsset(string relative, string text) =>
        PutBuiltin(ResPaths.LocalFileDir() + "/" + relative, text);

    /// <summary>Writes a file under the built-in resource root.</summary>
    protected static void PutBuiltin(string relative, string text)
    {
        var full = Path.Combine(StorageRoots.Builtin, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    protected void Step(int frames = 1, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt);
    }

    protected IEnumerable<string> Errors => Logs.Messages(LogType.Error);

    /// <summary>A track of points along +x, one unit apart, with the given speeds (1 each by default).</summary>
    /// <summary>The positions a line renderer holds.</summary>
    protected static Vector3[] Positions(LineRenderer line)
    {
        var positions = new Vector3[line.positionCount];
        line.GetPositions(positions);
        return positions;
    }

    protected static TrackConfIterm LineTrack(int count, bool loop = false, params float[] speeds)
    {
        var track = new TrackConfIterm { bLoop = loop };
        for (int i = 0; i < count; i++)
        {
            track.listPoints.Add(new global::FishTrack.TrackPoint { pt = new Vector3(i, 0, 0), fSpeed = speeds.Length > i ? speeds[i] : 1f });
        }
        return track;
    }

    private static void ResetStatics()
    {
        AssetUtilU5.m_dicAssetCache.Clear();
        AssetUtilU5.CleanBundleDirKey();
        AssetUtilU5.CleanResourceDirKey();
        AssetUtilU5.CleanAtlasDirKey();
        GCExcelConf.CleanCacheAll();
        TrackConf.g_trackConf = null;
        MonsterConf.g_monsterConf = null;
        BY_AnimHelper.Clear();
    }

    public void Dispose()
    {
        Loop.Dispose();
        ResetStatics();
        Logs.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Sits beside an engine animation component and writes down each start of a clip ("play name speed"): every clip
/// made by <see cref="AddClip"/> carries an event at its start that calls <see cref="OnClipStart"/>.
/// </summary>
public sealed class ClipLog : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>An animation on <paramref name="go"/> with the clips "idle" and "run" of one second each, and its log.</summary>
    public static (Engine.Animation Anim, ClipLog Log) On(SceneObject go)
    {
        var anim = go.AddComponent<Engine.Animation>();
        var log = go.AddComponent<ClipLog>();
        AddClip(anim, "idle", 1f);
        AddClip(anim, "run", 1f);
        return (anim, log);
    }

    public static void AddClip(Engine.Animation anim, string name, float length)
    {
        var clip = new AnimationClip(name) { Length = length };
        clip.AddEvent(new AnimationEvent(0f, nameof(OnClipStart)));
        anim.AddClip(clip, name);
    }

    public void OnClipStart(AnimationEvent e) =>
        Calls.Add("play " + e.AnimationState!.Name + " " + e.AnimationState.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
