using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>One distance band of <see cref="BossCameraTriggerListFix"/>.</summary>
[Serializable]
public struct TriggerParam
{
    public float initDistance;
    public Vector3 initPosition;
    public Vector3 initQuaternion;
    public float changeDistance;
    public Vector3 changePosition;
    public Vector3 changeQuaternion;
}

/// <summary>
/// Sets the boss camera's offsets every frame from the role's distance to this object: inside a band
/// (strictly between its two distances) they blend from the band's inner values to its outer ones;
/// where bands overlap the last one stands; outside every band nothing is written.
/// </summary>
public class BossCameraTriggerListFix : Behaviour
{
    public List<TriggerParam> paramList = new();
    public BossCamera? _bossCamera;
    public float m_Theta = 0.1f;

    protected override void Update()
    {
        var cam = BossCamera.Resolve(ref _bossCamera);
        if (cam == null || cam.roleTransform == null) return;
        float d = Vector3.Distance(cam.roleTransform.Position, Transform.Position);
        foreach (var band in paramList)
        {
            if (!(band.initDistance < d && d < band.changeDistance)) continue;
            float t = (d - band.initDistance) / (band.changeDistance - band.initDistance);
            cam._offestPosition = Vector3.Lerp(band.initPosition, band.changePosition, t);
            cam._offestQuaternion = Quaternion.Lerp(Mathx.Euler(band.initQuaternion), Mathx.Euler(band.changeQuaternion), t);
        }
    }

    /// <summary>Draws each band's two circles as debug lines (authoring aid).</summary>
    public void OnDrawGizmos()
    {
        if (paramList.Count == 0) return;
        float outer = paramList[^1].changeDistance;
        foreach (var band in paramList)
        {
            WriteCircle(band.initDistance, outer);
            WriteCircle(band.changeDistance, outer);
        }
    }

    /// <summary>A circle around this object in its local horizontal plane, in steps of <see cref="m_Theta"/> radians, closed.</summary>
    private void WriteCircle(float radius, float outer)
    {
        var color = new Color(radius / outer, 1f, 1f, 1f);
        if (!(m_Theta > 0f)) return;
        Vector3 first = OnCircle(radius, 0f);
        Vector3 last = first;
        for (float theta = m_Theta; theta < 2f * MathF.PI; theta += m_Theta)
        {
            var p = OnCircle(radius, theta);
            DebugDraw.Line(last, p, color);
            last = p;
        }
        DebugDraw.Line(last, first, color);
    }

    private Vector3 OnCircle(float radius, float theta) =>
        Transform.Position + Vector3.Transform(new Vector3(radius * MathF.Cos(theta), 0f, radius * MathF.Sin(theta)), Transform.Rotation);
}
