using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>Pins its object's world position and (or) world rotation every frame.</summary>
public class FreezeTransfrom : Behaviour
{
    public bool isFreezePosition;
    public Vector3 position;
    public bool isFreezeRotation;
    public Vector3 rotation;

    protected override void Update()
    {
        if (isFreezePosition) Transform.Position = position;
        if (isFreezeRotation) Transform.Rotation = Mathx.Euler(rotation);
    }
}
