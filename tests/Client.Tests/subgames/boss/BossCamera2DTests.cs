/*
 * Feeds simulated mouse, wheel and touch input to BossCamera2D and checks how the map camera pans,
 * slides, zooms, follows and drags objects. Map builds a camera looking straight down, so screen x
 * and y correspond to world X and Z, and switches between mouse and touch mode. Input is set first
 * and takes effect in the next Step, so the order of the two matters throughout. The view has to
 * stay inside an area, which is why several expected positions depend on the orthographic size and
 * the aspect ratio (1680 / 776, about 2.165).
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossCamera2DTests : ClientTestBase
{
    // A screen of 1680 x 776 makes one pixel of drag move the camera one unit at the reference zoom.
    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = 1680, ScreenHeight = 776 };

    private static BossCamera2D Map(bool mouse = true)
    {
        var so = new SceneObject("MapCamera") { Tag = Camera.MainCameraTag };
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = true;
        so.Transform.Position = new Vector3(75, 20, 75);
        so.Transform.EulerAngles = new Vector3(90, 0, 0);
        // The camera reference has to be in place before the component is enabled, so the object
        // is switched off while it is assigned.
        so.SetActive(false);
        var map = so.AddComponent<BossCamera2D>();
        map.camera = cam;
        so.SetActive(true);
        Assert.False(map.isMouse);
        Assert.Equal(10f, cam.OrthographicSize);
        // The mode is chosen after enabling, once the start values above have been checked.
        map.isMouse = mouse;
        return map;
    }

    private static Vector3 Pos(BossCamera2D map) => map.camera!.Transform.Position;

    [Fact]
    public void Mouse_drag_moves_the_camera_against_the_pointer()
    {
        var map = Map();
        Input.SetMousePosition(new Vector2(500, 300));
        Input.SetMouseButton(0, true);
        // The frame of the press fixes the point the drag is measured from and moves nothing; the
        // next frame applies the full difference.
        Step();
        Input.SetMousePosition(new Vector2(600, 350));
        Step();
        // delta (100, 50) x 1.3 x 0.02 fixed step = (2.6, 1.3) pixels' worth.
        Assert.Equal(75f - 2.6f, Pos(map).X, 3);
        Assert.Equal(75f - 1.3f, Pos(map).Z, 3);
        // Panning stays in the ground plane and leaves the height alone.
        Assert.Equal(20f, Pos(map).Y);
    }

    [Fact]
    public void A_flick_slides_on_and_stops_after_its_speed_runs_out()
    {
        var map = Map();
        Input.SetMousePosition(new Vector2(500, 300));
        Input.SetMouseButton(0, true);
        Step(1, 0.1f);
        // A tiny move with the button held makes this a drag and hardly shifts the camera, so the
        // slide below comes from the release.
        Input.SetMousePosition(new Vector2(500, 300.5f));
        Step(1, 0.1f);
        Input.SetMouseButton(0, false);
        Input.SetMousePosition(new Vector2(500, 600.5f)); // released 300 px further: speed 0.8
        Step(1, 0.1f);
        // Measured after the release frame, so any further change is sliding and not dragging. The
        // pointer went up the screen, so the camera runs towards smaller Z.
        float z0 = Pos(map).Z;
        Step(4, 0.1f);
        Assert.True(Pos(map).Z < z0);
        Step(5, 0.1f);
        // Nine frames of 0.1 s after the release the speed must be used up; one more second may
        // not change Z at all.
        float z1 = Pos(map).Z;
        Step(10, 0.1f);
        Assert.Equal(z1, Pos(map).Z);
    }

    [Fact]
    public void Area_narrower_than_the_view_puts_the_camera_at_the_upper_bound()
    {
        var map = Map();
        // The area is 20 wide but the view about 43, so the lowest allowed X (about 21.65) lies
        // above the highest (20 - 21.65 = -1.65). The upper bound wins. Z has room and keeps 50.
        map.topRight = new Vector2(20, 150);
        map.SetPosition(new Vector3(5, 20, 50));
        float w = 10f * map.camera!.Aspect;
        Assert.Equal(20f - w, Pos(map).X, 3);
        Assert.Equal(50f, Pos(map).Z, 3);
    }

    [Fact]
    public void A_press_over_UI_blocks_the_wheel_while_the_button_is_held()
    {
        var map = Map();
        // The UI hit test of the mouse mode looks at the screen origin: a panel there is under every press.
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("panel", typeof(RectTransform));
        ((RectTransform)panel.Transform).SetParent(canvas.Transform, false);
        ((RectTransform)panel.Transform).SetValues(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50f, 50f));
        panel.AddComponent<Image>();
        // One frame lets the canvas take in the new panel before the first press is tested against
        // it.
        Step();

        Input.SetMouseButton(0, true);
        // The second round checks that the block lasts while the button stays down, not just in
        // the frame of the press. A lastPoint of zero shows that no drag was begun either.
        for (int i = 0; i < 2; i++)
        {
            Input.AddScroll(new Vector2(0, -100));
            Step();
            Assert.Equal(10f, map.currentScale);
            Assert.Equal(Vector3.Zero, map.lastPoint);
        }
        Input.SetMouseButton(0, false);
        Input.AddScroll(new Vector2(0, -100));
        Step();
        // The blocked scrolling is not saved up: this one turn zooms as it would from a fresh
        // start at 10.
        Assert.Equal(14f, map.currentScale);

        // A panel named "WorldPanel" does not count as UI.
        panel.Name = "WorldPanel";
        Input.SetMouseButton(0, true);
        Input.AddScroll(new Vector2(0, 50));
        Step();
        // A scroll of 50 reads as 5 on the wheel axis and takes the size from 14 to 9. At that
        // rate the earlier turn of 10 would have reached 20, so 14 is where zooming out stops.
        Assert.Equal(9f, map.currentScale);
    }

    [Fact]
    public void Zooming_out_near_an_edge_pushes_the_view_back_inside()
    {
        var map = Map();
        // At size 10 a Z of 10 just touches the lower edge. At 14 the view needs 14 units below
        // its centre and 14 x 2.165, about 30.3, to its side, so both coordinates are pushed
        // inwards.
        map.SetPosition(new Vector3(0, 20, 10));
        Assert.Equal(10f, Pos(map).Z, 3);
        Input.AddScroll(new Vector2(0, -100)); // the wheel axis reads -10
        Step();
        Assert.Equal(14f, map.currentScale);
        Assert.Equal(14f, map.camera!.OrthographicSize);
        Assert.Equal(14f, Pos(map).Z, 3);
        Assert.Equal(14f * map.camera.Aspect, Pos(map).X, 3);
    }

    [Fact]
    public void Glide_closes_on_the_point_and_following_draws_the_camera_to_the_cell()
    {
        var map = Map();
        map.MovePosition(new Vector3(100, 20, 75), 1f);
        Step(1, 0.25f);
        Assert.True(Pos(map).X > 75f && Pos(map).X < 100f);
        // With the first frame this makes 1.5 s, past the glide time of 1 s, so the camera must
        // stand on the point and not beyond it.
        Step(5, 0.25f);
        Assert.Equal(100f, Pos(map).X, 3);

        var cell = new SceneObject("cell").Transform;
        cell.Position = new Vector3(60, 0, 60);
        map.SetCell(cell);
        // Six seconds of following bring the camera close to the cell, compared to one decimal
        // because it closes in gradually. The height is drawn along too, from 20 towards the
        // cell's 0.
        Step(60, 0.1f);
        Assert.Equal(60f, Pos(map).X, 1);
        Assert.Equal(60f, Pos(map).Z, 1);
        Assert.True(Pos(map).Y < 1f);
        map.SetCell(null);
        Assert.Null(map._followCell);
    }

    [Fact]
    public void Pinch_apart_zooms_in()
    {
        var map = Map(mouse: false);
        Input.InjectTouch(new Touch(0, new Vector2(400, 300), Vector2.Zero, TouchPhase.Began));
        Input.InjectTouch(new Touch(1, new Vector2(500, 300), Vector2.Zero, TouchPhase.Began));
        Step();
        Input.InjectTouch(new Touch(0, new Vector2(300, 300), new Vector2(-100, 0), TouchPhase.Moved));
        Input.InjectTouch(new Touch(1, new Vector2(600, 300), new Vector2(100, 0), TouchPhase.Moved));
        Step();
        // Spread by 200 px x 0.02: 4 units closer.
        Assert.Equal(8f, map.currentScale); // clamped at the smallest
        Step(); // no touches: the pinch ends
        // The stored second point is cleared, so a later pinch does not measure its spread from
        // this one.
        Assert.Equal(Vector3.Zero, map.lastPoint2);
    }

    [Fact]
    public void Pressing_an_Edition_object_drags_it_over_the_ground()
    {
        var map = Map();
        var tower = new SceneObject("TowerEdition");
        // The collider is what the press can hit; the object's name marks it as something to drag.
        tower.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        tower.Transform.Position = new Vector3(75, 0, 75);
        // The pointer positions are worked out from world points through the camera, so the
        // expected ground position follows directly from the target point.
        var centre = map.camera!.WorldToScreenPoint(new Vector3(75, 0, 75));
        Input.SetMousePosition(new Vector2(centre.X, centre.Y));
        Input.SetMouseButton(0, true);
        Step();
        Assert.Same(tower.Transform, map._selectTarget);
        var to = map.camera.WorldToScreenPoint(new Vector3(78, 0, 73));
        Input.SetMousePosition(new Vector2(to.X, to.Y));
        Step();
        Assert.True(Vector3.Distance(new Vector3(78, 0, 73), tower.Transform.Position) < 1e-2f, tower.Transform.Position.ToString());
        Assert.Equal(new Vector3(75, 20, 75), Pos(map)); // the camera stays while dragging
        Input.SetMouseButton(0, false);
        // Letting go clears the selection, which frees the pointer for panning again.
        Step();
        Assert.Null(map._selectTarget);
    }
}
