/*
 * Answers physics queries against the triangles of a mesh by testing them one after another. Rays
 * are taken into the mesh's local space, while the closest-point and sphere tests move the
 * vertices into world space instead. Both casts remember the nearest triangle as they loop and
 * build the hit only once the loop is done. The physics world's Sync compares mesh versions
 * through MeshChanged and has ComputeWorldBounds run again when they differ, which refreshes the
 * box used to pick this collider as a candidate.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The triangles of <see cref="SharedMesh"/> (all sub-meshes) as a surface. Rays hit both faces of a
/// triangle; the reported normal faces the ray. Edits of the mesh are seen by the next query.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? m_Mesh;

    public Mesh? SharedMesh
    {
        get => m_Mesh;
        // SetShape also marks the collider dirty, so the next Sync recomputes its bounds.
        set => SetShape(ref m_Mesh, value);
    }

    /// <summary>The mesh version the cached bounds were taken from.</summary>
    internal int SyncedMeshVersion;

    /// <summary>Whether the mesh changed since the bounds were cached.</summary>
    internal bool MeshChanged => (m_Mesh?.Version ?? 0) != SyncedMeshVersion;

    internal override Bounds ComputeWorldBounds()
    {
        SyncedMeshVersion = m_Mesh?.Version ?? 0;
        // A missing or empty mesh still gets a box, of no size, at the object's position.
        if (m_Mesh is null || m_Mesh.VertexCount == 0) return new Bounds { Center = Transform.Position };
        return Shapes.TransformBounds(m_Mesh.BoundsMin, m_Mesh.BoundsMax, Transform.LocalToWorldMatrix);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        if (m_Mesh is null) return Transform.Position;
        var m = Transform.LocalToWorldMatrix;
        var verts = m_Mesh.VertexSpan;
        // This stays the answer when the mesh has no complete triangle.
        var best = Transform.Position;
        float bestD = float.PositiveInfinity;
        for (int s = 0; s < m_Mesh.SubMeshCount; s++)
        {
            var idx = m_Mesh.IndexSpan(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var q = Shapes.ClosestOnTriangle(position,
                    Vector3.Transform(verts[idx[i]], m), Vector3.Transform(verts[idx[i + 1]], m), Vector3.Transform(verts[idx[i + 2]], m));
                float d = Vector3.DistanceSquared(q, position);
                if (d < bestD)
                {
                    bestD = d;
                    best = q;
                }
            }
        }
        return best;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (m_Mesh is null) return false;
        var w2l = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, w2l);
        // The local direction is not normalised, so t means the same in both spaces. At a scale of
        // 2, a unit world direction is 0.5 long locally, and a triangle 5 local units away is met
        // at t = 10, which is its world distance.
        var d = Vector3.TransformNormal(direction, w2l);
        var verts = m_Mesh.VertexSpan;
        float bestT = maxDistance;
        int bestTri = -1, tri = 0;
        float bestU = 0f, bestV = 0f;
        bool found = false;
        for (int s = 0; s < m_Mesh.SubMeshCount; s++)
        {
            var idx = m_Mesh.IndexSpan(s);
            // The triangle number runs on across sub-meshes, and indices left over after the last
            // full triple are skipped. GetTriangle has to count in the same way.
            for (int i = 0; i + 2 < idx.Length; i += 3, tri++)
            {
                if (Shapes.RayTriangle(o, d, verts[idx[i]], verts[idx[i + 1]], verts[idx[i + 2]], out float t, out float u, out float v) && t <= bestT)
                {
                    found = true;
                    bestT = t;
                    bestTri = tri;
                    bestU = u;
                    bestV = v;
                }
            }
        }
        if (!found) return false;
        GetTriangle(bestTri, out int i0, out int i1, out int i2);
        var nl = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
        // Normals go to world space through the inverse transpose: the rows of the world-to-local matrix.
        var n = Mathx.Normalize(new Vector3(
            w2l.M11 * nl.X + w2l.M12 * nl.Y + w2l.M13 * nl.Z,
            w2l.M21 * nl.X + w2l.M22 * nl.Y + w2l.M23 * nl.Z,
            w2l.M31 * nl.X + w2l.M32 * nl.Y + w2l.M33 * nl.Z));
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        // Weights of corners i0, i1 and i2, which sum to 1: u = 0.25 and v = 0.5 give (0.25, 0.25,
        // 0.5).
        var bary = new Vector3(1f - bestU - bestV, bestU, bestV);
        hit = MakeHit(origin + direction * bestT, n, bestT);
        hit.TriangleIndex = bestTri;
        hit.BarycentricCoordinate = bary;
        var uv = m_Mesh.UvSpan(0);
        if (!uv.IsEmpty)
        {
            var tc = uv[i0] * bary.X + uv[i1] * bary.Y + uv[i2] * bary.Z;
            hit.TextureCoord = new Vector2(tc.X, tc.Y);
        }
        return true;
    }

    /// <summary>
    /// Turns a running triangle number back into vertex indices by subtracting the length of each
    /// sub-mesh it passes. With sub-meshes of 6 and 9 indices, triangle 3 starts at 9, which is 3
    /// into the second one, so entries 3 to 5 are read there.
    /// </summary>
    private void GetTriangle(int triangle, out int i0, out int i1, out int i2)
    {
        int first = triangle * 3;
        for (int s = 0; s < m_Mesh!.SubMeshCount; s++)
        {
            var idx = m_Mesh.IndexSpan(s);
            // Rounds down to whole triangles, so 7 indices count as 6.
            int count = idx.Length / 3 * 3;
            if (first < count)
            {
                i0 = idx[first];
                i1 = idx[first + 1];
                i2 = idx[first + 2];
                return;
            }
            first -= count;
        }
        i0 = i1 = i2 = 0;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (m_Mesh is null) return false;
        var m = Transform.LocalToWorldMatrix;
        var verts = m_Mesh.VertexSpan;
        float bestT = maxDistance;
        int bestTri = -1, tri = 0;
        Vector3 ba = default, bb = default, bc = default;
        for (int s = 0; s < m_Mesh.SubMeshCount; s++)
        {
            var idx = m_Mesh.IndexSpan(s);
            for (int i = 0; i + 2 < idx.Length; i += 3, tri++)
            {
                // The sweep works in world space because a non-uniform scale would turn the sphere
                // into an ellipsoid in local space.
                var a = Vector3.Transform(verts[idx[i]], m);
                var b = Vector3.Transform(verts[idx[i + 1]], m);
                var c = Vector3.Transform(verts[idx[i + 2]], m);
                if (Shapes.SphereSweepTriangle(origin, direction, radius, a, b, c, out float t) && t <= bestT)
                {
                    bestT = t;
                    bestTri = tri;
                    // The world corners are kept so the contact point can be worked out once,
                    // after the loop.
                    ba = a;
                    bb = b;
                    bc = c;
                }
            }
        }
        if (bestTri < 0) return false;
        var center = origin + direction * bestT;
        // The contact is the triangle point nearest to the sphere's centre where it stops; the
        // normal runs from there to that centre.
        var p = Shapes.ClosestOnTriangle(center, ba, bb, bc);
        hit = MakeHit(p, Mathx.Normalize(center - p), bestT);
        hit.TriangleIndex = bestTri;
        return true;
    }
}
