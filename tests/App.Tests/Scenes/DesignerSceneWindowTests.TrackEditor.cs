using System.Numerics;
using App.Designer;
using App.Tests.Samples;
using Engine;
using Engine.UI;
using FishTrack;

namespace App.Tests.Designer;

/// <summary>The track editor in the window, used through injected clicks and keys, its pictures read back.</summary>
public sealed partial class DesignerSceneWindowTests
{
    // Buttons, as reference positions from the screen centre (the run's window is the 1280 x 720 reference).
    private static readonly Vector2 s_tracks = new(-549, 230), s_roles = new(-389, 230), s_back = new(574, 330);
    private static readonly Vector2 s_formations = new(-549, 57), s_putMonster = new(-549, 230), s_playAnim = new(-549, 139);
    private static readonly Vector2 s_shootToKill = new(-549, 47), s_dropRoom = new(-470, 282), s_dropAnim = new(-334, 282);

    // An arch: the curve through them bends well away from the straight lines between them.
    private static readonly Vector3[] s_arch = { new(-8, 0, -4), new(-4, 0, 1), new(2, 0, 2), new(7, 0, -3) };

    [Fact]
    public void TheCurveDrawnIsTheOneTheFishFliesAndTheFishGoesWithTheLayer()
    {
        var status = new Dictionary<string, string>();
        Vector2 bulge = default, chord = default, fishAt = default, lastFishAt = default;
        float worstOffLine = 0f, bend = 0f;
        bool fishFinished = false, fishGoneAfterBack = false;
        var formationFish = new List<Vector2>();
        float worstFacing = 1f;
        var run = SampleRun.Start(TrackEditorScene.Name, 290, s =>
        {
            s.Click(10, s_tracks).At(14, () => status["tracks"] = Status);
            for (int i = 0; i < s_arch.Length; i++) ClickGround(s, 18 + 6 * i, s_arch[i]);
            s.At(42, () =>
            {
                var line = DrawnLine();
                var points = World.m_bezierCurve!.points.Select(p => p.Transform.Position).ToArray();
                // The drawn sample farthest from the straight lines through the points, and the nearest point of those lines.
                var far = line.OrderByDescending(p => DistanceToLine(p, points)).First();
                bend = DistanceToLine(far, points);
                bulge = ToReference(far);
                chord = ToReference(NearestOnLine(far, points));
            }).Capture(42, "curve");
            s.Key(44, KeyCode.P).At(46, () => status["try"] = Status);
            for (int f = 46; f < 190; f++)
            {
                s.At(f, () =>
                {
                    if (FindActive("TestFish") is { } fish)
                    {
                        worstOffLine = Math.Max(worstOffLine, DistanceToLine(fish.Transform.Position, DrawnLine()));
                        lastFishAt = ToReference(PictureCentre(fish));
                    }
                    else if (!fishFinished && status.ContainsKey("try"))
                    {
                        fishFinished = true;
                        status["finished"] = Status;
                    }
                });
            }
            s.At(80, () => fishAt = ToReference(PictureCentre(FindActive("TestFish")!))).Capture(80, "flying");
            s.Click(200, s_formations).At(204, () => status["formations"] = Status);
            s.At(250, () =>
            {
                // (A fish made in this very frame is turned by its mover after its picture faced the camera: seen from its next frame.)
                foreach (var mover in EngineObject.FindObjectsOfType<TrackMove>().Where(m => m.m_iFrame >= 2))
                {
                    var picture = mover.SceneObject.GetComponentInChildren<FacingPicture>()!;
                    worstFacing = Math.Min(worstFacing, Vector3.Dot(picture.Transform.Forward, Camera.Main!.Transform.Forward));
                    formationFish.Add(ToReference(PictureCentre(mover.SceneObject)));
                }
            }).Capture(250, "formation");
            // Tried again, then left while the fish is on its way.
            s.Key(254, KeyCode.P).Click(266, s_back).At(270, () =>
            {
                status["back"] = Status;
                fishGoneAfterBack = FindActive("TestFish") is null && EngineObject.FindObjectsOfType<TrackMove>().Count == 0;
            }).Capture(272, "back");
        }, DesignerWorld.MakePackaged(_dir));

        Assert.StartsWith("Tracks of room 20004", status["tracks"]);
        // The clicked points carry handles: the drawn line bends away from the straight one, and the picture shows the bend.
        Assert.True(bend > 0.5f, "the line bends by " + bend);
        Assert.True(Vector2.Distance(bulge, chord) > 10, "bend on the screen " + Vector2.Distance(bulge, chord));
        var curve = run.Shot("curve");
        Assert.True(Pixels.Count(curve, bulge, new Vector2(7, 7), LineColour) >= 4, "no line drawn at " + bulge);
        Assert.Equal(0, Pixels.Count(curve, chord, new Vector2(5, 5), LineColour));
        // The fish flies the drawn line, seen face on (not a sliver).
        Assert.StartsWith("Trying the track with", status["try"]);
        Assert.True(worstOffLine < 0.05f, "the fish left the drawn line by " + worstOffLine);
        int fish = Changed(curve, run.Shot("flying"), fishAt, new Vector2(160, 110));
        Assert.True(fish > 1000, "no fish picture at " + fishAt + ": " + fish);
        Assert.True(fishFinished, "the fish never finished");
        Assert.StartsWith("The fish swam the whole track", status["finished"]);
        // Formation fish face the camera too, and each shows as a whole fish picture.
        Assert.StartsWith("Playing the formation of room 20004", status["formations"]);
        Assert.NotEmpty(formationFish);
        Assert.True(worstFacing > 0.99f, "a formation fish turned away from the camera: " + worstFacing);
        var formation = run.Shot("formation");
        foreach (var at in formationFish.Where(p => Math.Abs(p.X) < 400 && Math.Abs(p.Y) < 250))
        {
            Assert.True(Pixels.Count(formation, at, new Vector2(70, 40), c => !Ground(c)) > 900, "formation fish at " + at + " is a sliver");
        }
        // Back: the room layer says so, and the fish left with the track layer.
        Assert.StartsWith("Room 20004", status["back"]);
        Assert.True(fishGoneAfterBack, "a fish stayed after Back");
        Assert.True(Pixels.Count(run.Shot("back"), lastFishAt, new Vector2(120, 80), c => !Ground(c)) < 50, "a fish picture stayed at " + lastFishAt);
        Assert.DoesNotContain("[E]", run.Log);
    }

