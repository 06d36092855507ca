/*
 * Tests how an AnimationCollector plays named groups of legacy and animator clips and tells
 * listeners when a group has finished. Make builds a collector on an inactive object, with Legacy
 * and State supplying the clip maps for its groups. The tests then subscribe, call Play, and step
 * the loop in quarter-second frames. Time moves only through Step, so a callback seen before any
 * step was raised inside the call itself.
 */
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public sealed class AnimationCollectorTests : KitTestBase
{
    /// <summary>
    /// With addToComponent false the clip is named in the map but unknown to the Animation
    /// component, which is how a test gets a group that cannot play.
    /// </summary>
    private static AnimationMap Legacy(SceneObject go, string clip, float length, float delay, bool addToComponent = true)
    {
        // Maps on one object share a single Animation, so a second call adds its clip to the
        // existing component.
        var anim = go.GetComponent<Animation>() ?? go.AddComponent<Animation>();
        var c = new AnimationClip(clip) { Length = length, Legacy = true };
        if (addToComponent) anim.AddClip(c, clip);
        return new AnimationMap { animation = anim, animationClip = c, delay = delay };
    }

    /// <summary>
    /// Unlike Legacy, this adds a new Animator on each call, so call it once per object.
    /// </summary>
    private static AnimatorMap State(SceneObject go, string state, float length, float delay)
    {
        var controller = new AnimatorController();
        var clip = new AnimationClip(state) { Length = length };
        controller.AddLayer("Base Layer").AddState(state, clip);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return new AnimatorMap { animator = animator, animationClip = clip, delay = delay };
    }

    /// <summary>An inactive object carries the collector while its groups are set, as a template would.</summary>
    private static AnimationCollector Make(Action<SceneObject, List<AnimationGroup>> setup)
    {
        var go = new SceneObject("fx");
        go.SetActive(false);
        var collector = go.AddComponent<AnimationCollector>();
        setup(go, collector.groups);
        // Activation comes last so that the groups are already filled when the collector wakes.
        go.SetActive(true);
        return collector;
    }

    [Fact]
    public void Finish_comes_after_group_delay_plus_longest_map_with_the_last_param()
    {
        // The longest map is max(0.2 + 0.8, 0 + 0.6) = 1.0 s, and the group delay of 0.5 s puts
        // the finish at 1.5 s. That falls between the two checks at 1.25 s and 1.75 s.
        var collector = Make((go, groups) => groups.Add(new AnimationGroup
        {
            groupName = "open",
            delay = 0.5f,
            animations = { Legacy(go, "a", 0.8f, 0.2f) },
            animators = { State(go, "b", 0.6f, 0f) },
        }));
        var got = new List<object?>();
        collector.AddListener("open", got.Add, false);
        Assert.True(collector.Play("open", "first"));
        Assert.True(collector.Play("open", "second")); // a replay restarts the wait: one finish only
        // The group's length leaves out its own delay: 1.0, not 1.5.
        Assert.Equal(1.0f, collector.GetAnimationGroup("open")!.length, 4);
        Step(5, 0.25f); // 1.25 s
        Assert.Empty(got);
        Assert.True(collector.GetAnimationGroup("open")!.isPlaying);
        Step(2, 0.25f); // 1.75 s
        Assert.Equal(new object?[] { "second" }, got);
    }

    [Fact]
    public void Unknown_or_invalid_groups_do_not_play_and_stop_complete_raises_at_once()
    {
        var collector = Make((go, groups) =>
        {
            groups.Add(new AnimationGroup { groupName = "broken", animations = { Legacy(go, "missing", 1f, 0f, addToComponent: false) } });
            groups.Add(new AnimationGroup { groupName = "ok", animations = { Legacy(go, "a", 1f, 0f) } });
        });
        var got = new List<object?>();
        collector.AddListener("broken", got.Add, false);
        collector.AddListener("ok", got.Add, false);
        Assert.False(collector.Play(""));
        Assert.False(collector.Play("nope"));
        Assert.False(collector.Play("broken", 1));
        // Two seconds outlast the 1 s clips, so a finish wrongly scheduled by a refused Play would
        // show up here.
        Step(8);
        Assert.Empty(got);

        collector.Play("ok", 7);
        // A plain stop cancels the pending finish without telling the listener; the true argument
        // below raises it inside the call, with the parameter of the latest Play.
        Assert.True(collector.Stop("ok"));
        Assert.Empty(got);
        collector.Play("ok", 8);
        Assert.True(collector.Stop("ok", true));
        Assert.Equal(new object?[] { 8 }, got);
        // Stepping past the clip's natural end proves that the early finish also cancelled the
        // scheduled one.
        Step(8);
        Assert.Single(got);
    }

    [Fact]
    public void Cover_replaces_runtime_listeners_and_destroy_drops_them()
    {
        var collector = Make((go, groups) => groups.Add(new AnimationGroup { groupName = "g", animations = { Legacy(go, "a", 0.25f, 0f) } }));
        var marker = new SceneObject("marker");
        // This listener is stored in the group's data, not added at run time. It calls
        // marker.SetActive(false), so the marker's active flag records whether it ran.
        collector.GetAnimationGroup("g")!.onFinished.AddPersistentListener(new Engine.UI.UIPersistentCall
        {
            targetObject = marker,
            method = "SetActive",
            mode = Engine.UI.UIListenerMode.Bool,
            boolArgument = false,
        });
        var first = new List<object?>();
        var second = new List<object?>();
        collector.AddListener("g", first.Add, false);
        // The true argument clears the runtime listeners added so far, here first.Add, before
        // adding the new one.
        collector.AddListener("g", second.Add, true);
        collector.Play("g");
        Step(2);
        Assert.Empty(first);
        Assert.Single(second);
        Assert.False(marker.ActiveSelf); // the template's listener stays
        // The group is fetched before the destroy because its listener count is read after the
        // collector is gone.
        var group = collector.GetAnimationGroup("g")!;
        EngineObject.DestroyImmediate(collector.SceneObject);
        Assert.Equal(0, group.onFinished.RuntimeListenerCount);
    }
}
