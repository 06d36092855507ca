/*
 * Drives the track editor scene as a user would: each test opens a layer from its button, injects
 * clicks and keys through DesignerWorld, and reads the outcome from scene objects, the status
 * line, the saved track file or the preferences. The constructor builds a fresh world and scene
 * for each test, and Dispose takes them down. World, Points and Status look their objects up again
 * at each use, so they follow changes in the scene but throw when the object is absent.
 */
using System.Globalization;
using System.Numerics;
using App.Designer;
using Engine.UI;
using Engine;
using FishTrack;

namespace App.Tests.Designer;

/// <summary>The track editor opened as the app opens it, used through clicks and keys.</summary>
public sealed class TrackEditorSceneTests : IDisposable
{
    private readonly DesignerWorld _w = new();
    /// <summary>
    /// Initialised after the world and before the constructor body, so messages logged while the
    /// scene is built are captured too.
    /// </summary>
    private readonly LogCapture _logs = new();

    public TrackEditorSceneTests()
    {
        TrackEditorScene.Build(_w.Loop);
        _w.Step(3);
    }

    private static BezierWorld World => EngineObject.FindObjectsOfType<BezierWorld>().Single();

    private static List<BezierPoint> Points => World.m_bezierCurve!.points;

    /// <summary>
    /// Ground points (Y = 0), projected to the screen when they are clicked. The first one is also
    /// written into the expected file text below, so the two must change together.
    /// </summary>
    private static readonly Vector3[] Placed = { new(-6, 0, -2), new(-2, 0, 3), new(3, 0, -1), new(7, 0, 2) };

