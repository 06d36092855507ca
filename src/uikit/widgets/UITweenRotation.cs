/*
 * Starts a rotation tween from the object's current Euler angles to the requested ones and plays
 * it forward. The quaternion overload first converts its target to Euler angles and then hands
 * over to the Vector3 one.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The local-rotation tween, started as a UI tween (both starters play).</summary>
public class UITweenRotation : TweenRotation
{
    public static new UITweenRotation? Begin(SceneObject go, float duration, Quaternion rot, bool quaternionLerp)
    {
        return Begin(go, duration, Mathx.ToEuler(rot), quaternionLerp);
    }

    public static new UITweenRotation? Begin(SceneObject go, float duration, Vector3 eulerAngles, bool quaternionLerp)
    {
        var comp = Begin<UITweenRotation>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.eulerAngles;
        comp.to = eulerAngles;
        comp.quaternionLerp = quaternionLerp;
        comp.PlayForward();
        return comp;
    }
}
