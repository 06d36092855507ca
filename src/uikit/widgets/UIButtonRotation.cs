/*
 * Supplies UIButtonTween with rotation tweens, keeping the rest rotation both as a quaternion and
 * as euler angles because the two modes of BeginTween need different forms.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>Turns its target to <see cref="hover"/> or <see cref="pressed"/> (absolute euler angles, or relative to the rest rotation with <see cref="quaternionLerp"/>).</summary>
public class UIButtonRotation : UIButtonTween<UITweenRotation>
{
    public Vector3 hover;
    public Vector3 pressed;
    public float duration = 0.2f;
    public bool quaternionLerp;
    [NonSerialized] public Quaternion mRot = Quaternion.Identity;
    [NonSerialized] public Vector3 mEulerAngles;

    protected override void RecordRest()
    {
        mRot = tweenTarget!.LocalRotation;
        mEulerAngles = tweenTarget.LocalEulerAngles;
    }

    protected override UITweenRotation? BeginTween()
    {
        var go = tweenTarget!.SceneObject;
        if (!quaternionLerp)
        {
            var euler = isPressed ? pressed : isOver ? hover : mEulerAngles;
            return UITweenRotation.Begin(go, duration, euler, false);
        }
        // With mRot on the left the turn is applied in the target's own rest axes: a rest yaw of
        // 30 with a hover yaw of 10 ends at 40, where the euler mode would end at 10.
        var rotation = isPressed ? mRot * Mathx.Euler(pressed) : isOver ? mRot * Mathx.Euler(hover) : mRot;
        return UITweenRotation.Begin(go, duration, rotation, false);
    }

    protected override void ResetTween(UITweenRotation tween)
    {
        tween.from = mEulerAngles;
        tween.to = mEulerAngles;
        tween.value = mRot;
    }
}
