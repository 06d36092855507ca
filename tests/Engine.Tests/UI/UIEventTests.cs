/*
 * Checks how UI events call their two kinds of listener: persistent ones, described by data and
 * bound to a method by name, and run-time ones added from code. A counter component serves as the
 * target, and its totals show which listeners ran. The tests cover method lookup, removal, copying
 * of a templated screen, and a listener that throws.
 */
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class UIEventTests : UiTestBase
{
    public sealed class OkCounter : Behaviour
    {
        public int Clicks;
        public string Last = string.Empty;

        public void Count() => Clicks++;

        public void Say(string s) => Last = s;

        /// <summary>
        /// Adds 100 rather than 1, so a call that got through would stand out in the total.
        /// </summary>
        private void Secret() => Clicks += 100;
    }

    [Fact]
    public void TemplateListenersReachPublicMethodsOnly()
    {
        var counter = new SceneObject("C", typeof(OkCounter)).GetComponent<OkCounter>()!;
        var e = new UIEvent();
        e.AddPersistentListener(new UIPersistentCall { target = counter, method = "Secret", mode = UIListenerMode.Void });
        e.AddPersistentListener(new UIPersistentCall { target = counter, method = "Count", mode = UIListenerMode.Void });
        e.Invoke();
        Assert.Equal(1, counter.Clicks);
        // The unresolved name is logged and does not stop the next call, as the single click
        // shows.
        Assert.True(Logs.Contains("has no method 'Secret'"));
    }

    /// <summary>
    /// The button's two calls target the counter on the screen's root, not on the button itself.
    /// One passes no argument and the other a fixed string.
    /// </summary>
    private const string ScreenJson = """
    {
      "name": "Screen", "rect": {},
      "components": [ { "type": "OkCounter" } ],
      "children": [
        {
          "name": "Ok", "rect": { "sizeDelta": [100, 40] },
          "components": [
            { "type": "Image" },
            { "type": "Button", "fields": { "m_OnClick": { "m_Calls": [
              { "target": { "ref": ".", "component": "OkCounter" }, "method": "Count", "mode": "Void" },
              { "target": { "ref": ".", "component": "OkCounter" }, "method": "Say", "mode": "String", "stringArgument": "ok" }
            ] } } }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void RemovingAllListenersKeepsTemplateListeners()
    {
        var root = Template.FromJson(ScreenJson, "screen")!.Instantiate();
        var counter = root.GetComponent<OkCounter>()!;
        var button = root.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        Assert.Equal(2, button.onClick.GetPersistentEventCount());
        int runtime = 0;
        void OnClick() => runtime++;
        button.onClick.AddListener(OnClick);
        // Added twice on purpose: both registrations run, so one invocation raises the run-time
        // count by 2.
        button.onClick.AddListener(OnClick);
        button.onClick.Invoke();
        Assert.Equal((1, 2, "ok"), (counter.Clicks, runtime, counter.Last));

        // Removes a single registration. The next invocation adds 1, taking the run-time count
        // from 2 to 3.
        button.onClick.RemoveListener(OnClick);
        button.onClick.Invoke();
        Assert.Equal((2, 3), (counter.Clicks, runtime));

        button.onClick.RemoveAllListeners();
        button.onClick.Invoke();
        // Only the template's call still runs: clicks go to 3 while the run-time count stays at 3.
        Assert.Equal((3, 3), (counter.Clicks, runtime));
        Assert.Equal(2, button.onClick.GetPersistentEventCount());

        // A copy of the screen keeps its own template listeners, aimed at its own objects, and no run-time ones.
        button.onClick.AddListener(OnClick);
        var copy = EngineObject.Instantiate(root);
        copy.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();
        // (The copy's counter starts from the original's 3 clicks.)
        Assert.Equal((4, 3, 3), (copy.GetComponent<OkCounter>()!.Clicks, counter.Clicks, runtime));
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        var e = new UIEvent<int>();
        int got = 0;
        // The failing listener comes first, so the second receives its value only if the exception
        // is caught between the two calls. The message ends up in the log and the invocation
        // itself does not throw.
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => got = v);
        e.Invoke(5);
        Assert.Equal(5, got);
        Assert.True(Logs.Contains("boom"));
    }
}
