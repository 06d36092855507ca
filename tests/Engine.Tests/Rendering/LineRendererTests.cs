using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class LineRendererTests : RenderTestBase
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // Orthographic camera at z = -10 with half height 5: 10 pixels a unit, the origin at pixel (100, 50).
    private Camera OrthoCamera()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        cam.BackgroundColor = Color.black;
        return cam;
    }

    private static LineRenderer Line(params Vector3[] positions)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.positionCount = positions.Length;
        line.SetPositions(positions);
        line.startWidth = line.endWidth = 0.4f;
        line.startColor = line.endColor = Color.red;
        return line;
    }

    private Color32 Pixel(int x, int y) => Host.Screen.GetPixel32(x, y);

    [Fact]
    public void A_horizontal_line_covers_its_length_and_width_and_nothing_beside()
    {
        OrthoCamera();
        var line = Line(new Vector3(-5, 0, 0), new Vector3(5, 0, 0));
        Step();
        Host.Present();
        Assert.Equal(1, Host.LastFrame.MeshCount);
        Assert.Equal(SpriteRenderer.DefaultShaderName, Host.LastFrame.GetMesh(0).Material.ShaderName);
        // x from 50 to 150, rows 48..51 (0.2 units either side of y = 50).
        foreach (var (x, y) in new[] { (51, 50), (100, 48), (100, 51), (148, 49) }) Assert.Equal(Red, Pixel(x, y));
        foreach (var (x, y) in new[] { (100, 53), (100, 46), (47, 50), (152, 50), (100, 80) }) Assert.Equal(Black, Pixel(x, y));

        // Tapering width and a colour gradient by distance along the line.
        line.startWidth = 0.1f;
        line.endWidth = 1f;
        line.widthMultiplier = 2f;
        line.endColor = Color.blue;
        Step();
        Assert.Equal(Black, Pixel(55, 53));  // 0.29 units wide near the start
        var end = Pixel(145, 58);             // 1.91 units wide near the end, mostly blue
        Assert.True(end.b > 200 && end.r < 50, end.ToString());
        var middle = Pixel(100, 50);
        Assert.InRange(middle.r, 120, 135);
        Assert.InRange(middle.b, 120, 135);
    }

    [Fact]
    public void The_ribbon_faces_the_camera_and_a_loop_closes()
    {
        // Looking straight down from y = 10: the line lies along the view's x axis, so a ribbon
        // in the line's own plane would be edge-on and invisible.
        var cam = MakeCamera("down", new Vector3(0, 10, 0), true, 5f);
        cam.Transform.Rotation = Mathx.Euler(90, 0, 0);
        cam.BackgroundColor = Color.black;
        var line = Line(new Vector3(-5, 0, -3), new Vector3(5, 0, -3), new Vector3(5, 0, 3), new Vector3(-5, 0, 3));
        Step();
        Assert.Equal(Red, Pixel(100, 20));   // the first side, z = -3
        Assert.Equal(Red, Pixel(150, 50));   // the second side, x = 5
        Assert.Equal(Black, Pixel(50, 50));  // x = -5: open until looped
        line.loop = true;
        Step();
        Assert.Equal(Red, Pixel(50, 50));
        Assert.Equal(Black, Pixel(100, 50));

        // A perspective camera looking along the line from above and behind still sees a band.
        cam.Orthographic = false;
        cam.FieldOfView = 90f;
        cam.Transform.Position = new Vector3(0, 3, -12);
        cam.Transform.Rotation = Mathx.Euler(20, 0, 0);
        line.loop = false;
        line.positionCount = 2;
        line.SetPositions(new[] { new Vector3(0, 0, -5), new Vector3(0, 0, 5) });
        line.startWidth = line.endWidth = 1f;
        Step();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Red, Pixel((int)centre.X, (int)centre.Y));
    }

    [Fact]
    public void Local_positions_follow_the_transform_and_world_positions_do_not()
    {
        OrthoCamera();
        var line = Line(new Vector3(-5, 0, 0), new Vector3(5, 0, 0));
        line.Transform.Position = new Vector3(0, 2, 0);
        line.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Step();
        Assert.Equal(Red, Pixel(100, 50));   // world space: the transform is ignored
        Assert.Equal(Red, Pixel(145, 50));

        line.useWorldSpace = false;
        Step();
        Assert.Equal(Black, Pixel(100, 50));
        Assert.Equal(Red, Pixel(100, 70));   // moved up 2 units
        Assert.Equal(Red, Pixel(120, 70));
        Assert.Equal(Black, Pixel(130, 70)); // and squeezed to half its length
        Assert.Equal(new Vector3(2.7f, 2.2f, 0.2f), line.Bounds.Max); // padded by half the width on every axis

        line.Transform.Position = new Vector3(0, -2, 0);
        Step();
        Assert.Equal(Black, Pixel(100, 70));
        Assert.Equal(Red, Pixel(100, 30));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_positions_draw_nothing(int count)
    {
        OrthoCamera();
        var line = Line(new Vector3(-5, 0, 0), new Vector3(5, 0, 0));
        line.positionCount = count;
        Step();
        Host.Present();
        Assert.Equal(0, Host.LastFrame.MeshCount);
        Assert.False(line.IsVisible);
        Assert.Equal(Black, Pixel(100, 50));
        Assert.Equal(Vector3.Zero, line.Bounds.Size);
    }

    [Fact]
    public void Positions_read_back_and_bad_indices_are_logged()
    {
        var line = Line(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(7, 8, 9));
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        var read = new Vector3[5];
        Assert.Equal(3, line.GetPositions(read));
        Assert.Equal(new Vector3(7, 8, 9), read[2]);
        line.SetPositions(new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One }); // the extra one is ignored
        Assert.Equal(3, line.positionCount);

        line.SetPosition(3, Vector3.Zero);
        Assert.Equal(Vector3.Zero, line.GetPosition(-1));
        Assert.Equal(new[] { "LineRenderer line: SetPosition index 3 is outside the 3 positions", "LineRenderer line: GetPosition index -1 is outside the 3 positions" },
            Logs.Messages(LogType.Error));
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_line_or_the_view_changes_and_a_steady_frame_allocates_nothing()
    {
        Host.Rasterize = false;
        var ortho = OrthoCamera();
        var persp = MakeCamera("persp", new Vector3(0, 0, -10), false, 60f);
        persp.Depth = 1;
        var line = Line(new Vector3(-5, 0, 0), new Vector3(0, 1, 0), new Vector3(5, 0, 0));
        int[] Versions()
        {
            Step();
            Host.Present();
            Assert.Equal(2, Host.LastFrame.MeshCount);
            Assert.NotSame(Host.LastFrame.GetMesh(0).Mesh, Host.LastFrame.GetMesh(1).Mesh); // one mesh per camera
            return new[] { Host.LastFrame.GetMesh(0).Mesh.Version, Host.LastFrame.GetMesh(1).Mesh.Version };
        }

        var built = Versions();
        Assert.Equal(built, Versions());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Step();
            Host.Present();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        line.SetPosition(1, new Vector3(0, 1, 0));             // the same value
        line.startColor = Color.red;
        ortho.Transform.Position = new Vector3(3, 0, -10);      // an orthographic view only depends on its direction
        Assert.Equal(built, Versions());

        persp.Transform.Position = new Vector3(0, 1, -10);      // a perspective one on its position
        var moved = Versions();
        Assert.Equal(built[0], moved[0]);
        Assert.NotEqual(built[1], moved[1]);

        line.endColor = Color.blue;
        var recoloured = Versions();
        Assert.NotEqual(moved[0], recoloured[0]);
        Assert.NotEqual(moved[1], recoloured[1]);
    }
}
