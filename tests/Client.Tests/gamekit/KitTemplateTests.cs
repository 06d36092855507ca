/*
 * Instantiates JSON templates and checks that the components in them work with the values and
 * references written there, with no further setup in code. One test resolves object references for
 * a ReferenceCollector, the other steps a TweenPosition to its end and counts calls to the
 * listener named in the template.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit;

/// <summary>Kit components as scene templates set them up.</summary>
public class KitTemplateTests : KitTestBase
{
    [Fact]
    public void A_reference_collector_from_a_template_answers_by_key()
    {
        var template = Template.FromJson("""
        {
          "name": "Screen",
          "components": [ { "type": "GameKit.ReferenceCollector", "fields": { "m_listReference": [
              { "key": "ok", "gameObject": { "ref": "Panel/Ok" } },
              { "key": "panel", "gameObject": { "ref": "Panel" } },
              { "key": "ok", "gameObject": { "ref": "Panel" } } ] } } ],
          "children": [ { "name": "Panel", "children": [ { "name": "Ok" } ] } ]
        }
        """, "screen.json")!;

        var screen = template.Instantiate();
        var rc = screen.GetComponent<ReferenceCollector>()!;

        // The key "ok" occurs twice, and the first entry wins. Reference paths start at the
        // template's root.
        Assert.Equal("Ok", rc.Get<SceneObject>("ok")!.Name);
        Assert.Equal("Panel", rc.GetObject("panel")!.Name);
        // FindChild gets only a name and must search below the direct children, since Ok lies
        // under Panel.
        Assert.Same(screen.Transform.Find("Panel/Ok"), ReferenceCollector.FindChild(screen.Transform, "Ok"));
    }

    [Fact]
    public void A_tween_from_a_template_plays_and_calls_its_stored_listener()
    {
        var template = Template.FromJson("""
        {
          "name": "Coin",
          "components": [
            { "type": "Client.Tests.GameKit.Tween.FinishListener" },
            { "type": "GameKit.TweenPosition", "fields": {
                "to": [0, 2, 0], "duration": 0.5, "delay": 0.25, "useEnable": false, "easeType": "InQuad",
                "onFinished": { "m_PersistentCalls": [ { "target": { "ref": "", "component": "FinishListener" }, "methodName": "Done" } ] } } }
          ]
        }
        """, "coin.json")!;

        var coin = template.Instantiate();
        var tw = coin.GetComponent<TweenPosition>()!;
        var listener = coin.GetComponent<Client.Tests.GameKit.Tween.FinishListener>()!;
        var ys = new List<float>();
        // InQuad squares the progress: halfway gives 0.25 of the distance 2, which is 0.5. The two
        // steps after the end show that the value holds and the listener is not called again.
        for (int i = 0; i < 5; i++)
        {
            Step(1);
            ys.Add(tw.value.Y);
        }

        // one frame of delay, then two frames of 0.25 s eased by InQuad, then the end
        Assert.Equal(new[] { 0f, 0.5f, 2f, 2f, 2f }, ys);
        Assert.Equal(1, listener.Calls);
        Assert.Same(coin, listener.Last);
        Assert.False(tw.Enabled);
        // The template sets no "from", so it keeps its default of zero.
        Assert.Equal(Vector3.Zero, tw.from);
    }
}
