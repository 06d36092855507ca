/*
 * Checks a burst of coins that fly from one object to another, and a set of small particle
 * helpers. Emit hides the template and plans the coins with their start times and speeds; later
 * frames launch them, move them and report arrivals until the list is empty and the run ends.
 * Random values are tested by their bounds over many coins, then pinned by setting the offsets to
 * 0. The helper tests mostly set fields, run frames and look at the object or the particle system
 * afterwards.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

public class CoinFlyTests : LuaHostTestBase
{
    private static CoinFly MakeFly(Vector3 to)
    {
        var from = new SceneObject("from");
        var target = new SceneObject("to");
        target.Transform.Position = to;
        var coin = new SceneObject("coin");
        // The unusual scale shows later that launched coins keep the size of the template.
        coin.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var fly = new SceneObject("fly").AddComponent<CoinFly>();
        fly.fromObj = from;
        fly.toObj = target;
        fly.flyObj = coin;
        return fly;
    }

    [Fact]
    public void Start_speeds_spread_and_spacing_follow_the_percent_ranges()
    {
        var fly = MakeFly(new Vector3(10f, 0f, 0f));
        // A large burst makes it likely that values near both ends of the random ranges turn up.
        fly.amount = 200;
        fly.Emit();
        Assert.True(fly.run);
        Assert.False(fly.flyObj!.ActiveSelf);
        var coins = fly.flyList!;
        // The speed offset runs from -10 to +9 percent of 15, so from 13.5 to 16.35; the small
        // margin absorbs float rounding.
        Assert.All(coins, c => Assert.InRange(c.speed, 15f * 0.9f - 1e-4f, 15f * 1.09f + 1e-4f));
        Assert.All(coins, c => Assert.Equal(15f * c.speed / 15f, c.vectorSpeed.Length(), 3));
        Assert.All(coins, c => Assert.Equal(0f, c.vectorSpeed.Z, 4));
        float t0 = coins[0].startTime;
        // Spacing is only ever stretched, by 0 to 9 percent: five gaps of 0.04 s give 0.2, or at
        // most 0.218.
        Assert.InRange(coins[5].startTime - t0, 0.2f - 1e-4f, 0.218f + 1e-4f);
        Assert.Equal(coins[^1].startTime - t0, fly.duration, 4);

        // With the three offsets at 0 nothing is random, so exact values can be expected.
        fly.speedOffset = 0;
        fly.spreadAngle = 0;
        fly.timeOffset = 0;
        fly.midPos = new Vector3(0f, 10f, 0f);
        fly.Emit();
        Assert.All(fly.flyList!, c => Assert.Equal(15f, c.speed));
        // The middle point lies straight up, and it, not the destination on x, sets the starting
        // direction.
        Assert.All(fly.flyList!, c => Assert.True(Mathx.Approximately(new Vector3(0f, 15f, 0f), c.vectorSpeed)));
        Assert.Equal(0.2f, fly.flyList![5].startTime - fly.flyList[0].startTime, 4);
    }

    [Fact]
    public void Every_coin_is_counted_once_and_the_burst_ends_once()
    {
        var fly = MakeFly(new Vector3(6f, 0f, 0f));
        fly.amount = 8;
        // One records the running count it is given and All counts its own calls, so a double or
        // missing report would show in the results.
        Env.DoString("ones = {} alls = 0 function One(c, n) ones[#ones + 1] = n end function All(c) alls = alls + 1 end");
        fly.onOneFinish = Env.Globals.GetFunction("One");
        fly.onAllFinish = Env.Globals.GetFunction("All");
        fly.Emit();
        Step();
        Assert.Equal(2, fly.SceneObject.Transform.ChildCount); // the second coin leaves 0.04 s after the first
        Assert.Equal(new Vector3(2f, 2f, 2f), fly.SceneObject.Transform.GetChild(0).LocalScale);
        // 200 frames of 0.05 s are 10 s, ample for eight coins over 6 units.
        Step(200, 0.05f);
        Assert.Equal("1,2,3,4,5,6,7,8", Eval("table.concat(ones, ',')"));
        Assert.Equal("1", Eval("alls"));
        Assert.False(fly.run);
        Assert.Empty(fly.flyList!);
        // The last coin objects are gone from the children only after one more frame.
        Step();
        Assert.Equal(0, fly.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_mid_point_coins_aim_at_the_destination_before_the_spread()
    {
        // The target lies on the positive x axis, so the angle before the spread is 0 and the
        // measured angle is the spread itself.
        var fly = MakeFly(new Vector3(10f, 0f, 0f));
        fly.amount = 100;
        fly.speedOffset = 0;
        fly.Emit();
        foreach (var c in fly.flyList!)
        {
            // The spread turns about the world z axis by a whole degree from -25 to 24.
            float deg = MathF.Atan2(c.vectorSpeed.Y, c.vectorSpeed.X) * Mathx.Rad2Deg;
            Assert.InRange(deg, -25.001f, 24.001f);
            Assert.Equal(deg, MathF.Round(deg), 2);
        }
    }

    [Fact]
    public void A_coin_arrives_ignoreDist_short_of_the_straight_line_distance()
    {
        var near = MakeFly(new Vector3(10f, 0f, 0f));
        near.amount = 1;
        // Arrival now needs only 10 - 9 = 1 unit of travel, while three frames cover about 2, so
        // this coin finishes and the other does not.
        near.ignoreDist = 9;
        var far = MakeFly(new Vector3(10f, 0f, 0f));
        far.amount = 1;
        near.Emit();
        far.Emit();
        Step(3, 0.05f); // about 0.7 units a frame: past 1 unit, far from 10
        Assert.False(near.run);
        Assert.True(far.run);
    }

    [Fact]
    public void A_template_destroyed_during_the_burst_still_lets_every_coin_arrive()
    {
        var fly = MakeFly(new Vector3(6f, 0f, 0f));
        fly.amount = 5;
        fly.Emit();
        Step();
        // Only part of the burst has been launched by now, so the remaining coins have to be
        // completed without their template.
        EngineObject.Destroy(fly.flyObj!);
        Step(200, 0.05f);
        Assert.False(fly.run);
        Assert.Equal(0, fly.SceneObject.Transform.ChildCount);
        Assert.DoesNotContain(Logs.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Emit_without_its_objects_runs_nothing()
    {
        var fly = MakeFly(Vector3.One);
        fly.toObj = null;
        fly.Emit();
        // The list is empty, not null, and the template is hidden even though nothing flies.
        Assert.False(fly.run);
        Assert.Empty(fly.flyList!);
        Assert.False(fly.flyObj!.ActiveSelf);
    }
}

public class ParticleHelperTests : ClientTestBase
{
    [Fact]
    public void ControlParticle_with_run_only_once_sets_the_queue_and_disables_itself()
    {
        var go = new SceneObject("fx");
        var mat = new Material(Shader.Find("Particles/Additive"));
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var control = go.AddComponent<ControlParticle>();
        control.runOnlyOnce = true;
        control.renderQueue = 3100;
        Step();
        Assert.Equal(3100, mat.RenderQueue);
        Assert.False(control.Enabled);
        // Changing the queue by hand shows whether the disabled component would write again.
        mat.RenderQueue = 2000;
        Step();
        Assert.Equal(2000, mat.RenderQueue);
    }

    [Fact]
    public void ParticleDestroyer_destroys_and_notifies_after_its_delays()
    {
        var target = new SceneObject("target");
        var go = new SceneObject("fx");
        var d = go.AddComponent<ParticleDestroyer>();
        d.delayTime = 0.5f;
        d.notifyTime = 0.2f;
        d.destroyParticle = target;
        var calls = new List<int>();
        d.registEvent(() => calls.Add(1));
        d.registEvent(() => calls.Add(2));
        // 0.25 s is past the notify time of 0.2 but short of the destroy time of 0.5; eight more
        // frames reach 0.65 s.
        Step(5, 0.05f);
        Assert.Equal(new[] { 1, 2 }, calls);
        Assert.True(target.IsAlive);
        Step(8, 0.05f);
        Assert.False(target.IsAlive);
        Assert.True(go.IsAlive);

        // With its delays left at their defaults the component does nothing, even after 3 s.
        var idle = new SceneObject("idle").AddComponent<ParticleDestroyer>();
        Step(30, 0.1f);
        Assert.True(idle.IsAlive);
    }

    [Fact]
    public void ParticleFollow_drives_one_start_rotation_from_the_target_angle()
    {
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartRotationZ = 30f * Mathx.Deg2Rad;
        var follow = go.AddComponent<ParticleFollow>();
        var target = new SceneObject("target").Transform;
        target.EulerAngles = new Vector3(0f, 50f, 0f);
        // The 0 does not select a rotation, so the call is refused and no target is stored; 3 then
        // selects the z rotation and 2 the target's y angle.
        follow.SetTarget(target, false, 0, 2);
        Assert.Null(follow.m_transTarget);
        follow.SetTarget(target, false, 3, 2);
        go.Transform.Rotation = Mathx.Euler(10f, 20f, 30f);
        Step();
        // The target's 50 degrees are subtracted from the initial 30, giving -20, and the object's
        // own rotation is reset.
        Assert.Equal(-20f * Mathx.Deg2Rad, ps.StartRotationZ, 4);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
    }

    [Fact]
    public void ParticleRotate_spins_at_its_rate()
    {
        var r = new SceneObject("spin").AddComponent<ParticleRotate>();
        r.rotationSpeedZ = 90f;
        Step(10, 0.1f);
        Assert.Equal(90f, r.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void PoolObject_hides_at_frame_end_only_while_still_pooled()
    {
        var go = new SceneObject("pooled");
        var p = go.AddComponent<PoolObject>();
        p.isPooled = true;
        p.Hide();
        Assert.True(go.ActiveSelf);
        Step();
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        p.Hide();
        p.isPooled = false; // taken out of the pool again in the same frame
        Step();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Particle_helpers_of_the_general_tools()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var psA = a.AddComponent<ParticleSystem>();
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform, false);
        var psB = b.AddComponent<ParticleSystem>();
        b.SetActive(false);

        Assert.Equal(2, GameBase.GameTools.GameTools.GetActParticleSystems(root, true).Length);
        // Collecting with true also activated b, so its system can be played below.
        Assert.True(b.ActiveSelf);
        Assert.All(GameBase.GameTools.GameTools.GetLoopParticleSystems(root.Transform, false), ps => Assert.False(ps.Loop));
        GameBase.GameTools.GameTools.PlayParticleSystems(root, true);
        Assert.True(psA.IsPlaying && psB.IsPlaying);
        GameBase.GameTools.GameTools.PlayParticleSystems(root.Transform, false);
        Assert.False(psA.IsPlaying);

        psA.StartSize = 2f;
        GameBase.GameTools.GameTools.ScaleShurikenSystems(root, 1.5f);
        // 2 x 1.5 = 3, and the system is playing again although it was stopped just before.
        Assert.Equal(3f, psA.StartSize, 4);
        Assert.True(psA.IsPlaying);

        // Both settings are made on psA only, which is why psB keeps a rotation of 0 below.
        psA.StartRotation3D = true;
        psA.SimulationSpace = ParticleSystemSimulationSpace.World;
        var parent = new SceneObject("parent").Transform;
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        GameBase.GameTools.GameTools.SetObjectParticleEuler(root, parent, Vector3.Zero);
        // The parent's yaw of 90 degrees ends up negated in the z start rotation, in radians.
        // Without a parent the given angles are used instead, so 45 becomes minus a quarter of pi.
        Assert.Equal(-MathF.PI / 2f, psA.StartRotationZ, 4);
        Assert.Equal(0f, psB.StartRotationZ);
        GameBase.GameTools.GameTools.SetObjectParticleEuler(root, null, new Vector3(0f, 45f, 0f));
        Assert.Equal(-MathF.PI / 4f, psA.StartRotationZ, 4);
    }
}
