/*
 * Checks the meshes that GeometryDraw builds for polygons, circles and sectors, and the timed
 * motion and fading of ObjectDropPyhsic. The shape tests compare exact vertex and index layouts,
 * because the triangles refer to vertices by position in the array. Draw runs one frame before
 * handing out the component, so its start has passed; one test skips that frame on purpose. The
 * drop tests set the fields first and then enable the object, since enabling is what starts a
 * drop.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameOrv;

namespace Client.Tests.subgames.adventure;

public class ShapeToolsTests : ClientTestBase
{
    private GeometryDraw Draw()
    {
        var g = new SceneObject("geo").AddComponent<GeometryDraw>();
        Step();
        return g;
    }

    [Fact]
    public void Polygon_is_a_zig_zag_strip()
    {
        var g = Draw();
        var mesh = g.DrawPolygon(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) });
        // Four corners give three triangles, one fewer than the corners. 0-1-3 and 2-3-1 cover the
        // two halves of the square, and 1-2-2 repeats a corner and has no area.
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 2, 2, 3, 1 }, mesh.Triangles);
        Assert.Same(mesh, g.m_meshFilter!.SharedMesh);
        Assert.NotNull(g.GetComponent<MeshRenderer>());

        // Two corners still replace the shape: one degenerate triangle, nothing to see.
        var line = g.DrawPolygon(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.Equal(new[] { 0, 1, 1 }, line.Triangles);
        Assert.Same(line, g.m_meshFilter.SharedMesh);
        // A null corner array still yields a mesh, one without triangles.
        Assert.Empty(g.DrawPolygon(null).Triangles);
    }

    [Fact]
    public void Circle_has_a_centre_and_twenty_rim_points_closing_on_the_first()
    {
        var g = Draw();
        var mesh = g.DrawCircle(5f)!;
        // One centre plus 20 rim points make 21 vertices, and 20 triangles of three indices make
        // 60. The last triangle joins rim point 20 back to point 1, which closes the circle.
        Assert.Equal(21, mesh.Vertices.Length);
        Assert.Equal(60, mesh.Triangles.Length);
        Assert.Equal(new[] { 0, 20, 1 }, mesh.Triangles[^3..]);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), mesh.Vertices[1]) < 1e-4f);
        var last = mesh.Vertices[20];
        // Rim points are 18 degrees apart, so the twentieth lies at 342 degrees, whose cosine
        // equals that of 18 degrees (pi / 10). A repeated first point would give x = 5 here.
        Assert.Equal(MathF.Cos(MathF.PI / 10) * 5, last.X, 4);
        Assert.True(Vector2.Distance(new Vector2(1f, 0.5f), mesh.Uv[1]) < 1e-5f);
    }

    [Fact]
    public void Sector_angle_is_taken_modulo_360_and_centred_on_its_offset()
    {
        var g = Draw();
        // 400 degrees wraps to 40. Centred on 90 the sector then runs from 110 down to 70, the two
        // edge angles checked below.
        var mesh = g.DrawSector(4f, 1f, 400f, 90f)!;
        Assert.True(Logs.Contains(LogType.Info, "DrawSector angledegree:40  angleOffSet:90"));
        // The arc is cut into 20 segments, giving 21 pairs of an outer and an inner point (42) and
        // two triangles per segment (120 indices). Vertices 0 and 40 therefore open the first and
        // the last pair, and vertex 1 lies on the inner radius of 1.
        Assert.Equal(42, mesh.Vertices.Length);
        Assert.Equal(120, mesh.Triangles.Length);
        float first = MathF.Atan2(mesh.Vertices[0].Z, mesh.Vertices[0].X) * 57.29578f;
        float lastAngle = MathF.Atan2(mesh.Vertices[40].Z, mesh.Vertices[40].X) * 57.29578f;
        Assert.Equal(110f, first, 2);
        Assert.Equal(70f, lastAngle, 2);
        Assert.Equal(1f, new Vector2(mesh.Vertices[1].X, mesh.Vertices[1].Z).Length(), 4);
        Assert.Equal(new[] { 0, 3, 1, 2, 3, 0 }, mesh.Triangles[..6]);
    }

    [Fact]
    public void A_shape_drawn_before_the_first_frame_survives_the_start()
    {
        var g = new SceneObject("geo").AddComponent<GeometryDraw>();
        // Drawing ahead of the first frame already needs a filter and a renderer. The start that
        // follows must reuse them; a second pair or a fresh mesh would lose the circle.
        var mesh = g.DrawCircle(2f);
        Step();
        Assert.Single(g.SceneObject.GetComponents<MeshFilter>());
        Assert.Single(g.SceneObject.GetComponents<MeshRenderer>());
        Assert.Same(mesh, g.m_meshFilter!.SharedMesh);
    }

    [Fact]
    public void Set_pos_keeps_the_height()
    {
        var g = Draw();
        g.Transform.Position = new Vector3(0, 3, 0);
        // The two arguments go to x and z, and y stays at 3.
        g.SetPos(4, 5);
        Assert.Equal(new Vector3(4, 3, 5), g.Transform.Position);
    }

    [Fact]
    public void Drop_fades_after_its_ratio_and_hides_at_the_end()
    {
        var so = new SceneObject("num", typeof(RectTransform));
        var text = so.AddComponent<Text>();
        // The object is inactive while the fields are filled, so that enabling it starts the drop
        // with these values.
        so.SetActive(false);
        var drop = so.AddComponent<ObjectDropPyhsic>();
        drop.m_fDuration = 1f;
        drop.m_fFadeOutRatio = 0.25f;
        drop.m_textNum = text;
        drop.m_v3SpeedIni = new Vector3(0, 2, 0);
        drop.m_v3Gravity = Vector3.Zero;
        // The alpha of 0.2 is there to show that enabling sets it back to 1.
        text.Color = new Color(1, 0, 0, 0.2f);
        so.SetActive(true);
        Assert.Equal(1f, text.Color.a);
        // 0.8 s are left, still above the 0.75 where fading begins, so alpha stays at 1. The speed
        // of 2 has lifted the text by 0.4.
        Step(1, 0.2f);
        Assert.Equal(1f, text.Color.a);
        Assert.Equal(0.4f, so.Transform.LocalPosition.Y, 4);
        Step(1, 0.2f); // 0.6 left of the 0.75 where the fade starts
        // Alpha is the time left over the fade length, 0.6 / 0.75 = 0.8; red must not change with
        // it.
        Assert.Equal(0.8f, text.Color.a, 3);
        Assert.Equal(1f, text.Color.r);
        // At 0.8 s the object is still shown; two more frames pass the duration of 1 s and hide
        // it.
        Step(2, 0.2f);
        Assert.True(so.ActiveSelf);
        Step(2, 0.2f);
        Assert.False(so.ActiveSelf);
    }

    [Fact]
    public void Drop_acceleration_grows_with_the_square_of_the_time()
    {
        var so = new SceneObject("num");
        var drop = so.AddComponent<ObjectDropPyhsic>();
        drop.m_fDuration = 10f;
        drop.m_v3Gravity = new Vector3(0, -1, 0);
        // Switching off and on restarts the drop with the gravity set above.
        so.SetActive(false);
        so.SetActive(true);
        Step(1, 0.25f);
        Step(1, 0.25f);
        Assert.Equal(-0.25f, drop.m_v3Speed.Y, 4); // t = 0.5: -1 x 0.25
    }
}
