using Common.Util;
using Engine;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaAnimationEventTests : LuaHostTestBase
{
    /// <summary>A stand-in controller: named clips, each with the events added to it (time, method, parameter).</summary>
    private sealed class FakeAnimator
    {
        public FakeAnimator(params string[] clips) => Clips = clips.Select(c => (c, new List<(float, string, string)>())).ToList();

        public List<(string Name, List<(float Time, string Method, string Param)> Events)> Clips { get; }

        /// <summary>Plays a clip from its start to <paramref name="until"/> on <paramref name="target"/>, firing its events.</summary>
        public void Play(int clip, float until, SceneObject target)
        {
            foreach (var e in Clips[clip].Events.Where(e => e.Time <= until)) target.SendMessage(e.Method, e.Param);
        }
    }

    private readonly Func<object, string, float, string, string, bool> _saved = LuaHostSeams.AddClipEvent;

    public LuaAnimationEventTests()
    {
        LuaHostSeams.AddClipEvent = (animator, clipName, time, method, param) =>
        {
            var clip = ((FakeAnimator)animator).Clips.FirstOrDefault(c => c.Name == clipName);
            if (clip.Name == null) return false;
            clip.Events.Add((time, method, param));
            return true;
        };
    }

    public override void Dispose()
    {
        LuaHostSeams.AddClipEvent = _saved;
        base.Dispose();
    }

    [Fact]
    public void Events_are_registered_on_the_first_clip_of_the_name_and_fire_at_their_times()
    {
        var go = new SceneObject("hero");
        var animator = new FakeAnimator("Run", "Jump", "Run");
        var events = LuaAnimationEvent.Get(go)!;
        Assert.Same(events, LuaAnimationEvent.Get(go));
        Assert.Single(go.GetComponents<LuaAnimationEvent>());
        Env.DoString("function Hit(a, b) hits = (hits or '') .. tostring(a) .. tostring(b) .. ';' end");
        var hit = Env.Globals.GetFunction("Hit")!;

        Assert.Equal(1, events.AddEvent(animator, "Run", 0.5f, hit, new object?[] { "x", 1L }));
        Assert.Equal(2, events.AddEvent(animator, "Jump", 0.2f, Env.Globals.GetFunction("Hit"), null));
        Assert.Equal(new[] { (0.5f, "OnAnimationEvent", "1") }, animator.Clips[0].Events);
        Assert.Empty(animator.Clips[2].Events);

        animator.Play(0, 0.4f, go);
        Assert.Equal("nil", Eval("hits"));
        animator.Play(0, 0.6f, go);
        animator.Play(1, 1f, go);
        Assert.Equal("x1;nilnil;", Eval("hits"));

        // An object playing the clip without the registration ignores it; so does an unknown key.
        var other = new SceneObject("other");
        LuaAnimationEvent.Get(other);
        animator.Play(0, 1f, other);
        events.OnAnimationEvent("7");
        Assert.Equal("x1;nilnil;", Eval("hits"));
    }

    [Fact]
    public void Missing_function_animator_or_clip_gives_minus_one_and_keeps_the_ids()
    {
        var events = LuaAnimationEvent.Get(new SceneObject("hero"), Env.NewTable())!;
        Assert.NotNull(events.luaTable);
        var animator = new FakeAnimator("Run");
        Env.DoString("function F() end");
        var f = Env.Globals.GetFunction("F")!;
        Assert.Equal(-1, events.AddEvent(animator, "Run", 0f, null, null));
        Assert.Equal(-1, events.AddEvent(null, "Run", 0f, f, null));
        Assert.Equal(-1, events.AddEvent(animator, "Fly", 0f, f, null));
        Assert.True(Logs.Contains(LogType.Error, "LuaAnimationEvent Add Event: No Animation Clip [Fly]"));
        Assert.Equal(0, events.m_iEventID);
        Assert.Empty(events.dicEvents);
        Assert.Equal(1, events.AddEvent(animator, "Run", 0f, f, null));
        Assert.Null(LuaAnimationEvent.Get(null));
    }
}
