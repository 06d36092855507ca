using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// A round area (radius: half its local scale's x) that sets the boss camera's offsets every frame
/// while the role is inside: no change at the rim, the whole change from <see cref="changeDistance"/>
/// inside the rim inward.
/// </summary>
public class BossCameraTriggerFix : Behaviour
{
    public Vector3 changePosition;
    public Vector3 changeQuaternion;
    public float changeDistance;
    public BossCamera? _bossCamera;

    protected override void Update()
    {
        var cam = BossCamera.Resolve(ref _bossCamera);
        if (cam == null || cam.roleTransform == null) return;
        float d = Vector3.Distance(cam.roleTransform.Position, Transform.Position);
        float r = 0.5f * Transform.LocalScale.X;
        if (!(d < r)) return;
        float t = Mathx.Clamp01((r - d) / changeDistance);
        cam._offestPosition = Vector3.Lerp(cam.initPosition, changePosition, t);
        cam._offestQuaternion = Quaternion.Lerp(Mathx.Euler(cam.initQuaternion), Mathx.Euler(changeQuaternion), t);
    }
}
