/*
 * Rewrites a UI graphic's triangle stream so that one part of the picture is drawn and its
 * reflections fill the rest of the rect. ModifyMesh reads the stream, picks a path by image type
 * and hands the result back to the helper. The simple and sliced paths squeeze the vertices first
 * and then append reflected copies, while the tiled path flips UVs in place and adds no vertices.
 * The working list is static and shared by all instances, so it has to be filled, used and emptied
 * within one ModifyMesh call.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Draws a symmetric picture from one half or quarter: squeezes the graphic's mesh into the
/// left half, the bottom half or the bottom-left quarter of the rect and adds mirrored copies
/// for the rest. A tiled image instead shows every other tile mirrored; a filled image is left
/// as it is.
/// </summary>
public class UIMirror : BaseMeshEffect
{
    public enum MirrorType
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        /// <summary>
        /// The value 3 equals Horizontal | Vertical, but the code compares whole values instead of
        /// testing bits, so each axis check has to name Quarter as well.
        /// </summary>
        Quarter = 3,
    }

    [SerializeField] private MirrorType m_mirrorType = MirrorType.None;
    private RectTransform? m_rectTransform;

    private static readonly List<UIVertex> s_stream = new(256);

    public MirrorType mirrorType
    {
        get => m_mirrorType;
        set
        {
            if (m_mirrorType == value) return;
            m_mirrorType = value;
            graphic?.SetVerticesDirty();
        }
    }

    public RectTransform rectTransform => m_rectTransform ??= (RectTransform)Transform;

    /// <summary>Sizes the rect for the mirrored picture: the picture's size, doubled along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        var g = graphic;
        Vector2 size;
        if (g is Image image)
        {
            if (image.OverrideSprite is not { } sprite) return;
            size = sprite.Rect.Size / image.PixelsPerUnit;
        }
        else if (g is RawImage raw)
        {
            if (raw.Texture is not { IsAlive: true } tex) return;
            var uv = raw.UvRect;
            size = new Vector2(MathF.Round(tex.Width / uv.Width), MathF.Round(tex.Height / uv.Height));
        }
        else
        {
            return;
        }
        // The squeezed picture takes only half of a mirrored axis, so that axis needs twice the
        // length to show it undistorted: a 100 by 40 sprite in Quarter mode gives 200 by 80.
        if (m_mirrorType is MirrorType.Horizontal or MirrorType.Quarter) size.X *= 2f;
        if (m_mirrorType is MirrorType.Vertical or MirrorType.Quarter) size.Y *= 2f;
        var rt = rectTransform;
        // With both anchors on one point SizeDelta is the size itself; with stretched anchors it
        // would be added to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        g.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var list = s_stream;
        vh.GetUIVertexStream(list);
        int count = list.Count;
        if (graphic is Image image)
        {
            // A filled image matches no case, so its stream goes back to the helper unchanged.
            switch (image.ImageType)
            {
                case Image.Type.Simple:
                    DrawSimple(list, count);
                    break;
                case Image.Type.Sliced:
                    DrawSliced(list, count);
                    break;
                case Image.Type.Tiled:
                    DrawTiled(list, count);
                    break;
            }
        }
        else
        {
            DrawSimple(list, count);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        list.Clear();
    }

    private Rect PixelRect() => graphic?.GetPixelAdjustedRect() ?? rectTransform.Rect;

    /// <summary>
    /// Squeezing has to come before mirroring, because Mirror copies the vertices as they stand.
    /// With MirrorType.None neither step changes anything.
    /// </summary>
    protected void DrawSimple(List<UIVertex> output, int count)
    {
        var rect = PixelRect();
        SimpleScale(rect, output, count);
        Mirror(rect, output, count);
    }

    /// <summary>
    /// Expects the list to hold exactly count vertices, since the copies are appended at its end
    /// and a second pass reads them from there.
    /// </summary>
    private void Mirror(Rect rect, List<UIVertex> output, int count)
    {
        switch (m_mirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, false);
                break;
            case MirrorType.Quarter:
                // The horizontal pass doubles the vertices and the vertical pass then reflects
                // both halves, so 6 vertices become 12 and then 24, which is three times count
                // added.
                ExtendCapacity(output, count * 3);
                MirrorVerts(rect, output, count, true);
                MirrorVerts(rect, output, count * 2, false);
                break;
        }
    }

    protected void DrawSliced(List<UIVertex> output, int count)
    {
        // Without a border there are no corners to keep at their size, so the whole mesh is
        // squeezed evenly.
        if (graphic is not Image { HasBorder: true })
        {
            DrawSimple(output, count);
            return;
        }
        var rect = PixelRect();
        SlicedScale(rect, output, count);
        // Collapsed triangles go before mirroring so that they are not copied too; the trimmed
        // list then ends at the new count, as Mirror expects.
        count = SliceExcludeVerts(output, count);
        Mirror(rect, output, count);
    }

    protected void DrawTiled(List<UIVertex> output, int count)
    {
        if (graphic is not Image image || image.OverrideSprite is not { } sprite) return;
        var rect = PixelRect();
        var inner = ImageMesh.InnerUV(sprite);
        float ppu = image.PixelsPerUnit;
        float w = sprite.Rect.Width / ppu, h = sprite.Rect.Height / ppu;
        for (int k = 0; 3 * k + 2 < count; k++)
        {
            int i = 3 * k;
            var v1 = output[i];
            var v2 = output[i + 1];
            var v3 = output[i + 2];
            // The middle of the triangle's bounding box lies inside its tile, whereas a corner
            // lies on a tile edge and could round into the neighbour.
            float cx = GetCenter(v1.position.X, v2.position.X, v3.position.X);
            float cy = GetCenter(v1.position.Y, v2.position.Y, v3.position.Y);
            if (m_mirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                // Tiles are numbered from the left edge starting at 0, and odd ones are flipped.
                // With XMin -100 and w 50, a triangle from -50 to 0 has cx -25, so the column is
                // floor(75 / 50) = 1 and is mirrored.
                int column = (int)MathF.Floor((cx - rect.XMin) / w);
                if (column % 2 == 1)
                {
                    // Reflects U within the inner UV range, so the tile still samples the same
                    // area: with a range of 0.25 to 0.75, 0.3 becomes 0.7. Positions stay as they
                    // are.
                    v1.uv0.X = inner.X + (inner.Z - v1.uv0.X);
                    v2.uv0.X = inner.X + (inner.Z - v2.uv0.X);
                    v3.uv0.X = inner.X + (inner.Z - v3.uv0.X);
                }
            }
            if (m_mirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                int row = (int)MathF.Floor((cy - rect.YMin) / h);
                if (row % 2 == 1)
                {
                    v1.uv0.Y = inner.Y + (inner.W - v1.uv0.Y);
                    v2.uv0.Y = inner.Y + (inner.W - v2.uv0.Y);
                    v3.uv0.Y = inner.Y + (inner.W - v3.uv0.Y);
                }
            }
            output[i] = v1;
            output[i + 1] = v2;
            output[i + 2] = v3;
        }
    }

    protected void ExtendCapacity(List<UIVertex> verts, int addCount)
    {
        int needed = verts.Count + addCount;
        // Reserves the room once, so that the appends that follow do not make the list grow step
        // by step. It never shrinks the shared list.
        if (verts.Capacity < needed) verts.Capacity = needed;
    }

    protected void SimpleScale(Rect rect, List<UIVertex> verts, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.position;
            // Halves the distance to the left edge, which maps the rect onto its left half: with
            // XMin -50 and XMax 50, -50 stays and 50 lands on the centre at 0.
            if (m_mirrorType is MirrorType.Horizontal or MirrorType.Quarter) p.X = (rect.XMin + p.X) * 0.5f;
            if (m_mirrorType is MirrorType.Vertical or MirrorType.Quarter) p.Y = (rect.YMin + p.Y) * 0.5f;
            v.position = p;
            verts[i] = v;
        }
    }

    protected void SlicedScale(Rect rect, List<UIVertex> verts, int count)
    {
        var border = GetAdjustedBorders(rect);
        float halfW = rect.Width * 0.5f, halfH = rect.Height * 0.5f;
        var centre = rect.Center;
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.position;
            if (m_mirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                // When the left border alone is wider than half the rect, everything from the
                // centre rightwards is pressed onto the centre line. Triangles flattened by this
                // are removed later by SliceExcludeVerts.
                if (border.X > halfW && p.X >= centre.X) p.X = centre.X;
                else if (p.X >= border.X) p.X = (rect.XMin + p.X) * 0.5f;
            }
            if (m_mirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                if (border.Y > halfH && p.Y >= centre.Y) p.Y = centre.Y;
                else if (p.Y >= border.Y) p.Y = (rect.YMin + p.Y) * 0.5f;
            }
            v.position = p;
            verts[i] = v;
        }
    }

    /// <summary>Appends a copy of the first <paramref name="count"/> vertices mirrored about the rect's centre line.</summary>
    protected void MirrorVerts(Rect rect, List<UIVertex> verts, int count, bool isHorizontal)
    {
        var centre = rect.Center;
        // The bound is the count passed in, not verts.Count, which grows with each copy. UVs are
        // copied unchanged, and that is what makes the copy look mirrored.
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.position;
            // A point keeps its distance from the centre line but changes side: with the centre at
            // 10, 4 becomes 16.
            if (isHorizontal) p.X = centre.X * 2f - p.X;
            else p.Y = centre.Y * 2f - p.Y;
            v.position = p;
            verts.Add(v);
        }
    }

    /// <summary>Drops the triangles the squeeze made degenerate (two equal corners); returns the new vertex count.</summary>
    protected int SliceExcludeVerts(List<UIVertex> verts, int count)
    {
        int i = 0;
        while (i + 2 < count)
        {
            var a = verts[i].position;
            var b = verts[i + 1].position;
            var c = verts[i + 2].position;
            if (Same(a, b) || Same(b, c) || Same(a, c))
            {
                // Overwrites the dropped triangle with the last one instead of shifting the list.
                // The index stays put, because the triangle moved in has not been tested yet.
                // Triangle order is not kept.
                verts[i] = verts[count - 3];
                verts[i + 1] = verts[count - 2];
                verts[i + 2] = verts[count - 1];
                count -= 3;
                continue;
            }
            i += 3;
        }
        // Cuts off the leftover tail, which would otherwise be drawn and would separate the
        // mirrored copies from their source.
        if (verts.Count > count) verts.RemoveRange(count, verts.Count - count);
        return count;
    }

    /// <summary>
    /// Compares squared distance, so corners closer than 0.00001 units count as equal despite
    /// rounding in the squeeze.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The sprite border in rect units, shrunk to fit the rect on each axis.</summary>
    protected Vector4 GetAdjustedBorders(Rect rect)
    {
        // Without a sprite the border counts as zero on all sides.
        if (graphic is not Image image || image.OverrideSprite is not { } sprite) return Vector4.Zero;
        return ImageMesh.GetAdjustedBorders(sprite.Border / image.PixelsPerUnit, rect, rect);
    }

    /// <summary>Midpoint of the largest and smallest of three values.</summary>
    protected float GetCenter(float p1, float p2, float p3) => (MathF.Max(p1, MathF.Max(p2, p3)) + MathF.Min(p1, MathF.Min(p2, p3))) / 2f;

    /// <summary>
    /// Reflects one UV axis between start and end and leaves the other alone: with 0.25 and 0.75,
    /// 0.3 becomes 0.7.
    /// </summary>
    protected Vector2 GetOverturnUV(Vector2 uv, float start, float end, bool isHorizontal) =>
        isHorizontal ? new Vector2(end - uv.X + start, uv.Y) : new Vector2(uv.X, end - uv.Y + start);
}