    [Fact]
    public void SavingOnePointSaysWhatIsMissingOnTheStatusLineAndLogsNoError()
    {
        _w.ClickUi("BtnOpenTrack");
        _w.Click(DesignerWorld.Screen(Placed[0]));
        Assert.Single(Points);
        _w.Key(KeyCode.S);
        var status = DesignerWorld.FindActive("Status")!.GetComponent<Text>()!.text;
        Assert.Equal("Nothing to save: place two points or more", status);
        Assert.Empty(_logs.Messages(LogType.Error));

        // Adds to the point already there: the count of 2 in the next message shows that the
        // refused save kept the first point.
        _w.Click(DesignerWorld.Screen(Placed[1]));
        _w.Key(KeyCode.S);
        Assert.Equal("Saved 2 points to tracks/track.txt (data folder)", DesignerWorld.FindActive("Status")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void PointsPlacedByClicksAreWrittenLoadedAndTriedWithAFish()
    {
        _w.ClickUi("BtnOpenTrack");
        Assert.NotNull(DesignerWorld.FindActive("LayerTrack"));
        foreach (var p in Placed) _w.Click(DesignerWorld.Screen(p));
        Assert.Equal(Placed.Length, Points.Count);
        // Each position went from world to screen and back to the ground, so it is compared within
        // 0.15 and not exactly.
        for (int i = 0; i < Placed.Length; i++) Assert.True(Vector3.Distance(Placed[i], Points[i].Transform.Position) < 0.15f, "point " + i + " at " + Points[i].Transform.Position);

        // A click on a button that lies over the ground places nothing.
        var button = (RectTransform)DesignerWorld.FindActive("BtnCleanLineUp")!.Transform;
        var under = DesignerWorld.ScreenCentre(button);
        // Proves that a ray through the button does reach the ground; without this, an unchanged
        // point count could just mean there was nothing to hit.
        Assert.True(Physics.Raycast(Camera.Main!.ScreenPointToRay(new Vector3(under, 0)), out var hit, 1000f) && hit.Collider!.SceneObject.Name == "Ground");
        _w.Click(under);
        Assert.Equal(Placed.Length, Points.Count);
        // The curve is drawn through them; the points carry their numbers.
        _w.Step();
        Assert.True(World.m_bezierCurve!.line_renderer!.positionCount > 20, "no line drawn");
        Assert.Equal(new[] { 1, 2, 3, 4 }, Points.Select(p => p.GetComponent<TrackPoint>()!.GetId()));

        _w.Key(KeyCode.S);
        string text = File.ReadAllText(TrackEditorTools.TrackPath);
        Assert.StartsWith("param_start\ninitrotation=0\nclose=0\nparam_end\nsample_pt_start\n", text);
        // The decimals are left open because a clicked position is not exact, but the whole part
        // is fixed: -6.03 matches, -5.98 does not.
        Assert.Matches(@"\nbezier_pt_start\n-6\.\d\d,0\.00,-2\.\d\d,0\.00,0\.00,0\.00,1\.00,,0\n", text);
        Assert.EndsWith("bezier_pt_end\n", text);
        var read = TrackConf.GetInstance().LoadTrack(1, text, false);
        Assert.NotNull(read);
        Assert.Equal(Placed.Length, read!.listBezierPoints.Count);
        Assert.True(read.listPoints.Count > 20);

        // Tried with a fish: it passes through every placed point, watched from the frame the key goes down.
        var placed = Points.Select(p => p.Transform.Position).ToArray();
        // Starts at the largest float so that the first measured distance replaces it.
        var nearest = placed.Select(_ => float.MaxValue).ToArray();
        // The Key helper would step a second frame on release before anything is measured; setting
        // the key by hand leaves just one frame before the fish is watched.
        Input.SetKey(KeyCode.P, true);
        _w.Step();
        Input.SetKey(KeyCode.P, false);
        var fish = DesignerWorld.FindActive("TestFish");
        Assert.NotNull(fish);
        var mover = fish!.GetComponent<TrackMove>()!;
        // The condition also does the measuring: StepUntil calls it before each step and once
        // after the last, so no frame is missed. The limit of 2000 frames is about 67 seconds of
        // game time.
        Assert.True(_w.StepUntil(() =>
        {
            for (int i = 0; i < placed.Length; i++) nearest[i] = Math.Min(nearest[i], Vector3.Distance(fish.Transform.Position, placed[i]));
            return !mover.m_bRun;
        }, 2000), "the fish never finished the track");
        // The samples lie about 0.3 apart (the first one step after the first point).
        Assert.All(nearest, d => Assert.True(d < 0.4f, "closest approach " + d));

        // New track, load, write again: the same text.
        _w.Key(KeyCode.N);
        Assert.Empty(Points);
        Assert.Null(DesignerWorld.FindActive("TestFish"));
        _w.Key(KeyCode.L);
        Assert.Equal(Placed.Length, Points.Count);
        // With the old file gone, the read below succeeds only if this save writes the track anew
        // from the loaded points.
        File.Delete(TrackEditorTools.TrackPath);
        _w.Key(KeyCode.S);
        Assert.Equal(text, File.ReadAllText(TrackEditorTools.TrackPath));
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void ChoosingRoom20003ReadsTheMachineGameFolderAndIsRemembered()
    {
        // Room 20004 is the starting choice only while no room index is stored, which holds
        // because DesignerWorld clears the preferences.
        Assert.Equal("MainGame/Config/GameRoom20004/trackconf/track/", TrackConf.GetInstance().m_strTrackRootDir);
        _w.ClickUi("DropRoom");
        _w.ClickUi("Item 1: 20003");
        Assert.Equal("MachineGame/Config/GameRoom20003/trackconf/track/", TrackConf.GetInstance().m_strTrackRootDir);
        Assert.Equal(new[] { 11, 12 }, MonsterConf.GetInstance().m_mapMonsterConf.Keys.Order());
        // The stored value is the position in the drop-down (1), not the room number.
        Assert.Equal(1, Preferences.GetInt(LayerInit.RoomIndexKey, -1));
        Assert.StartsWith("Room 20003 (2 monsters)", Status);

        // The formation of that room plays on the track layer.
        _w.ClickUi("BtnOpenTrack");
        _w.ClickUi("BtnPlayLineUp");
        Assert.True(_w.StepUntil(() => EngineObject.FindObjectsOfType<TrackMove>().Count >= 2, 200), "no formation fish");
        _w.ClickUi("BtnBack");
        Assert.Empty(EngineObject.FindObjectsOfType<TrackMove>());
        Assert.NotNull(DesignerWorld.FindActive("LayerInit"));
    }

    [Fact]
    public void TheHeroShootsTheNearestMonsterWhichPlaysItsHitThenItsDeath()
    {
        _w.ClickUi("BtnOpenRole");
        var layer = EngineObject.FindObjectsOfType<LayerRole>().Single();
        var hero = layer.m_heroRole!;
        Assert.Equal(new[] { "小丑鱼", "蓝刺尾鱼", "黄金鱼", "红鲷鱼" }, layer.m_dropMSelect!.options.Select(o => o.text));

        // Each monster is put beside the hero where the camera shows it, clear of the hero and of the others.
        _w.ClickUi("BtnPutMonster");
        // Moves the hero between the two puts, so the second monster is placed around a different
        // spot.
        WalkTo(hero, new Vector3(6, 0, 3));
        _w.ClickUi("BtnPutMonster");
        Assert.Equal(2, layer.m_listMonster.Count);
        var near = layer.m_listMonster[1];
        Assert.Contains(near.Name + " at (" + near.Transform.Position.X.ToString("F1", CultureInfo.InvariantCulture), Status);
        foreach (var m in layer.m_listMonster)
        {
            Assert.True(Flat(m.Transform.Position, hero.Transform.Position) >= LayerRole.PutClearance, "put under the hero");
            // Viewport coordinates run from 0 to 1, so on the 1280 by 720 screen this allows X
            // from 192 to 1088 and Y from 72 to 576. Both monsters are judged from where the
            // camera is after the walk.
            var v = Camera.Main!.WorldToViewportPoint(m.Transform.Position);
            Assert.True(v.X is > 0.15f and < 0.85f && v.Y is > 0.1f and < 0.8f, "put out of view at " + v);
        }
        Assert.True(Flat(layer.m_listMonster[0].Transform.Position, near.Transform.Position) >= LayerRole.PutClearance);
        // Standing 1.5 beside the second monster makes it the nearest, so the shot must choose it
        // while the first stays idle.
        WalkTo(hero, near.Transform.Position - new Vector3(1.5f, 0, 0));

        _w.ClickUi("BtnShot");
        var pool = EngineObject.FindObjectsOfType<BulletPool>().Single();
        var bullet = Assert.Single(pool.m_listBullet);
        Assert.False(bullet.IsFree());
        Assert.True(_w.StepUntil(() => near.m_strCurAnimName == "hit", 120), "the near monster never played its hit");
        Assert.Equal("idle", layer.m_listMonster[0].m_strCurAnimName);
        // The bullet has to be free before the next shot, which is then expected to reuse it
        // instead of growing the pool.
        Assert.True(_w.StepUntil(bullet.IsFree, 60), "the bullet never went back to the pool");

        _w.ClickUi("BtnShotDie");
        Assert.Same(bullet, Assert.Single(pool.m_listBullet));
        Assert.True(_w.StepUntil(() => near.m_strCurAnimName == "die", 120), "the near monster never died");
        // It turns over and stays so.
        _w.Step(60);
        Assert.InRange(near.m_goBody!.Transform.LocalEulerAngles.Z, 175f, 185f);
        // IsAlive stays true after the death clip, so the clip name and the status line are what
        // show the death here.
        Assert.True(near.IsAlive);
        Assert.Contains("is dead", Status);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    private static string Status => DesignerWorld.FindActive("Status")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Distance over the ground, ignoring height: (0, 0, 0) and (3, 5, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void EveryRoleActionAndClickModeSaysWhatCameOfIt()
    {
        _w.ClickUi("BtnOpenRole");
        var layer = EngineObject.FindObjectsOfType<LayerRole>().Single();
        // The order matters, as each step starts from the state the last one left: the first three
        // need an empty layer, and the delete needs the monster just put. The lambdas delay each
        // projection to the screen until its turn, when the camera may have moved. Only the start
        // of the status is compared, so positions can vary.
        var steps = new (Action Act, string Said)[]
        {
            (() => _w.ClickUi("BtnShot"), "No monster to shoot: put one first"),
            (() => _w.ClickUi("BtnPlayAnim"), "Put or pick a monster first"),
            (() => _w.ClickUi("BtnDeleteMonster"), "No monster to delete"),
            (() => _w.ClickUi("TgTarget"), "Click a monster to pick it"),
            (() => _w.Click(DesignerWorld.Screen(layer.m_heroRole!.Transform.Position + new Vector3(0, 0.6f, 0))), "The hero is not a monster"),
            (() => _w.ClickUi("BtnPutMonster"), "Put 小丑鱼 at ("),
            (() => _w.ClickUi("BtnDeleteMonster"), "Deleted 小丑鱼 (0 left)"),
            (() => _w.ClickUi("TgFollow"), "Click a role: the camera follows it"),
            (() => _w.ClickUi("TgNormal"), "Walk: click the ground"),
            (() => _w.Click(DesignerWorld.Screen(new Vector3(2, 0, -2))), "The hero walks to (2.0, -2.0)"),
            (() => _w.ClickUi("BtnBack"), "Room 20004"),
        };
        foreach (var (act, said) in steps)
        {
            act();
            Assert.StartsWith(said, Status);
        }
        // With the monster deleted the clip list falls back to the chosen monster's clips.
        Assert.Equal(new[] { "idle", "run", "attack", "hit", "die" }, layer.m_dropSeclectAnim!.options.Select(o => o.text));
    }

    /// <summary>
    /// Needs the walk click mode and a target on screen at the hero's own height, because the
    /// arrival check measures in three dimensions. It gives up after 300 frames, or 10 seconds of
    /// game time.
    /// </summary>
    private void WalkTo(RoleBase hero, Vector3 target)
    {
        _w.Click(DesignerWorld.Screen(target));
        Assert.True(_w.StepUntil(() => Vector3.Distance(hero.Transform.Position, target) < 0.05f, 300), "the hero stopped at " + hero.Transform.Position);
    }

    public void Dispose()
    {
        // Ends the capture before the engine is torn down, the reverse of the order in which they
        // were made.
        _logs.Dispose();
        _w.Dispose();
    }
}
