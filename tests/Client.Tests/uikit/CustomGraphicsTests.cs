/*
 * Checks the meshes, UVs, sizes and hit areas of the custom UI graphics. A test makes a graphic of
 * known size, sets its properties and reads the vertices back, mostly through the inherited Mesh
 * helper, or calls Step and looks at the resulting properties. Expected positions are local to a
 * centred pivot, so a 100 x 100 graphic runs from -50 to 50 on both axes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class CustomGraphicsTests : UiGraphicsTestBase
{
    /// <summary>
    /// The texture is 100 x 100, so on a 100 x 100 rect a vertex at local x has u = 0.5 + x / 100,
    /// and a tiled image repeats once per 100 units.
    /// </summary>
    private UIRawImage Raw(Vector2 size, UIRawImage.Type type = UIRawImage.Type.Filled)
    {
        var raw = MakeGraphic<UIRawImage>(size);
        raw.Texture = MakeTexture(100, 100);
        raw.type = type;
        return raw;
    }

    [Theory]
    [InlineData(UIRawImage.FillMethod.Horizontal)]
    [InlineData(UIRawImage.FillMethod.Vertical)]
    [InlineData(UIRawImage.FillMethod.Radial90)]
    [InlineData(UIRawImage.FillMethod.Radial180)]
    [InlineData(UIRawImage.FillMethod.Radial360)]
    public void A_fill_below_a_thousandth_draws_nothing_and_a_full_fill_the_whole_rect(UIRawImage.FillMethod method)
    {
        var raw = Raw(new Vector2(100, 100));
        raw.fillMethod = method;
        raw.fillAmount = 0.0005f;
        Assert.Empty(Mesh(raw));

        raw.fillAmount = 1f;
        var v = Mesh(raw);
        Assert.Equal(4, v.Length);
        // A quad's vertices run bottom-left, top-left, top-right, bottom-right, so indices 0 and 2
        // are opposite corners and suffice to fix the rect.
        Near(new Vector2(-50, -50), XY(v[0]));
        Near(new Vector2(50, 50), XY(v[2]));
        Near(Vector2.One, UV(v[2]));
    }

    [Fact]
    public void Fill_settings_reset_the_origin_and_clamp_the_amount()
    {
        var raw = Raw(new Vector2(100, 100));
        // The origin is set before the method on purpose: changing the method has to put it back
        // to 0, since the methods do not share one meaning for an origin number.
        raw.fillOrigin = 2;
        raw.fillMethod = UIRawImage.FillMethod.Radial90;
        Assert.Equal(0, raw.fillOrigin);
        raw.fillAmount = 1.7f;
        Assert.Equal(1f, raw.fillAmount);
    }

    [Fact]
    public void A_clockwise_radial_fill_from_the_bottom_sweeps_the_left_quarters_first()
    {
        var raw = Raw(new Vector2(100, 100));
        raw.fillMethod = UIRawImage.FillMethod.Radial360;
        raw.fillAmount = 0.25f;
        var v = Mesh(raw);
        // A quarter of a full turn fills exactly one quadrant, so a single quad comes out: the
        // bottom-left one, from the corner (-50, -50) to the centre.
        Assert.Equal(4, v.Length);
        Near(new Vector2(-50, -50), XY(v[0]));
        Near(new Vector2(-50, 0), XY(v[1]));
        Near(new Vector2(0, 0), XY(v[2]));
        Near(new Vector2(0, -50), XY(v[3]));

        raw.fillAmount = 0.3f;
        v = Mesh(raw);
        // 0.3 of a turn is 1.2 quarters: one full quad and a second one cut at 0.2 of its quarter.
        // The cut height is tan(18 degrees) x 50, about 16.25.
        Assert.Equal(8, v.Length);
        // The top-left quarter is cut 0.2 of a quarter turn past the left: tan(18 degrees) * 50 above the centre.
        float y = MathF.Tan(0.2f * MathF.PI / 2) * 50f;
        Near(new Vector2(-50, 0), XY(v[4]));
        Near(new Vector2(-50, y), XY(v[5]));
        // The cut leaves a triangle, still stored as four vertices, so the second and third fall
        // on the same point. Its v is 0.5 + 16.25 / 100, about 0.66.
        Near(new Vector2(-50, y), XY(v[6]));
        Near(new Vector2(0, 0), XY(v[7]));
        Near(new Vector2(0f, 0.5f + y / 100f), UV(v[6]));
    }

    [Theory]
    [InlineData(UIRawImage.FillMethod.Radial90, 0, -1f, 1f)]   // from the left edge about the bottom-left corner: the upper-left triangle
    [InlineData(UIRawImage.FillMethod.Radial180, 0, -1f, 0f)]  // about the bottom centre: the left half
    [InlineData(UIRawImage.FillMethod.Radial360, 2, 1f, 0f)]   // from the top: the right half
    public void Half_a_radial_fill_covers_half_the_rect_on_the_side_it_starts(UIRawImage.FillMethod method, int origin, float side, float upper)
    {
        var raw = Raw(new Vector2(100, 100));
        raw.fillMethod = method;
        raw.fillOrigin = origin;
        raw.fillAmount = 0.5f;
        Step();
        var v = raw.MeshVertices.ToArray();
        var idx = raw.MeshIndices.ToArray();
        // Sums the triangles' areas, each half the absolute cross product of two edges, so winding
        // does not matter. Centroids are weighted by area, which makes the result independent of
        // how the shape is split into triangles.
        float area = 0f;
        var centroid = Vector2.Zero;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = XY(v[idx[t]]);
            var b = XY(v[idx[t + 1]]);
            var c = XY(v[idx[t + 2]]);
            float ar = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
            area += ar;
            centroid += (a + b + c) / 3f * ar;
        }
        // Half of 100 x 100 is 5000. Checking this first also keeps an empty mesh from reaching
        // the division by area below.
        Assert.Equal(5000f, area, 1);
        centroid /= area;
        // Only the sign of the centroid counts: -1 is left or below, 1 is right or above, 0 is
        // balanced. Rounding to two places first keeps float noise around zero from being read as
        // a side.
        Assert.Equal(side, MathF.Sign(MathF.Round(centroid.X, 2)));
        Assert.Equal(upper, MathF.Sign(MathF.Round(centroid.Y, 2)));
    }

    [Fact]
    public void A_tiled_raw_image_repeats_the_uv_once_per_texture_width()
    {
        var raw = Raw(new Vector2(300, 100), UIRawImage.Type.Tiled);
        var v = Mesh(raw);
        Assert.Equal(4, v.Length);
        Near(Vector2.Zero, UV(v[0]));
        // 300 / 100 gives three repeats across and 100 / 100 gives one up.
        Near(new Vector2(3, 1), UV(v[2]));
    }

    [Fact]
    public void A_circle_raw_image_is_a_fan_of_one_quad_per_segment_plus_one()
    {
        var circle = MakeGraphic<UICircleRawImage>(new Vector2(100, 100));
        // 148 vertices are 37 quads of 4, which is 36 segments plus the extra one. With -1
        // segments the same count comes to zero quads, hence the empty mesh below.
        Assert.Equal(148, Mesh(circle).Length);
        Assert.Equal(5f, circle.thickness);
        circle.segments = -1;
        Assert.Empty(Mesh(circle));

        // At a width of 6 the ring cannot keep its thickness of 5; after the step it is held to
        // half the width, 3.
        circle.RectTransform.SizeDelta = new Vector2(6, 100);
        Step();
        Assert.Equal(3f, circle.thickness);
    }

    [Fact]
    public void A_skew_offset_moves_only_its_own_corner()
    {
        var skew = MakeGraphic<UISkewRawImage>(new Vector2(100, 100));
        skew.OffsetRightTop = new Vector3(10, 5, 0);
        var v = Mesh(skew);
        Near(new Vector2(-50, -50), XY(v[0]));
        Near(new Vector2(-50, 50), XY(v[1]));
        // The offset is added to the rect's own corner: (50 + 10, 50 + 5). The other three corners
        // must stay where an unskewed image has them.
        Near(new Vector2(60, 55), XY(v[2]));
        Near(new Vector2(50, -50), XY(v[3]));
    }

    [Fact]
    public void A_tiled_raw_image_sets_its_uv_rect_from_its_size_and_the_canvas_scale()
    {
        var tiled = MakeGraphic<UITiledRawImage>(new Vector2(100, 100));
        tiled.Texture = MakeTexture(50, 25);
        tiled.RectTransform.SizeDelta = new Vector2(200, 50);
        Step();
        // The 50 x 25 texture fits 200 / 50 = 4 times across and 50 / 25 = 2 times up.
        Assert.Equal(new Rect(0, 0, 4, 2), tiled.UvRect);
    }

    [Fact]
    public void A_polygon_is_a_fan_from_the_pivot_with_uvs_over_the_rect()
    {
        var poly = MakeGraphic<UIPolygon>(new Vector2(100, 100));
        poly.positions = new[] { new Vector2(-50, -50), new Vector2(-50, 50), new Vector2(50, 50), new Vector2(50, -50) };
        poly.SetVerticesDirty();
        var v = Mesh(poly);
        Assert.Equal(5, v.Length);
        // Vertices 0 to 3 are the given points and 4 is the pivot, added last. Each triangle joins
        // two neighbouring points to it, and the last one, 3, 0, 4, closes the outline.
        Assert.Equal(new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, poly.MeshIndices.ToArray());
        Near(Vector2.Zero, UV(v[0]));
        Near(Vector2.One, UV(v[2]));
        Near(Half, UV(v[4]));

        // With no points even the pivot vertex is left out, so the mesh is empty and not a lone
        // vertex.
        poly.positions = Array.Empty<Vector2>();
        poly.SetVerticesDirty();
        Assert.Empty(Mesh(poly));
    }

    [Fact]
    public void Invisible_graphics_draw_nothing_and_the_polygon_one_takes_hits_inside_only()
    {
        var empty = MakeGraphic<UIEmpty>(new Vector2(100, 100));
        Assert.Empty(Mesh(empty));

        var poly = MakeGraphic<UIPolygonEmpty>(new Vector2(200, 200));
        Assert.Empty(Mesh(poly));
        var centre = ScreenOf(poly.RectTransform, Vector2.Zero);
        Assert.False(poly.IsRaycastLocationValid(centre, null)); // four points at the origin

        poly.polygonPoints = new[] { new Vector2(0, 50), new Vector2(50, 0), new Vector2(0, -50), new Vector2(-50, 0) };
        Assert.True(poly.IsRaycastLocationValid(centre, null));
        // Inside this diamond |x| + |y| is below 50: (20, 10) gives 30 and hits, while (40, 40)
        // gives 80 and misses although it lies within the graphic's rect.
        Assert.True(poly.IsRaycastLocationValid(ScreenOf(poly.RectTransform, new Vector2(20, 10)), null));
        Assert.False(poly.IsRaycastLocationValid(ScreenOf(poly.RectTransform, new Vector2(40, 40)), null));
        // Level with the left vertex, outside the diamond: the vertex is not counted twice.
        Assert.False(poly.IsRaycastLocationValid(ScreenOf(poly.RectTransform, new Vector2(-80, 0)), null));
    }

    /// <summary>
    /// Uses the world X and Y directly as the screen point, which goes with the null that the hit
    /// tests pass as their second argument.
    /// </summary>
    private static Vector2 ScreenOf(RectTransform rt, Vector2 local)
    {
        var w = rt.TransformPoint(new Vector3(local, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void A_material_graphic_takes_its_size_from_the_material_texture()
    {
        var g = MakeGraphic<UIGraphic>(new Vector2(10, 10));
        // Without a material texture the graphic reports the white texture; once the material has
        // one, that texture is reported and SetNativeSize copies its 64 x 32 to the rect.
        Assert.Same(Texture2D.WhiteTexture, g.MainTexture);
        var tex = MakeTexture(64, 32);
        g.Material = new Material(Shader.Find("UI/Default")) { MainTexture = tex };
        g.SetNativeSize();
        Assert.Same(tex, g.MainTexture);
        Assert.Equal(new Vector2(64, 32), g.RectTransform.SizeDelta);
    }
}
