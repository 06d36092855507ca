using System.Numerics;

namespace Engine;

/// <summary>
/// What a physics query hit. The empty record (default) has every field zero and no collider; hits
/// on shapes other than meshes carry triangle index −1 and zero barycentric and texture coordinates.
/// </summary>
public struct RaycastHit
{
    /// <summary>The point of contact in world space.</summary>
    public Vector3 Point { get; set; }

    /// <summary>Unit normal of the surface at the point, facing the query.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance along the query from its origin to the contact (for sphere casts: how far the sphere travelled).</summary>
    public float Distance { get; set; }

    /// <summary>The collider hit, or null in the empty record.</summary>
    public Collider? Collider { get; set; }

    /// <summary>Index of the triangle hit on a mesh collider (counted across sub-meshes), otherwise −1.</summary>
    public int TriangleIndex { get; set; }

    /// <summary>Weights of the hit triangle's three corners at the point (mesh colliders).</summary>
    public Vector3 BarycentricCoordinate { get; set; }

    /// <summary>The mesh's first texture coordinate interpolated at the point (mesh colliders with UVs).</summary>
    public Vector2 TextureCoord { get; set; }

    /// <summary>The physics body of the collider, or null.</summary>
    public readonly Rigidbody? Rigidbody => Collider is { } c && c ? c.AttachedRigidbody : null;

    /// <summary>The transform of the body when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform? Transform
    {
        get
        {
            if (Collider is not { } c || !c) return null;
            return c.AttachedRigidbody is { } rb ? rb.Transform : c.Transform;
        }
    }
}
