using System.Numerics;

namespace Engine;

/// <summary>
/// A flat polygon shape on its object's x-y plane, for point tests: <see cref="Points"/> are in
/// the object's local space, moved by <see cref="Offset"/>. It takes no part in the 3D queries.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    [SerializeField] private Vector2[] m_Points = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };
    [SerializeField] private Vector2 m_Offset;

    public Vector2[] Points
    {
        get => m_Points;
        set => m_Points = value ?? Array.Empty<Vector2>();
    }

    public Vector2 Offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    /// <summary>Whether the world point (its x and y; the object's plane) lies inside the polygon.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        return Contains(m_Points, new Vector2(local.X, local.Y) - m_Offset);
    }

    /// <summary>Even-odd test; each edge spans its lower end but not its upper one.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) == (b.Y > p.Y)) continue;
            float x = (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X;
            if (p.X < x) inside = !inside;
        }
        return inside;
    }
}
