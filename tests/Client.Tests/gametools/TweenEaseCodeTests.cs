/*
 * Compares the functions that TweenEaseCode.Get returns with the kit's own dispatcher, and pins
 * down the codes that have no curve of their own.
 */
using GameBase.GameTools;
using GameKit;

namespace Client.Tests.gametools;

public class TweenEaseCodeTests
{
    [Fact]
    public void EveryCodeEasesLikeTheKitsDispatcher()
    {
        for (int code = 2; code <= 35; code++)
        {
            var ease = TweenEaseCode.Get(code);
            Assert.NotNull(ease);
            // The range runs past both ends to cover overshoot, and steps of 1/64 are exact in
            // binary, so t gathers no rounding error.
            for (float t = -0.25f; t <= 1.25f; t += 1f / 64f)
            {
                float expected = TweenerEase.EaseManager.EasingFromType(0f, 1f, t, (TweenerEase.EaseType)code);
                Assert.True(expected.Equals(ease!(t)), "code " + code + " at " + t);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(36)]
    [InlineData(-3)]
    public void LinearAndUnknownCodesRunStraight(int code) => Assert.Null(TweenEaseCode.Get(code));

    [Fact]
    public void CodeZeroEasesOutQuadratic() => Assert.Same(TweenEaseCode.Get(6), TweenEaseCode.Get(0));
}
