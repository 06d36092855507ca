using Engine;

namespace GameKit;

/// <summary>An ease choice paired with a curve, for scene templates; <see cref="TweenerEase.EaseType.None"/> means the curve.</summary>
[Serializable]
public class CurveData
{
    public TweenerEase.EaseType easeType = TweenerEase.EaseType.None;
    public AnimationCurve animationCurve = StraightLine();

    /// <summary>A new straight line from (0, 0) to (1, 1): slope 1 between the keys, flat outside.</summary>
    public static AnimationCurve StraightLine()
    {
        return new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    }
}
