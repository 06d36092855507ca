/*
 * Checks two listeners that turn pointer events into delegate calls. UIEventTriggerListener is
 * tested for the order of its calls and for how a Selectable or its own Enabled flag holds them
 * back; Kelto.EventTriggerListener is tested for passing a click on to the object beneath. The
 * tests tap through the event system and compare a log of strings, so a missing, extra or
 * misplaced call fails.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class EventTriggerListenerTests : WidgetTestBase
{
    /// <summary>
    /// Sets the delegates and returns the list they write to. The lambdas keep hold of that list,
    /// so a test may clear it between taps and go on recording.
    /// </summary>
    private static List<string> Record(UIEventTriggerListener l)
    {
        var log = new List<string>();
        l.onPointerDown = (go, d) => log.Add("down");
        l.onPointerUp = (go, d) => log.Add("up");
        l.onPointerClick = (go, d) => log.Add("pointerClick");
        l.onClick = go => log.Add("click:" + go.Name);
        l.onPress = (go, s) => log.Add("press:" + s);
        l.onHover = (go, s) => log.Add("hover:" + s);
        l.onDoselect = (go, d) => log.Add("select");
        l.onSelect = (go, s) => log.Add("selected:" + s);
        return log;
    }

    [Fact]
    public void ClicksAreGatedByTheSelectable()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var rt = MakeHit("Btn", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var button = rt.SceneObject.AddComponent<Button>();
        button.interactable = false;
        var listener = UIEventTriggerListener.Get(rt.SceneObject);
        Assert.Same(button, listener.m_selectable);
        var log = Record(listener);
        Step();
        Tap(Centre(rt));
        // A non-interactable Button does not silence the listener: down and up still arrive, hover
        // and press are reported as False, and the select and click calls are dropped.
        Assert.Equal(new[] { "hover:False", "down", "press:False", "up", "press:False", "hover:False" }, log);

        // The same listener picks up the change, so the flag is read when an event arrives and not
        // stored by Get.
        button.interactable = true;
        log.Clear();
        Tap(Centre(rt));
        Assert.Equal(new[] { "hover:True", "select", "selected:True", "down", "press:True", "up", "press:False", "pointerClick", "click:Btn", "hover:False" }, log);
    }

    [Fact]
    public void WithoutSelectableEverythingPassesAndDisabledListenerIsSilent()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var rt = MakeHit("Plain", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var listener = UIEventTriggerListener.Get(rt.SceneObject);
        // A second Get has to return the existing component; another one on the object would
        // report events twice.
        Assert.Same(listener, UIEventTriggerListener.Get(rt.SceneObject));
        var log = Record(listener);
        Step();
        Tap(Centre(rt));
        // No select entries here, unlike with the Button: nothing on this object can be selected
        // by a tap. The direct OnSelect call below covers that path.
        Assert.Equal(new[] { "hover:True", "down", "press:True", "up", "press:False", "pointerClick", "click:Plain", "hover:False" }, log);
        listener.OnSelect(new BaseEventData(EventSystem.Current));
        Assert.Equal("selected:True", log[^1]);

        log.Clear();
        listener.Enabled = false;
        listener.OnHover(rt.SceneObject, true);
        listener.OnPress(rt.SceneObject, true);
        listener.OnSelect(rt.SceneObject, false);
        Assert.Empty(log);
        Assert.False(listener.m_bHover);
        Assert.False(listener.m_bPressed);
        // The disabled listener returns before it touches its state: m_bSelected keeps the True
        // from the earlier OnSelect, although False was just passed in.
        Assert.True(listener.m_bSelected);

        listener.Clear();
        Assert.Null(listener.onClick);
        Assert.Null(listener.onHover);
    }

    [Fact]
    public void OverlayPassesHandledEventsToTheNextObjectOnly()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        // Siblings added later lie on top, so a tap meets Top first, then Middle, then Bottom.
        var bottom = MakeHit("Bottom", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var middle = MakeHit("Middle", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var top = MakeHit("Top", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var clicks = new List<string>();
        bottom.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("bottom"));
        middle.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("middle"));
        var overlay = Kelto.EventTriggerListener.Get(top.SceneObject, true);
        Assert.True(overlay.isPass);
        Step();

        Tap(Centre(top));
        Assert.Empty(clicks); // no delegate set: nothing is passed on

        overlay.onClick = d => clicks.Add("overlay");
        Tap(Centre(top));
        // The click goes one object down and stops: middle gets it, bottom does not.
        // hasPassedEvent is back to False afterwards, so the next tap can be passed on too.
        Assert.Equal(new[] { "overlay", "middle" }, clicks);
        Assert.False(overlay.hasPassedEvent);

        clicks.Clear();
        overlay.isPass = false;
        Tap(Centre(top));
        Assert.Equal(new[] { "overlay" }, clicks);
    }
}
