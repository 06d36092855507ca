/*
 * Checks how an effect controller works out how long a tree of particle systems lasts, and how it
 * then stops, hides or replays the effect. Effect builds the tree under an inactive root and
 * activates it last, so the controller's first collection sees the finished tree and its settings.
 * Collection turns objects into records that combine particle timing with the delays of their
 * parents, and from these come the total duration and the loop flag. A duration of -1 stands for
 * endless. The timed tests rely on frames of 0.25 s.
 */
using Engine;
using GameKit;
using GameKit.VFXKit;

namespace Client.Tests.GameKit;

public class VFXParticleControllerTests : KitTestBase
{
    /// <summary>An object under <paramref name="parent"/> with a particle system (and its renderer) of the given timing.</summary>
    internal static ParticleSystem AddSystem(SceneObject so, bool loop, float duration = 1f, float lifetime = 1f, float rate = 10f)
    {
        var ps = so.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        ps.RateOverTime = rate;
        // The renderer is needed for the system to count: the controller treats a system whose
        // renderer is off as having none.
        so.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform);
        return so;
    }

    /// <summary>
    /// The delay is only configured here; what it adds to the timing depends on its type and on
    /// where the object sits in the tree.
    /// </summary>
    private static Delay AddDelay(SceneObject so, Delay.DelayType type, float time)
    {
        var d = so.AddComponent<Delay>();
        d.m_delayType = type;
        d.m_fDelayTime = time;
        return d;
    }

    /// <summary>An inactive effect root with a controller; <paramref name="build"/> fills it, then it is shown.</summary>
    private static VFXParticleController Effect(Action<SceneObject> build, Action<VFXParticleController>? setup = null)
    {
        var root = new SceneObject("effect");
        root.SetActive(false);
        var controller = root.AddComponent<VFXParticleController>();
        build(root);
        // Setup runs after the tree is built but before activation, so flags such as a custom
        // duration are known when the first play starts.
        setup?.Invoke(controller);
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// With a positive rate the rows give start delay plus the longer of duration and lifetime: 1 +
    /// max(2, 5) = 6. At rate 0 the duration drops out, leaving delay plus lifetime: 1 + 5 = 6, or
    /// 1 + 0 = 1. Looping gives -1 and disabled emission gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 5f, 1f, false, true, 6f)]
    [InlineData(0f, 2f, 5f, 1f, false, true, 6f)]
    [InlineData(0f, 2f, 0f, 1f, false, true, 1f)]
    [InlineData(10f, 2f, 0f, 0f, false, true, 2f)]
    [InlineData(10f, 2f, 5f, 1f, true, true, -1f)]
    [InlineData(10f, 2f, 5f, 1f, false, false, 0f)]
    public void The_duration_rule_of_a_particle_system(float rate, float duration, float lifetime, float startDelay, bool loop, bool emission, float expected)
    {
        var so = new SceneObject("ps");
        var ps = AddSystem(so, loop, duration, lifetime, rate);
        ps.StartDelay = startDelay;
        ps.EmissionEnabled = emission;
        Assert.Equal(expected, VFXHelper.GetParticleSystemDuration(ps));
        Assert.Equal(expected, VFXHelper.GetParticleSystemDuration(so.Transform));
        // A missing system is not an error: a null reference and an object without one both last
        // 0.
        Assert.Equal(0f, VFXHelper.GetParticleSystemDuration((ParticleSystem?)null));
        Assert.Equal(0f, VFXHelper.GetParticleSystemDuration(new SceneObject("empty").Transform));
    }

    [Fact]
    public void An_effect_whose_only_system_loops_is_endless_and_never_stops()
    {
        var c = Effect(root => AddSystem(Child(root, "fire"), loop: true), c =>
        {
            c.autoStop = true;
            c.autoDiabled = true;
        });
        Assert.Equal(-1f, c.duration);
        Assert.True(c.loop);
        var ps = c.GetComponentInChildren<ParticleSystem>()!;
        // Forty frames are 10 s, ten times the system's own duration, so a stop based on a single
        // cycle would have shown up.
        Step(40);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_delayed_hide_ends_a_looping_system_so_the_effect_is_finite()
    {
        var c = Effect(root =>
        {
            var fire = Child(root, "fire");
            AddSystem(fire, loop: true);
            // The hide cuts the endless system off at 2 s, and this replaces the -1 that the loop
            // alone would give.
            AddDelay(fire, Delay.DelayType.DelayHide, 2f);
        });
        Assert.Equal(2f, c.duration);
        Assert.False(c.loop);
    }

    [Fact]
    public void Delays_add_up_from_parent_to_child_and_records_follow_their_children()
    {
        // Declared outside the builder because the lambda assigns it as well as using it as a
        // parent.
        SceneObject spark = null!;
        var c = Effect(root =>
        {
            var stage = Child(root, "stage");
            AddDelay(stage, Delay.DelayType.DelayShow, 0.5f);
            spark = Child(stage, "spark");
            AddDelay(spark, Delay.DelayType.DelayShow, 0.3f);
            AddSystem(spark, loop: false, duration: 1f, lifetime: 1f);
            // An inactive branch adds nothing, not even its active descendants.
            var off = Child(root, "off");
            AddSystem(Child(off, "hidden"), loop: true);
            off.SetActive(false);
            // A system whose renderer is off counts as none; the record stays valid through its delay.
            var muted = Child(root, "muted");
            AddSystem(muted, loop: true);
            muted.GetComponent<ParticleSystemRenderer>()!.Enabled = false;
            AddDelay(muted, Delay.DelayType.DelayShow, 3f);
        });

        // The root comes first, then the child spark ahead of its parent stage; the inactive
        // branch leaves no record at all.
        Assert.Equal(new[] { "effect", "spark", "stage", "muted" }, c.m_listParticles.Select(p => p.tran!.SceneObject.Name));
        var record = c.m_listParticles[1];
        // The parent's 0.5 and its own 0.3 add up to 0.8, and 1 s of particles on top makes 1.8.
        Assert.Equal(0.8f, record.delayTime, 5);
        Assert.Equal(1.8f, record.duration, 5);
        Assert.Equal(0.3f, record.selfDelayTime, 5);
        Assert.Equal(0.5f, record.parentDelayTime, 5);
        var muted = c.m_listParticles[3];
        Assert.False(muted.HasParticleSystem());
        Assert.True(muted.IsValid());
        // The root has neither a system nor a delay, so it is recorded but does not count towards
        // the timing.
        Assert.False(c.m_listParticles[0].IsValid());
        Assert.Equal(new[] { "muted", "spark", "stage" }, c.m_listValidParticles.Select(p => p.tran!.SceneObject.Name));
        // The longest valid record decides the total: the 3 s delay of muted outlasts the 1.8 s of
        // spark. The two looping systems do not make the effect endless, as one is in an inactive
        // branch and the other has its renderer off.
        Assert.Equal(3f, c.duration, 5);
        Assert.False(c.loop);
    }

    [Fact]
    public void A_finite_effect_with_auto_stop_and_auto_disable_stops_its_systems_and_hides_itself()
    {
        ParticleSystem ps = null!;
        var c = Effect(root => ps = AddSystem(Child(root, "burst"), loop: false, duration: 3f, lifetime: 1f), c =>
        {
            c.autoStop = true;
            c.autoDiabled = true;
        });
        Assert.Equal(3f, c.duration);
        Assert.True(ps.IsPlaying);
        Step(11); // 2.75 s
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.True(ps.ParticleCount > 0);
        // The twelfth frame brings the time to exactly 3 s, which stops the system, hides the root
        // and leaves the timer at 0.
        Step();
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.True(ps.IsStopped);
        Assert.Equal(0f, c.playTime);

        // Shown again: played again, with the timer restarted.
        c.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        // The full duration is back at once on activation, before a frame has run.
        Assert.Equal(3f, c.playTime);
    }

    [Fact]
    public void A_looping_effect_with_a_custom_duration_is_replayed_each_time_it_runs_out()
    {
        ParticleSystem ps = null!;
        var c = Effect(root => ps = AddSystem(Child(root, "fire"), loop: true), c =>
        {
            // The custom value replaces the -1 that the looping system would give, so there is a
            // timer that can run out.
            c.customDuration = true;
            c.duration = 1f;
        });
        Assert.Equal(1f, c.playTime);
        Step(3);
        Assert.Equal(0.25f, c.playTime, 5);
        // Stopping the system by hand makes the replay visible; a looping system would otherwise
        // be playing anyway.
        ps.Stop();
        Step(); // time is up: every system is played again and the timer restarts
        Assert.True(ps.IsPlaying);
        Assert.Equal(1f, c.playTime);
    }

    [Fact]
    public void A_loop_flag_set_by_hand_is_overwritten_by_the_next_collection()
    {
        var c = Effect(root => AddSystem(Child(root, "once"), loop: false));
        Assert.False(c.loop);
        c.loop = true;
        // Collecting again derives the flag from the systems, and the only one here does not loop,
        // so the value set by hand is lost.
        c.UpdateParticles();
        Assert.False(c.loop);
        Assert.Equal(1f, c.duration);
    }
}
