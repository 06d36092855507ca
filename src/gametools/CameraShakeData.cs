using System.Numerics;
using Engine;

/// <summary>Camera-shake component kept on templates under this name; it behaves exactly as the one it derives from.</summary>
public class _CameraShake : CameraShake
{
}

/// <summary>A camera-shake parameter set, imported by the camera-shake component.</summary>
[Serializable]
public class ShakeData
{
    public int numberOfShakes;
    public Vector3 shakeAmount;
    public Vector3 rotationAmount;
    public float distance;
    public float speed;
    public float decay;

    /// <summary>Hands this parameter set to a camera-shake component.</summary>
    public void ApplyTo(CameraShake shake) =>
        shake.SetParameters(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay);
}
