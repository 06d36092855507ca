using System.Numerics;

namespace Engine;

/// <summary>
/// The six planes of a camera's view volume, normals pointing inwards, in the order left, right,
/// bottom, top, near, far, and box and point tests against them.
/// </summary>
public static class Frustum
{
    public const int PlaneCount = 6;

    /// <summary>The planes of a camera (its current view and projection).</summary>
    public static Plane[] Planes(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var planes = new Plane[PlaneCount];
        Planes(camera.ViewProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Writes the planes of a world-to-clip matrix (row vectors: clip = p * m) into <paramref name="into"/> (at least six).</summary>
    public static void Planes(in Matrix4x4 m, Span<Plane> into)
    {
        if (into.Length < PlaneCount) throw new ArgumentException("needs room for six planes", nameof(into));
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = Make(w + x);
        into[1] = Make(w - x);
        into[2] = Make(w + y);
        into[3] = Make(w - y);
        into[4] = Make(w + z);
        into[5] = Make(w - z);
    }

    /// <summary>True when the box is at least partly on the inner side of every plane.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        foreach (var p in planes)
        {
            // The corner furthest along the normal decides.
            var n = p.Normal;
            var far = box.Center + new Vector3(
                n.X >= 0f ? box.Extents.X : -box.Extents.X,
                n.Y >= 0f ? box.Extents.Y : -box.Extents.Y,
                n.Z >= 0f ? box.Extents.Z : -box.Extents.Z);
            if (p.GetDistanceToPoint(far) < 0f) return false;
        }
        return true;
    }

    /// <summary>True when the sphere is at least partly on the inner side of every plane.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, BoundingSphere sphere)
    {
        foreach (var p in planes)
        {
            if (p.GetDistanceToPoint(sphere.Position) < -sphere.Radius) return false;
        }
        return true;
    }

    /// <summary>True when the point is on the inner side of every plane (or on one).</summary>
    public static bool Contains(ReadOnlySpan<Plane> planes, Vector3 point)
    {
        foreach (var p in planes)
        {
            if (p.GetDistanceToPoint(point) < 0f) return false;
        }
        return true;
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 1e-12f ? new Plane { Normal = n / len, Distance = v.W / len } : new Plane { Normal = Vector3.Zero, Distance = v.W };
    }
}
