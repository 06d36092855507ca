/*
 * Checks the vertices that UIRoundedImage and the engine's Image produce for their clip shapes and
 * image types. Tests set up an image, through Rounded or directly, and read its mesh by index, so
 * they pin the vertex order as well as the positions. The ellipse is a fan: its centre, then the
 * rim. The rounded rectangle has 12 body vertices, then the arc points of its four corners.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class RoundedImageTests : UiGraphicsTestBase
{
    private UIRoundedImage Rounded(Vector2 size, UIRoundedImage.ClipType clip, Vector2? pivot = null)
    {
        var img = MakeGraphic<UIRoundedImage>(size, pivot);
        img.Sprite = MakeSprite(64, 64);
        img.clipType = clip;
        return img;
    }

    [Fact]
    public void The_ellipse_starts_at_the_top_and_runs_anticlockwise_around_the_pivot()
    {
        var img = Rounded(new Vector2(100, 100), UIRoundedImage.ClipType.Rounded);
        var v = Mesh(img);
        // One centre and 36 rim points, 10 degrees apart, joined by 36 triangles. Index 10 is nine
        // steps after the top, a quarter turn, and so lies at the far left.
        Assert.Equal(37, v.Length);
        Assert.Equal(36 * 3, img.MeshIndexCount);
        Near(Vector2.Zero, XY(v[0]));
        Near(new Vector2(0, 50), XY(v[1]));
        Near(new Vector2(0.5f, 1f), UV(v[1]));
        Near(new Vector2(-50, 0), XY(v[10]));
        Near(new Vector2(0f, 0.5f), UV(v[10]));
        Assert.Equal(Vector3.Zero, v[1].normal);

        // With the pivot at the bottom-left corner the rect runs from 0 to 100, but the ellipse
        // still centres on the pivot at (0, 0) and not on the middle of the rect at (50, 50).
        var corner = Rounded(new Vector2(100, 100), UIRoundedImage.ClipType.Rounded, Vector2.Zero);
        var c = Mesh(corner);
        Near(Vector2.Zero, XY(c[0]));
        Near(new Vector2(0, 50), XY(c[1]));
    }

    [Fact]
    public void Rounded_rectangle_radii_are_capped_at_half_the_rect()
    {
        var img = Rounded(new Vector2(100, 40), UIRoundedImage.ClipType.RoundedRectangle);
        var v = Mesh(img);
        // 12 body vertices plus 10 arc points for each of the four corners. The 42 triangles are 6
        // for the three body quads and 9 for each corner.
        Assert.Equal(52, v.Length);
        Assert.Equal(42 * 3, img.MeshIndexCount);
        Near(new Vector2(-50, 20 - 20), XY(v[0])); // (xMin, yMax - ry) with ry = 20
        Near(new Vector2(-50 + 50, 20), XY(v[2])); // (xMin + rx, yMax) with rx = 50
        // The first corner arc starts at the right of the top-right centre.
        Near(XY(v[7]) + new Vector2(50, 0), XY(v[12]));

        // Negative radii count as zero, so the two points at the ends of the top-left corner fall
        // together on the corner of the rect.
        img.size = new Vector2(-5, -5);
        v = Mesh(img);
        Near(new Vector2(-50, 20), XY(v[0]));
        Near(new Vector2(-50, 20), XY(v[2]));
    }

    [Fact]
    public void One_triangle_per_corner_is_a_chamfer_and_none_draws_nothing()
    {
        var img = Rounded(new Vector2(100, 100), UIRoundedImage.ClipType.RoundedRectangle);
        img.size = new Vector2(10, 10);
        img.triangles = 1;
        var v = Mesh(img);
        // A corner with n triangles has n + 1 arc points, here two: where the cut starts on the
        // right edge and where it ends on the top edge, 10 units from the corner.
        Assert.Equal(12 + 4 * 2, v.Length);
        Near(new Vector2(50, 40), XY(v[12]));
        Near(new Vector2(40, 50), XY(v[13]));

        img.triangles = 0;
        Assert.Empty(Mesh(img));
    }

    [Fact]
    public void Resetting_the_rounded_rectangle_makes_the_corners_meet()
    {
        var img = Rounded(new Vector2(200, 80), UIRoundedImage.ClipType.RoundedRectangle);
        Assert.True(img.ValidateResetRoundedRectangle());
        Assert.False(img.ValidateResetRounded());
        img.ResetRoundedRectangle();
        // Half of 200 x 80. With rx = 100 the left and right corners both end at x = 0 on the top
        // edge, where v[2] and v[6] meet.
        Assert.Equal(new Vector2(100, 40), img.size);
        var v = Mesh(img);
        Near(XY(v[2]), XY(v[6])); // the middle band has no width
    }

    [Fact]
    public void The_clip_type_only_shapes_the_simple_type()
    {
        var img = Rounded(new Vector2(100, 100), UIRoundedImage.ClipType.Rounded);
        img.ImageType = Image.Type.Filled;
        img.ImageFillMethod = Image.FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        var v = Mesh(img);
        Assert.Equal(4, v.Length);
        // Half of the width is filled from the left, from -50 to 0, so the quad's top-right vertex
        // is at x = 0. Four vertices instead of 37 show that the ellipse was not applied.
        Near(new Vector2(0, 50), XY(v[2]));

        img.ImageType = Image.Type.Simple;
        img.UseSpriteMesh = true;
        Assert.Equal(4, Mesh(img).Length);
    }

    [Fact]
    public void A_sliced_image_without_a_border_stretches_one_quad_and_with_one_keeps_its_corners()
    {
        var img = Rounded(new Vector2(200, 100), UIRoundedImage.ClipType.Rounded);
        img.ImageType = Image.Type.Sliced;
        // The sprite is square, so keeping its aspect would narrow the quad to x from -50 to 50
        // instead of the full -100 to 100.
        img.PreserveAspect = true; // not kept by the sliced type
        var v = Mesh(img);
        Assert.Equal(4, v.Length);
        Near(new Vector2(-100, -50), XY(v[0]));
        Near(new Vector2(100, 50), XY(v[2]));

        img.Sprite = MakeSprite(64, 64, border: new Vector4(16, 16, 16, 16), ppu: 100);
        v = Mesh(img);
        Assert.Equal(9 * 4, v.Length);
        // Looks for the inner edge of the left column: the 16 pixel border stays 16 units wide
        // however far the middle stretches, and ends at 16 / 64 = 0.25 of the texture.
        Assert.Contains(v, x => Math.Abs(x.position.X - (-100 + 16)) < 1e-3f && Math.Abs(x.uv0.X - 0.25f) < 1e-3f);
    }

    [Fact]
    public void Image_radial_and_tiled_types_are_drawn()
    {
        var img = MakeGraphic<Image>(new Vector2(100, 100));
        img.Sprite = MakeSprite(50, 50);
        img.ImageType = Image.Type.Filled;
        img.ImageFillMethod = Image.FillMethod.Radial360;
        img.FillAmount = 0.5f;
        var v = Mesh(img);
        Assert.Equal(8, v.Length); // the two left quarters
        Assert.All(v, x => Assert.True(x.position.X <= 0.001f));

        img.ImageType = Image.Type.Tiled;
        v = Mesh(img);
        Assert.Equal(4, v.Length); // a repeating texture without a border: one quad
        Near(new Vector2(2, 2), UV(v[2]));

        img.Sprite!.Texture.WrapMode = TextureWrapMode.Clamp;
        // The wrap mode was changed on the texture and not through the image, so the image has to
        // be told to rebuild its mesh.
        img.SetVerticesDirty();
        Assert.Equal(16, Mesh(img).Length); // 2 x 2 separate tiles
    }

    [Fact]
    public void Too_many_tiles_are_made_larger_with_an_error()
    {
        var img = MakeGraphic<Image>(new Vector2(10000, 10000));
        var sprite = MakeSprite(4, 4, ppu: 100);
        // Clamping rules out the single repeating quad, so the tiles need vertices of their own
        // and can run into the limit.
        sprite.Texture.WrapMode = TextureWrapMode.Clamp;
        img.Sprite = sprite;
        img.ImageType = Image.Type.Tiled;
        img.PixelsPerUnitMultiplier = 100; // 4 x 4 units a tile: 2500 x 2500 tiles
        var v = Mesh(img);
        Assert.InRange(v.Length, 1, ImageMesh.MaxTiledVertices);
        Assert.True(Logs.Contains(LogType.Error, "Too many sprite tiles on Image \"Image\". The tile size will be increased."));
    }
}
