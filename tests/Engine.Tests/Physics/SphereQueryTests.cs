using System.Numerics;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

public class SphereQueryTests : PhysicsTestBase
{
    // shape, sphere origin, expected contact point, normal, travelled distance (sphere radius 0.5 along +z)
    public static TheoryData<string, Vector3, Vector3, Vector3, float> Casts => new()
    {
        // box of size 2 at z = 10: face contact when the sphere's front reaches z = 9
        { "box", Vector3.Zero, new(0, 0, 9), -Vector3.UnitZ, 8.5f },
        // 0.3 past the box's side: the sphere meets the edge x = 1, z = 9 at 9 - sqrt(0.25 - 0.09)
        { "box", new(1.3f, 0, 0), new(1, 0, 9), new(0.6f, 0, -0.8f), 8.6f },
        // sphere collider of radius 1 at z = 10: centres 1.5 apart
        { "sphere", Vector3.Zero, new(0, 0, 9), -Vector3.UnitZ, 8.5f },
        // capsule along y (height 4, radius 0.5) at z = 10: centres 1 apart on its body
        { "capsule", new(0, 1, 0), new(0, 1, 9.5f), -Vector3.UnitZ, 9f },
        // quad of size 4 at z = 10, face on, and grazing its edge x = 2
        { "mesh", Vector3.Zero, new(0, 0, 10), -Vector3.UnitZ, 9.5f },
        { "mesh", new(2.3f, 0, 0), new(2, 0, 10), new(0.6f, 0, -0.8f), 9.6f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Sphere_cast_reports_contact_point_normal_and_travel(string shape, Vector3 origin, Vector3 point, Vector3 normal, float distance)
    {
        var at = new Vector3(0, 0, 10);
        Collider c = shape switch
        {
            "box" => Box("box", at, 2f),
            "sphere" => Make<SphereCollider>("sphere", at, default, new Vector3(2)),
            "capsule" => Make<CapsuleCollider>("capsule", at),
            _ => Make<MeshCollider>("mesh", at, default, new Vector3(4, 4, 1)),
        };
        if (c is CapsuleCollider cap) cap.Height = 4f;
        if (c is MeshCollider mc) mc.SharedMesh = Quad();

        Assert.True(PhysicsApi.SphereCast(origin, 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.False(PhysicsApi.SphereCast(origin, 0.5f, Vector3.UnitZ, out _, distance - 0.01f));
        Assert.Single(PhysicsApi.SphereCastAll(new Ray(origin, Vector3.UnitZ), 0.5f));
    }

    [Fact]
    public void Sphere_cast_misses_what_the_sphere_touches_at_its_start_and_respects_the_mask()
    {
        Layers.Register(9, "Obstacle");
        var wall = Box("wall", new(0, 0, 0.4f), 0.2f);
        var far = Box("far", new(0, 0, 10), 2f);
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);

        far.SceneObject.Layer = 9;
        Assert.False(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 100f, 0));
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask("Obstacle")));
        Assert.Same(far, hit.Collider);

        // Beside the path: only a wider sphere reaches it.
        Box("side", new(1.2f, 0, 5), 1f);
        Assert.Equal(new[] { "far" }, PhysicsApi.SphereCastAll(new Vector3(0, 0, 1), 0.5f, Vector3.UnitZ).Select(h => h.Collider!.Name));
        var hits = PhysicsApi.SphereCastAll(new Vector3(0, 0, 1), 0.8f, Vector3.UnitZ);
        Assert.Equal(new[] { "side", "far" }, hits.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[1];
        Assert.Equal(1, PhysicsApi.SphereCastNonAlloc(new Vector3(0, 0, 1), 0.8f, Vector3.UnitZ, buffer));
        Assert.Equal("side", buffer[0].Collider!.Name);
        Assert.NotNull(wall);
    }

    [Fact]
    public void Overlap_sphere_and_check_sphere_find_touching_colliders_in_enable_order()
    {
        var a = Box("a", new(0, 0, 1.4f), 1f);         // nearest face at z = 0.9
        var b = Make<SphereCollider>("b", new(-1.2f, 0, 0)); // surface at x = -0.7
        var capsule = Make<CapsuleCollider>("c", new(0, 3, 0)); // lower tip at y = 2
        var trigger = Box("t", new(0.9f, 0, 0), 0.2f);
        trigger.IsTrigger = true;

        Assert.Equal(new Collider[] { a, b, trigger }, PhysicsApi.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(new Collider[] { a, b }, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 0.5f));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(0, 1.1f, 0), 1f));
        Assert.False(PhysicsApi.CheckSphere(new Vector3(0, 0.9f, 0), 0.5f));
        var results = new Collider[2];
        Assert.Equal(2, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, results));
        Assert.Equal(new Collider[] { a, b }, results);
        Assert.NotNull(capsule);
        // Closest points: outside onto the surface, inside unchanged.
        Near(new Vector3(0, 0, 0.9f), a.ClosestPoint(Vector3.Zero));
        Near(new Vector3(0, 0.5f, 1.4f), a.ClosestPoint(new Vector3(0, 5, 1.4f)));
        Near(new Vector3(0.1f, 0.1f, 1.3f), a.ClosestPoint(new Vector3(0.1f, 0.1f, 1.3f)));
    }
}
