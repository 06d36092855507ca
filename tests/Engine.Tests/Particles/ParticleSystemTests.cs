/*
 * Checks the life of a particle system: emission, start delay, stop, pause and clear, bursts,
 * simulated time, coordinate space, control of children, and loading from a JSON template.
 * MakeSystem builds a configured system on its own object, and Frames steps the engine in frames
 * of 1/16 s, so at a rate of 16 one particle is born a frame and the expected counts can be worked
 * out by hand. Where a test sets the start delay, bursts or simulation space, it does so while the
 * system is not playing and calls Play afterwards.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : EngineTestBase
{
    // Frames of 1/16 s add up exactly.
    private void Frames(int n) => Step(n, 0.0625f);

    /// <summary>A system on a new object that emits straight along +z from its origin.</summary>
    private static ParticleSystem MakeSystem(string name = "fx", bool loop = false, float duration = 1f, float rate = 10f,
        float lifetime = 0.5f, float speed = 0f, bool playOnAwake = true)
    {
        var so = new SceneObject(name);
        // The object stays inactive while the settings are made, so the system wakes at
        // SetActive(true) with its rate, duration and play-on-awake flag already in place.
        so.SetActive(false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.Duration = duration;
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.ShapeEnabled = false;
        ps.PlayOnAwake = playOnAwake;
        // A fixed seed keeps the runs repeatable.
        ps.RandomSeed = 7;
        so.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_one_shot_emits_for_its_duration_then_dies_out_and_stops()
    {
        // A particle has age 0 at the end of its birth frame. The first, born at 0.0625 s, is
        // therefore 0.4375 s old after eight frames and still within its lifetime.
        var ps = MakeSystem(rate: 16f, lifetime: 0.5f);
        Assert.True(ps.IsPlaying);
        Frames(8); // 0.5 s: one particle a frame, none dead yet
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        Frames(8); // 1 s: emission over; a lifetime of 0.5 s keeps the last 8
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsSystemAlive());
        Frames(8); // 1.5 s: all dead
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsSystemAlive());
        // This count is static, so it is zero only if the finished system leaves nothing behind in
        // the simulation.
        Assert.Equal(0, ParticleSimulation.Count);
    }

    [Fact]
    public void A_looping_system_keeps_emitting_and_its_time_wraps()
    {
        var ps = MakeSystem(loop: true, duration: 1f, rate: 16f, lifetime: 0.3f);
        Frames(40); // 2.5 s
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsEmitting);
        Assert.True(ps.IsSystemAlive());
        // At 2.5 s the living ages are 0, 0.0625, 0.125, 0.1875 and 0.25 s; the next one, 0.3125
        // s, is past the lifetime.
        Assert.Equal(5, ps.ParticleCount); // born in the last 0.3 s
        // 2.5 s is two whole cycles of 1 s and half of the third.
        Assert.Equal(0.5f, ps.Time, 3);
    }

    [Fact]
    public void Nothing_is_emitted_during_the_start_delay_but_the_system_counts_as_alive()
    {
        var ps = MakeSystem(rate: 16f);
        // The system already started on awake without a delay, so it is cleared and played again
        // for the new delay to take effect.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.StartDelay = 1f;
        ps.Play();
        Frames(16); // 1 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Assert.True(ps.IsSystemAlive());
        // The delay takes up exactly 16 frames with Time held at 0; the 17th is the first to emit.
        Frames(1);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_live_out_or_clears_them_and_pause_freezes_them()
    {
        var ps = MakeSystem(loop: true, rate: 16f, lifetime: 1f, speed: 2f);
        Frames(8);
        int n = ps.ParticleCount;
        ps.Stop();
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsSystemAlive()); // particles still out
        // The oldest particle was born at 0.0625 s and is 0.5625 s old after these frames, short
        // of its lifetime of 1 s.
        Frames(2);
        Assert.Equal(n, ps.ParticleCount); // none emitted, none dead yet

        var before = new ParticleSystem.Particle[64];
        // Emission has already been stopped, so this pause acts on particles that are only living
        // out their time.
        ps.Pause();
        int count = ps.GetParticles(before);
        Frames(8);
        var after = new ParticleSystem.Particle[64];
        Assert.Equal(count, ps.GetParticles(after));
        Assert.Equal(before[0].Position, after[0].Position);

        ps.Play(); // resumes a paused system: the particles move on
        Frames(1);
        ps.GetParticles(after);
        // A speed of 2 over one frame of 0.0625 s moves a particle 0.125 along z.
        Assert.Equal(before[0].Position.Z + 0.125f, after[0].Position.Z, 4);
        Assert.True(ps.IsEmitting); // its emission had been stopped: playing starts it again
        Assert.True(ps.ParticleCount > count);

        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsSystemAlive());
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle_and_max_particles_caps_them()
    {
        // The lifetime of 5 s outlasts all 25 frames and the rate is 0, so the count is simply the
        // sum of the bursts: 5, then 5 + 2, then 7 + 5.
        var ps = MakeSystem(loop: true, duration: 1f, rate: 0f, lifetime: 5f, playOnAwake: false);
        ps.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2) };
        ps.Play();
        Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        Frames(8); // 0.5625 s
        Assert.Equal(7, ps.ParticleCount);
        Frames(8); // 1.0625 s: the second cycle's burst at 0
        Assert.Equal(12, ps.ParticleCount);
        // The next burst of 2 would bring 12 to 14, so the cap lets only one of them out.
        ps.MaxParticles = 13;
        Frames(8); // 1.5625 s: only one more fits
        Assert.Equal(13, ps.ParticleCount);
    }

    [Fact]
    public void Simulate_advances_at_once_and_leaves_the_system_paused()
    {
        var ps = MakeSystem(loop: true, rate: 16f, lifetime: 5f, speed: 2f, playOnAwake: false);
        // No frame is stepped here: all 16 births happen inside the call.
        ps.Simulate(1f);
        Assert.True(ps.IsPaused);
        Assert.Equal(16, ps.ParticleCount);
        var particles = new ParticleSystem.Particle[32];
        ps.GetParticles(particles);
        Assert.Equal(2f * 0.9375f, particles[0].Position.Z, 4); // the first was born 1/16 s in
        Frames(5);
        Assert.Equal(16, ps.ParticleCount);

        ps.Simulate(0.5f); // restart: from the beginning again
        Assert.Equal(8, ps.ParticleCount);
        // Without a restart this half second is added to the one already simulated, giving 8 + 8
        // particles.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Local_particles_follow_the_transform_and_world_particles_stay()
    {
        var local = MakeSystem("local", loop: true, rate: 16f, lifetime: 5f);
        var world = MakeSystem("world", loop: true, rate: 16f, lifetime: 5f, playOnAwake: false);
        // Set before Play, so that even the first particle is stored in world coordinates.
        world.SimulationSpace = ParticleSystemSimulationSpace.World;
        world.Play();
        Frames(4);
        local.Transform.Position = new Vector3(3, 0, 0);
        world.Transform.Position = new Vector3(3, 0, 0);
        Frames(1);
        var p = new ParticleSystem.Particle[8];
        world.GetParticles(p);
        Assert.Equal(0f, p[0].Position.X); // emitted at the old place, in world coordinates
        // The array runs from oldest to newest here, so the last filled entry is the particle born
        // after the move.
        Assert.Equal(3f, p[world.ParticleCount - 1].Position.X); // the newest, at the new place
        local.GetParticles(p);
        Assert.Equal(0f, p[0].Position.X); // local coordinates: drawn at x = 3 with the transform
    }

    [Fact]
    public void Children_follow_the_parent_and_deactivation_clears()
    {
        var parent = MakeSystem("parent", loop: false, rate: 16f, lifetime: 0.2f, playOnAwake: false);
        var child = MakeSystem("child", loop: true, rate: 16f, lifetime: 0.2f, playOnAwake: false);
        child.Transform.SetParent(parent.Transform);
        parent.Play();
        Assert.True(child.IsPlaying);
        // 1.875 s is well past the parent's duration of 1 s plus a lifetime of 0.2 s, so only the
        // child can still make the parent count as alive.
        Frames(30);
        Assert.False(parent.IsSystemAlive(false));
        Assert.True(parent.IsSystemAlive()); // the looping child
        // Passing false limits both calls to the parent; the Stop() further down uses the default
        // and reaches the child.
        parent.Play(false);
        parent.Stop(false);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.True(child.IsStopped);

        child.Play();
        Frames(5);
        Assert.True(child.ParticleCount > 0);
        // The child is inactive too once its parent is, which must clear its particles and stop
        // it.
        parent.SceneObject.SetActive(false);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(child.IsStopped);
        child.PlayOnAwake = true;
        parent.SceneObject.SetActive(true);
        Assert.True(child.IsPlaying);
        Assert.True(parent.IsStopped); // no play on awake
    }
}

public class ParticleTemplateTests : EngineTestBase
{
    [Fact]
    public void A_template_sets_the_settings_and_bursts_and_the_system_plays_on_awake()
    {
        // The key "looping" sets Loop, the enum is given by name and the colour as an array of
        // four numbers; the asserts below check each of these conversions.
        const string json = """
        {
          "name": "Sparks",
          "components": [
            { "type": "Engine.ParticleSystem", "fields": {
                "duration": 2, "looping": false, "startLifetime": 0.5, "startSize": 0.25, "rateOverTime": 0,
                "startColor": [1, 0.5, 0, 1], "simulationSpace": "World", "randomSeed": 3,
                "bursts": [ { "time": 0, "count": 12 } ] } },
            { "type": "Engine.ParticleSystemRenderer" }
          ]
        }
        """;
        var so = Template.FromJson(json, "sparks.json")!.Instantiate();
        var ps = so.GetComponent<ParticleSystem>()!;
        Assert.Equal(2f, ps.Duration);
        Assert.False(ps.Loop);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.SimulationSpace);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), ps.StartColor);
        Assert.NotNull(ps.Renderer);
        // With a rate of 0 all 12 particles come from the burst at time 0, which fires in the
        // first step. The system still plays because its duration is 2 s.
        Step(1);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }
}
