/*
 * Gives the physics tests ready-made colliders, a small mesh and a tolerant vector comparison.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Builds collider objects for the physics tests.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float Tol = 1e-4f;

    /// <summary>
    /// The scale is nullable because the default Vector3 is zero, which would flatten the collider;
    /// null becomes a scale of one.
    /// </summary>
    protected static T Make<T>(string name, Vector3 position, Vector3 euler = default, Vector3? scale = null) where T : Collider
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        so.Transform.LocalScale = scale ?? Vector3.One;
        return so.AddComponent<T>();
    }

    protected static BoxCollider Box(string name, Vector3 position, float size = 1f)
    {
        var b = Make<BoxCollider>(name, position);
        // The size goes into the collider, not the transform, so the scale stays at one.
        b.Size = new Vector3(size);
        return b;
    }

    /// <summary>A unit quad in the local xy plane (two triangles), with UVs from its corners.</summary>
    protected static Mesh Quad()
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // Each UV is its corner's x and y plus 0.5, so local (0.3, -0.2) reads (0.8, 0.3).
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return m;
    }

    /// <summary>
    /// Compares the distance between the points, not each axis; a NaN component fails the check.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
