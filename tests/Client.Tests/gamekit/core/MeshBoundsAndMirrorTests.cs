/*
 * Checks a component that measures and draws an object's box, one that puts a camera at a
 * reflected position, and one that fits a camera's projection to a mirror rectangle. The tests
 * build scene objects, set the component's fields, call Step so that the component runs, and then
 * read fields, drawn lines, logs or matrices. Inputs have to be in place before Step, because the
 * results are compared straight after it. Targets and planes stay at the origin, so the expected
 * numbers can be worked out by hand.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public sealed class MeshBoundsAndMirrorTests : KitTestBase
{
    /// <summary>
    /// Uses the three low bits of i as the x, y and z side of a corner: i = 5 is binary 101 and
    /// gives (0.5, -0.5, 0.5). The one triangle lies wholly at z = -0.5, so a box that reaches z =
    /// 0.5 has to come from the vertices.
    /// </summary>
    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2 } };
    }

    [Fact]
    public void Without_a_target_nothing_is_computed_drawn_or_logged()
    {
        new SceneObject("tool").AddComponent<MeshBounds>();
        Step(1);
        Assert.Empty(DebugDraw.Lines);
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void Mesh_filter_box_of_a_unit_cube_has_its_front_at_minus_half()
    {
        var target = new SceneObject("cube");
        target.AddComponent<MeshFilter>().SharedMesh = Cube();
        var tool = new SceneObject("tool").AddComponent<MeshBounds>();
        tool.m_goTarget = target;
        Step(1);
        Assert.Equal(new Vector3(-0.5f, 0.5f, -0.5f), tool.v3FrontTopLeft);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), tool.v3BackBottomRight);
        Assert.Equal(12, DebugDraw.Lines.Count); // the box; nothing beside it to probe
        Assert.True(Logs.Contains("zAxis1: <0, 0, 1>, xAxis2: <1, 0, 0>, yAxis3: <0, 1, 0>"), Logs.ToString());
    }

    [Fact]
    public void Probe_beside_the_box_draws_the_shortest_free_distance()
    {
        var target = new SceneObject("cube");
        target.AddComponent<MeshFilter>().SharedMesh = Cube();
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        wall.Transform.Position = new Vector3(4, 0, 0); // its face at x = 3.5: 3 units from the box
        var tool = new SceneObject("tool").AddComponent<MeshBounds>();
        tool.m_goTarget = target;
        Step(1);
        // The box edges are drawn too, so the probe is picked out by colour; Single also fails if
        // a second yellow line appears.
        var probe = Assert.Single(DebugDraw.Lines, l => l.Color == Color.yellow);
        Assert.Equal(3f, Vector3.Distance(probe.Start, probe.End), 3);
    }

    [Fact]
    public void Skinned_local_box_turns_about_its_centre_only_when_rotated()
    {
        var model = new SceneObject("model");
        var smr = model.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = Cube();
        // Twice as wide as the mesh, so the x of -1 expected below shows that the box came from
        // LocalBounds and not from the cube's vertices.
        smr.LocalBounds = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        var tool = new SceneObject("tool").AddComponent<MeshBounds>();
        tool.m_goTarget = model;
        tool.m_meshType = MeshBounds.MeshType.SkinnedMeshRenderer;
        tool.m_bUseLocal = true;
        Step(1);
        Assert.Equal(new Vector3(-1, 0.5f, -0.5f), tool.v3FrontTopLeft);
        tool.m_v3EulerAngles = new Vector3(0, 0, 90);
        Step(1);
        // A quarter turn about z maps (x, y) to (-y, x), so the corner (-1, 0.5) goes to (-0.5,
        // -1) and z stays. Float sine and cosine are inexact, hence the tolerance.
        var c = tool.v3FrontTopLeft;
        Assert.True(Vector3.Distance(new Vector3(-0.5f, -1f, -0.5f), c) < 1e-4f, c.ToString());
    }

    [Fact]
    public void Mirror_camera_takes_the_reflected_position()
    {
        var plane = new SceneObject("plane");
        var main = new SceneObject("main").AddComponent<Camera>();
        // The plane is unrotated at the origin, so the reflection flips the sign of y alone.
        main.Transform.Position = new Vector3(1, 2, 3);
        var mirrorGo = new SceneObject("mirror");
        mirrorGo.AddComponent<Camera>();
        var mirror = mirrorGo.AddComponent<DrelMirror>();
        mirror.mirrorPlane = plane;
        mirror.mainCamera = main;
        Step(1);
        Assert.Equal(new Vector3(1, -2, 3), mirrorGo.Transform.Position);
    }

    [Theory]
    [InlineData(4f, false)]   // on the side the mirror's corners face
    [InlineData(-3f, true)]   // the other side: the rectangle is flipped and still covered
    public void Mirror_projection_window_is_the_mirror_rectangle(float eyeY, bool nearToMirror)
    {
        var plane = new SceneObject("plane");
        var camGo = new SceneObject("mirrorCam");
        // The eye stands off the centre of the rectangle, so a symmetric frustum could not put all
        // four corners on the window's corners.
        camGo.Transform.Position = new Vector3(1, eyeY, 2);
        var cam = camGo.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        var mp = camGo.AddComponent<DrelMirrorPlane>();
        mp.mirrorPlane = plane;
        mp.setNearClipPlane = nearToMirror;
        Step(1);
        // System.Numerics transforms row vectors, so the view matrix comes first and the
        // projection second.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // Lower-left, lower-right and upper-left corners of the window; seen from the other side
        // the rectangle is flipped top to bottom.
        float z0 = eyeY > 0 ? -5 : 5;
        var corners = new (Vector3 world, float x, float y)[]
        {
            (new Vector3(-5, 0, z0), -1, -1), (new Vector3(5, 0, z0), 1, -1),
            (new Vector3(-5, 0, -z0), -1, 1), (new Vector3(5, 0, -z0), 1, 1),
        };
        foreach (var (corner, x, y) in corners)
        {
            var clip = Vector4.Transform(new Vector4(corner, 1f), vp);
            // Checked before the division, because a point behind the eye can still divide to
            // coordinates that look right.
            Assert.True(clip.W > 0f, $"{corner} is behind the eye");
            Assert.Equal(x, clip.X / clip.W, 3);
            Assert.Equal(y, clip.Y / clip.W, 3);
        }
        // A point beyond the mirror, in the middle of the window, lies inside the depth range.
        var beyond = Vector4.Transform(new Vector4(new Vector3(0, eyeY < 0 ? 1 : -1, 0), 1f), vp);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);
        // With the setting on, the near plane stops 0.01 short of the mirror: an eye at y = -3
        // gives 2.99. With it off, the 0.3 set above has to survive.
        float expectedNear = nearToMirror ? MathF.Abs(eyeY) - 0.01f : 0.3f;
        Assert.Equal(expectedNear, cam.NearClipPlane, 4);
    }

    [Fact]
    public void Estimated_field_of_view_is_divided_by_a_narrow_aspect()
    {
        var plane = new SceneObject("plane");
        var camGo = new SceneObject("mirrorCam");
        camGo.Transform.Position = new Vector3(0, -10, 0);
        var cam = camGo.AddComponent<Camera>();
        var mp = camGo.AddComponent<DrelMirrorPlane>();
        mp.mirrorPlane = plane;
        cam.Aspect = 0.5f;
        Step(1);
        // The vector from the eye at y = -10 to the corner (-5, 0, -5) has length √150, about
        // 12.25. The arctangent of 20 / 12.25 is about 58.5 degrees, and dividing by the aspect of
        // 0.5 gives about 117.
        float va = new Vector3(-5, 10, -5).Length();
        float expected = MathF.Atan(20f / va) * 57.29578f / 0.5f;
        Assert.Equal(expected, cam.FieldOfView, 3);
    }
}
