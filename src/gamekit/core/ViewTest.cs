using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>Point and box tests against a camera's view, shared by the kit's culling components.</summary>
internal static class ViewTest
{
    /// <summary>In front of the camera and inside its viewport (edges included); depth is not tested further.</summary>
    public static bool Sees(Camera cam, Vector3 pos)
    {
        var t = cam.Transform;
        if (Vector3.Dot(t.Forward, Mathx.Normalize(pos - t.Position)) <= 0f) return false;
        var vp = cam.WorldToViewportPoint(pos);
        return vp.X >= 0f && vp.X <= 1f && vp.Y >= 0f && vp.Y <= 1f;
    }

    /// <summary>The box meets the camera's view frustum (its six planes, built on the stack).</summary>
    public static bool Sees(Camera cam, Bounds bounds)
    {
        Span<Engine.Plane> planes = stackalloc Engine.Plane[Frustum.PlaneCount];
        Frustum.Planes(cam.ViewProjectionMatrix, planes);
        return Frustum.Intersects(planes, bounds);
    }
}
