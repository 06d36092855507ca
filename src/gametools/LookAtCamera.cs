using Engine;

namespace GameBase.GameTools;

/// <summary>Turns its object towards a camera every frame, optionally without the turn about y.</summary>
public class LookAtCamera : Behaviour
{
    public Camera? cameraToLookAt;
    public bool bClearYRotate;

    protected override void Start()
    {
        if (cameraToLookAt is null || !cameraToLookAt) cameraToLookAt = Camera.Main;
    }

    protected override void Update()
    {
        if (cameraToLookAt is null || !cameraToLookAt) return;
        Transform.LookAt(cameraToLookAt.Transform);
        if (bClearYRotate)
        {
            var e = Transform.EulerAngles;
            Transform.Rotation = Mathx.Euler(e.X, 0f, e.Z);
        }
    }
}
