using System.Numerics;
using App.Designer;
using Engine;

namespace App.Tests.Designer;

/// <summary>The skill test scene used through its buttons.</summary>
public sealed class SkillTestSceneTests : IDisposable
{
    private readonly DesignerWorld _w = new();
    private readonly LogCapture _logs = new();

    public SkillTestSceneTests()
    {
        SkillTestScene.Build(_w.Loop);
        _w.Step(3);
    }

    [Fact]
    public void EachButtonPlaysItsSkillABlockingSkillHoldsTheOthersAndTheDummyIsHit()
    {
        var skills = EngineObject.FindObjectsOfType<BossTestSkill>().Single();
        var dummy = EngineObject.FindObjectsOfType<BossTestSkillTarget>().Single();
        var role = skills.roleAnimator!;
        Assert.Single(skills.weaponAnimators);
        Assert.NotNull(skills.Role!.Transform.Find("body/view/hand_r/Sword(Clone)"));

        // The flag's flip-book shows its four frames in turn.
        var flip = EngineObject.FindObjectsOfType<Boss2DAnimation>().Single();
        Assert.Equal(4, flip.sprites.Length);
        var shown = new HashSet<Sprite>();
        for (int i = 0; i < 30; i++)
        {
            _w.Step();
            if (flip.sr!.Sprite is { } s) shown.Add(s);
        }
        Assert.Equal(4, shown.Count);

        // Skill 2 blocks for 45 frames (1.5 s) and sends an orb at the dummy.
        _w.ClickUi("Skill2Button");
        Assert.True(role.GetCurrentAnimatorStateInfo(0).IsName("attack2"), "the role does not play attack2");
        Assert.True(skills.weaponAnimators[0].GetCurrentAnimatorStateInfo(0).IsName("attack2"));
        _w.ClickUi("Skill1Button");
        Assert.False(role.GetCurrentAnimatorStateInfo(0).IsName("attack1"), "skill 1 started during the block");
        Assert.True(_w.StepUntil(() => skills.bullets.Count == 1, 30), "no orb left the hand");
        // However the orb turns as it homes in, its picture faces the camera (not edge-on, a line).
        _w.Step(5);
        var orbPicture = skills.bullets[0].o!.Transform.Find("picture")!;
        Assert.True(Quaternion.Dot(orbPicture.Rotation, Camera.Main!.Transform.Rotation) is > 0.999f or < -0.999f, "the orb's picture is turned " + orbPicture.Rotation);
        Assert.True(_w.StepUntil(() => dummy.HitCount == 1, 90), "the orb never reached the dummy");
        Assert.Empty(skills.bullets);
        Assert.True(dummy.roleAnimator!.GetCurrentAnimatorStateInfo(0).IsName("hit"), "the dummy does not play its hit");
        Assert.NotNull(DesignerWorld.FindActive("HitSpark(Clone)"));

        // Once the block is over, skill 1 plays and hits without a bullet.
        _w.StepUntil(() => skills.skillCD <= Time.GameTime, 60);
        _w.ClickUi("Skill1Button");
        Assert.True(role.GetCurrentAnimatorStateInfo(0).IsName("attack1"), "skill 1 did not start after the block");
        Assert.True(_w.StepUntil(() => dummy.HitCount == 2, 30), "skill 1 did not hit");
        Assert.Empty(skills.bullets);

        // Skill 3 comes from key 3 as well.
        _w.StepUntil(() => skills.skillCD <= Time.GameTime, 60);
        _w.Key(KeyCode.Alpha3);
        Assert.True(role.GetCurrentAnimatorStateInfo(0).IsName("attack3"), "key 3 did not play skill 3");
        Assert.Empty(_logs.Messages(LogType.Error).Concat(_logs.Messages(LogType.Exception)));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _w.Dispose();
    }
}
