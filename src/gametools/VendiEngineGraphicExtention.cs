using Engine.Tweening;
using Engine.UI;

/// <summary>Alpha tween of a UI graphic's colour for scripts.</summary>
public static class VendiEngineGraphicExtention
{
    /// <summary>The colour's alpha: set to <paramref name="fromValue"/> at once, then tweened to <paramref name="endValue"/>.</summary>
    public static void DOFade(this Graphic target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null)
    {
        var c = target.Color;
        c.a = fromValue;
        target.Color = c;
        VendiEngineTransformExtention.Finish(Tweens.Alpha(target, endValue, duration).ChangeStart(fromValue), delay, onComplete);
    }
}
