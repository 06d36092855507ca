using Engine;

namespace FishingGame;

/// <summary>Death animation of a fish, read by the scripts: how long it lasts, how scale and rotation run over it, and the turn angles.</summary>
public class BY_DeadAniData
{
    /// <summary>Length of the animation in seconds.</summary>
    public float fDuration;
    /// <summary>Scale over the animation.</summary>
    public AnimationCurve curveScale = new();
    /// <summary>Rotation over the animation.</summary>
    public AnimationCurve curveRotate = new();
    /// <summary>Turn angles in degrees.</summary>
    public int iXAngle;
    public int iYAngle;
    public int iZAngle;
}
