using Engine;
using Engine.Tweening;

/// <summary>Float-property tween of a material for scripts.</summary>
public static class VendiEngineMaterialExtention
{
    /// <summary>The float property <paramref name="property"/> from its current value to <paramref name="endValue"/>.</summary>
    public static void Fade(this Material target, float endValue, string property, float duration, float delay = 0f, Action? onComplete = null) =>
        VendiEngineTransformExtention.Finish(Tweens.MaterialFloat(target, property, endValue, duration), delay, onComplete);
}
