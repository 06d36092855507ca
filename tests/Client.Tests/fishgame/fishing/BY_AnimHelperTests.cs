using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public sealed class BY_AnimHelperTests : IDisposable
{
    private sealed class FakeAnimator : IFishAnimator
    {
        public List<(string name, float length)>? Clips = new();
        public readonly Dictionary<string, float> Floats = new();
        public readonly List<string> Calls = new();

        public IReadOnlyList<(string name, float length)>? GetControllerClips() => Clips;
        public bool TryGetFloat(string parameter, out float value) => Floats.TryGetValue(parameter, out value);
        public void Play(string stateName) => Calls.Add("play " + stateName);
        public void CrossFade(string stateName, float normalizedTransitionDuration) => Calls.Add("fade " + stateName + " " + normalizedTransitionDuration);
    }

    public BY_AnimHelperTests() => BY_AnimHelper.Clear();

    public void Dispose() => BY_AnimHelper.Clear();

    [Fact]
    public void Clip_lengths_are_kept_in_whole_50_ms_frames_once_per_fish()
    {
        var animator = new FakeAnimator { Clips = new() { ("idle01", 1.0f), ("show", 0.333f), ("", 2f), ("idle01", 5f), ("dead", 2.49f) } };
        BY_AnimHelper.InitFishAnim(3, animator);
        Assert.Equal((20, 6, 49), (BY_AnimHelper.AnimFrame(3, "idle01"), BY_AnimHelper.AnimFrame(3, "show"), BY_AnimHelper.AnimFrame(3, "dead")));
        Assert.Equal(3, BY_AnimHelper.g_dicFishAnimTime[3].Count);
        Assert.Equal(0, BY_AnimHelper.AnimFrame(3, "appear"));
        Assert.Equal(0, BY_AnimHelper.AnimFrame(4, "idle01"));

        BY_AnimHelper.InitFishAnim(3, new FakeAnimator { Clips = new() { ("idle01", 9f) } });
        Assert.Equal(20, BY_AnimHelper.AnimFrame(3, "idle01"));

        BY_AnimHelper.InitFishAnim(5, null);
        BY_AnimHelper.InitFishAnim(6, new FakeAnimator { Clips = null });
        Assert.False(BY_AnimHelper.g_dicFishAnimTime.ContainsKey(5));
        Assert.Empty(BY_AnimHelper.g_dicFishAnimTime[6]);

        BY_AnimHelper.Clear();
        Assert.Equal(0, BY_AnimHelper.AnimFrame(3, "idle01"));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(-2, null)]
    [InlineData(1, "show")]
    [InlineData(3, "show03")]
    [InlineData(12, "show12")]
    [InlineData(100, "show100")]
    public void Show_clips_are_named_by_their_index(int index, string? clip)
    {
        var animator = new FakeAnimator();
        BY_AnimHelper.PlayShowAni(animator, index);
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { "play " + clip }, animator.Calls);
    }

    [Fact]
    public void A_positive_fade_parameter_cross_fades_the_clip_in()
    {
        var animator = new FakeAnimator();
        animator.Floats["attacked_fade"] = 0.25f;
        animator.Floats["appear_fade"] = 0f;
        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_ATTACK);
        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_APPEAR);
        BY_AnimHelper.PlayAni(animator, BY_AnimHelper.ANI_DEAD);
        BY_AnimHelper.PlayAni(null, BY_AnimHelper.ANI_DEAD);
        Assert.Equal(new[] { "fade attacked 0.25", "play appear", "play dead" }, animator.Calls);
    }
}
