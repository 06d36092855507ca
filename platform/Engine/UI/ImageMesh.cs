/*
 * Turns sprite rectangles into quads in a VertexHelper, for partly filled and for tiled images.
 * AddFilled trims a rectangle for the linear methods, or splits it into halves or quarters for the
 * radial ones and lets RadialCut move the points of each part onto the sweep line. AddTiled lays
 * out centre tiles, border strips and corners, enlarging the tiles when the vertex budget is
 * exceeded. Positions and UVs go through the same arithmetic throughout, which keeps the texture
 * in place while its outline is cut. Both paths end in AddQuad.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Mesh steps shared by the sprite image and the graphics that draw like it: quads from corners
/// or from four points, the horizontal, vertical and radial fills (a radial fill cuts each quad
/// it covers along the sweep line), tiling and border fitting. Rectangles and UV rectangles are
/// passed as (xMin, yMin, xMax, yMax).
/// </summary>
public static class ImageMesh
{
    /// <summary>Vertex ceiling of one tiled mesh; above it the tiles grow.</summary>
    public const int MaxTiledVertices = 65000;

    /// <summary>
    /// Scratch points for AddFilled calls that bring no arrays of their own. They are shared and
    /// overwritten, so two such calls must not overlap, for example on different threads.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    /// <summary>
    /// Appends a quad from two corners: vertices (min.x, min.y), (min.x, max.y), (max.x, max.y),
    /// (max.x, min.y) with the matching UV corners, triangles (n, n+1, n+2) and (n+2, n+3, n).
    /// </summary>
    public static void AddQuad(VertexHelper vh, Vector3 posMin, Vector3 posMax, Color32 color, Vector3 uvMin, Vector3 uvMax)
    {
        // Taken before the vertices are added, so the triangles point at this quad even when the
        // helper already holds others.
        int n = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(n, n + 1, n + 2);
        vh.AddTriangle(n + 2, n + 3, n);
    }

    /// <summary>Appends the four points in order, each with the x and y of its UV entry, and the quad's two triangles.</summary>
    public static void AddQuad(VertexHelper vh, Vector3[] quadPositions, Color32 color, Vector3[] quadUVs)
    {
        int n = vh.currentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(quadPositions[i], color, new Vector2(quadUVs[i].X, quadUVs[i].Y));
        vh.AddTriangle(n, n + 1, n + 2);
        vh.AddTriangle(n + 2, n + 3, n);
    }

    /// <summary>
    /// Fills a rectangle <paramref name="v"/> with UVs <paramref name="u"/> up to
    /// <paramref name="amount"/> (0..1) by <paramref name="method"/>; <paramref name="origin"/> is
    /// read in the enumeration of the method. Draws nothing below 0.001. The two scratch arrays
    /// hold four points each and are overwritten.
    /// </summary>
    public static void AddFilled(VertexHelper vh, Vector4 v, Vector4 u, Color32 color, Image.FillMethod method, float amount, int origin, bool clockwise, Vector3[]? xy = null, Vector3[]? uv = null)
    {
        if (amount < 0.001f) return;
        xy ??= s_Xy;
        uv ??= s_Uv;
        if (method == Image.FillMethod.Horizontal || method == Image.FillMethod.Vertical)
        {
            // Both linear methods share one calculation: the chosen axis is copied out, trimmed
            // and written back below, with the other axis left at full length.
            bool x = method == Image.FillMethod.Horizontal;
            float pMin = x ? v.X : v.Y, pMax = x ? v.Z : v.W, tMin = x ? u.X : u.Y, tMax = x ? u.Z : u.W;
            // Origin 1 keeps the far end and moves the near one. For x from 0 to 200 and amount
            // 0.25 that leaves 150 to 200, with UVs 0.75 to 1; any other origin leaves 0 to 50,
            // with UVs 0 to 0.25.
            if (origin == 1)
            {
                pMin = pMax - (pMax - pMin) * amount;
                tMin = tMax - (tMax - tMin) * amount;
            }
            else
            {
                pMax = pMin + (pMax - pMin) * amount;
                tMax = tMin + (tMax - tMin) * amount;
            }
            if (x)
            {
                v.X = pMin; v.Z = pMax; u.X = tMin; u.Z = tMax;
            }
            else
            {
                v.Y = pMin; v.W = pMax; u.Y = tMin; u.W = tMax;
            }
        }

        SetQuad(xy, v);
        SetQuad(uv, u);

        // A full radial fill needs no cutting, so it drops through to the plain quad at the end,
        // as the linear methods do with their trimmed rectangle.
        if (amount < 1f && method != Image.FillMethod.Horizontal && method != Image.FillMethod.Vertical)
        {
            if (method == Image.FillMethod.Radial90)
            {
                // The quarter sweep uses the whole rectangle as one quad, with the origin directly
                // as the index of the corner it turns about.
                if (RadialCut(xy, uv, amount, clockwise, origin)) AddQuad(vh, xy, color, uv);
                return;
            }
            if (method == Image.FillMethod.Radial180)
            {
                // The sweep turns about the middle of one edge. Origins 0 and 2 split the
                // rectangle into left and right halves, the others into lower and upper ones. This
                // flag swaps which half is side 0 for origins 2 and 3, so that side 0 comes first
                // in a clockwise sweep from the opposite edges too.
                int even = origin > 1 ? 1 : 0;
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    if (origin == 0 || origin == 2)
                    {
                        fy0 = 0f; fy1 = 1f;
                        if (side == even) { fx0 = 0f; fx1 = 0.5f; }
                        else { fx0 = 0.5f; fx1 = 1f; }
                    }
                    else
                    {
                        fx0 = 0f; fx1 = 1f;
                        if (side == even) { fy0 = 0.5f; fy1 = 1f; }
                        else { fy0 = 0f; fy1 = 0.5f; }
                    }
                    // The points are set again for each half because the previous cut moved them.
                    SetPart(xy, v, fx0, fx1, fy0, fy1);
                    SetPart(uv, u, fx0, fx1, fy0, fy1);
                    // Each half covers 0.5 of the amount. At 0.75 clockwise, side 0 gets 1.5,
                    // clamped to full, and side 1 gets 0.5; counterclockwise the two swap.
                    float value = clockwise ? amount * 2f - side : amount * 2f - (1 - side);
                    // The corner index picks the point both halves share. For origin 0 that is
                    // corner 3 of the left half and corner 0 of the right half, both at the middle
                    // of the bottom edge.
                    if (RadialCut(xy, uv, Mathx.Clamp01(value), clockwise, (side + origin + 3) % 4)) AddQuad(vh, xy, color, uv);
                }
                return;
            }
            // Radial360: four quarters.
            for (int corner = 0; corner < 4; corner++)
            {
                // Quarters run in the same order as a quad's points: lower left, upper left, upper
                // right, lower right, which is clockwise.
                float fx0 = corner < 2 ? 0f : 0.5f, fx1 = corner < 2 ? 0.5f : 1f;
                float fy0 = corner == 0 || corner == 3 ? 0f : 0.5f, fy1 = corner == 0 || corner == 3 ? 0.5f : 1f;
                SetPart(xy, v, fx0, fx1, fy0, fy1);
                SetPart(uv, u, fx0, fx1, fy0, fy1);
                // k is the quarter's turn in a clockwise sweep, shifted by the origin. With amount
                // 0.6 and origin 0 the product is 2.4, so quarters 0 and 1 are full, quarter 2
                // gets 0.4 and quarter 3 drops below zero and is clamped away. Counterclockwise
                // counts the turns from the other end.
                int k = (corner + origin) % 4;
                float value = clockwise ? amount * 4f - k : amount * 4f - (3 - k);
                // The corner opposite a quarter's own index is the rectangle's centre, about which
                // the whole sweep turns.
                if (RadialCut(xy, uv, Mathx.Clamp01(value), clockwise, (corner + 2) % 4)) AddQuad(vh, xy, color, uv);
            }
            return;
        }
        AddQuad(vh, xy, color, uv);
    }

    /// <summary>
    /// Writes the points as lower left, upper left, upper right, lower right. RadialCut relies on
    /// this order, since it takes corner as an index and finds the neighbours by adding to it.
    /// </summary>
    private static void SetQuad(Vector3[] p, Vector4 r)
    {
        p[0] = new Vector3(r.X, r.Y, 0f);
        p[1] = new Vector3(r.X, r.W, 0f);
        p[2] = new Vector3(r.Z, r.W, 0f);
        p[3] = new Vector3(r.Z, r.Y, 0f);
    }

    /// <summary>
    /// Same point order as SetQuad, for the part of r between the given fractions. Using it with
    /// equal fractions on positions and on UVs keeps the two matched.
    /// </summary>
    private static void SetPart(Vector3[] p, Vector4 r, float fx0, float fx1, float fy0, float fy1)
    {
        float x0 = Mathx.LerpUnclamped(r.X, r.Z, fx0), x1 = Mathx.LerpUnclamped(r.X, r.Z, fx1);
        float y0 = Mathx.LerpUnclamped(r.Y, r.W, fy0), y1 = Mathx.LerpUnclamped(r.Y, r.W, fy1);
        p[0] = new Vector3(x0, y0, 0f);
        p[1] = new Vector3(x0, y1, 0f);
        p[2] = new Vector3(x1, y1, 0f);
        p[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>
    /// Cuts a quad (positions and UVs alike) along the sweep line of a radial fill of
    /// <paramref name="fill"/> about <paramref name="corner"/>; false when nothing of it shows.
    /// </summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // Going round the quad, the next point lies along the vertical edge for even corners and
        // along the horizontal edge for odd ones. Flipping here lets one direction flag mean the
        // same turn at all four corners.
        if ((corner & 1) == 1) invert = !invert;
        // Only the plain case needs this shortcut. An inverted full fill ends up with angle 0,
        // which leaves the points where they are.
        if (!invert && fill > 0.999f) return true;
        float angle = Mathx.Clamp01(fill);
        // The angle is measured from the horizontal edge at the corner. An inverted cut keeps the
        // side next to the vertical edge, so a fill of 0.25 puts the line at 0.75 of the quarter
        // turn.
        if (invert) angle = 1f - angle;
        angle *= 1.5707964f;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        // Both arrays get the same cosine and sine, so each cut point keeps the texture position
        // it had in the uncut quad.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>Moves the points of one quad onto the sweep line given by its cosine and sine.</summary>
    public static void RadialCut(Vector3[] p, float cos, float sin, bool invert, int corner)
    {
        // i0 is the corner the sweep turns about and stays put, i2 is the one opposite, and i1 and
        // i3 are the neighbours.
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            // Dividing by the larger of the two pushes the line's end out to the quad's edge: the
            // larger becomes 1 and the smaller the fraction along that edge. A steep line meets
            // the horizontal far edge, a flat one the vertical far edge.
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i1].X = Mathx.LerpUnclamped(p[i0].X, p[i2].X, cos);
                    p[i2].X = p[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i2].Y = Mathx.LerpUnclamped(p[i0].Y, p[i2].Y, sin);
                    p[i3].Y = p[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // This last move works on the axis the branches above left alone for the same invert
            // value, so the p[i2] coordinate read here is still the uncut one.
            if (!invert) p[i3].X = Mathx.LerpUnclamped(p[i0].X, p[i2].X, cos);
            else p[i1].Y = Mathx.LerpUnclamped(p[i0].Y, p[i2].Y, sin);
        }
        else
        {
            // Same cut with the neighbours' roles swapped. For corner 0, not inverted, at 30
            // degrees, sin / cos is 0.577: points 1 and 2 both move to the right edge at 0.577 of
            // the height, so the quad collapses to the triangle under the line.
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i1].Y = Mathx.LerpUnclamped(p[i0].Y, p[i2].Y, sin);
                    p[i2].Y = p[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i2].X = Mathx.LerpUnclamped(p[i0].X, p[i2].X, cos);
                    p[i3].X = p[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert) p[i3].Y = Mathx.LerpUnclamped(p[i0].Y, p[i2].Y, sin);
            else p[i1].X = Mathx.LerpUnclamped(p[i0].X, p[i2].X, cos);
        }
    }

    /// <summary>
    /// Borders (left, bottom, right, top) fitted to <paramref name="adjustedRect"/>: scaled by its
    /// size over <paramref name="rect"/>'s, then shrunk together where both exceed it.
    /// </summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect, Rect rect)
    {
        for (int axis = 0; axis <= 1; axis++)
        {
            float size = axis == 0 ? rect.Width : rect.Height;
            float adjusted = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            // A zero size would divide by zero, so the border then keeps its length and only the
            // shrinking below applies.
            if (size != 0f)
            {
                float ratio = adjusted / size;
                if (axis == 0) { border.X *= ratio; border.Z *= ratio; }
                else { border.Y *= ratio; border.W *= ratio; }
            }
            float a = axis == 0 ? border.X : border.Y, b = axis == 0 ? border.Z : border.W;
            float sum = a + b;
            // Opposite borders shrink by one factor and so keep their proportion: 20 and 40 in a
            // width of 30 become 10 and 20, which meet without overlapping.
            if (adjusted < sum && sum != 0f)
            {
                float ratio = adjusted / sum;
                if (axis == 0) { border.X *= ratio; border.Z *= ratio; }
                else { border.Y *= ratio; border.W *= ratio; }
            }
        }
        return border;
    }

    /// <summary>The sprite's UV rectangle inside its border (xMin, yMin, xMax, yMax).</summary>
    public static Vector4 InnerUV(Sprite sprite)
    {
        // Borders are in pixels like the sprite's rectangle, so they are added before dividing by
        // the texture size: x 64 with a left border of 16 in a texture 256 wide gives 0.3125.
        var tex = sprite.Texture;
        var r = sprite.Rect;
        var b = sprite.Border;
        return new Vector4((r.X + b.X) / tex.Width, (r.Y + b.Y) / tex.Height, (r.XMax - b.Z) / tex.Width, (r.YMax - b.W) / tex.Height);
    }

    /// <summary>The sprite's UV rectangle (xMin, yMin, xMax, yMax).</summary>
    public static Vector4 OuterUV(Sprite sprite) => new(sprite.UvMin.X, sprite.UvMin.Y, sprite.UvMax.X, sprite.UvMax.Y);

    /// <summary>
    /// Tiles a sprite over <paramref name="rect"/>: the border strips repeat along their edge, the
    /// corners appear once, the centre repeats both ways (with <paramref name="fillCenter"/>).
    /// When the sprite has no border and its texture wraps by repeating, one quad with scaled UVs
    /// does it. Too many tiles for one mesh makes the tiles larger and logs an error.
    /// </summary>
    public static void AddTiled(VertexHelper vh, Sprite? sprite, Rect rect, float pixelsPerUnit, bool fillCenter, Color32 color, string objectName)
    {
        Vector4 outer, inner, border;
        Vector2 spriteSize;
        if (sprite is not null)
        {
            outer = OuterUV(sprite);
            inner = InnerUV(sprite);
            border = sprite.Border;
            spriteSize = sprite.Rect.Size;
        }
        else
        {
            outer = Vector4.Zero;
            inner = Vector4.Zero;
            border = Vector4.Zero;
            spriteSize = new Vector2(100f);
        }
        // A tile is the sprite without its borders, in canvas units: 64 pixels with borders of 8
        // and 8 at 2 pixels per unit give 24. It uses the pixel borders, so it has to come before
        // border is converted and fitted.
        float tileWidth = (spriteSize.X - border.X - border.Z) / pixelsPerUnit;
        float tileHeight = (spriteSize.Y - border.Y - border.W) / pixelsPerUnit;
        border = GetAdjustedBorders(border / pixelsPerUnit, rect, rect);

        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        // From here on coordinates are relative to the rectangle's lower corner; o is added back
        // when a quad is written.
        float xMin = border.X, xMax = rect.Width - border.Z;
        float yMin = border.Y, yMax = rect.Height - border.W;
        // Borders that use up the whole sprite leave no middle to repeat, so a single tile spans
        // the gap. This also keeps the loops below from stepping by zero or backwards.
        if (tileWidth <= 0f) tileWidth = xMax - xMin;
        if (tileHeight <= 0f) tileHeight = yMax - yMin;
        var o = new Vector2(rect.X, rect.Y);

        bool hasBorder = border != Vector4.Zero;
        bool separate = sprite is not null && (hasBorder || sprite.Texture.WrapMode != TextureWrapMode.Repeat);
        if (!separate)
        {
            if (!fillCenter) return;
            // The number of tiles becomes a UV factor: a span of 250 with tiles of 100 stretches
            // the UVs to 2.5 times their range, and the texture's wrapping does the repeating.
            var scale = new Vector2((xMax - xMin) / tileWidth, (yMax - yMin) / tileHeight);
            AddQuad(vh, new Vector3(o.X + xMin, o.Y + yMin, 0f), new Vector3(o.X + xMax, o.Y + yMax, 0f), color,
                new Vector3(uvMin, 0f), new Vector3(uvMin + (uvMax - uvMin) * scale, 0f));
            return;
        }

        long across, up;
        if (fillCenter)
        {
            across = (long)MathF.Ceiling((xMax - xMin) / tileWidth);
            up = (long)MathF.Ceiling((yMax - yMin) / tileHeight);
            // The borders add one row or column of quads on each side, at four vertices a quad: 10
            // by 5 tiles make 12 * 7 * 4 = 336.
            double vertices = hasBorder ? (across + 2.0) * (up + 2.0) * 4.0 : across * (double)up * 4.0;
            if (vertices > MaxTiledVertices)
            {
                LogTooMany(objectName);
                double maxTiles = MaxTiledVertices / 4.0;
                double ratio = hasBorder ? (across + 2.0) / (up + 2.0) : across / (double)up;
                double targetAcross = Math.Sqrt(maxTiles / ratio);
                double targetUp = targetAcross * ratio;
                if (hasBorder)
                {
                    targetAcross -= 2;
                    targetUp -= 2;
                }
                across = Math.Max(1, (long)Math.Floor(targetAcross));
                up = Math.Max(1, (long)Math.Floor(targetUp));
                // The drawing loops step by tile size and do not look at the counts, so the new
                // counts take effect only through these sizes.
                tileWidth = (xMax - xMin) / across;
                tileHeight = (yMax - yMin) / up;
            }
        }
        else if (hasBorder)
        {
            across = (long)MathF.Ceiling((xMax - xMin) / tileWidth);
            up = (long)MathF.Ceiling((yMax - yMin) / tileHeight);
            // Without the centre there are two strips each way plus four corners: 10 across and 5
            // up make 34 quads, so 136 vertices.
            double vertices = (up + across + 2.0) * 2.0 * 4.0;
            if (vertices > MaxTiledVertices)
            {
                LogTooMany(objectName);
                double maxTiles = MaxTiledVertices / 4.0;
                double ratio = across / (double)Math.Max(1, up);
                // Solves 2 * (up + across) + 4 = maxTiles with across = up * ratio. For a ratio of
                // 1 and 16250 quads that gives 4061.5 tiles, rounded down below.
                double targetUp = (maxTiles - 4) / (2 * (1.0 + ratio));
                double targetAcross = targetUp * ratio;
                across = Math.Max(1, (long)Math.Floor(targetAcross));
                up = Math.Max(1, (long)Math.Floor(targetUp));
                tileWidth = (xMax - xMin) / across;
                tileHeight = (yMax - yMin) / up;
            }
        }
        else
        {
            // With neither a centre nor a border there is nothing to draw.
            return;
        }

        var clipped = uvMax;
        if (fillCenter)
        {
            for (float y1 = yMin; y1 < yMax; y1 += tileHeight)
            {
                float y2 = y1 + tileHeight;
                if (y2 > yMax)
                {
                    // The last tile shows only the part that fits: with 30 left of a 100 high tile
                    // the UV stops at 30% of its range. The fraction needs the full tile height,
                    // so y2 is cut back only afterwards.
                    clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // The previous row may have ended with a cropped tile, so each row starts again
                // from the full width.
                clipped.X = uvMax.X;
                for (float x1 = xMin; x1 < xMax; x1 += tileWidth)
                {
                    float x2 = x1 + tileWidth;
                    if (x2 > xMax)
                    {
                        clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    AddTile(vh, o, x1, y1, x2, y2, color, uvMin, clipped);
                }
            }
        }
        if (!hasBorder) return;

        // The centre loops can leave a cropped corner behind, which would shorten the first strip
        // tiles.
        clipped = uvMax;
        for (float y1 = yMin; y1 < yMax; y1 += tileHeight)
        {
            float y2 = y1 + tileHeight;
            if (y2 > yMax)
            {
                clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            // The side strips take their width from the UVs between the outer and inner edges and
            // repeat only upwards, in step with the centre rows.
            AddTile(vh, o, 0f, y1, xMin, y2, color, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipped.Y));
            AddTile(vh, o, xMax, y1, rect.Width, y2, color, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipped.Y));
        }
        clipped = uvMax;
        for (float x1 = xMin; x1 < xMax; x1 += tileWidth)
        {
            float x2 = x1 + tileWidth;
            if (x2 > xMax)
            {
                clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            AddTile(vh, o, x1, 0f, x2, yMin, color, new Vector2(uvMin.X, outer.Y), new Vector2(clipped.X, uvMin.Y));
            AddTile(vh, o, x1, yMax, x2, rect.Height, color, new Vector2(uvMin.X, uvMax.Y), new Vector2(clipped.X, outer.W));
        }
        // The corners come from the sprite's own corners and are neither repeated nor cropped.
        AddTile(vh, o, 0f, 0f, xMin, yMin, color, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddTile(vh, o, xMax, 0f, rect.Width, yMin, color, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddTile(vh, o, 0f, yMax, xMin, rect.Height, color, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddTile(vh, o, xMax, yMax, rect.Width, rect.Height, color, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    /// <summary>
    /// Drops pieces without area, so a sprite with a border on one side only adds no empty quads
    /// for the others.
    /// </summary>
    private static void AddTile(VertexHelper vh, Vector2 o, float x1, float y1, float x2, float y2, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        if (x2 - x1 <= 0f || y2 - y1 <= 0f) return;
        AddQuad(vh, new Vector3(o.X + x1, o.Y + y1, 0f), new Vector3(o.X + x2, o.Y + y2, 0f), color, new Vector3(uvMin, 0f), new Vector3(uvMax, 0f));
    }

    private static void LogTooMany(string objectName) =>
        Log.Error("Too many sprite tiles on Image \"" + objectName + "\". The tile size will be increased. To remove the limit on the number of tiles, set the Wrap mode to Repeat in the Image Import Settings");
}
