using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Spins its object about its own axes at a constant rate (degrees per second).</summary>
public class ParticleRotate : Behaviour
{
    public float rotationSpeedX;
    public float rotationSpeedY;
    public float rotationSpeedZ = 360f;

    protected override void Update() =>
        Transform.Rotate(new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.DeltaTime, Space.Self);
}
