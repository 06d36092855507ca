/*
 * Checks how LuaAnimationEvent ties Lua functions to times in animation clips. AddEvent keeps the
 * function and its arguments under a new id and puts an event carrying that id on the clip; when
 * the clip passes the time, OnAnimationEvent gets the id back and calls the function. Clips are
 * shared through the controller while registrations belong to one component, so a second object is
 * also run on the same clips. The Lua global hits records the calls.
 */
using Common.Util;
using Engine;

namespace Client.Tests.luahost;

public sealed class LuaAnimationEventTests : LuaHostTestBase
{
    /// <summary>An animator on <paramref name="go"/> whose controller has one state per clip, in order, each clip one second long.</summary>
    private static (Animator Animator, AnimationClip[] Clips) MakeAnimator(SceneObject go, params string[] clipNames)
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        var clips = clipNames.Select(n => new AnimationClip(n) { Length = 1f }).ToArray();
        // States are named by index, not by clip, so two clips called Run stay apart as s0 and s2.
        for (int i = 0; i < clips.Length; i++) layer.AddState("s" + i, clips[i]);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (animator, clips);
    }

    [Fact]
    public void Events_are_registered_on_the_first_clip_of_the_name_and_fire_at_their_times()
    {
        var go = new SceneObject("hero");
        var (animator, clips) = MakeAnimator(go, "Run", "Jump", "Run");
        var events = LuaAnimationEvent.Get(go)!;
        Assert.Same(events, LuaAnimationEvent.Get(go));
        Assert.Single(go.GetComponents<LuaAnimationEvent>());
        Env.DoString("function Hit(a, b) hits = (hits or '') .. tostring(a) .. tostring(b) .. ';' end");
        var hit = Env.Globals.GetFunction("Hit")!;

        Assert.Equal(1, events.AddEvent(animator, "Run", 0.5f, hit, new object?[] { "x", 1L }));
        Assert.Equal(2, events.AddEvent(animator, "Jump", 0.2f, Env.Globals.GetFunction("Hit"), null));
        // The event's string parameter is the id AddEvent returned, as text; the second Run clip,
        // at index 2, must get nothing.
        Assert.Equal(new[] { (0.5f, "OnAnimationEvent", "1") }, clips[0].Events.Select(e => (e.Time, e.FunctionName, e.StringParameter)));
        Assert.Empty(clips[2].Events);

        animator.Play("s0");
        Step(4, 0.1f); // 0.4 s into Run
        Assert.Equal("nil", Eval("hits"));
        // Reaches 0.6 s, past the event at 0.5 s, so Hit runs once with its stored arguments.
        Step(2, 0.1f);
        Assert.Equal("x1;", Eval("hits"));
        animator.Play("s1");
        // Jump reaches 0.3 s, past its event at 0.2 s; null arguments arrive in Lua as two nils.
        Step(3, 0.1f);
        Assert.Equal("x1;nilnil;", Eval("hits"));

        // An object playing the clip without the registration ignores it; so does an unknown key.
        var other = new SceneObject("other");
        LuaAnimationEvent.Get(other);
        var otherAnimator = other.AddComponent<Animator>();
        otherAnimator.RuntimeAnimatorController = animator.RuntimeAnimatorController;
        Step(10, 0.1f);
        events.OnAnimationEvent("7");
        Assert.Equal("x1;nilnil;", Eval("hits"));
    }

    [Fact]
    public void Missing_function_animator_or_clip_gives_minus_one_and_keeps_the_ids()
    {
        var go = new SceneObject("hero");
        var events = LuaAnimationEvent.Get(go, Env.NewTable())!;
        Assert.NotNull(events.luaTable);
        var (animator, clips) = MakeAnimator(go, "Run");
        var bare = new SceneObject("bare").AddComponent<Animator>();
        var gone = new SceneObject("gone").AddComponent<Animator>();
        gone.RuntimeAnimatorController = animator.RuntimeAnimatorController;
        // Its controller does hold a Run clip, so only the destruction can explain the -1 it gets
        // below.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Env.DoString("function F() end");
        var f = Env.Globals.GetFunction("F")!;
        Assert.Equal(-1, events.AddEvent(animator, "Run", 0f, null, null));
        Assert.Equal(-1, events.AddEvent(null, "Run", 0f, f, null));
        Assert.Equal(-1, events.AddEvent(gone, "Run", 0f, f, null));
        Assert.Equal(-1, events.AddEvent(animator, "Fly", 0f, f, null));
        Assert.True(Logs.Contains(LogType.Error, "LuaAnimationEvent Add Event: No Animation Clip [Fly]"));
        Assert.Equal(-1, events.AddEvent(bare, "Run", 0f, f, null)); // no controller, so no clips
        // Failed calls must use up no id and leave nothing in the dictionary or on the clip, so
        // the next success still gets 1.
        Assert.Equal(0, events.m_iEventID);
        Assert.Empty(events.dicEvents);
        Assert.Empty(clips[0].Events);
        Assert.Equal(1, events.AddEvent(animator, "Run", 0f, f, null));
        Assert.Null(LuaAnimationEvent.Get(null));
    }
}
