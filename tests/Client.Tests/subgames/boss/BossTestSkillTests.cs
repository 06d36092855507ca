/*
 * Exercises the skill test scene: spawning the hero and weapons, timed hits, homing bullets and a
 * sprite flip-book. Scene() builds a hero host at the origin and a dummy 10 units ahead, then
 * Steps once so both spawn their roles before a test uses them. Skills then run on frame time,
 * with frame counts converted at 30 per second, and the dummy's HitCount is the evidence that a
 * hit landed.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.subgames.boss;

public class BossTestSkillTests : ClientTestBase
{
    /// <summary>
    /// Prefabs here are inactive scene objects; copies have to be activated when spawned, as the
    /// first test checks.
    /// </summary>
    private static SceneObject Template(string name, string? bone = null)
    {
        var t = new SceneObject(name);
        if (bone != null) new SceneObject(bone).Transform.SetParent(t.Transform);
        t.SetActive(false);
        return t;
    }

    private (BossTestSkill Skills, BossTestSkillTarget Dummy, Button Button1) Scene(params BossTestSkill.Skill[] skills)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var panel = new SceneObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform);
        // Nothing here hands the button to BossTestSkill, yet a test clicks it to use a skill, so
        // the component must find it in the scene. Take care when renaming or moving it.
        var b1 = new SceneObject("Skill1Button", typeof(RectTransform));
        b1.Transform.SetParent(panel.Transform);
        var button = b1.AddComponent<Button>();

        var dummyHost = new SceneObject("目标");
        dummyHost.Transform.Position = new Vector3(0, 0, 10);
        var dummy = dummyHost.AddComponent<BossTestSkillTarget>();
        dummy.rolePrefab = Template("dummy");

        var host = new SceneObject("skills");
        var test = host.AddComponent<BossTestSkill>();
        test.rolePrefab = Template("hero", "hand_r");
        test.weapons = new[] { new BossTestSkill.Weapon { prefab = Template("sword"), bindBone = "hand_r" } };
        test.skills = skills;
        // Start must run after the prefabs, weapons and skills are assigned, so the Step comes
        // last.
        Step();
        return (test, dummy, button);
    }

    [Fact]
    public void Start_spawns_the_role_with_weapons_facing_the_dummy()
    {
        var (test, _, _) = Scene();
        Assert.NotNull(test.Role);
        Assert.True(test.Role!.ActiveSelf);
        var hand = test.Role.Transform.Find("hand_r")!;
        Assert.Equal(1, hand.ChildCount);
        Assert.True(Vector3.Distance(Vector3.UnitZ, test.Role.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Instant_hit_lands_after_its_frame_delay_and_the_block_holds_for_its_frames()
    {
        // 45 frames at 30 per second block further skills for 1.5 s. The hit delay keeps its
        // default, which works out at 1/3 s.
        var skill = new BossTestSkill.Skill { yingZhiByFrame = 45 };
        var (test, dummy, button) = Scene(skill);
        button.onClick.Invoke();
        Step(6, 0.05f); // 0.3 s < 1/3 s
        Assert.Equal(0, dummy.HitCount);
        // Now 0.35 s after the click, just past the delay.
        Step(1, 0.05f);
        Assert.Equal(1, dummy.HitCount);

        test.OnClickSkill1(); // blocked until 1.5 s after the first click
        // Brings the time to 1.35 s, long enough for a second hit to show if the blocked click had
        // counted.
        Step(20, 0.05f);
        Assert.Equal(1, dummy.HitCount);
        Step(5, 0.05f); // now past the block
        test.OnClickSkill1();
        // Half a second covers the 1/3 s delay again, so the second accepted use lands.
        Step(10, 0.05f);
        Assert.Equal(2, dummy.HitCount);
        test.OnClickSkill3(); // no such skill
    }

    [Fact]
    public void Bullet_homes_and_still_flies_its_first_distance()
    {
        var skill = new BossTestSkill.Skill { delayHitByFrame = 0, bulletPrefab = Template("bullet"), bulletSpeed = 10f };
        var (test, dummy, _) = Scene(skill);
        test.UseSkill(skill);
        Step();
        var bullet = Assert.Single(test.bullets);
        // The flight distance is fixed at launch from the 10 units between hero and dummy.
        Assert.Equal(10f, bullet.dist, 3);
        dummy.Role!.Transform.Position = new Vector3(0, 0, 5); // the dummy steps closer
        // Eight units flown: past the dummy's new place at 5, but short of the 10 that trigger the
        // hit. Three more frames make 11.
        Step(8, 0.1f);
        Assert.Equal(0, dummy.HitCount); // it reaches the dummy and keeps steering round it
        Step(3, 0.1f);
        Assert.Equal(1, dummy.HitCount);
        Assert.Empty(test.bullets);
    }

    [Fact]
    public void Flip_book_cycles_one_sprite_per_interval()
    {
        var so = new SceneObject("anim");
        var sr = so.AddComponent<SpriteRenderer>();
        var anim = so.AddComponent<Boss2DAnimation>();
        anim.sr = sr;
        var sprites = Enumerable.Range(0, 4).Select(_ => Sprite.Create(new Texture2D(2, 2), new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f))).ToArray();
        anim.sprites = sprites;
        var seen = new List<int>();
        // A 0.06 s frame is shorter than the interval, so the index moves on every second frame.
        // The first frame already advances to 1, and 3 wraps to 0.
        for (int i = 0; i < 12; i++)
        {
            Step(1, 0.06f);
            seen.Add(anim.index);
        }
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 0, 0, 1, 1, 2, 2 }, seen);
        Assert.Same(sprites[2], sr.Sprite);
    }
}
