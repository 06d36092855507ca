/*
 * Drives the built boss map with simulated mouse and keyboard input, then reads back the camera,
 * the units, the status line and the message list. Every test gets its own world and log capture
 * from the field initialisers, and the constructor builds the scene into that world before the
 * test body runs. Input only takes effect as frames are stepped, so each test alternates between
 * feeding input, stepping and asserting. Positions go from the ground to the screen through the
 * camera as it stands at that moment, so a click has to be worked out right before it is used.
 */
using System.Numerics;
using App.Designer;
using Engine;
using Kelto;

namespace App.Tests.Designer;

/// <summary>The boss map used with the mouse: drags, the wheel, clicks on the ground.</summary>
public sealed class BossMapSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the log capture is
    /// already listening while the scene is built.
    /// </summary>
    private readonly DesignerWorld _w = new();
    private readonly LogCapture _logs = new();

    public BossMapSceneTests()
    {
        BossMapScene.Build(_w.Loop);
        _w.Step(3);
    }

    private static Camera Cam => Camera.Main!;

    /// <summary>
    /// The middle of the screen in pixels, used as the start of map drags.
    /// </summary>
    private static Vector2 Centre => new(DesignerWorld.W / 2f, DesignerWorld.H / 2f);

    [Fact]
    public void DragsPanTheMapAndTheCameraStaysInsideTheAreaAtEveryZoom()
    {
        var start = Cam.Transform.Position;
        _w.Drag(Centre, Centre + new Vector2(200, 0));
        // The ground follows the pointer, so a drag to the right moves the camera to the left and
        // its X falls.
        Assert.True(Cam.Transform.Position.X < start.X - 1, "the map did not follow the drag: " + Cam.Transform.Position);

        // Zero keeps the starting zoom. The two large values push far past both ends of the zoom
        // range, so the size has to be stopped at 6 or 14.
        foreach (int wheel in new[] { 0, -40, 40 })
        {
            Input.AddScroll(new Vector2(0, wheel));
            _w.Step(2);
            // The orthographic size is half the height of the view, and times the aspect it is
            // half the width. The camera must stay that far from each edge: at size 10, Z may run
            // from 10 to Depth - 10.
            float h = Cam.OrthographicSize, w = h * Cam.Aspect;
            Assert.InRange(h, 6f, 14f);
            foreach (var towards in new[] { new Vector2(-1, -1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, 1) })
            {
                // A long drag toward one corner of the area, then its slide.
                _w.Drag(Centre, Centre + towards * 600, 6);
                _w.Step(100);
                var p = Cam.Transform.Position;
                Assert.True(p.X >= w - 0.01f && p.X <= BossMapScene.Width - w + 0.01f, "x " + p.X + " outside at zoom " + h);
                Assert.True(p.Z >= h - 0.01f && p.Z <= BossMapScene.Depth - h + 0.01f, "z " + p.Z + " outside at zoom " + h);
            }
        }

        // A drag that starts on an "…Edition" object moves the object, not the map.
        var crate = DesignerWorld.FindActive("CrateEdition")!.Transform;
        var from = crate.Position;
        var before = Cam.Transform.Position;
        _w.Drag(DesignerWorld.Screen(from), DesignerWorld.Screen(from + new Vector3(3, 0, 2)));
        Assert.True(Vector3.Distance(crate.Position, from + new Vector3(3, 0, 2)) < 0.3f, "the crate is at " + crate.Position);
        // An unmoved camera shows that the crate took the whole drag and the map did not pan along
        // with it.
        Assert.Equal(before.X, Cam.Transform.Position.X, 2);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void TheFollowCameraClosesInInsideTheCameraZoneSaysSoAndKeepsItsViewOnTheMap()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        var knight = control.Unit!;
        var cell = knight.GetComponent<BossCell>()!;
        var wall = DesignerWorld.FindActive("Wall1")!.GetComponent<BoxCollider>()!.Bounds;
        var zone = DesignerWorld.FindActive("CloseView")!.Transform.Position;
        var tag = control.m_zoneTag!;
        Assert.Equal(BossMapScene.ZoneLabel, tag.text!.text);
        // The tag's position is in screen pixels, so it is compared with the projection of the
        // zone's position plus the tag's offset.
        Assert.True(Vector2.Distance(DesignerWorld.Screen(zone + tag.offset), new Vector2(tag.Transform.Position.X, tag.Transform.Position.Y)) < 1f, "the tag is not over its zone");
        _w.Key(KeyCode.F);
        Assert.True(control.Following);
        Assert.False(Cam.Orthographic);
        _w.Step(2);
        Assert.Equal(20f, Cam.Transform.Position.Y - knight.Position.Y, 1);
        Assert.Contains("following, camera 20.0 above it", control.m_status!.text);

        // Clicks the ground at the target and steps until the unit stops, for at most 600 frames.
        // The checks sit inside the condition so that they hold on every frame of the walk, not
        // only at its end.
        void WalkTo(Vector3 target)
        {
            _w.Click(DesignerWorld.Screen(target));
            Assert.True(cell.isMoving, "the knight did not set off to " + target);
            Assert.True(_w.StepUntil(() =>
            {
                var p = knight.Position;
                // Only X and Z count, and the comparisons are strict, so a unit that touches the
                // wall's edge still passes.
                Assert.False(p.X > wall.Min.X && p.X < wall.Max.X && p.Z > wall.Min.Z && p.Z < wall.Max.Z, "the knight walked into the wall at " + p);
                // Wherever the unit goes, the view stays on the ground.
                var c = Cam.Transform.Position;
                // The field of view is the full vertical angle in degrees, so PI / 360 both halves
                // it and turns it into radians. Height times the tangent of that half angle gives
                // half the depth of ground in view.
                float h = c.Y * MathF.Tan(Cam.FieldOfView * MathF.PI / 360f), w = h * Cam.Aspect;
                Assert.True(c.X >= w - 0.01f && c.X <= BossMapScene.Width - w + 0.01f && c.Z >= h - 0.01f && c.Z <= BossMapScene.Depth - h + 0.01f, "the view leaves the map at " + c);
                return !cell.isMoving;
            }, 600), "the knight never reached " + target);
            // A unit that gives up on the way also stops moving, so the distance is what proves
            // the arrival.
            Assert.True(Vector3.Distance(knight.Position, target) < 0.5f, "the knight stopped at " + knight.Position);
        }

        // Into the zone: the camera comes down to 9 above the unit, and the list and the status line say so.
        WalkTo(zone);
        // The camera changes height over several frames, so it gets time to settle after the unit
        // has stopped.
        _w.Step(40);
        Assert.Equal(9f, Cam.Transform.Position.Y - knight.Position.Y, 1);
        Assert.Contains("camera 9.0 above it (camera zone)", control.m_status!.text);
        var rows = control.m_messages!.VisibleItems.Select(v => v.Root.Find("Text")!.GetComponent<Engine.UI.Text>()!.text).ToList();
        Assert.Contains(rows, r => r.EndsWith("role_knight in camera zone: view down to 9.0", StringComparison.Ordinal));

        // Out again and around the wall to the map's lower edge: back up to 20, the view held on the map.
        WalkTo(new Vector3(34, 0, 2));
        _w.Step(40);
        Assert.Equal(20f, Cam.Transform.Position.Y - knight.Position.Y, 1);
        // The knight stands near Z 2, but at height 20 the view reaches 10 units each way, so the
        // camera is held at Z 10, where the view ends on the map's edge at 0.
        Assert.Equal(10f, Cam.Transform.Position.Z, 1);
        // The earlier list is a snapshot, so the rows are read again to see the messages added
        // since.
        rows = control.m_messages!.VisibleItems.Select(v => v.Root.Find("Text")!.GetComponent<Engine.UI.Text>()!.text).ToList();
        Assert.Contains(rows, r => r.EndsWith("role_knight left camera zone: view up to 20.0", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.EndsWith("role_knight arrived", StringComparison.Ordinal));

        // Back to the map camera: orthographic again, at the zoom it had.
        _w.Key(KeyCode.F);
        Assert.True(Cam.Orthographic);
        // No wheel input came in this test, so the size to return to is the starting 10.
        Assert.Equal(10f, Cam.OrthographicSize, 2);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void ClicksOnTheButtonsDoNotSendTheUnit()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        var cell = control.Unit!.GetComponent<BossCell>()!;
        var drop = DesignerWorld.ScreenCentre((Engine.UI.RectTransform)DesignerWorld.FindActive("BtnDrop")!.Transform);
        // The rock's button at the top left, and a panel button reached and pressed inside one frame.
        foreach (var at in new[] { new Vector2(50, DesignerWorld.H - 50), drop })
        {
            // Position and press are both set before a single step, so the pointer has no earlier
            // frame of resting over the button.
            Input.SetMousePosition(at);
            Input.SetMouseButton(0, true);
            _w.Step();
            Input.SetMouseButton(0, false);
            _w.Step(3);
            Assert.False(cell.isMoving, "a click on the button at " + at + " sent the unit");
        }
        // The message rows are checked as well as the movement flag, which was only sampled after
        // each click.
        var rows = control.m_messages!.VisibleItems.Select(v => v.Root.Find("Text")!.GetComponent<Engine.UI.Text>()!.text).ToList();
        Assert.DoesNotContain(rows, r => r.Contains(" to (", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWheelZoomsByTheNotchTheChosenUnitCarriesTheRingAndTheScoutSaysItArrived()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        float before = Cam.OrthographicSize;
        Input.SetMousePosition(Centre);
        Input.AddScroll(new Vector2(0, 3));
        _w.Step(2);
        // Three notches together must bring the size down by 2 to 2.6, so from 10 it lands between
        // 7.4 and 8.
        Assert.InRange(before - Cam.OrthographicSize, 2f, 2.6f);

        _w.Key(KeyCode.Tab);
        // Read after Tab, because the key changes which unit the control holds.
        var scout = control.Unit!;
        Assert.Equal("role_scout", scout.Name);
        var mark = DesignerWorld.FindActive("ChosenMark")!.Transform.Position;
        Assert.True(Math.Abs(mark.X - scout.Position.X) < 0.01f && Math.Abs(mark.Z - scout.Position.Z) < 0.01f, "the ring is at " + mark + ", the scout at " + scout.Position);

        _w.Click(DesignerWorld.Screen(scout.Position + new Vector3(3, 0, 0)));
        var list = control.m_messages!;
        Assert.True(_w.StepUntil(() => list.VisibleItems.Any(v => v.Root.Find("Text")!.GetComponent<Engine.UI.Text>()!.text.EndsWith("role_scout arrived", StringComparison.Ordinal)), 300),
            "no arrival; status: " + control.m_status!.text);
    }

    [Fact]
    public void TheGuideClosesOnTheFollowButtonAndItsClickAreaTakesTheClickNearTheEnd()
    {
        var control = EngineObject.FindObjectsOfType<BossMapControl>().Single();
        _w.Key(KeyCode.G);
        var guide = control.m_guide!;
        var click = guide.clickButton!;
        Assert.True(guide.SceneObject.ActiveInHierarchy);
        // The click area is off while the circle is still wide and turns on only as it closes.
        Assert.False(click.interactable);
        var spot = guide.image!.Material!;
        Assert.Equal(ShippedShaders.GuideSpotlight, spot.ShaderName);
        var target = (Engine.UI.RectTransform)DesignerWorld.FindActive("BtnFollow")!.Transform;
        _w.Step(30);
        Assert.True(click.interactable, "not clickable after one second");
        // The spotlight has closed on the button: its radius the button's smaller side, its centre the button's
        // (canvas units; the canvas is at its reference size), where the click area lies too.
        Assert.Equal(Math.Min(target.Rect.Width, target.Rect.Height), spot.GetFloat("_Silder"), 1);
        // The shader's centre is measured from the middle of the canvas, so half the screen size
        // is added to compare it with screen pixels.
        var centre = spot.GetVector("_Center");
        var canvasCentre = new Vector2(DesignerWorld.W / 2f, DesignerWorld.H / 2f);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y) + canvasCentre, DesignerWorld.ScreenCentre(target)) < 2f, "centre " + centre);
        Assert.True(Vector2.Distance(DesignerWorld.ScreenCentre((Engine.UI.RectTransform)click.Transform), DesignerWorld.ScreenCentre(target)) < 2f);
        // BtnFollow itself is not clicked: the guide's own click area must both hide the guide and
        // start the following.
        _w.ClickUi("GuideClick");
        Assert.False(guide.SceneObject.ActiveInHierarchy);
        Assert.True(control.Following);
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    public void Dispose()
    {
        // Released in the reverse order of creation, so the capture ends before the world goes.
        _logs.Dispose();
        _w.Dispose();
    }
}
