/*
 * Checks the mesh effects that recolour, mirror, flip or outline a UI graphic, by comparing the
 * vertices they produce. A test makes a graphic of known size, adds one effect component, and
 * calls Mesh to get the resulting vertices. Graphics are centred on the origin unless the pivot is
 * changed, so the sign of a coordinate tells left from right and bottom from top. Quads with
 * chosen corners and uv values come from QuadsGraphic, where the exact numbers matter. Effects
 * return triangle lists, so a plain quad counts six vertices.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class MeshEffectTests : UiGraphicsTestBase
{
    /// <summary>Counts the enables of its object.</summary>
    public sealed class EnableCounter : Behaviour
    {
        /// <summary>
        /// Already 1 once the component has been added to an active object; each switch of the
        /// object off and on adds one more.
        /// </summary>
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Painted red so that a gradient which multiplied the graphic's own colour, instead of
    /// replacing it, would show up in the vertex colours.
    /// </summary>
    private RawImage RawQuad(Vector2 size)
    {
        var raw = MakeGraphic<RawImage>(size);
        raw.Color = new Color(1f, 0f, 0f, 1f);
        return raw;
    }

    [Fact]
    public void A_vertical_gradient_paints_bottom_black_and_top_white_whatever_the_graphic_colour()
    {
        var raw = RawQuad(new Vector2(100, 100));
        var g = raw.SceneObject.AddComponent<UIGradient>();
        var v = Mesh(raw);
        Assert.Equal(6, v.Length); // the effect hands the mesh back as a triangle stream
        foreach (var x in v)
        {
            var expected = x.position.Y > 0 ? Color32.white : new Color32(0, 0, 0, 255);
            Assert.Equal(expected, x.color);
        }

        g.direction = UIGradient.Direction.horizontal;
        // Asks for a rebuild, so that the mesh read next is made with the new direction.
        raw.SetVerticesDirty();
        foreach (var x in Mesh(raw)) Assert.Equal(x.position.X > 0 ? Color32.white : new Color32(0, 0, 0, 255), x.color);
    }

    [Fact]
    public void Disabling_a_gradient_darkens_its_disabled_colours_and_toggles_the_object_once()
    {
        var raw = RawQuad(new Vector2(100, 100));
        var g = raw.SceneObject.AddComponent<UIGradient>();
        var counter = raw.SceneObject.AddComponent<EnableCounter>();
        g.SetEnableStatus(false);
        // The white top goes to a quarter of its brightness, 64 of 255, and to an alpha of 191.
        // The black bottom has nothing left to darken and stays opaque.
        Assert.Equal(new Color32(64, 64, 64, 191), g.CurrentTopColor);
        Assert.Equal(new Color32(0, 0, 0, 255), g.CurrentBottomColor);
        Assert.Equal(2, counter.Enables);
        // Repeating the same status changes nothing and does not switch the object again, so the
        // count stays at 2.
        g.SetEnableStatus(false);
        Assert.Equal(2, counter.Enables);
        g.SetEnableStatus(true);
        Assert.Equal(Color32.white, g.CurrentTopColor);
    }

    [Fact]
    public void A_gradient_over_a_flat_mesh_uses_the_bottom_colour()
    {
        var quads = MakeGraphic<QuadsGraphic>(new Vector2(100, 100));
        // Both corners have y = 5, so the mesh has no height to spread the two colours over.
        quads.Quads.Add((new Vector2(0, 5), new Vector2(10, 5), Vector2.Zero, Vector2.One));
        var g = quads.SceneObject.AddComponent<UIGradient>();
        g.BottomColor = new Color32(10, 20, 30, 40);
        Assert.All(Mesh(quads), x => Assert.Equal(new Color32(10, 20, 30, 40), x.color));
    }

    [Fact]
    public void A_four_corner_gradient_blends_over_the_mesh_bounds()
    {
        var raw = RawQuad(new Vector2(100, 100));
        var g = raw.SceneObject.AddComponent<Kelto.Gradient>();
        g.SetTopColor(new Color(1f, 0f, 0f, 1f));
        var v = Mesh(raw);
        Assert.All(v, x => Assert.Equal(x.position.Y > 0 ? new Color32(255, 0, 0, 255) : Color32.white, x.color));

        var quads = MakeGraphic<QuadsGraphic>(new Vector2(100, 100));
        quads.Quads.Add((new Vector2(0, 0), new Vector2(10, 10), Vector2.Zero, Vector2.One));
        // Ends halfway up the bounds of both quads together. Measured against its own height, its
        // top edge would be pure red.
        quads.Quads.Add((new Vector2(0, 0), new Vector2(10, 5), Vector2.Zero, Vector2.One));
        quads.SceneObject.AddComponent<Kelto.Gradient>().SetTopColor(new Color(1f, 0f, 0f, 1f));
        var half = Mesh(quads).First(x => x.position.Y == 5f);
        // Half red and half white: green and blue come to 127.5 and round up to 128.
        Assert.Equal(new Color32(255, 128, 128, 255), half.color);
    }

    [Fact]
    public void Mirroring_squeezes_the_quad_and_adds_mirrored_copies()
    {
        var raw = RawQuad(new Vector2(200, 100));
        raw.Texture = MakeTexture(8, 8);
        var m = raw.SceneObject.AddComponent<UIMirror>();
        var none = Mesh(raw);
        // Until a mirror type is chosen the quad stays at its two triangles.
        Assert.Equal(6, none.Length);

        m.mirrorType = UIMirror.MirrorType.Horizontal;
        var v = Mesh(raw);
        Assert.Equal(12, v.Length);
        // The 200 wide quad is squeezed into the left half, which the first six vertices cover,
        // and the copies fill the right half.
        Assert.All(v.Take(6), x => Assert.InRange(x.position.X, -100f, 0f));
        Assert.All(v.Skip(6), x => Assert.InRange(x.position.X, 0f, 100f));
        for (int i = 0; i < 6; i++)
        {
            // A copy keeps its source's place in the list, six further on, with x negated and the
            // uv unchanged; that is what makes the picture read backwards.
            Assert.Equal(-v[i].position.X, v[i + 6].position.X, 3);
            Assert.Equal(UV(v[i]), UV(v[i + 6]));
        }

        m.mirrorType = UIMirror.MirrorType.Quarter;
        v = Mesh(raw);
        // Mirrored on both axes there are four quads of six vertices, the squeezed one first in
        // the bottom left quarter.
        Assert.Equal(24, v.Length);
        Assert.All(v.Take(6), x => Assert.True(x.position.X <= 0f && x.position.Y <= 0f));
    }

    [Fact]
    public void Mirroring_leaves_a_filled_image_alone_and_flips_every_other_tile()
    {
        var img = MakeGraphic<Image>(new Vector2(100, 50));
        var sprite = MakeSprite(25, 50);
        sprite.Texture.WrapMode = TextureWrapMode.Clamp;
        img.Sprite = sprite;
        img.ImageType = Image.Type.Filled;
        img.ImageFillMethod = Image.FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        var m = img.SceneObject.AddComponent<UIMirror>();
        m.mirrorType = UIMirror.MirrorType.Horizontal;
        var v = Mesh(img);
        Assert.Equal(6, v.Length);
        // Half of the 100 wide image is filled, from -50 to 0, and the mirror neither squeezes nor
        // copies it.
        Assert.All(v, x => Assert.InRange(x.position.X, -50f, 0f));

        img.ImageType = Image.Type.Tiled; // four tiles of 25 x 50 across
        v = Mesh(img);
        Assert.Equal(24, v.Length);
        for (int tri = 0; tri < 8; tri++)
        {
            // The centre of a triangle lies inside its tile, so it identifies the column safely
            // where a corner on a shared edge would not. With x at -25, -25 and 0 the centre is
            // -16.7, and 33.3 / 25 gives column 1.
            float cx = (v[3 * tri].position.X + v[3 * tri + 1].position.X + v[3 * tri + 2].position.X) / 3f;
            int column = (int)MathF.Floor((cx + 50f) / 25f);
            // Each triangle of a tile touches the tile's left edge, so a vertex there is found for
            // both halves of the quad.
            var bottomLeft = v.Skip(3 * tri).Take(3).First(x => MathF.Abs(x.position.X - (-50f + 25f * column)) < 0.01f);
            // In odd columns the left edge carries the right end of the texture, which makes
            // neighbouring tiles mirror each other.
            Assert.Equal(column % 2 == 1 ? 1f : 0f, bottomLeft.uv0.X, 3);
        }
    }

    [Fact]
    public void Mirroring_a_sliced_image_drops_the_triangles_the_squeeze_collapses()
    {
        var img = MakeGraphic<Image>(new Vector2(100, 100));
        // The left border of 70 is wider than the 50 units left to one half, which forces some
        // columns to collapse.
        img.Sprite = MakeSprite(100, 100, new Vector4(70, 10, 10, 10));
        img.ImageType = Image.Type.Sliced;
        var m = img.SceneObject.AddComponent<UIMirror>();
        m.mirrorType = UIMirror.MirrorType.Horizontal;
        var v = Mesh(img);
        // Columns at -50, -30 (border 70 of a 100 rect squeezed), ... : the right columns fold onto the centre.
        Assert.Equal(0, v.Length % 6);
        // Nine slices of six vertices, doubled by the mirror, would be 108 if nothing had been
        // dropped.
        Assert.True(v.Length < 9 * 6 * 2);
        Assert.All(v.Take(v.Length / 2), x => Assert.True(x.position.X <= 0.001f));
        // Only the first half, the squeezed original, is examined; two equal neighbouring corners
        // would mean that a collapsed triangle was left in.
        for (int t = 0; t < v.Length / 2; t += 3)
        {
            Assert.NotEqual(XY(v[t]), XY(v[t + 1]));
            Assert.NotEqual(XY(v[t + 1]), XY(v[t + 2]));
        }
    }

    /// <summary>
    /// Opens the inherited border calculation to the test, so it can be given rectangles that
    /// differ from the graphic's own.
    /// </summary>
    private sealed class MirrorProbe : UIMirror
    {
        public Vector4 Borders(Rect r) => GetAdjustedBorders(r);
    }

    [Fact]
    public void Mirror_borders_wider_than_the_rect_shrink_together_on_that_axis_only()
    {
        var img = MakeGraphic<Image>(new Vector2(100, 100));
        img.Sprite = MakeSprite(200, 100, new Vector4(80, 10, 60, 10));
        img.ImageType = Image.Type.Sliced;
        var m = img.SceneObject.AddComponent<MirrorProbe>();

        var b = m.Borders(new Rect(-50, -50, 100, 100));
        // The side borders need 80 + 60 = 140 in a width of 100, so both shrink by 100 / 140 and
        // together fill it exactly, about 57.1 and 42.9. Top and bottom need only 20 and stay as
        // they are.
        Assert.Equal(80f * 100f / 140f, b.X, 4);
        Assert.Equal(60f * 100f / 140f, b.Z, 4);
        Assert.Equal(10f, b.Y, 4);
        Assert.Equal(10f, b.W, 4);

        // A rect without width leaves no room for the side borders.
        b = m.Borders(new Rect(0, -50, 0, 100));
        Assert.Equal(new Vector4(0f, 10f, 0f, 10f), b);
    }

    [Fact]
    public void Native_size_of_a_mirror_doubles_the_mirrored_axes()
    {
        var img = MakeGraphic<Image>(new Vector2(10, 10));
        img.Sprite = MakeSprite(64, 32);
        var m = img.SceneObject.AddComponent<UIMirror>();
        m.mirrorType = UIMirror.MirrorType.Quarter;
        m.SetNativeSize();
        // The squeezed picture covers only half of each mirrored axis, so the 64 x 32 sprite needs
        // 128 x 64 to appear at its own size.
        Assert.Equal(new Vector2(128, 64), img.RectTransform.SizeDelta);

        var raw = MakeGraphic<RawImage>(new Vector2(10, 10));
        raw.Texture = MakeTexture(50, 20);
        raw.UvRect = new Rect(0, 0, 0.5f, 1f);
        var rm = raw.SceneObject.AddComponent<UIMirror>();
        rm.mirrorType = UIMirror.MirrorType.Horizontal;
        rm.SetNativeSize();
        // Only the horizontal axis is mirrored, so the height stays at the texture's 20.
        Assert.Equal(new Vector2(200, 20), raw.RectTransform.SizeDelta);
    }

    [Fact]
    public void Flipping_both_ways_turns_the_mesh_about_the_rect_centre()
    {
        var raw = RawQuad(new Vector2(100, 60));
        // Moves the rectangle to 0..100 by 0..60, away from the origin. A flip about the pivot
        // would give negative positions, while one about the centre maps each point p to (100, 60)
        // - p.
        raw.RectTransform.Pivot = Vector2.Zero;
        var before = Mesh(raw);
        var f = raw.SceneObject.AddComponent<UIFlippable>();
        f.horizontal = true;
        f.vertical = true;
        var after = Mesh(raw);
        for (int i = 0; i < 4; i++)
        {
            Near(new Vector2(100, 60) - XY(before[i]), XY(after[i]));
            Assert.Equal(UV(before[i]), UV(after[i]));
        }
    }

    [Fact]
    public void An_outline_grows_each_triangle_and_hands_the_shader_its_uv_rectangle()
    {
        var quads = MakeGraphic<QuadsGraphic>(new Vector2(100, 100));
        // The uv grows by 0.01 for each unit on both axes (0.1 over 10 and 0.2 over 20), so
        // growing by one unit must move the uv by 0.01 as well.
        quads.Quads.Add((new Vector2(0, 0), new Vector2(10, 20), new Vector2(0.1f, 0.1f), new Vector2(0.2f, 0.3f)));
        var o = quads.SceneObject.AddComponent<UIOutline>();
        var v = Mesh(quads);
        Assert.Equal(6, v.Length);
        Assert.Equal(UIOutline.ShaderName, quads.Material!.ShaderName);
        Assert.Equal(1, quads.Material.GetInt("_OutlineThickness"));
        // The canvas passes on extra uv sets only when asked. The effect has to request both, or
        // the rectangle in uv1 and uv2 would not reach the shader.
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, Canvas.AdditionalShaderChannels);
        var xs = v.Select(x => x.position.X).ToArray();
        var ys = v.Select(x => x.position.Y).ToArray();
        Assert.Equal(-1f, xs.Min(), 3);
        Assert.Equal(11f, xs.Max(), 3);
        Assert.Equal(-1f, ys.Min(), 3);
        Assert.Equal(21f, ys.Max(), 3);
        var bottomLeft = v.First(x => x.position.X < 0 && x.position.Y < 0);
        // The enlarged corner reads outside the quad's original uv area, which is why the original
        // limits have to travel with each vertex.
        Near(new Vector2(0.09f, 0.09f), UV(bottomLeft), 1e-4f);
        var topRight = v.First(x => x.position.X > 10 && x.position.Y > 20);
        Near(new Vector2(0.21f, 0.31f), UV(topRight), 1e-4f);
        Assert.All(v, x =>
        {
            // The original lower uv corner goes into uv1 and the upper one into uv2, the same for
            // all vertices and not widened by the thickness.
            Near(new Vector2(0.1f, 0.1f), new Vector2(x.uv1.X, x.uv1.Y), 1e-5f);
            Near(new Vector2(0.2f, 0.3f), new Vector2(x.uv2.X, x.uv2.Y), 1e-5f);
        });

        // The thickness is held between 0 and 10.
        o.thickness = 15;
        Assert.Equal(10, o.thickness);
        o.thickness = -2;
        Assert.Equal(0, o.thickness);
        o.color = new Color(0f, 1f, 0f, 1f);
        // Setting the colour only stores it; the material keeps the old one until Refresh is
        // called.
        Assert.Equal(Color.white, quads.Material.GetColor("_OutlineColor"));
        o.Refresh();
        Assert.Equal(new Color(0f, 1f, 0f, 1f), quads.Material.GetColor("_OutlineColor"));
        v = Mesh(quads);
        // At thickness 0 the mesh is back at its own right edge of 10.
        Assert.Equal(10f, v.Max(x => x.position.X), 3);
    }

    [Fact]
    public void Without_the_outline_shader_the_mesh_passes_through_unchanged()
    {
        var quads = MakeGraphic<QuadsGraphic>(new Vector2(100, 100));
        quads.Quads.Add((new Vector2(0, 0), new Vector2(10, 20), new Vector2(0.1f, 0.1f), new Vector2(0.2f, 0.3f)));
        var before = Mesh(quads);
        var material = quads.Material;
        // Shader definitions are shared beyond this test, so the one removed here is kept and put
        // back in the finally block even when an assertion fails.
        var withdrawn = Shader.Undefine(UIOutline.ShaderName);
        try
        {
            var o = quads.SceneObject.AddComponent<UIOutline>();
            Assert.Null(o.shader);
            var after = Mesh(quads);
            // The same two triangles, now as a plain triangle stream: nothing grown, no extra channels.
            Assert.Equal(6, after.Length);
            var key = (UIVertex x) => (x.position.X, x.position.Y, x.uv0.X, x.uv0.Y, x.uv1, x.uv2);
            // Compares the corners as sets, because a triangle list repeats the two corners on the
            // shared diagonal. Positions alone tell the four corners apart, so the sort is settled
            // before it reaches uv1 or uv2.
            Assert.Equal(before.Select(key).Distinct().Order(), after.Select(key).Distinct().Order());
            // The graphic keeps the very same material object, so no outline material was
            // assigned.
            Assert.Same(material, quads.Material);
        }
        finally
        {
            if (withdrawn is not null) Shader.Define(withdrawn);
        }
    }
}
