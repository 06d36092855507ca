using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using LuvoTool;

namespace App.Tests.Designer;

/// <summary>
/// A designer scene headless, as the app opens it: the modules staged with their scripts, pictures and
/// level data and packed into a packaged folder (as the module build lays them out), an engine over a
/// fresh data folder, and input injected frame by frame as a person would give it.
/// </summary>
internal sealed class DesignerWorld : IDisposable
{
    public const int W = 1280, H = 720;
    private static readonly Lazy<string> s_packed = new(Pack);

    /// <param name="alterStage">Changes the staged modules before they are packed (a fresh packing for this world only).</param>
    public DesignerWorld(Action<string>? alterStage = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "app-designer-" + Guid.NewGuid().ToString("N"));
        Packaged = MakePackaged(Root, alterStage);
        ResetStatics();
        Loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(Root, "data"),
            StreamingPath = Packaged,
            BuiltinPath = Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        Input.MouseAsTouch = true;
    }

    public string Root { get; }
    public string Packaged { get; }
    public EngineLoop Loop { get; }

    /// <summary>The packed modules (one folder per module), made once per test run.</summary>
    public static string PackedModules => s_packed.Value;

    /// <summary>The packaged folder the app reads: the packaged configuration and the packed modules, under <paramref name="root"/>.</summary>
    public static string MakePackaged(string root, Action<string>? alterStage = null)
    {
        string packaged = Path.Combine(root, "packaged");
        SampleWorld.Copy(Path.Combine(SampleWorld.RepoRoot, "content", "packaged"), packaged);
        SampleWorld.Copy(alterStage is null ? s_packed.Value : Pack(alterStage), Path.Combine(packaged, "keltoqua"));
        TestShared.TestModuleKey.WritePublicKey(Path.Combine(packaged, "keltoqua"));
        return packaged;
    }

    private static string Pack() => Pack(null);

    private static string Pack(Action<string>? alterStage)
    {
        string root = Path.Combine(Path.GetTempPath(), "app-designer-modules-" + Guid.NewGuid().ToString("N"));
        string res = Path.Combine(root, "res");
        SampleWorld.PackModules(Path.Combine(root, "stage"), res, stage =>
        {
            ArtGen.DesignerArt.Generate(Path.Combine(stage, "MainGame", "Art"));
            alterStage?.Invoke(stage);
        });
        return res;
    }

    public void Step(int frames = 1, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>A press and release of the left button at a screen point (origin bottom left).</summary>
    public void Click(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>A drag with the left button held, in <paramref name="steps"/> moves.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.SetMousePosition(from);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Clicks the middle of the active UI object of that name.</summary>
    public void ClickUi(string name)
    {
        var rt = FindActive(name)?.Transform as RectTransform;
        Assert.True(rt is not null, "no active UI object " + name);
        Click(ScreenCentre(rt!));
    }

    public static Vector2 ScreenCentre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>The screen point of a world point, seen by the main camera.</summary>
    public static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static SceneObject? FindActive(string name) =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Each test starts as a fresh process would.</summary>
    public static void ResetStatics()
    {
        TestShared.AppRunStatics.Reset();
        FishTrack.MonsterConf.g_monsterConf = null;
        FishTrack.TrackConf.g_trackConf = null;
        Preferences.DeleteAll();
    }

    public void Dispose()
    {
        Input.MouseAsTouch = false;
        ResetStatics();
        Loop.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