    [Fact]
    public void MonstersArePutInViewAndDieVisiblyAndTheRoomIsWrittenWhenChosen()
    {
        var status = new Dictionary<string, string>();
        string prefsAfterChoice = string.Empty;
        List<string> clipsAtStart = new();
        string caption = string.Empty;
        Vector2 heroAt = default, firstAt = default, secondAt = default;
        float firstTurn = 0f, secondTurn = 0f;
        var run = SampleRun.Start(TrackEditorScene.Name, 190, s =>
        {
            s.Click(8, s_dropRoom).Click(14, s_dropRoom + new Vector2(0, -63));
            // Read from the disk while the app still runs: a killed app keeps the choice too.
            s.At(20, () => prefsAfterChoice = File.ReadAllText(Preferences.FilePath));
            s.Click(24, s_roles).At(30, () =>
            {
                var drop = Layer.m_dropSeclectAnim!;
                clipsAtStart = drop.options.Select(o => o.text).ToList();
                caption = drop.captionText!.text;
                status["roles"] = Status;
            }).Capture(30, "roles");
            s.Click(34, s_putMonster).At(40, () =>
            {
                heroAt = ToReference(PictureCentre(Layer.m_heroRole!.SceneObject));
                firstAt = ToReference(PictureCentre(Layer.m_listMonster[0].SceneObject));
                status["put"] = Status;
            }).Capture(40, "put");
            s.Click(44, s_shootToKill).At(90, () =>
            {
                firstTurn = Layer.m_listMonster[0].m_goBody!.Transform.LocalEulerAngles.Z;
                status["kill"] = Status;
            }).Capture(90, "killed");
            // A second monster (now the picked one) plays its death from the drop-down.
            s.Click(100, s_putMonster).At(106, () => secondAt = ToReference(PictureCentre(Layer.m_listMonster[1].SceneObject))).Capture(106, "second");
            s.Click(110, s_dropAnim).Click(118, s_dropAnim + new Vector2(0, -152)).Click(126, s_playAnim).At(132, () => status["play"] = Status);
            s.At(176, () => secondTurn = Layer.m_listMonster[1].m_goBody!.Transform.LocalEulerAngles.Z).Capture(176, "second-dead");
        }, DesignerWorld.MakePackaged(_dir));

        Assert.Contains("\"" + LayerInit.RoomIndexKey + "\"", prefsAfterChoice);
        Assert.Matches("\"int\": 1\\b", prefsAfterChoice);
        // The clip drop-down lists the chosen monster's clips before any monster is put.
        Assert.Equal(new[] { "idle", "run", "attack", "hit", "die" }, clipsAtStart);
        Assert.Equal("idle", caption);
        Assert.StartsWith("Roles:", status["roles"]);
        // Put beside the hero, in view, and said where.
        Assert.True(Vector2.Distance(heroAt, firstAt) > 80, "put at " + firstAt + ", the hero at " + heroAt);
        Assert.InRange(firstAt.X, -380, 500);
        Assert.InRange(firstAt.Y, -250, 200);
        Assert.Matches(@"^Put \S+ at \(-?\d+\.\d, -?\d+\.\d\), \d+\.\d from the hero$", status["put"]);
        int put = Changed(run.Shot("roles"), run.Shot("put"), firstAt, new Vector2(150, 90));
        Assert.True(put > 1000, "no monster picture at " + firstAt + ": " + put);
        // Shot to kill: it turns over and stays; played from the drop-down, the same.
        Assert.InRange(firstTurn, 175f, 185f);
        Assert.EndsWith("is dead; it stays down until Delete monster", status["kill"]);
        int killed = Changed(run.Shot("put"), run.Shot("killed"), firstAt, new Vector2(150, 90));
        Assert.True(killed > 500, "the killed monster looks the same: " + killed);
        Assert.EndsWith("plays die (it stays down)", status["play"]);
        Assert.InRange(secondTurn, 175f, 185f);
        int played = Changed(run.Shot("second"), run.Shot("second-dead"), secondAt, new Vector2(150, 90));
        Assert.True(played > 500, "the second monster looks the same: " + played);
        Assert.DoesNotContain("[E]", run.Log);
    }

