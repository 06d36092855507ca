/*
 * Checks the small presentation components of the boss game: the flying drop, the strike that
 * leaps and lands, the guide spotlight, the trail clearing and the transform freeze. Drop and
 * strike share a pattern, in which StartEffect takes an optional callback, the frames move the
 * object, and the callback runs once after arrival. They differ in timing, since a drop calls back
 * some frames after it has arrived and a strike in the frame it lands. Expected values are
 * computed for chosen frame times, so the order of fields, StartEffect and Step matters in each
 * test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossEffectsTests : ClientTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static BossDropEffect Drop(float time, float power)
    {
        var fx = new SceneObject("drop").AddComponent<BossDropEffect>();
        fx.time = time;
        fx.power = power;
        fx.pos = new Vector3(10, 0, 0);
        return fx;
    }

    [Fact]
    public void Drop_control_point_lies_part_way_across_at_an_absolute_height()
    {
        // The control point varies from call to call, so the range is checked over 20 drops.
        for (int i = 0; i < 20; i++)
        {
            var fx = Drop(1f, 1f);
            fx.Transform.Position = new Vector3(0, 5, 0);
            fx.StartEffect(null);
            // The way is 10 units along x, so the point lies between 20 and 50 percent across. Its
            // height stays between -1 and 0 although the drop starts at 5, so it is not measured
            // from the start.
            Assert.InRange(fx._point.X, 2f, 5f);
            Assert.InRange(fx._point.Y, -1f, 0f);
        }
    }

    [Fact]
    public void Drop_progress_follows_the_power_curve_and_calls_back_the_frame_after()
    {
        var linear = Drop(1f, 1f);
        var curved = Drop(1f, 2f);
        int calls = 0;
        linear.StartEffect(() => calls++);
        curved.StartEffect(null);
        // Put both control points on the line so that the arc is straight along x.
        linear._point = curved._point = new Vector3(5, 0, 0);
        Step(1, 0.25f);
        Assert.Equal(2.5f, linear.Transform.Position.X, 3);
        // Power 2 turns a time share of 0.25 into 0.0625, hence 0.625 units of 10.
        Assert.Equal(0.625f, curved.Transform.Position.X, 3);
        Step(3, 0.25f);
        Near(new Vector3(10, 0, 0), linear.Transform.Position);
        Assert.Equal(0, calls);
        Step(1, 0.25f); // the time is used up, not exceeded
        Assert.Equal(0, calls);
        // Four frames add up to exactly 1 s and the fifth still waits, so the callback comes in
        // the sixth. The three frames after it check that it is not repeated.
        Step(1, 0.25f);
        Assert.Equal(1, calls);
        Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Drop_of_no_time_lands_at_once_and_calls_back_next_frame()
    {
        var fx = Drop(0f, 2f);
        fx.offest = new Vector3(0, 1, 0);
        int calls = 0;
        fx.StartEffect(() => calls++);
        Step();
        // With a duration of 0 there is no share of time to compute, and the drop must stand at
        // its end point, with offest added, after one frame.
        Near(new Vector3(10, 1, 0), fx.Transform.Position);
        Assert.Equal(0, calls);
        Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Drop_follows_a_moving_target_and_falls_back_to_the_point()
    {
        var fx = Drop(1f, 1f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 20);
        // A target object takes precedence over pos, and its position is read again while the drop
        // is flying.
        fx.go = target;
        fx.StartEffect(null);
        Step(1, 0.25f);
        Assert.Equal(new Vector3(0, 0, 20), fx._end);
        EngineObject.Destroy(target);
        Step(2, 0.25f);
        // Once the target is gone the end point returns to pos, so the drop still has somewhere to
        // land.
        Assert.Equal(new Vector3(10, 0, 0), fx._end);
    }

    [Fact]
    public void Strike_rises_from_its_height_and_lands_on_y()
    {
        var fx = new SceneObject("strike").AddComponent<BossStrikeEffect>();
        fx.height = 5f;
        fx.Transform.Position = new Vector3(1, 0, 2);
        int calls = 0;
        fx.StartEffect(() => calls++);
        // Starting at height 0, a launch speed of 10 with a peak of 5 fits v x v / (2g) for a
        // downward pull of 10.
        Assert.Equal(10f, fx.v0, 4);
        float top = 0f;
        // The cap of 400 frames (4 s) is about twice the flight time, so a strike that does not
        // land fails the call count instead of hanging the test.
        for (int i = 0; i < 400 && calls == 0; i++)
        {
            Step(1, 0.01f);
            top = Math.Max(top, fx.Transform.Position.Y);
        }
        Assert.Equal(1, calls);
        Assert.InRange(top, 4.8f, 5.1f);
        // The comparison has no tolerance: the last frame must put the object exactly on the
        // landing height and leave x and z alone.
        Assert.Equal(new Vector3(1, 0, 2), fx.Transform.Position);
    }

    [Fact]
    public void Strike_started_below_its_landing_height_lands_on_the_first_frame()
    {
        var fx = new SceneObject("strike").AddComponent<BossStrikeEffect>();
        // The landing height of 3 is above the start at 0. The object is already below it, so the
        // first frame counts as landed and lifts it to 3.
        fx.y = 3f;
        int calls = 0;
        fx.StartEffect(() => calls++);
        Step();
        Assert.Equal(1, calls);
        Assert.Equal(3f, fx.Transform.Position.Y);
    }

    [Fact]
    public void Guide_centres_the_spotlight_and_enables_the_click_half_a_second_early()
    {
        var root = new SceneObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        ((RectTransform)root.Transform).SizeDelta = new Vector2(800, 600);
        var target = new SceneObject("target", typeof(RectTransform));
        target.Transform.SetParent(root.Transform);
        ((RectTransform)target.Transform).SizeDelta = new Vector2(60, 40);
        var img = new SceneObject("mask", typeof(RectTransform));
        img.Transform.SetParent(root.Transform);
        var image = img.AddComponent<Image>();
        var btn = new SceneObject("click", typeof(RectTransform));
        btn.Transform.SetParent(root.Transform);
        var button = btn.AddComponent<Button>();

        var host = new SceneObject("guide");
        // Image, button and material must be assigned before the guide is enabled, because
        // enabling already uses them.
        host.SetActive(false);
        var guide = host.AddComponent<BossGuide>();
        guide.image = image;
        guide.clickButton = button;
        guide.material = new Material((Shader?)null) { };
        host.SetActive(true);
        // The guide works on its own copy of the material, so the values it animates are not
        // written into the shared one.
        Assert.NotSame(guide.material, image.Material);
        Assert.Same(root.GetComponent<Canvas>(), guide.canvas);

        guide.SetTarget(target.Transform);
        var centre = image.Material!.GetVector("_Center");
        // Spotlight centre and click button use the same canvas coordinates, so the clickable area
        // lies under the bright spot.
        Assert.Equal(((RectTransform)btn.Transform).AnchoredPosition, new Vector2(centre.X, centre.Y));
        // The square of 80 is twice the final spotlight radius of 40, to which the value closes
        // from 1000.
        Assert.Equal(new Vector2(80, 80), ((RectTransform)btn.Transform).SizeDelta);
        Assert.Equal(1000f, image.Material.GetFloat("_Silder"));
        Assert.False(button.interactable);
        // At 0.25 s the button is still locked and at 0.5 s it opens, while the spotlight needs
        // the full second to close.
        Step(1, 0.25f);
        Assert.False(button.interactable);
        Step(1, 0.25f);
        Assert.True(button.interactable);
        Step(2, 0.25f);
        Assert.Equal(40f, image.Material.GetFloat("_Silder"), 3);
    }

    [Fact]
    public void Trail_is_cleared_at_the_end_of_the_frame_it_is_enabled_in()
    {
        var so = new SceneObject("trail");
        var tr = so.AddComponent<TrailRenderer>();
        // The small distance lets each of the moves below leave a point in the trail.
        tr.minVertexDistance = 0.01f;
        so.AddComponent<BossTrailRendererClear>();
        Step(); // cleared at the end of the first frame too
        so.Transform.Position = new Vector3(5, 0, 0);
        Step();
        so.Transform.Position = new Vector3(6, 0, 0);
        Step();
        Assert.Equal(2, tr.positionCount);
        so.SetActive(false);
        // Without clearing, the trail would draw a streak from 6 to 50 when the object comes back.
        so.Transform.Position = new Vector3(50, 0, 0);
        so.SetActive(true);
        Step();
        Assert.Equal(0, tr.positionCount);
        // One new point shows that the clearing happens once per enabling and the trail records
        // again afterwards.
        Step();
        Assert.Equal(1, tr.positionCount);
    }

    [Fact]
    public void Freeze_pins_world_position_and_rotation()
    {
        var parent = new SceneObject("parent");
        var so = new SceneObject("pinned");
        so.Transform.SetParent(parent.Transform);
        var f = so.AddComponent<FreezeTransfrom>();
        f.isFreezePosition = true;
        f.position = new Vector3(1, 2, 3);
        f.isFreezeRotation = true;
        f.rotation = new Vector3(0, 90, 0);
        // Moving and turning the parent would carry the child along. Its world pose must be
        // written back in the frame, so the expected values ignore the parent altogether.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        Step();
        Near(new Vector3(1, 2, 3), so.Transform.Position);
        Assert.True(Mathx.Approximately(Mathx.Euler(0, 90, 0), so.Transform.Rotation));
    }
}
