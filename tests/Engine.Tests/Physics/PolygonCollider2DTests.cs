/*
 * Checks that a polygon collider's point test follows the object's position, scale and offset.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class PolygonCollider2DTests : EngineTestBase
{
    [Fact]
    public void Points_are_tested_in_the_objects_plane_with_vertices_at_the_points_height_counted_once()
    {
        var so = new SceneObject("Shape");
        so.Transform.Position = new Vector3(100, 0, 0);
        so.Transform.LocalScale = new Vector3(2, 2, 1);
        var poly = so.AddComponent<PolygonCollider2D>();
        // Scaled by 2, the diamond spans x from 80 to 120 at y = 0, level with two of its
        // vertices.
        poly.Points = new[] { new Vector2(0, 10), new Vector2(10, 0), new Vector2(0, -10), new Vector2(-10, 0) };
        Assert.True(poly.OverlapPoint(new Vector2(100, 0)));
        Assert.True(poly.OverlapPoint(new Vector2(115, 0)));
        Assert.False(poly.OverlapPoint(new Vector2(75, 0)));
        Assert.False(poly.OverlapPoint(new Vector2(115, 15)));
        // The offset is scaled too: 5 becomes 10, so the right tip moves to 130.
        poly.Offset = new Vector2(5, 0);
        Assert.True(poly.OverlapPoint(new Vector2(125, 0)));
    }
}
