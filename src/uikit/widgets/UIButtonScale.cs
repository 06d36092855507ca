/*
 * Supplies UIButtonTween with scale tweens whose end is the rest scale in mScale multiplied per
 * axis by the hover or press factor.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>Scales its target by <see cref="hover"/> or <see cref="pressed"/> relative to its rest scale.</summary>
public class UIButtonScale : UIButtonTween<UITweenScale>
{
    public Vector3 hover = Vector3.One;
    public Vector3 pressed = new(1.15f, 1.15f, 1.15f);
    public float duration = 0.1f;
    [NonSerialized] public UITweenScale? mTweener;
    [NonSerialized] public Vector3 mScale = Vector3.One;

    public UIButtonScale()
    {
        ease = TweenerEase.EaseType.InOutQuad;
    }

    /// <summary>
    /// Replaces the recorded rest scale; the target shows it only from the next tween or reset.
    /// </summary>
    public void SetSrcScale(Vector3 v) => mScale = v;

    protected override void RecordRest() => mScale = tweenTarget!.LocalScale;

    protected override UITweenScale? BeginTween()
    {
        // Both factors apply to mScale and not to the current scale: a rest scale of 2 with
        // pressed at 1.15 goes to 2.3 and returns to 2.
        var target = isPressed ? mScale * pressed : isOver ? mScale * hover : mScale;
        mTweener = UITweenScale.Begin(tweenTarget!.SceneObject, duration, target);
        return mTweener;
    }

    protected override void ResetTween(UITweenScale tween)
    {
        tween.from = mScale;
        tween.to = mScale;
        tween.value = mScale;
    }
}
