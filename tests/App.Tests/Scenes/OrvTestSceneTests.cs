using System.Numerics;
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

        // Pressed again, the button undresses the avatar, and the next press dresses it anew.
        _w.ClickUi("Dress avatar");
        Assert.StartsWith("avatar undressed", Log());
        Assert.Null(avatar.mGo);
        Assert.Empty(avatar.GetComponentsInChildren<SkinnedMeshRenderer>());
        _w.Key(KeyCode.Alpha1);
        Assert.StartsWith("avatar dressed", Log());
        Assert.Equal(3, avatar.mGo!.GetComponentsInChildren<SkinnedMeshRenderer>().Count(r => r.Bones.Length == 1));

        _w.ClickUi("Swap weapon");
        Assert.Equal("weapon weapon_002", Log());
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