    private static BezierWorld World => EngineObject.FindObjectsOfType<BezierWorld>().Single();

    private static LayerRole Layer => EngineObject.FindObjectsOfType<LayerRole>().Single();

    private static string Status => FindActive("Status")!.GetComponent<Text>()!.text;

    private static SceneObject? FindActive(string name) => DesignerWorld.FindActive(name);

    private static Vector3[] DrawnLine()
    {
        var line = World.m_bezierCurve!.line_renderer!;
        var points = new Vector3[line.positionCount];
        line.GetPositions(points);
        return points;
    }

    /// <summary>A press on the ground point (the pointer moved there a frame before), released two frames later.</summary>
    private static void ClickGround(SampleScript s, int frame, Vector3 world)
    {
        s.At(frame - 1, () => s.Pointer = ToScreen(world));
        s.At(frame, () => Input.SetMouseButton(0, true));
        s.At(frame + 2, () => Input.SetMouseButton(0, false));
    }

    private static Vector2 ToScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 ToReference(Vector3 world) => ToScreen(world) - new Vector2(SampleScript.Width / 2f, SampleScript.Height / 2f);

    // The picture stands on its lower edge: its middle is half its height above the role.
    private static Vector3 PictureCentre(SceneObject role)
    {
        var picture = role.GetComponentInChildren<FacingPicture>()!.Transform;
        return picture.Position + picture.Up * 0.7f;
    }

    private static float DistanceToLine(Vector3 p, Vector3[] line) => Vector3.Distance(p, NearestOnLine(p, line));

    private static Vector3 NearestOnLine(Vector3 p, Vector3[] line)
    {
        var best = line[0];
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var q = a + ab * t;
            if (Vector3.Distance(p, q) < Vector3.Distance(p, best)) best = q;
        }
        return best;
    }

    // The curve's line runs from yellow to orange.
    private static bool LineColour(Color32 c) => c.r > 200 && c.g > 80 && c.b < 120;

    private static bool Ground(Color32 c) => c.g > c.r + 15 && c.g > c.b + 5 && c.g > 60;

    /// <summary>Pixels that differ between two pictures in the box.</summary>
    private static int Changed(Texture2D a, Texture2D b, Vector2 centre, Vector2 size)
    {
        var c = SampleScript.Screen(centre);
        int n = 0;
        for (int y = Math.Max(0, (int)(c.Y - size.Y / 2)); y < Math.Min(a.Height, (int)(c.Y + size.Y / 2)); y++)
        {
            for (int x = Math.Max(0, (int)(c.X - size.X / 2)); x < Math.Min(a.Width, (int)(c.X + size.X / 2)); x++)
            {
                Color32 p = a.GetPixel32(x, y), q = b.GetPixel32(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) n++;
            }
        }
        return n;
    }
}
