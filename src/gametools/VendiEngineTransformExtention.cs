/*
 * Each extension method builds one tween through the Tweens factory and hands it to Finish, which
 * adds the delay and the completion callback. Moves and size changes pass only an end value, while
 * the scale methods also take a start value, which they write to the transform before the tween is
 * built. Single-axis variants select their component by index: 0 for x, 1 for y, 2 for z. Nothing
 * is returned, so a caller learns of the end only through onComplete.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>Short tweens of transforms and UI rectangles for scripts, on game time, with an optional completion.</summary>
public static class VendiEngineTransformExtention
{
    /// <summary>
    /// The single strength is spread to all three axes, so the default shakes with (90, 90, 90).
    /// </summary>
    public static void ShakeRotation(this Transform target, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.Shake(target, ShakeKind.LocalRotation, duration, new Vector3(strength), vibrato, randomness, fadeOut), delay, onComplete);

    /// <summary>
    /// The end value is in the parent's space, not the world's.
    /// </summary>
    public static void LocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.LocalPosition(target, endValue, duration, snapping), delay, onComplete);

    public static void LocalMoveX(this Transform target, float endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.LocalPositionAxis(target, 0, endValue, duration, snapping), delay, onComplete);

    public static void LocalMoveY(this Transform target, float endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.LocalPositionAxis(target, 1, endValue, duration, snapping), delay, onComplete);

    public static void LocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.LocalPositionAxis(target, 2, endValue, duration, snapping), delay, onComplete);

    /// <summary>The anchored position to (x, y) of <paramref name="endValue"/>; z is ignored.</summary>
    public static void AnchorMove(this Engine.UI.RectTransform target, Vector3 endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.AnchoredPosition(target, new Vector2(endValue.X, endValue.Y), duration, snapping), delay, onComplete);

    public static void AnchorMoveX(this Engine.UI.RectTransform target, float endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.AnchoredPositionAxis(target, 0, endValue, duration, snapping), delay, onComplete);

    public static void AnchorMoveY(this Engine.UI.RectTransform target, float endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.AnchoredPositionAxis(target, 1, endValue, duration, snapping), delay, onComplete);

    /// <summary>
    /// Both components of the size run in one tween, so onComplete belongs to the pair.
    /// </summary>
    public static void SizeDelta(this Engine.UI.RectTransform target, Vector2 endValue, float duration, bool snapping = false, float delay = 0f, Action? onComplete = null) =>
        Finish(Tweens.SizeDelta(target, endValue, duration, snapping), delay, onComplete);

    /// <summary>Uniform local scale: set to <paramref name="fromValue"/> at once, then tweened to <paramref name="endValue"/>.</summary>
    public static void DOScale(this Transform target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null)
    {
        // Written before the tween exists so that the object already shows the start scale while a
        // delay runs. With fromValue 0, endValue 1 and delay 0.5, it sits at scale 0 for half a
        // second and then grows.
        target.LocalScale = new Vector3(fromValue);
        Finish(Tweens.LocalScale(target, new Vector3(endValue), duration).ChangeStart(new Vector3(fromValue)), delay, onComplete);
    }

    public static void DOScaleX(this Transform target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null) =>
        ScaleAxis(target, 0, fromValue, endValue, duration, delay, onComplete);

    public static void DOScaleY(this Transform target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null) =>
        ScaleAxis(target, 1, fromValue, endValue, duration, delay, onComplete);

    public static void DOScaleZ(this Transform target, float fromValue, float endValue, float duration, float delay = 0f, Action? onComplete = null) =>
        ScaleAxis(target, 2, fromValue, endValue, duration, delay, onComplete);

    /// <summary>
    /// Shared body of the three single-axis scale methods, which pass only 0, 1 or 2; the last
    /// branch takes every index other than 0 and 1 as z.
    /// </summary>
    private static void ScaleAxis(Transform target, int axis, float fromValue, float endValue, float duration, float delay, Action? onComplete)
    {
        // The vector is a value copy, so it must be assigned back after the change. Starting from
        // (2, 3, 4), axis 1 with fromValue 0 writes (2, 0, 4) and leaves x and z alone.
        var s = target.LocalScale;
        if (axis == 0) s.X = fromValue;
        else if (axis == 1) s.Y = fromValue;
        else s.Z = fromValue;
        target.LocalScale = s;
        // ChangeStart gives the tween the same start value that was just written to the transform.
        Finish(Tweens.LocalScaleAxis(target, axis, endValue, duration).ChangeStart(fromValue), delay, onComplete);
    }

    /// <summary>Delay, then the completion (nothing when none was given); the tweens keep the library's game-time update.</summary>
    internal static void Finish(Tween tween, float delay, Action? onComplete)
    {
        tween.SetDelay(delay);
        // The callback is registered even when onComplete is null; the null test runs inside it
        // when the tween is done.
        tween.OnDone(() => onComplete?.Invoke());
    }
}
