/*
 * Checks small UI widgets one by one: double-click and long-press buttons, canvas sorting, toggle
 * helpers, drag rotation and nested content fitting. Button tests send input either straight to
 * the pointer handlers or as simulated touch and mouse input with frames stepped in between. The
 * double-click button reads its time from a static function, which the tests replace with a clock
 * they move by hand and which Dispose puts back. Several components act as soon as they are
 * created or enabled, so the order of adding, configuring and activating them matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.uikit;

public class SmallWidgetTests : WidgetTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this captures the clock function before
    /// the test replaces it.
    /// </summary>
    private readonly Func<DateTime> _now = DoubleClickButton.s_funcNow;

    public override void Dispose()
    {
        // The function is static and would otherwise leak a test's frozen clock into later tests.
        DoubleClickButton.s_funcNow = _now;
        base.Dispose();
    }

    /// <summary>Counts of a double-click button's events, and the clock it reads.</summary>
    private sealed class DoubleClickCounts
    {
        /// <summary>
        /// These live in a class, not a struct, because the listeners, the clock function and the
        /// test must share one instance.
        /// </summary>
        public int Doubles, Clicks;
        public DateTime Clock = new(2026, 1, 1, 12, 0, 0);
    }

    /// <summary>A 100 x 100 double-click button in the middle of a canvas, its events counted, on a clock the test moves.</summary>
    private (RectTransform Rect, DoubleClickButton Button, DoubleClickCounts Counts) DoubleClick()
    {
        MakeEventSystem();
        var rt = MakeHit("Btn", MakeCanvas().Transform, Vector2.Zero, new Vector2(100, 100));
        var button = rt.SceneObject.AddComponent<DoubleClickButton>();
        var counts = new DoubleClickCounts();
        button.OnDoubleClick.AddListener(() => counts.Doubles++);
        button.onClick.AddListener(() => counts.Clicks++);
        // The lambda reads Clock anew at each call, so moving the field moves the button's time.
        DoubleClickButton.s_funcNow = () => counts.Clock;
        return (rt, button, counts);
    }

    /// <summary>
    /// The limit lies between 300 and 450 ms. The last case would wrongly pass if just the
    /// milliseconds part of the gap were compared, since 60300 ms is one minute and 300 ms.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(450, false)]
    [InlineData(60300, false)] // a minute and 300 ms apart is no double click
    public void DoubleClickNeedsTwoPressesWithin400Ms(int gapMs, bool raised)
    {
        var (rt, button, rig) = DoubleClick();
        Step();
        var data = new PointerEventData(EventSystem.Current);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        rig.Clock = rig.Clock.AddMilliseconds(gapMs);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        Assert.Equal(raised ? 1 : 0, rig.Doubles);
        // Two presses end the pair whether or not it was quick enough, so both times are back at
        // their defaults and a third press cannot join it.
        Assert.Equal(default, button.m_firstTime);
        Assert.Equal(default, button.m_secondTime);
        Tap(Centre(rt)); // the ordinary click still fires
        // The handler calls above raise no onClick, so the single click counted is the tap's.
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void A_double_click_of_the_desktop_mouse_is_raised_and_moving_off_between_clicks_cancels_it()
    {
        var (rt, button, rig) = DoubleClick();
        Input.MouseAsTouch = true;
        void Click(Vector2 at)
        {
            // Move, press and release get a frame each, so that the event system sees them as
            // separate changes.
            Input.SetMousePosition(at);
            Step();
            Input.SetMouseButton(0, true);
            Step();
            Input.SetMouseButton(0, false);
            Step();
            // Two clicks in a row are therefore pressed 150 ms apart, well inside the limit.
            rig.Clock = rig.Clock.AddMilliseconds(150);
        }
        Step();
        var inside = Centre(rt);
        Click(inside);
        Click(inside);
        Assert.Equal(1, rig.Doubles);

        Click(inside);
        // The button reaches 50 pixels from its centre, so 300 pixels is clearly outside. The next
        // click comes back inside in time, which leaves the exit as the one reason for no second
        // double click.
        Input.SetMousePosition(inside + new Vector2(300, 0)); // leaves the button
        Step();
        Click(inside);
        Assert.Equal(1, rig.Doubles);
    }

    [Fact]
    public void LeavingTheButtonBetweenPressesCancelsThePair()
    {
        var (rt, button, rig) = DoubleClick();
        Step();
        var data = new PointerEventData(EventSystem.Current);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        button.OnPointerExit(data);
        // A gap of 100 ms would count as a double click, so the zero below can be put down to the
        // exit alone.
        rig.Clock = rig.Clock.AddMilliseconds(100);
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        Assert.Equal(0, rig.Doubles);
        Assert.NotEqual(default, button.m_firstTime); // the second press began a new pair
    }

    /// <summary>
    /// A hold of one second is long enough for a long press and half a second is not. Exactly one
    /// of the two events fires for a given hold.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1, 0)]
    [InlineData(0.5f, 0, 1)]
    public void LongPressFiresOnceAndSwallowsTheClick(float hold, int longPresses, int clicks)
    {
        MakeEventSystem();
        var rt = MakeHit("Btn", MakeCanvas().Transform, Vector2.Zero, new Vector2(100, 100));
        var button = rt.SceneObject.AddComponent<PressProbe>();
        int longs = 0, normal = 0;
        button.OnLongPress.AddListener(() => longs++);
        button.onClick.AddListener(() => normal++);
        Step();
        var c = Centre(rt);
        Touch(TouchPhase.Began, c);
        // Adds up steps of 0.1 s: 10 for a hold of 1.0 and 5 for 0.5. The 0.001 margin keeps float
        // rounding in t from adding one step more.
        for (float t = 0; t < hold - 0.001f; t += 0.1f) Touch(TouchPhase.Stationary, c, 0.1f);
        Touch(TouchPhase.Ended, c);
        Assert.Equal(longPresses, longs);
        Assert.Equal(clicks, normal);
        Assert.False(button.LooksPressed); // the release ends the pressed look either way
        Tap(c);
        // A plain tap clicks again even after a long press, so the swallowing ends with the press
        // that caused it.
        Assert.Equal(clicks + 1, normal);
    }

    /// <summary>
    /// Makes the button's inherited pressed state readable by the test through a subclass.
    /// </summary>
    private sealed class PressProbe : LongPressButton
    {
        public bool LooksPressed => IsPressed();
    }

    [Fact]
    public void RightButtonNeverStartsTheLongPress()
    {
        var button = new SceneObject("Btn", typeof(RectTransform)).AddComponent<LongPressButton>();
        // The handler is called directly, so no event system is needed, and the private-style flag
        // shows at once whether the hold timer was armed.
        button.OnPointerDown(new PointerEventData(null) { button = PointerEventData.InputButton.Right });
        Assert.False(button._pressed);
    }

    [Fact]
    public void AutoCanvasLiftsCanvasesAndRenderersAboveItsCanvas()
    {
        var root = MakeCanvas("Root");
        // The panel has no canvas of its own, so this order of 10 is the base added to what lies
        // below it: 10 + 2 = 12 for the canvas and 10 + 5 = 15 for the renderer.
        root.SortingOrder = 10;
        var panel = MakeRect("Panel", root.Transform, Vector2.Zero, new Vector2(10, 10));
        var child = MakeRect("Child", panel, Vector2.Zero, new Vector2(10, 10));
        var childCanvas = child.SceneObject.AddComponent<Canvas>();
        childCanvas.SortingOrder = 2;
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(panel, false);
        var renderer = fx.AddComponent<MeshRenderer>();
        renderer.SortingOrder = 5;
        // Switched off on purpose: the search has to reach inactive objects too.
        fx.SetActive(false);
        panel.SceneObject.AddComponent<global::GameKit.TaviKit.AutoCanvas>();
        Step();
        Assert.Equal((12, "UI", true), (childCanvas.SortingOrder, childCanvas.SortingLayerName, childCanvas.OverrideSorting));
        // The child was given no raycaster here; a canvas with its own sorting needs one for its
        // graphics to receive pointer events.
        Assert.NotNull(child.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.Equal((15, "UI"), (renderer.SortingOrder, renderer.SortingLayerName));
        // The canvas that supplies the base must keep its order.
        Assert.Equal(10, root.SortingOrder);
    }

    [Fact]
    public void ToggleDisableLetsTheGroupSwitchOffWhileDisabled()
    {
        var canvas = MakeCanvas();
        var group = MakeRect("Group", canvas.Transform, Vector2.Zero, Vector2.One).SceneObject.AddComponent<ToggleGroup>();
        var tab = MakeRect("Tab", group.Transform, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Toggle>();
        tab.group = group;
        var disable = tab.SceneObject.AddComponent<ToggleDisable>();
        Assert.False(disable.value);
        disable.Enabled = false;
        // The switch is checked without a frame step, so it has to happen inside the disable call.
        // Enabling must put the group's flag back to false, while value stays false throughout.
        Assert.True(group.allowSwitchOff);
        Assert.False(disable.value);
        disable.Enabled = true;
        Assert.False(group.allowSwitchOff);
    }

    [Fact]
    public void ToggleColorsFollowTheToggle()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Tab", canvas.Transform, Vector2.Zero, Vector2.One);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.isOn = false;
        var a = MakeRect("A", rt, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
        var b = MakeRect("B", rt, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
        var inactive = new SceneObject("Colors");
        inactive.SetActive(false);
        inactive.Transform.SetParent(rt, false);
        // Configure before the creation hook runs.
        var colors = inactive.AddComponent<ToggleColors>();
        colors.targets = new Graphic[] { a, b };
        colors.selectedColor = new Color(1, 0, 0, 1);
        colors.unselectedColor = new Color(0, 0, 1, 1);
        inactive.SetActive(true); // no toggle on this object: nothing is registered
        // Activation alone must not paint the targets: without a toggle to follow, they keep their
        // white default.
        Assert.Equal(Color.white, a.Color);

        var own = rt.SceneObject.AddComponent<ToggleColors>();
        own.targets = new Graphic[] { a, b };
        own.selectedColor = new Color(1, 0, 0, 1);
        own.unselectedColor = new Color(0, 0, 1, 1);
        // This object is active, so the creation hook ran before the targets were set. The first
        // paint is therefore asked for by hand, with the toggle off.
        own.ToggleValueChange(toggle.isOn);
        Assert.Equal(new Color(0, 0, 1, 1), b.Color);
        toggle.isOn = true;
        // Nothing is called by hand this time, so the colour proves that the component listens to
        // the toggle.
        Assert.Equal(new Color(1, 0, 0, 1), a.Color);
        Assert.Equal(new Color(1, 0, 0, 1), b.Color);
    }

    [Fact]
    public void ToggleColorPaintsGraphicOutlineAndGradient()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Tab", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var label = MakeRect("Label", rt, Vector2.Zero, new Vector2(10, 10));
        var text = label.SceneObject.AddComponent<Image>();
        var outline = label.SceneObject.AddComponent<Outline>();
        var gradient = label.SceneObject.AddComponent<Kelto.Gradient>();
        // Off while it is configured, so that enabling it finds the target, the colours and a
        // toggle that is already on.
        rt.SceneObject.SetActive(false);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.isOn = true;
        var tc = rt.SceneObject.AddComponent<ToggleColor>();
        tc.target = text;
        tc.selectedColor = new Color(1, 0, 0, 1);
        tc.unselectedColor = new Color(0, 1, 0, 1);
        tc.selectedOutlineColor = new Color(0, 0, 1, 1);
        tc.unselectedGradientTopColor = new Color(1, 1, 0, 1);
        tc.unselectedGradientBottomColor = new Color(0, 1, 1, 1);
        rt.SceneObject.SetActive(true);
        // The test sets no outline; the component has to find the one beside its target.
        Assert.Same(outline, tc.outline);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)), (text.Color, outline.EffectColor));
        toggle.isOn = false;
        Assert.Equal(new Color(0, 1, 0, 1), text.Color);
        // The top colour lands in the gradient's top left corner and the bottom colour in its
        // bottom right.
        Assert.Equal((new Color(1, 1, 0, 1), new Color(0, 1, 1, 1)), (gradient.topLeftColor, gradient.bottomRightColor));
        // One listener after activation and a change means that the component did not subscribe
        // twice.
        Assert.Equal(1, toggle.onValueChanged.RuntimeListenerCount);
    }

    [Fact]
    public void DragSpeedTurnsTheTargetAboutItsVerticalAxis()
    {
        var target = new SceneObject("Model");
        var drag = new SceneObject("Pad", typeof(RectTransform)).AddComponent<UIDragSpeed>();
        drag.target = target.Transform;
        drag.speed = 0.5f;
        drag.OnDrag(new PointerEventData(null) { delta = new Vector2(20, 0) });
        // The drag of 20 at speed 0.5 turns by 10 degrees against the drag's sign, and -10 reads
        // back as 350.
        Assert.Equal(350f, target.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ContentFitSizesNestedFittersInnermostFirst()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("Outer", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var outerFit = outer.SceneObject.AddComponent<ContentSizeFitter>();
        outerFit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        outer.SceneObject.AddComponent<LayoutElement>().preferredWidth = 300;
        var inner = MakeRect("Inner", outer, Vector2.Zero, new Vector2(10, 10));
        var innerFit = inner.SceneObject.AddComponent<ContentSizeFitter>();
        innerFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        inner.SceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var fit = inner.SceneObject.AddComponent<AutoContentFit>();
        // The list is gathered when the component is added, from its own object upwards. Inner
        // sizes have to be settled before a parent can measure them.
        Assert.Equal(new[] { inner, outer }, fit.rectTransformList);
        Step(2);
        // Each fitter drives one axis, so the other keeps its starting 10.
        Assert.Equal(new Vector2(10, 40), inner.SizeDelta);
        Assert.Equal(new Vector2(300, 10), outer.SizeDelta);
    }
}
