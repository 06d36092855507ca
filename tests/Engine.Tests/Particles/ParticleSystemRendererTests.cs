using System.Numerics;
using Engine;
using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

public class ParticleSystemRendererTests : RenderTestBase
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // Orthographic camera at z = -10 with half height 5: 10 pixels a unit, the origin at pixel (100, 50).
    private void OrthoCamera()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        cam.BackgroundColor = Color.black;
    }

    /// <summary>A system with one still particle of size 2 at its origin, drawn with <paramref name="material"/> (null: the default one).</summary>
    internal static ParticleSystem StillSystem(Vector3 position, Color colour, Material? material)
    {
        var so = new SceneObject("fx");
        so.SetActive(false);
        so.Transform.Position = position;
        var ps = so.AddComponent<ParticleSystem>();
        ps.ShapeEnabled = false;
        ps.StartSpeed = 0f;
        ps.StartSize = 2f;
        ps.StartLifetime = 10f;
        ps.RateOverTime = 0f;
        ps.StartColor = colour;
        ps.Bursts = new[] { new ParticleBurst(0f, 1) };
        var renderer = so.AddComponent<ParticleSystemRenderer>();
        if (material is not null) renderer.SharedMaterial = material;
        so.SetActive(true);
        return ps;
    }

    private Color32 Pixel(int x, int y) => Host.Screen.GetPixel32(x, y);

    [Fact]
    public void Each_particle_is_a_camera_facing_quad_of_its_size_and_colour()
    {
        OrthoCamera();
        var ps = StillSystem(new Vector3(2, 0, 0), Color.red, new Material(Shader.Find("Unlit/Color")) { Name = "plain" });
        Step();
        Host.Present();
        Assert.Equal(1, Host.LastFrame.MeshCount);
        var draw = Host.LastFrame.GetMesh(0);
        Assert.Equal(4, draw.Mesh.VertexCount);
        // A 2-unit square around x = 2: pixels 110..130 by 40..60.
        Assert.Equal(255, Pixel(120, 50).r);
        Assert.Equal(255, Pixel(111, 41).r);
        Assert.Equal(Black, Pixel(108, 50));
        Assert.Equal(Black, Pixel(120, 62));

        // The local scale of the transform scales the quads (the default scaling mode).
        ps.Transform.LocalScale = new Vector3(2, 2, 2);
        Step();
        Assert.Equal(255, Pixel(102, 32).r);

        // A rotation of 45 degrees about z turns the quad into a diamond.
        ps.Transform.LocalScale = Vector3.One;
        ps.StartRotation = MathF.PI / 4f;
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        Step();
        Assert.Equal(Black, Pixel(111, 41)); // a corner of the upright square is outside the diamond
        Assert.Equal(255, Pixel(120, 63).r);  // its top point reaches 1.41 units up
    }

    [Fact]
    public void A_steady_frame_refills_the_quads_without_allocating_and_a_destroyed_mesh_is_made_again()
    {
        Host.Rasterize = false;
        OrthoCamera();
        var ps = StillSystem(Vector3.Zero, Color.red, null);
        Step();
        Host.Present();
        ps.Pause();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Step();
            Host.Present();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Something outside destroyed the camera's mesh: the next frame draws a whole quad again.
        Host.LastFrame.GetMesh(0).Mesh.Destroy();
        Step();
        Host.Present();
        var mesh = Host.LastFrame.GetMesh(0).Mesh;
        Assert.True(mesh.IsAlive);
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.Triangles.Length));
    }

    [Fact]
    public void No_particles_draw_nothing_and_the_default_material_is_a_transparent_particle_one()
    {
        OrthoCamera();
        var so = new SceneObject("fx");
        var ps = so.AddComponent<ParticleSystem>();
        var renderer = so.AddComponent<ParticleSystemRenderer>();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Step();
        Host.Present();
        Assert.Equal(0, Host.LastFrame.MeshCount);
        Assert.False(renderer.IsVisible);

        ps.Emit(3);
        Step();
        Host.Present();
        var draw = Host.LastFrame.GetMesh(0);
        Assert.Equal(12, draw.Mesh.VertexCount);
        Assert.Equal(ParticleSystemRenderer.DefaultShaderName, draw.Material.ShaderName);
        Assert.Equal(3000, draw.Material.RenderQueue);
        Assert.NotNull(draw.Material.MainTexture);
        Assert.True(renderer.IsVisible);
        Assert.Same(ps, renderer.System);
        Assert.Same(renderer, ps.Renderer);
    }
}
