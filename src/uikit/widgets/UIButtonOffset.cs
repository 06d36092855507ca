/*
 * Supplies UIButtonTween with position tweens measured from mPos, the local position that the base
 * class has recorded in Awake when a target is set.
 */
using System.Numerics;

namespace GameKit.TaviKit;

/// <summary>Moves its target by <see cref="hover"/> or <see cref="pressed"/> from its rest position.</summary>
public class UIButtonOffset : UIButtonTween<UITweenPosition>
{
    public Vector3 hover;
    public Vector3 pressed;
    public float duration = 0.2f;
    [NonSerialized] public Vector3 mPos;

    protected override void RecordRest() => mPos = tweenTarget!.LocalPosition;

    protected override UITweenPosition? BeginTween()
    {
        // Press wins over hover, and both offsets count from mPos, so repeated events do not add
        // up.
        var target = isPressed ? mPos + pressed : isOver ? mPos + hover : mPos;
        return UITweenPosition.Begin(tweenTarget!.SceneObject, duration, target);
    }

    protected override void ResetTween(UITweenPosition tween)
    {
        tween.from = mPos;
        tween.to = mPos;
        tween.value = mPos;
    }
}
