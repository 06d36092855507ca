using System.Numerics;
using App.Tests.Samples;
using App.Designer;
using Engine;
using Engine.UI;
using GameOrv;
using LuvoTool;

namespace App.Tests.Designer;

/// <summary>The Lua test harness scene with its script from the packed designer module.</summary>
public sealed class OrvTestSceneTests : IDisposable
{
    private readonly DesignerWorld _w = new();
    private readonly LogCapture _logs = new();

    private static OrvTest Harness => EngineObject.FindObjectsOfType<OrvTest>().Single();

    private static string Log(int fromEnd = 0) =>
        LuaEnvHelper.LuvoEnv.DoString("local t = package.loaded['OrvTest/OrvTestMain'] return { t.log[#t.log - " + fromEnd + "] }")!.GetString(1) ?? "(none)";

    [Fact]
    public void TheScriptsButtonNamesBecomeButtonsAndClicksAndDigitKeysReachIt()
    {
        OrvTestScene.Build(_w.Loop);
        _w.Step(3);
        Assert.Equal(new[] { "Dress avatar", "Swap weapon", "Polygon", "Circle", "Sector", "Drop number", "Walk square" }, Harness.m_listProperties);
        Assert.Equal("Sector", Harness.parent!.Find("Sector")!.Find("Text")!.GetComponent<Text>()!.text);
        // The injected values are in the script's table.
        var table = Harness.GetLuaTable()!;
        Assert.Equal("Adventure test harness", table.GetString("title"));
        Assert.Equal(3.0, table.GetNumber("walkSide") ?? 0, 3);
        // The script dressed the avatar when it started: skin, three parts on its bones, a weapon.
        var avatar = EngineObject.FindObjectsOfType<RoleAvatar>().Single();
        Assert.NotNull(avatar.mGo);
        Assert.Equal(3, avatar.mGo!.GetComponentsInChildren<SkinnedMeshRenderer>().Count(r => r.Bones.Length == 1));
        Assert.StartsWith("weapon_001", avatar.mWeapon!.Name);

        // Pressed again, the button takes the parts and the weapon off and leaves the bare skin; the next press
        // dresses a fresh skin, with no second skin left beside it.
        _w.ClickUi("Dress avatar");
        Assert.StartsWith("avatar undressed", Log());
        Assert.NotNull(avatar.mGo);
        Assert.Empty(avatar.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Null(avatar.mWeapon);
        Assert.NotNull(DesignerWorld.FindActive("skin_body"));
        _w.ClickUi("Swap weapon");
        Assert.StartsWith("dress the avatar first", Log());
        _w.Key(KeyCode.Alpha1);
        Assert.StartsWith("avatar dressed", Log());
        Assert.Equal(3, avatar.mGo!.GetComponentsInChildren<SkinnedMeshRenderer>().Count(r => r.Bones.Length == 1));
        _w.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "player_skin");

        _w.ClickUi("Swap weapon");
        Assert.Equal("weapon weapon_002: an axe in its hand", Log());
        Assert.StartsWith("weapon_002", avatar.mWeapon!.Name);

        var shape = EngineObject.FindObjectsOfType<GeometryDraw>().Single();
        _w.Key(KeyCode.Alpha5);
        Assert.Equal("key 5", Log(1));
        Assert.Equal("sector drawn", Log());
        Assert.Equal(42, shape.m_meshFilter!.SharedMesh!.VertexCount);

        _w.Key(KeyCode.Alpha6);
        var number = DesignerWorld.FindActive("Number");
        Assert.NotNull(number);
        _w.Step(50);
        Assert.Null(DesignerWorld.FindActive("Number"));

        var walker = DesignerWorld.FindActive("Walker")!.Transform;
        var start = walker.Position;
        _w.ClickUi("Walk square");
        Assert.True(_w.StepUntil(() => Log() == "square walked", 300), "the walk never ended; last: " + Log());
        Assert.True(Vector3.Distance(start, walker.Position) < 0.01f, "the square did not close: " + walker.Position);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _w.Dispose();
    }
}

/// <summary>The avatar in the window: its drawn parts go on and off with the digit keys, and the weapon changes.</summary>
// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed class OrvTestAvatarWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-orv-avatar-" + Guid.NewGuid().ToString("N"));

    // Left of the middle, where the avatar stands (reference pixels from the centre).
    private static readonly Vector2 s_avatar = new(-150, 50), s_box = new(150, 250);

    private static readonly Func<Color32, bool> s_tunic = c => c.g > c.r + 70 && c.g > c.b + 50;
    private static readonly Func<Color32, bool> s_cloak = c => c.r > 140 && c.g < 70 && c.b < 90;
    private static readonly Func<Color32, bool> s_skin = Pixels.Near(240, 200, 160, 20);
    private static readonly Func<Color32, bool> s_hair = Pixels.Near(95, 55, 30, 20);
    private static readonly Func<Color32, bool> s_steel = c => c.b > 190 && c.g > 180 && c.r > 170 && c.b - c.r < 40;

    [Fact]
    public void TheAvatarWearsItsDrawnPartsTakesThemOffAndSwapsTheSwordForAnAxe()
    {
        DesignerWorld.ResetStatics();
        string packaged = DesignerWorld.MakePackaged(_dir);
        var run = SampleRun.Start("OrvTest", 40, script =>
        {
            script.Capture(8, "dressed");
            script.Key(10, KeyCode.Alpha1);
            script.Capture(14, "bare");
            script.Key(18, KeyCode.Alpha1);
            script.Capture(22, "again");
            script.Key(26, KeyCode.Alpha2);
            script.Capture(32, "axe");
        }, packaged);
        int N(string shot, Func<Color32, bool> test) => Pixels.Count(run.Shot(shot), s_avatar, s_box, test);
        foreach (var shot in new[] { "dressed", "again" })
        {
            Assert.True(N(shot, s_tunic) > 800, shot + ": no tunic (" + N(shot, s_tunic) + ")");
            Assert.True(N(shot, s_cloak) > 300, shot + ": no cloak (" + N(shot, s_cloak) + ")");
            Assert.True(N(shot, s_hair) > 300, shot + ": no hair (" + N(shot, s_hair) + ")");
        }
        // Undressed: the bare skin, no tunic, cloak or hair.
        Assert.True(N("bare", s_tunic) < 20 && N("bare", s_cloak) < 20 && N("bare", s_hair) < 20, "parts left on the bare skin");
        Assert.True(N("bare", s_skin) > 2 * N("dressed", s_skin), "no bare skin: " + N("bare", s_skin) + " skin pixels, dressed " + N("dressed", s_skin));
        // The sword in the hand gives way to the axe: the steel and the pixels around the hand change.
        Assert.True(N("again", s_steel) > 30, "no sword");
        int changed = 0;
        for (int x = -70; x < 70; x++)
        {
            for (int y = -130; y < 130; y++)
            {
                var p = s_avatar + new Vector2(x, y);
                var a = Pixels.At(run.Shot("again"), p);
                var b = Pixels.At(run.Shot("axe"), p);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 90) changed++;
            }
        }
        Assert.True(changed > 150, "the weapon swap changed " + changed + " pixels");
        Assert.DoesNotContain("[E]", run.Log);
    }

    public void Dispose()
    {
        DesignerWorld.ResetStatics();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
