/*
 * Feeds touches to RaycastHitHelp and checks which press and release pairs count as a click. The
 * constructor sets up an event system, an orthographic camera and two boxes, and the helper's
 * callback appends each click to _clicks, which the tests inspect. Touch injects a phase and runs
 * one frame, so a press and its release fall in successive frames. The last test also registers
 * Lua functions and reads the globals they set through Eval.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.UI;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

public class RaycastHitHelpTests : LuaHostTestBase
{
    private readonly List<(string Name, string Layer, Vector3 Point)> _clicks = new();
    private readonly RaycastHitHelp _helper;
    private readonly SceneObject _left;
    private readonly SceneObject _right;

    public RaycastHitHelpTests()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var camGo = new SceneObject("cam");
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f; // 100 pixels per unit on 1280 x 720
        _left = MakeBox("left", new Vector3(-2f, 0f, 0f));
        _right = MakeBox("right", new Vector3(2f, 0f, 0f));
        _helper = new SceneObject("helper").AddComponent<RaycastHitHelp>();
        _helper.activeCamera = cam;
        // All bits are set, so boxes on any layer can be hit until a test narrows the mask.
        _helper.layerMask = ~0;
        _helper.m_funcRaycastEvent = (t, layer, p) => _clicks.Add((t.SceneObject.Name, layer, p));
    }

    private static SceneObject MakeBox(string name, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return go;
    }

    /// <summary>
    /// The screen centre is (640, 360) and the box sits at x = -2, so at 100 pixels per unit its
    /// centre is at 640 - 200 = 440. The right box is at 840 by the same sum.
    /// </summary>
    private static readonly Vector2 LeftCentre = new(440f, 360f);

    /// <summary>
    /// A second finger, when given, is injected before the step, so the helper sees both touches in
    /// the same frame.
    /// </summary>
    private void Touch(TouchPhase phase, Vector2 position, int finger = 0, Touch? other = null)
    {
        Input.InjectTouch(new Touch(finger, position, Vector2.Zero, phase));
        if (other is { } o) Input.InjectTouch(o);
        Step();
    }

    /// <summary>
    /// The limit is exclusive and left at the helper's default: a release 29 pixels away is a
    /// click, one 30 pixels away is not.
    /// </summary>
    [Theory]
    [InlineData(29f, 1)]
    [InlineData(30f, 0)]
    public void A_click_needs_the_release_within_the_limit(float dy, int clicks)
    {
        // The box is 100 pixels tall, so both releases are still on it.
        Touch(TouchPhase.Began, LeftCentre + new Vector2(0f, -15f));
        Touch(TouchPhase.Ended, LeftCentre + new Vector2(0f, -15f + dy));
        Assert.Equal(clicks, _clicks.Count);
        if (clicks == 1)
        {
            Assert.Equal("left", _clicks[0].Name);
            Assert.Equal("Default", _clicks[0].Layer);
            // The box is one unit deep around z = 0 and the camera looks from z = -10, so the ray
            // meets the near face at -0.5.
            Assert.Equal(-0.5f, _clicks[0].Point.Z, 3);
        }
        // The tracked object is let go after the release, whether or not it made a click.
        Assert.Null(_helper.m_goRaycastHit);
    }

    [Fact]
    public void Releasing_on_another_object_is_no_click_and_the_next_press_starts_afresh()
    {
        Layers.Register(12, "Fish");
        _left.Layer = 12;
        // The release is 400 pixels away, so the limit is raised to make the change of object the
        // only reason for refusing the click.
        _helper.limitDistance = 1000f;
        Touch(TouchPhase.Began, LeftCentre);
        Touch(TouchPhase.Ended, new Vector2(840f, 360f));
        Assert.Empty(_clicks);
        Touch(TouchPhase.Began, LeftCentre);
        // A frame in which the finger rests must not lose the press.
        Touch(TouchPhase.Stationary, LeftCentre);
        Touch(TouchPhase.Ended, LeftCentre);
        Assert.Equal(("left", "Fish"), (_clicks.Single().Name, _clicks.Single().Layer));
    }

    [Fact]
    public void A_second_finger_going_down_while_a_press_is_tracked_is_ignored()
    {
        Touch(TouchPhase.Began, LeftCentre);
        // The second finger lands on the right box while finger 0 is held. The tracked id stays 0,
        // and when both lift in the same frame only the left box is clicked.
        Touch(TouchPhase.Stationary, LeftCentre, 0, new Touch(1, new Vector2(840f, 360f), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(0, _helper.m_iMyFingerId);
        Touch(TouchPhase.Ended, LeftCentre, 0, new Touch(1, new Vector2(840f, 360f), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal("left", _clicks.Single().Name);
    }

    [Fact]
    public void Presses_over_the_UI_are_ignored_and_a_release_over_it_cancels()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvas.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("panel", typeof(RectTransform));
        var rt = (RectTransform)button.Transform;
        rt.SetParent(canvas.Transform, false);
        // The panel is centred 200 pixels left of and 40 above the screen centre, at (440, 400),
        // and is 20 pixels tall. It covers the top of the left box but leaves LeftCentre at y =
        // 360 free.
        rt.SetValues(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, 40f), new Vector2(100f, 20f));
        button.AddComponent<Image>();
        Step();
        var overUi = new Vector2(440f, 400f); // on the box and under the panel
        Touch(TouchPhase.Began, overUi);
        Assert.Null(_helper.m_goRaycastHit);
        // -1 means that no finger is being tracked.
        Assert.Equal(-1, _helper.m_iMyFingerId);
        Touch(TouchPhase.Ended, overUi);

        // With the limit this high, the 40 pixel move alone would still be a click, so it is the
        // UI under the release that cancels it.
        _helper.limitDistance = 1000f;
        Touch(TouchPhase.Began, LeftCentre);
        Assert.Same(_left, _helper.m_goRaycastHit);
        Touch(TouchPhase.Ended, overUi);
        Assert.Empty(_clicks);
        Assert.Equal(-1, _helper.m_iMyFingerId);
    }

    [Fact]
    public void Layer_mask_names_and_the_Lua_callback_arguments()
    {
        _helper.layerMask = 0;
        // An unknown layer name leaves the mask as it was, while "Default" sets bit 0 and gives 1.
        _helper.OpenLayerMask("NoSuchLayer");
        Assert.Equal(0, _helper.layerMask.Value);
        _helper.OpenLayerMask("Default");
        Assert.Equal(1, _helper.layerMask.Value);

        Env.DoString("function OnClick(...) clickArgs = select('#', ...); firstArg = tostring((...)) end");
        // Without an owner table the function receives just the three click arguments: transform,
        // layer name and point.
        _helper.AddRaycastHitLis(null, Env.Globals.GetFunction("OnClick"));
        Touch(TouchPhase.Began, LeftCentre);
        Touch(TouchPhase.Ended, LeftCentre);
        Assert.Equal("3", Eval("clickArgs"));

        var table = Env.DoString("return { name = 'owner' }");
        // The owner table arrives first as self, so the three remaining arguments plus one make
        // four.
        Env.DoString("function OnClick2(self, ...) clickArgs = select('#', ...) + 1; owner = self.name end");
        _helper.AddRaycastHitLis(table, Env.Globals.GetFunction("OnClick2"));
        Touch(TouchPhase.Began, LeftCentre);
        Touch(TouchPhase.Ended, LeftCentre);
        Assert.Equal("4", Eval("clickArgs"));
        Assert.Equal("owner", Eval("owner"));

        // With its layer masked out the left box is no longer hit. The count stays at the two
        // earlier clicks, which also shows that the C# callback fires alongside the Lua function.
        _helper.CloseLayerMask("Default");
        Touch(TouchPhase.Began, LeftCentre);
        Touch(TouchPhase.Ended, LeftCentre);
        Assert.Equal(2, _clicks.Count);
    }
}
