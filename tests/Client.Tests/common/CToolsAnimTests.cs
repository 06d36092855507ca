/*
 * Checks which clip CTools.PalyAnimWithSpeed picks, where play begins for a given speed and what
 * is logged when it cannot play. MakeAnimation gives its clips an x equal to their time, so after
 * Step has run fixed frames the transform's x is the play position.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public sealed class CToolsAnimTests : ClientTestBase
{
    /// <summary>A legacy animation with the one-second clips "walk" (the default) and "jump", moving x from 0 to 1.</summary>
    private static Engine.Animation MakeAnimation(string name = "hero")
    {
        var anim = new SceneObject(name).AddComponent<Engine.Animation>();
        // Only the calls in a test may start a clip, or the expected positions would shift.
        anim.PlayAutomatically = false;
        foreach (var clipName in new[] { "walk", "jump" })
        {
            var clip = new AnimationClip(clipName);
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
            anim.AddClip(clip, clipName);
        }
        anim.Clip = anim.GetClip("walk");
        return anim;
    }

    // Frames of 0.25 s: a positive speed plays from the start, 0 or below from the end (backwards when below).
    [Theory]
    [InlineData("jump", 2f, 1, 0.5f)]
    [InlineData("jump", -1f, 1, 0.75f)]
    [InlineData("jump", -0.5f, 2, 0.75f)]
    [InlineData("jump", 0f, 2, 1f)]
    [InlineData("", 1f, 1, 0.25f)]
    [InlineData(null, -1f, 3, 0.25f)]
    public void Plays_at_the_speed_from_the_start_or_from_the_end(string? name, float speed, int frames, float x)
    {
        var anim = MakeAnimation();
        anim.Play("walk");
        // Leaves "walk" half-way to show that play restarts: an empty name at speed 1 must give
        // 0.25 after one frame, not 0.75.
        anim["walk"]!.Time = 0.5f;
        CTools.PalyAnimWithSpeed(anim, name, speed);
        var state = anim[string.IsNullOrEmpty(name) ? "walk" : name]!;
        Assert.True(state.Enabled);
        Assert.Equal(speed, state.Speed);
        // "jump" has to stop "walk", while an empty or null name falls back to "walk" and keeps it
        // playing.
        Assert.Equal(name == "jump", !anim.IsPlaying("walk"));
        Step(frames, 0.25f);
        // Speed 2 for one frame gives 0 + 2 * 0.25 = 0.5; speed -0.5 for two frames gives 1 - 0.5
        // * 0.5 = 0.75; speed 0 stays at the end, 1.
        Assert.Equal(x, anim.SceneObject.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void A_missing_clip_or_animation_logs_the_failure_and_changes_nothing()
    {
        var anim = MakeAnimation();
        anim.Play("jump");
        CTools.PalyAnimWithSpeed(anim, "fly", 2f);
        Assert.True(anim.IsPlaying("jump"));
        Assert.Equal(1f, anim["jump"]!.Speed);

        var empty = new SceneObject("empty").AddComponent<Engine.Animation>();
        // With no clips there is no default to fall back on, so an empty name fails too.
        CTools.PalyAnimWithSpeed(empty, "", 1f);
        CTools.PalyAnimWithSpeed(null, "jump", 1f);
        // Compares the full error list in call order. The text names PalyAnimReverse, not the
        // method called here, and must match exactly.
        Assert.Equal(
            new[]
            {
                "<color=#990A00>CTools:PalyAnimReverse failed: gameObject = hero AnimName = fly</color>",
                "<color=#990A00>CTools:PalyAnimReverse failed: gameObject = empty AnimName = </color>",
                "<color=#990A00>CTools:PalyAnimReverse failed: gameObject = null AnimName = jump</color>",
            },
            Logs.Messages(LogType.Error));
    }
}
