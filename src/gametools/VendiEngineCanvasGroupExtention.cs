using Engine.Tweening;
using Engine.UI;

/// <summary>Alpha tween of a canvas group for scripts.</summary>
public static class VendiEngineCanvasGroupExtention
{
    /// <summary>The group's alpha: set to <paramref name="fromValue"/> at once, then tweened to <paramref name="endValue"/>.</summary>
    public static void DOFade(this CanvasGroup target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null)
    {
        target.Alpha = fromValue;
        VendiEngineTransformExtention.Finish(Tweens.Alpha(target, endValue, duration).ChangeStart(fromValue), delay, onComplete);
    }
}
