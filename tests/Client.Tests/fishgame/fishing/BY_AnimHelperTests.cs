/*
 * Tests the helper that stores clip lengths per fish and starts clips on an animator. The tests
 * build small animators in code, one state for each clip, and read the playing state back from the
 * engine. The stored lengths sit in a static table keyed by fish id that survives from call to
 * call until Clear, so the steps of the first test build on each other.
 */
using Client.Tests.FishGame.FishTrack;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public sealed class BY_AnimHelperTests : FishTestBase
{
    /// <summary>An animator whose controller has one state per clip (named after the clip, or "s" + index when the clip has no name), the first the default.</summary>
    private static Animator MakeAnimator(IEnumerable<(string name, float length)> clips, params AnimatorControllerParameter[] parameters)
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        int i = 0;
        foreach (var (name, length) in clips)
        {
            // The index counts clips with names too, so a nameless clip in third place gets the
            // state "s2". The clip itself keeps its empty name, which is what the helper sees.
            layer.AddState(name.Length > 0 ? name : "s" + i, new AnimationClip(name) { Length = length });
            i++;
        }
        controller.Parameters.AddRange(parameters);
        var animator = new SceneObject("fish").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// One number fills both defaults, so a Bool parameter made with 1 is true and also carries a
    /// positive float.
    /// </summary>
    private static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type, float value) =>
        new() { Name = name, Type = type, DefaultFloat = value, DefaultBool = value != 0 };

    private static bool Current(Animator animator, string state) => animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void Clip_lengths_are_kept_in_whole_50_ms_frames_once_per_fish()
    {
        var animator = MakeAnimator(new[] { ("idle01", 1.0f), ("show", 0.333f), ("", 2f), ("idle01", 5f), ("dead", 2.49f) });
        BY_AnimHelper.InitFishAnim(3, animator);
        // Lengths are divided by 0.05 s and cut, not rounded: 0.333 s is 6.66 frames and gives 6,
        // 2.49 s is 49.8 and gives 49.
        Assert.Equal((20, 6, 49), (BY_AnimHelper.AnimFrame(3, "idle01"), BY_AnimHelper.AnimFrame(3, "show"), BY_AnimHelper.AnimFrame(3, "dead")));
        // Five clips leave three entries: the nameless one is skipped, and the second "idle01"
        // does not replace the first, or the length would be 100.
        Assert.Equal(3, BY_AnimHelper.g_dicFishAnimTime[3].Count);
        // An unknown clip and an unknown fish both read as 0 frames, without an exception.
        Assert.Equal(0, BY_AnimHelper.AnimFrame(3, "appear"));
        Assert.Equal(0, BY_AnimHelper.AnimFrame(4, "idle01"));

        // A fish id that is already stored is left alone; the nine-second clip would have given
        // 180.
        BY_AnimHelper.InitFishAnim(3, MakeAnimator(new[] { ("idle01", 9f) }));
        Assert.Equal(20, BY_AnimHelper.AnimFrame(3, "idle01"));

        var gone = MakeAnimator(new[] { ("idle01", 9f) });
        EngineObject.DestroyImmediate(gone.SceneObject);
        // A null or destroyed animator leaves no entry at all, while a live one without a
        // controller leaves an empty entry.
        BY_AnimHelper.InitFishAnim(5, null);
        BY_AnimHelper.InitFishAnim(7, gone);
        BY_AnimHelper.InitFishAnim(6, new SceneObject("bare").AddComponent<Animator>());
        Assert.False(BY_AnimHelper.g_dicFishAnimTime.ContainsKey(5));
        Assert.False(BY_AnimHelper.g_dicFishAnimTime.ContainsKey(7));
        Assert.Empty(BY_AnimHelper.g_dicFishAnimTime[6]);

        BY_AnimHelper.Clear();
        Assert.Equal(0, BY_AnimHelper.AnimFrame(3, "idle01"));
    }

    /// <summary>
    /// Index 1 is plain "show". Higher ones get at least two digits, so 3 is "show03" and 100 is
    /// "show100". Zero and negative numbers start nothing, and the animator stays in its default
    /// state.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-2, null)]
    [InlineData(1, "show")]
    [InlineData(3, "show03")]
    [InlineData(12, "show12")]
    [InlineData(100, "show100")]
    public void Show_clips_are_named_by_their_index(int index, string? clip)
    {
        var animator = MakeAnimator(new[] { "idle01", "show", "show03", "show12", "show100" }.Select(n => (n, 1f)));
        BY_AnimHelper.PlayShowAni(animator, index);
        Assert.True(Current(animator, clip ?? "idle01"));
        BY_AnimHelper.PlayShowAni(null, index);
    }

    [Fact]
    public void A_positive_fade_parameter_cross_fades_the_clip_in()
    {
        // Three kinds of fade parameter: a positive float, a float of zero, and a Bool with the
        // right name but the wrong type.
        var animator = MakeAnimator(new[] { ("idle01", 1f), ("attacked", 1f), ("appear", 1f), ("dead", 1f) },
            Param("attacked_fade", AnimatorControllerParameterType.Float, 0.25f),
            Param("appear_fade", AnimatorControllerParameterType.Float, 0f),
            Param("dead_fade", AnimatorControllerParameterType.Bool, 1f));

        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_ATTACK);
        // During a cross-fade the old state is still the current one, and the new clip shows up as
        // the next state.
        Assert.True(Current(animator, "idle01"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("attacked"));
        animator.Update(0.2f);
        Assert.True(animator.IsInTransition(0)); // a quarter of the one-second clip
        // 0.3 s have now passed in all, more than the fade of 0.25, so the new state has taken
        // over.
        animator.Update(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(Current(animator, "attacked"));

        // A fade of zero switches at once, with no transition in between.
        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_APPEAR);
        Assert.True(Current(animator, "appear"));
        Assert.False(animator.IsInTransition(0));
        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_DEAD); // only a float parameter fades
        Assert.True(Current(animator, "dead"));
        Assert.False(animator.IsInTransition(0));
        BY_AnimHelper.PlayAni(null, BY_AnimHelper.ANI_DEAD);
        // Neither the missing animator nor the unusable fade parameters may log a warning.
        Assert.Empty(Logs.Messages(LogType.Warning));
    }
}
