/*
 * Start caches both camera transforms, and each Update rewrites the mirror camera's position from
 * the main camera's, leaving its rotation alone.
 */
using Engine;

namespace GameKit;

/// <summary>Keeps the mirror camera (on this object) at the main camera's position reflected in the mirror plane's local y = 0 plane.</summary>
public class DrelMirror : Behaviour
{
    public SceneObject? mirrorPlane;
    public Camera? mainCamera;
    private Camera? mirrorCamera;
    private Transform? mTransMainCamera;
    private Transform? mTransMirrorCamera;

    protected override void Start()
    {
        mirrorCamera = GetComponent<Camera>();
        // The transform is looked up only here, so mainCamera must be set and alive before Start;
        // otherwise Update keeps returning early.
        mTransMainCamera = mainCamera is not null && mainCamera.IsAlive ? mainCamera.Transform : null;
        mTransMirrorCamera = mirrorCamera?.Transform;
    }

    protected override void Update()
    {
        if (mirrorPlane is null || !mirrorPlane.IsAlive || mirrorCamera is null || !mirrorCamera.IsAlive
            || mainCamera is null || !mainCamera.IsAlive || mTransMainCamera is null || !mTransMainCamera.IsAlive
            || mTransMirrorCamera is null || !mTransMirrorCamera.IsAlive)
        {
            return;
        }
        var plane = mirrorPlane.Transform;
        // Negating y in plane space makes the reflection hold for a moved or tilted plane: local
        // (1, 3, 2) becomes (1, -3, 2).
        var p = plane.InverseTransformPoint(mTransMainCamera.Position);
        mTransMirrorCamera.Position = plane.TransformPoint(new System.Numerics.Vector3(p.X, -p.Y, p.Z));
    }
}
