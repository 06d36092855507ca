using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class TrailRendererTests : RenderTestBase
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // Orthographic camera at z = -10 with half height 5: 10 pixels a unit, the origin at pixel (100, 50).
    private Camera OrthoCamera()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        cam.BackgroundColor = Color.black;
        return cam;
    }

    private static TrailRenderer Trail(float minVertexDistance = 0.1f)
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.minVertexDistance = minVertexDistance;
        trail.startWidth = trail.endWidth = 0.4f;
        trail.startColor = trail.endColor = Color.red;
        return trail;
    }

    /// <summary>Moves the trail's object to each x (on y = 0) in turn, one frame each.</summary>
    private void Walk(TrailRenderer trail, params float[] xs)
    {
        foreach (float x in xs)
        {
            trail.Transform.Position = new Vector3(x, 0, 0);
            Frame();
        }
    }

    /// <summary>One frame of 0.1 s, presented.</summary>
    private void Frame()
    {
        Step(1, 0.1f);
        Host.Present();
    }

    private Mesh OnlyMesh()
    {
        Assert.Equal(1, Host.LastFrame.MeshCount);
        return Host.LastFrame.GetMesh(0).Mesh;
    }

    private static void Near(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: {expected[i]} != {actual[i]}");
    }

    [Fact]
    public void The_ribbon_runs_from_the_head_to_the_tail_with_the_start_values_at_the_head()
    {
        OrthoCamera();
        var trail = Trail(minVertexDistance: 1.5f);
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.widthMultiplier = 2f;
        trail.endColor = Color.blue;
        Walk(trail, 0, 1, 2, 3); // records x = 0 and 2; the object at 3 is the head

        Assert.Equal(2, trail.positionCount);
        var mesh = OnlyMesh();
        Assert.Equal(SpriteRenderer.DefaultShaderName, Host.LastFrame.GetMesh(0).Material.ShaderName);
        Assert.Equal(Matrix4x4.Identity, Host.LastFrame.GetMesh(0).Model);
        // Head, newest, oldest: 1/3 and 3/3 of the way along; widths 2, 4/3 and 0, across the view.
        Near(new[] { new Vector3(3, 1, 0), new Vector3(3, -1, 0), new Vector3(2, 2f / 3, 0), new Vector3(2, -2f / 3, 0), Vector3.Zero, Vector3.Zero }, mesh.Vertices);
        var colours = mesh.Colors32;
        Assert.Equal(new Color32(255, 0, 0, 255), colours[0]);
        Assert.InRange(colours[2].r, 169, 171);
        Assert.InRange(colours[2].b, 84, 86);
        Assert.Equal(new Color32(0, 0, 255, 255), colours[5]);
        var uv = mesh.Uv;
        Assert.Equal(new Vector2(0, 0), uv[0]);
        Assert.Equal(new Vector2(0, 1), uv[1]);
        Assert.Equal(1f / 3, uv[2].X, 4);
        Assert.Equal(new Vector2(1, 1), uv[5]);
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.NotEqual(Black, Host.Screen.GetPixel32(125, 50)); // drawn between the newest point and the head

        // World bounds, padded by half the wider end on every axis.
        Assert.Equal(new Vector3(-1, -1, -1), trail.Bounds.Min);
        Assert.Equal(new Vector3(4, 1, 1), trail.Bounds.Max);

        // Standing on the newest point there is no separate head; not emitting, the head goes too.
        Walk(trail, 2);
        Assert.Equal(4, OnlyMesh().VertexCount);
        trail.Transform.Position = new Vector3(2.5f, 0, 0);
        trail.emitting = false;
        Frame();
        Assert.Equal(4, OnlyMesh().VertexCount);
        Assert.Equal(new Vector3(3, 1, 1), trail.Bounds.Max);
    }

    [Fact]
    public void A_trail_outside_the_view_is_culled_by_its_world_bounds()
    {
        var cam = OrthoCamera();
        var trail = Trail();
        Walk(trail, 30, 31, 32); // the view reaches 10 units either side
        Assert.Equal(0, Host.LastFrame.MeshCount);
        Assert.False(trail.IsVisible);
        cam.Transform.Position = new Vector3(31, 0, -10);
        Frame();
        Assert.Equal(1, Host.LastFrame.MeshCount);
        Assert.True(trail.IsVisible);
    }

    [Theory]
    [InlineData(true, 0f, 0)]     // one point, the object on it
    [InlineData(false, 0.5f, 0)]  // one point; not emitting, no head
    [InlineData(true, 0.5f, 1)]   // one point and the head beside it
    public void Fewer_than_two_points_draw_nothing(bool emitting, float moveBy, int draws)
    {
        OrthoCamera();
        var trail = Trail(minVertexDistance: 1f);
        Walk(trail, 0);
        trail.emitting = emitting;
        Walk(trail, moveBy);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(draws, Host.LastFrame.MeshCount);
        Assert.Equal(draws == 1, trail.IsVisible);
    }

    [Fact]
    public void Clear_removes_the_streak_and_the_trail_starts_again_where_the_object_is()
    {
        OrthoCamera();
        var trail = Trail();
        Walk(trail, -5, -2, 0, 2);
        Assert.NotEqual(Black, Host.Screen.GetPixel32(90, 50));

        // Jumps without a streak back to where it was.
        trail.Transform.Position = new Vector3(0, 3, 0);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Frame();
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(0, Host.LastFrame.MeshCount);
        Assert.Equal(Black, Host.Screen.GetPixel32(90, 50));

        trail.Transform.Position = new Vector3(4, 3, 0);
        Frame();
        Assert.Equal(new Vector3(0, 3, 0), trail.GetPosition(0));
        Assert.NotEqual(Black, Host.Screen.GetPixel32(120, 80));
        Assert.Equal(Black, Host.Screen.GetPixel32(90, 50));
    }

    [Fact]
    public void Points_older_than_the_trail_time_drop_out_of_the_ribbon()
    {
        Host.Rasterize = false;
        OrthoCamera();
        var trail = Trail();
        trail.time = 0.25f;
        Walk(trail, 0, 1, 2, 3, 4); // 0.1 s apart: the points of 0.3 s ago and earlier are gone
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPosition(0));
        var vertices = OnlyMesh().Vertices;
        Assert.Equal(6, vertices.Length);
        Assert.Equal(2f, vertices.Min(v => v.X), 4);
        Assert.Equal(4f, vertices.Max(v => v.X), 4);

        // Standing still, the trail shrinks to the one point where the object stands: nothing to draw.
        Walk(trail, 4, 4, 4);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(0, Host.LastFrame.MeshCount);
    }

    [Fact]
    public void Each_camera_has_its_own_mesh_which_goes_with_the_camera_or_the_trail()
    {
        Host.Rasterize = false;
        OrthoCamera();
        var other = MakeCamera("other", new Vector3(0, 0, -10), false, 60f);
        other.Depth = 1;
        var trail = Trail();
        Walk(trail, 0, 1, 2);
        Assert.Equal(2, Host.LastFrame.MeshCount);
        var first = Host.LastFrame.GetMesh(0).Mesh;
        var second = Host.LastFrame.GetMesh(1).Mesh;
        Assert.NotSame(first, second);
        Assert.Equal("TrailRenderer trail", first.Name);

        EngineObject.Destroy(other.SceneObject);
        Walk(trail, 3, 4); // gone at the end of the first frame; its mesh with it in the next
        Assert.Same(first, OnlyMesh());
        Assert.False(second.IsAlive);

        EngineObject.Destroy(trail.SceneObject);
        Step();
        Assert.False(first.IsAlive);
    }
}
