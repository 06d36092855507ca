/*
 * Checks the meshes that graphics produce and the draw list a canvas makes of them: effects,
 * order, clipping, scaling, texture mapping and rebuild counts. Tests change a property, step the
 * loop, then read either the graphic's own mesh, in local units, or the drawn vertices, in screen
 * pixels. DrawnVertices flattens the draw list for this, and the nested Lift effect captures what
 * an effect receives and alters it visibly. With the centre of a 1280 x 720 screen at (640, 360),
 * a screen position is that point plus the local one times the canvas scale.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class GraphicTests : UiTestBase
{
    /// <summary>Records the stream it gets and lifts every vertex by 7 units.</summary>
    private sealed class Lift : BaseMeshEffect
    {
        /// <summary>
        /// The input of the latest run, before the lift; cleared on each call so that repeated
        /// rebuilds do not pile up.
        /// </summary>
        public readonly List<UIVertex> Seen = new();
        private readonly List<UIVertex> _stream = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            // Takes the mesh as a plain triangle list, three vertices per triangle, so a quad
            // arrives as six.
            vh.GetUIVertexStream(_stream);
            Seen.Clear();
            Seen.AddRange(_stream);
            for (int i = 0; i < _stream.Count; i++)
            {
                // The vertex is changed through a local copy, so it must be written back to the
                // list.
                var v = _stream[i];
                v.position.Y += 7;
                _stream[i] = v;
            }
            // Without the clear, the lifted triangles would be added to the old mesh instead of
            // replacing it.
            vh.Clear();
            vh.AddUIVertexTriangleStream(_stream);
        }
    }

    /// <summary>
    /// Joins the vertices of all UI draws in drawing order, so index 0 belongs to whatever is drawn
    /// first. The result is a copy, which a test must fetch again after a step.
    /// </summary>
    private static UIVertex[] DrawnVertices()
    {
        var list = RenderPipeline.List;
        var result = new List<UIVertex>();
        for (int i = 0; i < list.UiCount; i++) result.AddRange(list.UiVertices(list.GetUi(i)).ToArray());
        return result.ToArray();
    }

    [Fact]
    public void MeshEffectsSeeThePopulatedStreamAndChangeTheDrawnMesh()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Box", canvas.Transform, Vector2.Zero, new Vector2(40, 20));
        var g = Add<QuadGraphic>(rt);
        g.Color = Color.red;
        var lift = Add<Lift>(rt);
        Step();
        // The populated quad as a triangle stream: corners 0, 1, 2, 2, 3, 0.
        Assert.Equal(new[] { new Vector3(-20, -10, 0), new Vector3(-20, 10, 0), new Vector3(20, 10, 0), new Vector3(20, 10, 0), new Vector3(20, -10, 0), new Vector3(-20, -10, 0) },
            lift.Seen.Select(v => v.position));
        Assert.All(lift.Seen, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        var drawn = DrawnVertices();
        Assert.Equal(6, drawn.Length);
        // Corner (-20, -10) around (640, 360), lifted by 7: (620, 357). The opposite corner gives
        // (660, 377) in the same way.
        Assert.Equal(new Vector3(620, 357, 0), drawn[0].position);
        Assert.Equal(new Vector3(660, 377, 0), drawn[2].position);

        // Effects run in component order; a shadow added after the lift copies the lifted mesh.
        var shadow = Add<Shadow>(rt);
        shadow.EffectDistance = new Vector2(3, -3);
        Step();
        drawn = DrawnVertices();
        // Six shadow vertices followed by the six originals. The shadow comes first so that it is
        // painted underneath, offset by (3, -3) from the lifted corner.
        Assert.Equal(12, drawn.Length);
        Assert.Equal(new Vector3(623, 354, 0), drawn[0].position);
        Assert.Equal(new Vector3(620, 357, 0), drawn[6].position);
        Assert.Equal(new Color32(0, 0, 0, 128), drawn[0].color);
    }

    [Fact]
    public void CanvasesDrawBySortOrderWithGroupAlphaAndClipping()
    {
        // The canvas with the higher order is made first, so that creation order alone would give
        // the wrong result.
        var high = MakeCanvas("High");
        high.SortingOrder = 2;
        var low = MakeCanvas("Low");
        var a = MakeRect("A", high.Transform, Vector2.Zero, new Vector2(10, 10));
        Add<QuadGraphic>(a).Color = Color.blue;
        var group = MakeRect("Group", low.Transform, Vector2.Zero, new Vector2(100, 100));
        Add<CanvasGroup>(group).Alpha = 0.5f;
        Add<RectMask2D>(group);
        // Spans x 675 to 695 while the mask ends at 690, so it is partly visible and must be drawn
        // with clipping.
        var b = MakeRect("B", group, new Vector2(45, 0), new Vector2(20, 20));
        Add<QuadGraphic>(b).Color = Color.green;
        // Centred at x 940, wholly outside the mask, so it is culled and adds no draw to the list.
        var hidden = MakeRect("Hidden", group, new Vector2(300, 0), new Vector2(20, 20));
        var culled = Add<QuadGraphic>(hidden);
        // Stays null unless the event fires, which tells a missing event from one that reports
        // false.
        bool? cullState = null;
        culled.onCullStateChanged.AddListener(c => cullState = c);
        Step();
        var list = RenderPipeline.List;
        Assert.Equal(2, list.UiCount);
        ref readonly var first = ref list.GetUi(0);
        ref readonly var second = ref list.GetUi(1);
        // Low (order 0) first, then High; the group's alpha is in the vertex colours.
        Assert.Equal(new Color32(0, 255, 0, 128), list.UiVertices(first)[0].color);
        Assert.True(first.Clipped);
        // The mask's 100 x 100 rectangle around the screen centre, in pixels.
        Assert.Equal(new PixelRect(590, 310, 100, 100), first.ClipRect);
        Assert.Equal(new Color32(0, 0, 255, 255), list.UiVertices(second)[0].color);
        Assert.False(second.Clipped);
        Assert.True(cullState);
        // A depth of -1 marks a graphic that is not drawn.
        Assert.Equal(-1, culled.Depth);

        high.SortingOrder = -1;
        Step();
        // Now below Low's order of 0, High moves to the front of the list and its blue comes
        // first.
        Assert.Equal(new Color32(0, 0, 255, 255), list.UiVertices(list.GetUi(0))[0].color);
    }

    [Fact]
    public void NothingIsRebuiltWhileNothingChanges()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Box", canvas.Transform, Vector2.Zero, new Vector2(40, 20));
        var g = Add<QuadGraphic>(rt);
        Step();
        // The first step builds the mesh, so the count is taken after it and later checks compare
        // differences.
        int rebuilds = UISystem.GraphicRebuildCount;
        Step(3);
        Assert.Equal(rebuilds, UISystem.GraphicRebuildCount);
        g.Color = Color.yellow;
        Step();
        Assert.Equal(rebuilds + 1, UISystem.GraphicRebuildCount);
        rt.SizeDelta = new Vector2(50, 20);
        Step();
        Assert.Equal(rebuilds + 2, UISystem.GraphicRebuildCount);
        rt.AnchoredPosition = new Vector2(10, 0); // a move redraws without a rebuild
        Step();
        Assert.Equal(rebuilds + 2, UISystem.GraphicRebuildCount);
        // 640 + 10 minus half of the new width of 50: the move shows on screen although the mesh
        // was not rebuilt.
        Assert.Equal(625f, DrawnVertices()[0].position.X);
    }

    [Fact]
    public void ScaleWithScreenSizeSetsTheCanvasScale()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 480);
        scaler.MatchWidthOrHeight = 0f;
        // Stretch anchors with zero size make the rectangle as large as the canvas.
        var rt = MakeRect("Full", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        Add<QuadGraphic>(rt);
        Step();
        // A match of 0 uses the width alone: 1280 / 640 = 2, which leaves a canvas of 640 x 360
        // units. A match of 1 uses the height: 720 / 480 = 1.5.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), rt.Rect.Size);
        var v = DrawnVertices();
        Assert.Equal(new Vector3(0, 0, 0), v[0].position);
        Assert.Equal(new Vector3(1280, 720, 0), v[2].position);

        scaler.MatchWidthOrHeight = 1f;
        Step();
        Assert.Equal(1.5f, canvas.ScaleFactor);

        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        Step();
        Assert.Equal(new Vector2(1280, 720), rt.Rect.Size);
    }

    [Fact]
    public void ImagesAndRawImagesMapTheirTextures()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(64, 32);
        // The sprite covers x 16 to 48 and y 0 to 16 of a 64 x 32 texture, so its UVs run from
        // (0.25, 0) to (0.75, 0.5).
        var sprite = Sprite.Create(tex, new PixelRect(16, 0, 32, 16), Half);
        var img = Add<Image>(MakeRect("Image", canvas.Transform, Vector2.Zero, new Vector2(10, 10)));
        img.Sprite = sprite;
        // Replaces the 10 x 10 size with the sprite's 32 x 16.
        img.SetNativeSize();
        var raw = Add<RawImage>(MakeRect("Raw", canvas.Transform, Vector2.Zero, new Vector2(10, 10)));
        raw.Texture = tex;
        // Selects the right half of the texture at full height.
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        Step();
        Assert.Equal(new Vector2(32, 16), img.RectTransform.SizeDelta);
        Assert.Same(tex, img.MainTexture);
        Assert.Equal(new Vector4(0.25f, 0f, 0, 0), img.MeshVertices[0].uv0);
        Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), img.MeshVertices[2].uv0);
        Assert.Equal(new Vector4(1f, 1f, 0, 0), raw.MeshVertices[2].uv0);
        Assert.Equal(new Vector4(0.5f, 0f, 0, 0), raw.MeshVertices[0].uv0);
    }

    [Fact]
    public void SlicedAndFilledImages()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(64, 32);
        // The last argument sets a border of 4 pixels on each side, which sliced drawing keeps
        // unstretched.
        var sprite = Sprite.Create(tex, new PixelRect(16, 0, 32, 16), Half, 100f, new Vector4(4, 4, 4, 4));
        var img = Add<Image>(MakeRect("Image", canvas.Transform, Vector2.Zero, new Vector2(100, 50)));
        img.Sprite = sprite;
        img.ImageType = Image.Type.Sliced;
        Step();
        // A 3 x 3 grid of patches with four vertices each; leaving out the centre later makes it
        // eight patches.
        Assert.Equal(9 * 4, img.MeshVertexCount);
        Assert.Equal(new Vector3(-50, -25, 0), img.MeshVertices[0].position);
        Assert.Equal(new Vector3(-46, -21, 0), img.MeshVertices[2].position);
        // Inner corner of the first patch: 16 + 4 = 20 of 64 pixels across and 4 of 32 up.
        Assert.Equal(new Vector4(20 / 64f, 4 / 32f, 0, 0), img.MeshVertices[2].uv0);
        img.FillCenter = false;
        Step();
        Assert.Equal(8 * 4, img.MeshVertexCount);

        img.ImageType = Image.Type.Filled;
        img.ImageFillMethod = Image.FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        Step();
        Assert.Equal(4, img.MeshVertexCount);
        // A quarter of the width of 100 runs from -50 to -25, and the UV is cut to match: 0.25 +
        // 0.25 * 0.5 = 0.375.
        Assert.Equal(new Vector3(-25, 25, 0), img.MeshVertices[2].position);
        Assert.Equal(0.375f, img.MeshVertices[2].uv0.X, 5);
        img.FillOrigin = 1;
        Step();
        // Origin 1 fills from the right edge, so the quarter starts at 50 - 25 = 25.
        Assert.Equal(new Vector3(25, -25, 0), img.MeshVertices[0].position);
        img.FillAmount = 0f;
        Step();
        // An empty fill gives no vertices at all, not a quad of zero width.
        Assert.Equal(0, img.MeshVertexCount);
    }

    /// <summary>
    /// An offset and scaled parent without a canvas must not shift or enlarge the root canvas: its
    /// corners still land on (0, 0) and (1280, 720).
    /// </summary>
    [Fact]
    public void ARootCanvasUnderPlainObjectsStillCoversTheScreen()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(100, 50, 0);
        holder.Transform.LocalScale = new Vector3(2f);
        var canvas = MakeCanvas();
        // Passing false would let the canvas inherit the parent's offset and scale, which is the
        // condition under test.
        canvas.Transform.SetParent(holder.Transform, false);
        var full = MakeRect("Full", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        Add<QuadGraphic>(full);
        Step();
        Assert.True(canvas.IsRootCanvas);
        Assert.Equal(new Vector2(1280, 720), full.Rect.Size);
        var v = RenderPipeline.List.UiVertices(RenderPipeline.List.GetUi(0));
        Assert.Equal(0f, v[0].position.X, 3);
        Assert.Equal(0f, v[0].position.Y, 3);
        Assert.Equal(1280f, v[2].position.X, 3);
        Assert.Equal(720f, v[2].position.Y, 3);
    }
}
