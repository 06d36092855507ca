/*
 * Checks how pointer, wheel and key input finds its target object and which handlers then run.
 * Nest builds a three-level hierarchy whose recorders write to one shared log, so a test can
 * compare the exact order of events across objects. Other tests query the event system directly,
 * through RaycastAll, IsPointerOverGameObject or the selected object. Input is set first and takes
 * effect at the next step, so a press and its release are placed in different steps. Small private
 * behaviours supply a press probe, an immediate-mode button and a filter that refuses hits.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class EventSystemTests : UiTestBase
{
    /// <summary>
    /// Shared by both recorders of Nest, so its order is the order across objects. Hovering writes
    /// to it too, which is why the wheel test clears it first.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// A scroller (handles drags, scroll and hover) holding an item (handles press and click) whose
    /// only graphic is a label without handlers: every event must travel up to a handler.
    /// </summary>
    private (RectTransform Scroller, RectTransform Item, RectTransform Label) Nest()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var scroller = MakeRect("Scroller", canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        Add<EventRecorder>(scroller).Log = _log;
        var item = MakeRect("Item", scroller, Vector2.Zero, new Vector2(200, 100));
        Add<ClickRecorder>(item).Log = _log;
        var label = MakeRect("Label", item, Vector2.Zero, new Vector2(200, 100));
        Add<QuadGraphic>(label);
        Step();
        return (scroller, item, label);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the horizontal travel in pixels and the full
    /// expected log. Press and click go to Item while hover and drag go to Scroller. Once a drag
    /// begins, Item gets its Up early and no Click, because the gesture now belongs to the
    /// scroller.
    /// </summary>
    public static TheoryData<string, float, string[]> Gestures => new()
    {
        {
            "tap", 0f,
            new[] { "Scroller:Enter", "Item:Down", "Scroller:InitDrag", "Item:Up", "Item:Click", "Scroller:Exit" }
        },
        {
            "drag under the threshold", 9f,
            new[] { "Scroller:Enter", "Item:Down", "Scroller:InitDrag", "Item:Up", "Item:Click", "Scroller:Exit" }
        },
        {
            "drag past the threshold", 30f,
            new[] { "Scroller:Enter", "Item:Down", "Scroller:InitDrag", "Scroller:BeginDrag", "Item:Up", "Scroller:Drag", "Scroller:Drag", "Scroller:Drop", "Scroller:EndDrag", "Scroller:Exit" }
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GesturesReachTheFirstHandlerUpTheChain(string gesture, float distance, string[] expected)
    {
        var (_, _, label) = Nest();
        var start = Centre(label);
        Touch(TouchPhase.Began, start);
        // A tap sends no moves at all. Otherwise the travel is split in two: 9 pixels gives 4.5
        // and 9, both under the 10-pixel threshold, while 30 gives 15 and 30, so the first move
        // already begins the drag and both moves log a Drag.
        if (distance > 0)
        {
            Touch(TouchPhase.Moved, start + new Vector2(distance * 0.5f, 0));
            Touch(TouchPhase.Moved, start + new Vector2(distance, 0));
        }
        Touch(TouchPhase.Ended, start + new Vector2(distance, 0));
        // Compares with SequenceEqual rather than Assert.Equal so that a failure prints the
        // gesture and the whole log.
        Assert.True(expected.SequenceEqual(_log), gesture + ": " + string.Join(", ", _log));
    }

    [Fact]
    public void WheelScrollsTheFirstScrollHandlerAbove()
    {
        var (_, _, label) = Nest();
        Input.SetMousePosition(Centre(label));
        Step();
        // Drops the Enter event logged when the pointer arrived, leaving the wheel event alone in
        // the log.
        _log.Clear();
        Input.AddScroll(new Vector2(0, 1));
        Step();
        Assert.Equal(new[] { "Scroller:Scroll" }, _log);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        // The scroller covers x 440 to 840 and y 210 to 510, so (5, 5) is over no graphic.
        Input.SetMousePosition(new Vector2(5, 5));
        Step();
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void APointerThatJumpsOntoUiAndPressesInOneFrameIsOverItAlsoForABehaviourThatUpdatesFirst()
    {
        // Made before the event system, so it asks before the event system has taken the frame's input.
        var asker = new SceneObject("Asker").AddComponent<PressAsker>();
        var canvas = MakeCanvas();
        MakeEventSystem();
        var button = MakeRect("Button", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        Add<QuadGraphic>(button);
        // An immediate-mode button at the top left (GUI rectangles count from the top).
        new SceneObject("Gui").AddComponent<GuiButton>();
        // Clear of both buttons: one covers x 590 to 690 and y 310 to 410, the other the top-left
        // 100 x 100 pixels.
        var off = new Vector2(900, 600);
        Input.SetMousePosition(off);
        Step(2);
        // Alternating between a button and empty space makes a stale answer from the previous
        // position fail. The third point is 50 pixels below the top edge, written in bottom-up
        // screen coordinates.
        foreach (var (at, over) in new[] { (Centre(button), true), (off, false), (new Vector2(50, 720 - 50), true), (off, false) })
        {
            // Move and press are set without a step between them, so the event system has had no
            // earlier frame at this position.
            Input.SetMousePosition(at);
            Input.SetMouseButton(0, true);
            Step();
            Assert.True(asker.OverAtPress == over, "pressed at " + at + ": over UI " + asker.OverAtPress);
            // The release needs its own step, or the next pass would not count as a new press.
            Input.SetMouseButton(0, false);
            Step();
        }
    }

    /// <summary>
    /// Records whether the pointer was over UI in the frame a press starts. Other frames leave the
    /// last answer in place, so the test can read it after the step.
    /// </summary>
    private sealed class PressAsker : Behaviour
    {
        public bool OverAtPress;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) OverAtPress = EventSystem.Current!.IsPointerOverGameObject();
        }
    }

    private sealed class GuiButton : Behaviour, IGuiDrawer
    {
        /// <summary>
        /// The click result is ignored; the button is drawn for the area it occupies.
        /// </summary>
        public void OnGUI() => GUI.Button(new Rect(0, 0, 100, 100), "Go");
    }

    [Fact]
    public void RaycastAllListsTopmostFirstAndHonoursFiltersAndGroups()
    {
        var canvas = MakeCanvas();
        var es = MakeEventSystem();
        var back = MakeRect("Back", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        Add<QuadGraphic>(back);
        var front = MakeRect("Front", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        Add<QuadGraphic>(front);
        var child = MakeRect("FrontChild", front, Vector2.Zero, new Vector2(50, 50));
        Add<QuadGraphic>(child);
        Step();
        // The screen centre, where all three rectangles overlap.
        var data = new PointerEventData(es) { position = new Vector2(640, 360) };
        var results = new List<RaycastResult>();
        es.RaycastAll(data, results);
        Assert.Equal(new[] { "FrontChild", "Front", "Back" }, results.Select(r => r.gameObject!.Name));
        // Sibling order is drawing order.
        front.SetAsFirstSibling();
        Step();
        // The same list is reused without clearing, and the exact comparison relies on RaycastAll
        // replacing its contents.
        es.RaycastAll(data, results);
        // Moving Front back takes its child along: a child stays above its parent, but both now
        // lie under Back.
        Assert.Equal(new[] { "Back", "FrontChild", "Front" }, results.Select(r => r.gameObject!.Name));
        front.SetAsLastSibling();
        Step();

        // The filter sits on Front, yet it also removes FrontChild, because filters on ancestors
        // are asked too.
        var filter = Add<RejectAll>(front);
        es.RaycastAll(data, results);
        Assert.Equal(new[] { "Back" }, results.Select(r => r.gameObject!.Name));
        // Has to be off before the next check, or the filter would still hide Front and its child
        // and the group's effect would not show.
        filter.Enabled = false;

        Add<CanvasGroup>(front).BlocksRaycasts = false;
        child.SceneObject.GetComponent<QuadGraphic>()!.RaycastTarget = false;
        es.RaycastAll(data, results);
        Assert.Equal(new[] { "Back" }, results.Select(r => r.gameObject!.Name));

        // A later sibling draws on top and is hit first; a higher sorting order canvas beats both.
        var top = MakeCanvas("Top");
        top.SortingOrder = 5;
        var cover = MakeRect("Cover", top.Transform, Vector2.Zero, new Vector2(10, 10));
        Add<QuadGraphic>(cover);
        Step();
        es.RaycastAll(data, results);
        Assert.Equal("Cover", results[0].gameObject!.Name);
    }

    /// <summary>
    /// Refuses any point, so that a hit on its object or below it can never pass.
    /// </summary>
    private sealed class RejectAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera) => false;
    }

    /// <summary>
    /// Clicks must be blocked both by the button's own flag and by a canvas group above it, and
    /// must work again once the flag is restored.
    /// </summary>
    [Fact]
    public void ButtonsClickOnlyWhileInteractable()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var rt = MakeRect("Button", canvas.Transform, new Vector2(-100, 50), new Vector2(160, 40));
        Add<Image>(rt);
        var button = Add<Button>(rt);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Step();
        Tap(Centre(rt));
        Assert.Equal(1, clicks);

        button.interactable = false;
        Tap(Centre(rt));
        Assert.Equal(1, clicks);

        button.interactable = true;
        var group = new SceneObject("Group", typeof(RectTransform), typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        group.Transform.SetParent(canvas.Transform, false);
        // Passing false keeps the local values rather than the world position, so the button may
        // move; the taps below ask for its centre again.
        rt.SetParent(group.Transform, false);
        group.Interactable = false;
        Tap(Centre(rt));
        Assert.Equal(1, clicks);
        group.Interactable = true;
        Tap(Centre(rt));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Goes through mouse input instead of the Tap helper, with the mouse treated as a touch.
    /// </summary>
    [Fact]
    public void MouseClickAtTheButtonCentreFiresItsListener()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var rt = MakeRect("Button", canvas.Transform, new Vector2(200, -100), new Vector2(120, 50));
        Add<Image>(rt);
        var button = Add<Button>(rt);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Step();
        Input.MouseAsTouch = true;
        Input.SetMousePosition(Centre(rt));
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, clicks);
        // Screen centre (640, 360) plus the anchored (200, -100).
        Assert.Equal(new Vector2(840, 260), Centre(rt));
    }

    [Fact]
    public void SelectionMovesWithPressesAndSubmitClicks()
    {
        var canvas = MakeCanvas();
        var es = MakeEventSystem();
        var a = MakeRect("A", canvas.Transform, new Vector2(-100, 0), new Vector2(80, 40));
        Add<Image>(a);
        var ba = Add<Button>(a);
        var b = MakeRect("B", canvas.Transform, new Vector2(100, 0), new Vector2(80, 40));
        Add<Image>(b);
        Add<Button>(b);
        int clicks = 0;
        ba.onClick.AddListener(() => clicks++);
        Step();
        Tap(Centre(a));
        // A press selects the button as well as clicking it, which makes the first of the two
        // clicks counted below.
        Assert.Same(a.SceneObject, es.CurrentSelectedGameObject);
        Input.SetKey(KeyCode.Return, true);
        Step();
        Input.SetKey(KeyCode.Return, false);
        // One click from the tap and one from Return, which submits to the selected button.
        Assert.Equal(2, clicks);
        Input.SetKey(KeyCode.RightArrow, true);
        // No neighbour is configured, so the move to B follows from its position to the right of
        // A.
        Step();
        Input.SetKey(KeyCode.RightArrow, false);
        Assert.Same(b.SceneObject, es.CurrentSelectedGameObject);
        // Pressing where there is no UI clears the selection.
        Tap(new Vector2(5, 5));
        Assert.Null(es.CurrentSelectedGameObject);
    }
}
