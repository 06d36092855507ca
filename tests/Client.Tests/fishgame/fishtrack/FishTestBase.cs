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
    protected static TrackConfIterm LineTrack(int count, bool loop = false, params float[] speeds)
    {
        var track = new TrackConfIterm { bLoop = loop };
        for (int i = 0; i < count; i++)
        {
            track.listPoints.Add(new TrackPoint { pt = new Vector3(i, 0, 0), fSpeed = speeds.Length > i ? speeds[i] : 1f });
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

/// <summary>A clip player standing in for the engine's animation component; records what it was asked.</summary>
public sealed class FakeClipAnimation : Behaviour, IClipAnimation
{
    public readonly Dictionary<string, float> Clips = new(StringComparer.Ordinal) { ["idle"] = 1f, ["run"] = 1f };
    public readonly List<string> Calls = new();
    public string? Playing;

    public bool HasClip(string name) => Clips.ContainsKey(name);
    public void SetClipSpeed(string name, float speed) => Calls.Add("speed " + name + " " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Play(string name)
    {
        Playing = name;
        Calls.Add("play " + name);
    }
    public void Stop(string name)
    {
        if (Playing == name) Playing = null;
        Calls.Add("stop " + name);
    }
    public bool isPlaying => Playing is not null;
    public float GetClipLength(string name) => Clips.TryGetValue(name, out float l) ? l : 0f;
}

/// <summary>A polyline standing in for the engine's line renderer.</summary>
public sealed class FakeLine : Behaviour, ILinePreview
{
    public List<Vector3> Positions = new();
    public int positionCount { get; set; }
    public void SetPositions(IReadOnlyList<Vector3> positions) => Positions = positions.Take(positionCount).ToList();
}
