using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>Turns its object towards a point every frame, optionally without the turn about x.</summary>
public class LookAtTransfrom : Behaviour
{
    public bool bClearXRotate;
    public Vector3 position;

    public void SetPosition(Vector3 point) => position = point;

    protected override void Update()
    {
        Transform.LookAt(position);
        if (bClearXRotate)
        {
            var e = Transform.EulerAngles;
            Transform.Rotation = Mathx.Euler(0f, e.Y, e.Z);
        }
    }
}
