/*
 * Checks ray queries against box, sphere, capsule and mesh colliders: where they hit, which
 * colliders they leave out, and in what order hits come back. Most tests place colliders on the +z
 * axis with the base class helpers, shoot from the origin and compare with distances worked out by
 * hand. The queries are static and see every collider in the scene, so the objects a test makes
 * must not block each other's rays by accident. No test steps the engine between changing a
 * collider and asking again, so a query has to pick up changes by itself. The last test checks the
 * scene queries against each collider's own Raycast on a random scene.
 */
using System.Numerics;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests : PhysicsTestBase
{
    /// <summary>
    /// Sine and cosine of 45 degrees: both the half diagonal of a unit square and the x and z parts
    /// of a normal turned by 45 degrees.
    /// </summary>
    private const float R2 = 0.70710678f;

    /// <summary>
    /// The two capsule kinds make the same collider type and differ only in the axis set on it.
    /// </summary>
    public enum Kind
    {
        Box,
        Sphere,
        CapsuleZ,
        CapsuleY,
        Mesh,
    }

    // kind, position, euler, scale, ray origin, ray direction, expected point, normal, distance
    public static TheoryData<Kind, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, float> Hits => new()
    {
        // box of size 1 scaled 2: faces at z = 9
        { Kind.Box, new(0, 0, 10), Vector3.Zero, new(2, 2, 2), Vector3.Zero, Vector3.UnitZ, new(0, 0, 9), -Vector3.UnitZ, 9f },
        // turned 45 degrees about y: the +x face looks toward (1, 0, -1); its near corner is at z = 10 - 0.7071
        { Kind.Box, new(0, 0, 10), new(0, 45, 0), Vector3.One, new(0.2f, 0, 0), Vector3.UnitZ, new(0.2f, 0, 10 - R2 + 0.2f), new(R2, 0, -R2), 10 - R2 + 0.2f },
        // long local x (scale 4) turned onto the z axis
        { Kind.Box, new(0, 0, 10), new(0, 90, 0), new(4, 1, 1), Vector3.Zero, Vector3.UnitZ, new(0, 0, 8), -Vector3.UnitZ, 8f },
        // hit from below on a scaled box
        { Kind.Box, new(3, 5, 0), Vector3.Zero, new(1, 2, 1), new(3, 0, 0), Vector3.UnitY, new(3, 4, 0), -Vector3.UnitY, 4f },
        // sphere radius 0.5 grows with the largest scale axis (3)
        { Kind.Sphere, new(0, 0, 10), new(10, 20, 30), new(1, 3, 2), Vector3.Zero, Vector3.UnitZ, new(0, 0, 8.5f), -Vector3.UnitZ, 8.5f },
        // off-centre ray: hits where x = 0.3 on a sphere of radius 0.5
        { Kind.Sphere, new(0, 0, 10), Vector3.Zero, Vector3.One, new(0.3f, 0, 0), Vector3.UnitZ, new(0.3f, 0, 9.6f), new(0.6f, 0, -0.8f), 9.6f },
        // capsule along z, height 4, radius 0.5: the cap tip at z = 8
        { Kind.CapsuleZ, new(0, 0, 10), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.UnitZ, new(0, 0, 8), -Vector3.UnitZ, 8f },
        // capsule along y hit on its body from the side, then from above on its cap
        { Kind.CapsuleY, new(0, 0, 10), Vector3.Zero, Vector3.One, new(0, 1, 0), Vector3.UnitZ, new(0, 1, 9.5f), -Vector3.UnitZ, 9.5f },
        { Kind.CapsuleY, new(0, 0, 10), Vector3.Zero, Vector3.One, new(0, 10, 10), -Vector3.UnitY, new(0, 2, 10), Vector3.UnitY, 8f },
        // capsule along y turned onto z by 90 degrees about x, radius scaled by 2: tip at 10 - (2 - 1) - 1
        { Kind.CapsuleY, new(0, 0, 10), new(90, 0, 0), new(2, 1, 1), Vector3.Zero, Vector3.UnitZ, new(0, 0, 8), -Vector3.UnitZ, 8f },
        // quad scaled 2, hit from the front and, turned around, from its back
        { Kind.Mesh, new(0, 0, 10), Vector3.Zero, new(2, 2, 1), new(0.5f, 0.5f, 0), Vector3.UnitZ, new(0.5f, 0.5f, 10), -Vector3.UnitZ, 10f },
        { Kind.Mesh, new(0, 0, 10), new(0, 180, 0), new(2, 2, 1), new(0.5f, 0.5f, 0), Vector3.UnitZ, new(0.5f, 0.5f, 10), -Vector3.UnitZ, 10f },
        // quad laid flat (turned 90 about x) as a floor at y = 1, hit straight down
        { Kind.Mesh, new(0, 1, 0), new(90, 0, 0), new(10, 10, 1), new(2, 10, 3), -Vector3.UnitY, new(2, 1, 3), Vector3.UnitY, 9f },
    };

    /// <summary>
    /// Runs each row of Hits through the scene query and the collider's own test. The collider is
    /// alone in the scene, so a wrong result can only come from its shape or transform.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_hits_each_collider_kind_through_its_transform(Kind kind, Vector3 pos, Vector3 euler, Vector3 scale,
        Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, float distance)
    {
        Collider c = kind switch
        {
            Kind.Box => Make<BoxCollider>("box", pos, euler, scale),
            Kind.Sphere => Make<SphereCollider>("sphere", pos, euler, scale),
            Kind.CapsuleZ => Make<CapsuleCollider>("capsule", pos, euler, scale),
            Kind.CapsuleY => Make<CapsuleCollider>("capsule", pos, euler, scale),
            _ => Make<MeshCollider>("mesh", pos, euler, scale),
        };
        // Only height and axis are set, and the radius keeps its default, which the table takes as
        // 0.5. Direction 2 is the z axis and 1 the y axis.
        if (c is CapsuleCollider cap)
        {
            cap.Height = 4f;
            cap.Direction = kind == Kind.CapsuleZ ? 2 : 1;
        }
        if (c is MeshCollider mc) mc.SharedMesh = Quad();

        Assert.True(PhysicsApi.Raycast(origin, dir, out var hit));
        Assert.Same(c, hit.Collider);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 3);
        // No rigidbody sits above the collider here, so the hit reports the collider's own
        // transform.
        Assert.Same(c.Transform, hit.Transform);

        // The collider's own test agrees, and a shorter ray falls short.
        Assert.True(c.Raycast(new Ray(origin, dir), out var own, 1000f));
        Assert.Equal(distance, own.Distance, 3);
        // A range 0.01 short of the surface must miss, which shows that the maximum distance is
        // respected. The reversed ray misses because each origin in the table lies outside its
        // shape, with the shape wholly ahead.
        Assert.False(PhysicsApi.Raycast(origin, dir, distance - 0.01f));
        Assert.False(PhysicsApi.Raycast(origin, -dir));
    }

    [Fact]
    public void Mesh_hit_reports_triangle_barycentric_and_texture_coordinate()
    {
        var mc = Make<MeshCollider>("mesh", new(0, 0, 10));
        mc.SharedMesh = Quad();

        // (0.3, -0.2) lies in the second triangle (0, 2, 3): below the diagonal from (-0.5,-0.5) to (0.5,0.5)
        Assert.True(PhysicsApi.Raycast(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ, out var hit));
        // The index counts triangles, not entries of the index array: 1 stands for the second
        // group of three, (0, 2, 3).
        Assert.Equal(1, hit.TriangleIndex);
        Near(new Vector2(0.8f, 0.3f).AsVector3(), hit.TextureCoord.AsVector3());
        var b = hit.BarycentricCoordinate;
        Assert.Equal(1f, b.X + b.Y + b.Z, 4);
        // The weights follow the triangle's index order, so X, Y and Z belong to vertices 0, 2 and
        // 3. For this point they are 0.2, 0.3 and 0.5, and the weighted corners add up to (0.3,
        // -0.2) again.
        Near(new Vector3(0.3f, -0.2f, 0), new Vector3(-0.5f, -0.5f, 0) * b.X + new Vector3(0.5f, 0.5f, 0) * b.Y + new Vector3(0.5f, -0.5f, 0) * b.Z);

        Assert.True(PhysicsApi.Raycast(new Vector3(-0.3f, 0.2f, 0), Vector3.UnitZ, out hit));
        Assert.Equal(0, hit.TriangleIndex);

        // An edited mesh is seen by the next query.
        mc.SharedMesh!.Vertices = mc.SharedMesh.Vertices.Select(v => v + new Vector3(10, 0, 0)).ToArray();
        // The quad now spans x from 9.5 to 10.5, so the old point misses and the same spot on the
        // quad, -0.3 + 10, is hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(-0.3f, 0.2f, 0), Vector3.UnitZ));
        Assert.True(PhysicsApi.Raycast(new Vector3(9.7f, 0.2f, 0), Vector3.UnitZ));

        // Other shapes carry no triangle
        Box("box", new(0, 5, 10));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out hit));
        // -1 marks a hit without a triangle, since 0 is a valid index.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Ray_starting_inside_a_solid_does_not_hit_it()
    {
        // The origin lies inside both solids: the box reaches 1 unit each way and the sphere lies
        // within it. Neither may report its far side as a hit.
        Box("box", Vector3.Zero, 2f);
        Make<SphereCollider>("sphere", new(0, 0, 0));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(PhysicsApi.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX)));
    }

    [Fact]
    public void Nothing_hit_gives_the_empty_record()
    {
        Box("box", new(0, 0, 10));
        // The ray runs along x while the box sits on z, so it misses, and the out record must come
        // back empty rather than partly filled.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Null(hit.Collider);
        Assert.Equal(Vector3.Zero, hit.Point);
        Assert.Equal(0f, hit.Distance);
        Assert.Null(hit.Transform);
        // A zero direction gives no ray to follow, so the answer is a miss and not an exception.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero));
        // This ray points straight at the box, so the NaN range alone causes the miss.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, float.NaN));
        Assert.Empty(PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Layer_masks_inactive_objects_disabled_colliders_and_triggers_filter_queries()
    {
        // The name is registered first so that GetMask("Floor") below can find layer 8.
        Layers.Register(8, "Floor");
        var near = Box("near", new(0, 0, 5));
        var far = Box("far", new(0, 0, 10));
        far.SceneObject.Layer = 8;
        Ray ray = new(Vector3.Zero, Vector3.UnitZ);

        Assert.Same(near, Hit(ray));
        Assert.Same(far, Hit(ray, LayerMask.GetMask("Floor")));
        // A mask of 0 holds no layer, so nothing can be hit.
        Assert.Null(Hit(ray, 0));

        near.SceneObject.Layer = 2; // the layer default raycasts leave out
        Assert.Same(far, Hit(ray));
        Assert.Same(near, Hit(ray, PhysicsApi.AllLayers));
        near.SceneObject.Layer = 0;

        near.Enabled = false;
        Assert.Same(far, Hit(ray));
        near.Enabled = true;
        Assert.Same(near, Hit(ray));

        near.SceneObject.SetActive(false);
        Assert.Same(far, Hit(ray));
        near.SceneObject.SetActive(true);

        // A trigger is still hit under the global setting, which is on at this point; the Ignore
        // argument then overrides it for a single query.
        near.IsTrigger = true;
        Assert.Same(near, Hit(ray));
        Assert.Same(far, Hit(ray, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // This setting is static and outlives the test, so the finally block has to restore it
        // even when an assert throws.
        PhysicsApi.QueriesHitTriggers = false;
        try
        {
            Assert.Same(far, Hit(ray));
            // An explicit Collide wins over the global setting just as Ignore does.
            Assert.Same(near, Hit(ray, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        }
        finally
        {
            PhysicsApi.QueriesHitTriggers = true;
        }

        // Destroyed at once, not at the end of a frame, so the very next query must no longer find
        // it.
        EngineObject.DestroyImmediate(near.SceneObject);
        Assert.Same(far, Hit(ray));
    }

    /// <summary>
    /// Returns the nearest collider, or null on a miss, over an unlimited range. With the defaults
    /// it applies the default layers and the global trigger setting.
    /// </summary>
    private static Collider? Hit(Ray ray, int mask = PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        PhysicsApi.Raycast(ray, out var hit, float.PositiveInfinity, mask, q) ? hit.Collider : null;

    [Fact]
    public void Queries_see_moved_and_reshaped_colliders()
    {
        var box = Box("box", new(0, 0, 10));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Transform.Position = new Vector3(50, 0, 10);
        // The move alone must be enough: no step runs before this query, and the old place has to
        // be empty already.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        box.Size = new Vector3(5);
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out hit));
        // The front face moves from 10 - 0.5 to 10 - 2.5 as the size grows from 1 to 5.
        Assert.Equal(7.5f, hit.Distance, 4);

        // A parent's move carries its child's collider.
        var parent = new SceneObject("parent");
        box.Transform.SetParent(parent.Transform);
        // The box keeps its world place at x = 50 when it gets a parent at the origin, so moving
        // the parent by -50 brings it back in front of the first ray.
        parent.Transform.Position = new Vector3(-50, 0, 0);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
    }

    [Fact]
    public void Hit_transform_and_body_are_the_bodys_when_the_collider_sits_below_one()
    {
        var body = new SceneObject("body");
        var rb = body.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or gravity, so the part stays where it was put.
        rb.IsKinematic = true;
        var part = Box("part", new(0, 0, 10));
        part.Transform.SetParent(body.Transform);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(part, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // The collider is the part that was struck, but the transform is that of the body above
        // it. Code that needs the struck part must go through hit.Collider.
        Assert.Same(body.Transform, hit.Transform);
    }

    [Fact]
    public void RaycastAll_returns_one_hit_per_collider_nearest_first()
    {
        // The colliders are made out of order, 15, 5, 10, so the sorted result cannot come from
        // the order of creation.
        var c15 = Box("15", new(0, 0, 15));
        var c5 = Box("5", new(0, 0, 5));
        var mesh = Make<MeshCollider>("mesh", new(0, 0, 10));
        mesh.SharedMesh = Quad();
        var c10 = Box("10", new(0, 0, 10), 0.5f); // around the quad: enters at 9.75
        Box("aside", new(5, 0, 10));

        var hits = PhysicsApi.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new Collider[] { c5, c10, mesh, c15 }, hits.Select(h => h.Collider!));
        // Rounded to three decimals so that the distances can be compared exactly: 5 - 0.5, 10 -
        // 0.25, the flat quad at 10, and 15 - 0.5.
        Assert.Equal(new[] { 4.5f, 9.75f, 10f, 14.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // A range of 9.9 takes in the hits at 4.5 and 9.75 and leaves out the quad at 10.
        Assert.Equal(2, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ, 9.9f).Length);

        var buffer = new RaycastHit[2];
        // Four colliders lie on the ray but the buffer holds two. The return value is the number
        // written, and the two nearest are kept, in order.
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer));
        Assert.Same(c5, buffer[0].Collider);
        Assert.Same(c10, buffer[1].Collider);
        Assert.Equal(0, PhysicsApi.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, buffer));
    }

    [Fact]
    public void Copies_carry_the_shape_and_trigger_flag_and_are_hit_at_their_own_place()
    {
        var original = Make<CapsuleCollider>("capsule", new(0, 0, 10));
        original.Height = 4f;
        original.Direction = 2;
        original.IsTrigger = true;
        // The copy is placed 5 units aside, so the ray at x = 5 passes the original and can hit
        // only the copy.
        var copy = EngineObject.Instantiate(original.SceneObject, new Vector3(5, 0, 10), Quaternion.Identity).GetComponent<CapsuleCollider>()!;
        Assert.True(copy.IsTrigger);
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.Collider);
        // 8 is 10 less half the height of 4 along z. Had the copy lost its axis and lain along y,
        // the ray would meet its side at 9.5.
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void Linecast_stops_at_the_end_point()
    {
        Box("box", new(0, 0, 10));
        // The front face is at 9.5, so a segment ending at 9.4 stops short and one ending at 9.6
        // crosses it.
        Assert.False(PhysicsApi.Linecast(Vector3.Zero, new Vector3(0, 0, 9.4f)));
        Assert.True(PhysicsApi.Linecast(Vector3.Zero, new Vector3(0, 0, 9.6f), out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        // A segment of no length has no direction and hits nothing.
        Assert.False(PhysicsApi.Linecast(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Grid_answers_like_testing_every_collider()
    {
        // The seed fixes the whole sequence, so a failure can be repeated. Adding, removing or
        // reordering a call to R changes every value drawn after it, and with it the scene and the
        // rays.
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var all = new List<Collider>();
        for (int i = 0; i < 600; i++)
        {
            var p = new Vector3(R(-60, 60), R(-10, 10), R(-60, 60));
            // Four kinds take turns. Number 3 is a thin slab 500 units wide, far wider than the
            // area the others are spread over, so one collider covers a very large region among
            // many small ones.
            Collider c = (i % 4) switch
            {
                0 => Make<BoxCollider>("b" + i, p, new(R(0, 360), R(0, 360), 0), new(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3))),
                1 => Make<SphereCollider>("s" + i, p, default, new Vector3(R(0.2f, 4))),
                2 => Make<CapsuleCollider>("c" + i, p, new(R(0, 360), 0, R(0, 360))),
                _ => Make<BoxCollider>("big" + i, p, default, i == 3 ? new Vector3(500, 0.1f, 500) : new Vector3(R(0.5f, 8))),
            };
            all.Add(c);
        }
        for (int round = 0; round < 2; round++)
        {
            for (int k = 0; k < 300; k++)
            {
                var o = new Vector3(R(-80, 80), R(-20, 20), R(-80, 80));
                var d = Mathx.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
                // Every third ray has no limit; the others end after 1 to 100 units, so both kinds
                // of range are covered.
                float max = k % 3 == 0 ? float.PositiveInfinity : R(1, 100);
                Collider? expected = null;
                float best = float.PositiveInfinity;
                int expectedAll = 0;
                // The reference answer asks every collider directly, without a scene query, and
                // keeps the nearest distance and the number of hits.
                foreach (var c in all)
                {
                    if (c.Raycast(new Ray(o, d), out var h, max))
                    {
                        expectedAll++;
                        if (h.Distance < best)
                        {
                            best = h.Distance;
                            expected = c;
                        }
                    }
                }
                bool got = PhysicsApi.Raycast(o, d, out var hit, max);
                Assert.Equal(expected is not null, got);
                // Only the distance is compared, not the collider, so two colliders hit at equal
                // distance cannot fail the test.
                if (got) Assert.Equal(best, hit.Distance, 3);
                // The count catches colliders that are skipped or reported twice, which the
                // nearest hit alone would not show.
                Assert.Equal(expectedAll, PhysicsApi.RaycastAll(o, d, max).Length);
            }
            // Move a third of them and ask again.
            for (int i = 0; i < all.Count; i += 3) all[i].Transform.Position += new Vector3(R(-30, 30), R(-5, 5), R(-30, 30));
        }
    }
}

/// <summary>
/// Lifts texture coordinates into the z = 0 plane so that Near, which takes Vector3, can compare
/// them with its tolerance.
/// </summary>
internal static class Vector2Extensions
{
    public static Vector3 AsVector3(this Vector2 v) => new(v.X, v.Y, 0);
}
