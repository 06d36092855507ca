/*
 * Replays a render list on the CPU: Execute takes the commands in list order and hands each to the
 * routine for its kind, so later draws land on top of earlier ones. A routine first gets its
 * picture from TargetOf, then turns any viewport or clip rectangle into whole-pixel limits with
 * Bounds. Mesh and UI draws both end in FillTriangle, which writes through Blend as DrawLine does,
 * while Clear and Blit overwrite pixels directly. Pixels are written straight into the target's
 * array, so each routine that drew must finish with Apply to raise the picture's version.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a <see cref="RenderList"/> into CPU pictures, for tests. Triangles are filled where
/// pixel centres fall inside (either winding), colours and texture coordinates interpolate
/// linearly in screen space, textures are sampled nearest, and every draw blends with
/// source alpha. There is no depth test. Shaders are not run: every draw is unlit, and projected
/// draws (a projector's material on a mesh) are left out.
/// </summary>
internal static class SoftwareRasterizer
{
    /// <summary>
    /// A triangle corner ready for filling: Position is in target pixels with row 0 at the bottom,
    /// Uv already has any texture scale and offset applied, and Color does not yet include the
    /// draw's tint.
    /// </summary>
    private struct Vertex
    {
        public Vector2 Position;
        public Vector4 Color;
        public Vector2 Uv;
    }

    public static void Execute(RenderList list, Texture2D screen)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            // Tested before dispatch because TargetOf does not check that a render texture is
            // alive.
            if (DestroyedTarget(list, cmd)) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Clear: Clear(list.GetClear(cmd.Index), screen); break;
                // A projected mesh fails this guard and matches no other case, so it draws
                // nothing.
                case DrawKind.Mesh when !list.GetMesh(cmd.Index).Projected: DrawMesh(list.GetMesh(cmd.Index), screen); break;
                case DrawKind.Ui: DrawUi(list, list.GetUi(cmd.Index), screen); break;
                case DrawKind.Blit: Blit(list.GetBlit(cmd.Index), screen); break;
                case DrawKind.Line: DrawLine(list.GetLine(cmd.Index), screen); break;
            }
        }
    }

    /// <summary>
    /// A null target means the screen and never counts as destroyed. The default arm reads the
    /// command as a line, so a new draw kind needs its own arm here as well as in Execute.
    /// </summary>
    private static bool DestroyedTarget(RenderList list, DrawCommand cmd)
    {
        RenderTexture? target = cmd.Kind switch
        {
            DrawKind.Clear => list.GetClear(cmd.Index).Target,
            DrawKind.Mesh => list.GetMesh(cmd.Index).Target,
            DrawKind.Ui => list.GetUi(cmd.Index).Target,
            DrawKind.Blit => list.GetBlit(cmd.Index).Target,
            _ => list.GetLine(cmd.Index).Target,
        };
        return target is not null && !target.IsAlive;
    }

    /// <summary>
    /// Brings the backing picture to the render texture's size on first use after a change. Resize
    /// replaces the pixel array and blanks it, so callers must fetch RawPixels after this call, not
    /// before.
    /// </summary>
    private static Texture2D TargetOf(RenderTexture? target, Texture2D screen)
    {
        if (target is null) return screen;
        var pixels = target.Pixels;
        if (pixels.Width != target.Width || pixels.Height != target.Height) pixels.Resize(target.Width, target.Height);
        return pixels;
    }

    /// <summary>The viewport in target pixels; an empty viewport is the whole target.</summary>
    internal static PixelRect Viewport(PixelRect viewport, int width, int height) =>
        viewport.Width <= 0f || viewport.Height <= 0f ? new PixelRect(0f, 0f, width, height) : viewport;

    /// <summary>
    /// A missing or destroyed texture becomes white, which leaves colours unchanged when multiplied
    /// in.
    /// </summary>
    private static Texture2D SourceOf(Texture? texture) => texture switch
    {
        Texture2D t when t.IsAlive => t,
        RenderTexture rt when rt.IsAlive => rt.Pixels,
        _ => Texture2D.WhiteTexture,
    };

    private static void Clear(in ClearDraw d, Texture2D screen)
    {
        // A clear without the colour flag has nothing to do, as no depth is kept here.
        if ((d.Flags & ClearFlags.Color) == 0) return;
        var target = TargetOf(d.Target, screen);
        var vp = Bounds(Viewport(d.Viewport, target.Width, target.Height), target);
        Color32 c = d.Color;
        var pixels = target.RawPixels;
        for (int y = vp.y0; y < vp.y1; y++)
        {
            // Overwrites alpha as well as colour, with no blending.
            pixels.AsSpan(y * target.Width + vp.x0, vp.x1 - vp.x0).Fill(c);
        }
        target.Apply();
    }

    private static void DrawMesh(in MeshDraw d, Texture2D screen)
    {
        var mesh = d.Mesh;
        var target = TargetOf(d.Target, screen);
        var vp = Viewport(d.Viewport, target.Width, target.Height);
        var clip = Bounds(vp, target);
        var tint = (Vector4)d.Material.ResolveColor(Material.MainColorId, d.Properties);
        var texture = SourceOf(d.Material.ResolveTexture(Material.MainTextureId, d.Properties));
        // X and Y scale the texture coordinates; Z and W are added afterwards.
        var st = d.Material.ResolveTextureST(Material.MainTextureId, d.Properties);
        // Vectors are rows in System.Numerics, so the model matrix must come first.
        var mvp = d.Model * d.ViewProjection;
        var positions = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var uvs = mesh.UvSpan(0);
        var indices = mesh.IndexSpan(d.SubMesh);
        Span<Vertex> tri = stackalloc Vertex[3];
        // An incomplete last triple is ignored: 7 indices give triangles at 0 and 3 only.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            bool visible = true;
            for (int k = 0; k < 3; k++)
            {
                int vi = indices[t + k];
                // The unsigned comparison rejects negative and too large indices in one test. One
                // corner that fails here or cannot be projected drops the whole triangle; it is
                // not cut at the view's edge.
                if ((uint)vi >= (uint)positions.Length || !ClipSpace.ClipToPixels(Vector4.Transform(new Vector4(positions[vi], 1f), mvp), vp, out var px))
                {
                    visible = false;
                    break;
                }
                var uv = uvs.IsEmpty ? Vector2.Zero : new Vector2(uvs[vi].X, uvs[vi].Y);
                tri[k] = new Vertex
                {
                    Position = new Vector2(px.X, px.Y),
                    Color = colors.IsEmpty ? Vector4.One : (Vector4)(Color)colors[vi],
                    Uv = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W),
                };
            }
            if (visible) FillTriangle(target, clip, tri[0], tri[1], tri[2], texture, tint);
        }
        target.Apply();
    }

    private static void DrawUi(RenderList list, in UiDraw d, Texture2D screen)
    {
        var target = TargetOf(d.Target, screen);
        // The clip rectangle bypasses Viewport, so an empty one draws nothing instead of meaning
        // the whole target.
        var clip = d.Clipped ? Bounds(d.ClipRect, target) : Bounds(new PixelRect(0f, 0f, target.Width, target.Height), target);
        var tint = d.Material is null ? Vector4.One : (Vector4)d.Material.Color;
        // Only W is scaled, because Blend multiplies the colour by alpha later.
        tint.W *= d.Alpha;
        // The draw's own texture wins over the material's, and with neither SourceOf gives white.
        var texture = SourceOf(d.Texture ?? d.Material?.MainTexture);
        var vertices = list.UiVertices(d);
        var indices = list.UiIndices(d);
        Span<Vertex> tri = stackalloc Vertex[3];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // UI positions are already target pixels, so no matrix or viewport is applied.
                ref readonly var v = ref vertices[indices[t + k]];
                tri[k] = new Vertex
                {
                    Position = new Vector2(v.position.X, v.position.Y),
                    Color = (Color)v.color,
                    Uv = new Vector2(v.uv0.X, v.uv0.Y),
                };
            }
            FillTriangle(target, clip, tri[0], tri[1], tri[2], texture, tint);
        }
        target.Apply();
    }

    private static void Blit(in BlitDraw d, Texture2D screen)
    {
        var target = TargetOf(d.Target, screen);
        var source = SourceOf(d.Source);
        var tint = d.Material is null ? Vector4.One : (Vector4)d.Material.Color;
        var pixels = target.RawPixels;
        for (int y = 0; y < target.Height; y++)
        {
            for (int x = 0; x < target.Width; x++)
            {
                // Sampling at pixel centres keeps equal sizes exact: for x = 1 and width 4, u is
                // 0.375, which picks column 1 of a 4-wide source and column 3 of an 8-wide one.
                var texel = (Vector4)(Color)source.SampleNearest((x + 0.5f) / target.Width, (y + 0.5f) / target.Height);
                // Replaces the pixel, so a translucent source also leaves its alpha in the target.
                pixels[y * target.Width + x] = (Color)(texel * tint);
            }
        }
        target.Apply();
    }

    private static void DrawLine(in LineDraw d, Texture2D screen)
    {
        var target = TargetOf(d.Target, screen);
        var vp = Viewport(d.Viewport, target.Width, target.Height);
        var clip = Bounds(vp, target);
        // The line is dropped entirely when either end cannot be projected.
        if (!ClipSpace.ClipToPixels(Vector4.Transform(new Vector4(d.Start, 1f), d.ViewProjection), vp, out var a)
            || !ClipSpace.ClipToPixels(Vector4.Transform(new Vector4(d.End, 1f), d.ViewProjection), vp, out var b))
        {
            return;
        }
        var color = (Vector4)(Color)d.Color;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        // Stepping along the longer axis keeps samples at most one pixel apart, so no gaps appear:
        // dx 3.2 and dy 1 give 4 steps. The minimum of 1 avoids dividing by zero for a point.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy))));
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            int x = (int)MathF.Floor(a.X + dx * t), y = (int)MathF.Floor(a.Y + dy * t);
            // The clip lies within the target, so this test also keeps the array index in range.
            if (x >= clip.x0 && x < clip.x1 && y >= clip.y0 && y < clip.y1) Blend(target.RawPixels, y * target.Width + x, color);
        }
        target.Apply();
    }

    private static void FillTriangle(Texture2D target, (int x0, int y0, int x1, int y1) clip,
        in Vertex a, in Vertex b, in Vertex c, Texture2D texture, Vector4 tint)
    {
        float area = Edge(a.Position, b.Position, c.Position);
        // Corners in a line or on one point have no area, and dividing by it below would fail.
        if (MathF.Abs(area) < 1e-12f) return;
        // The scan covers the triangle's bounding box cut to the clip; upper limits lose 1 because
        // the clip's ends are exclusive.
        int minX = Math.Max(clip.x0, (int)MathF.Floor(MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X))));
        int maxX = Math.Min(clip.x1 - 1, (int)MathF.Ceiling(MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X))));
        int minY = Math.Max(clip.y0, (int)MathF.Floor(MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y))));
        int maxY = Math.Min(clip.y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y))));
        var pixels = target.RawPixels;
        // Dividing by the signed area makes inside weights positive for either winding. With
        // corners (0,0), (4,0), (0,4) the area is 16, and centre (0.5,0.5) gets weights 0.75,
        // 0.125 and 0.125; swapping two corners negates area and edges alike.
        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b.Position, c.Position, p) * inv;
                float w1 = Edge(c.Position, a.Position, p) * inv;
                float w2 = Edge(a.Position, b.Position, p) * inv;
                // A centre exactly on an edge has a zero weight and counts as inside.
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var color = a.Color * w0 + b.Color * w1 + c.Color * w2;
                var uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                var texel = (Vector4)(Color)texture.SampleNearest(uv.X, uv.Y);
                Blend(pixels, y * target.Width + x, color * tint * texel);
            }
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: positive when p is left of the direction a to
    /// b, with y upwards.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Source-over blending. Alpha 0.5 over an opaque pixel mixes the colours equally and stays
    /// opaque (0.5 + 1 x 0.5); over a fully transparent one the resulting alpha is 0.5.
    /// </summary>
    private static void Blend(Color32[] pixels, int index, Vector4 src)
    {
        float alpha = Math.Clamp(src.W, 0f, 1f);
        var dst = (Vector4)(Color)pixels[index];
        var rgb = new Vector3(src.X, src.Y, src.Z) * alpha + new Vector3(dst.X, dst.Y, dst.Z) * (1f - alpha);
        float outA = alpha + dst.W * (1f - alpha);
        pixels[index] = new Color(rgb.X, rgb.Y, rgb.Z, outA);
    }

    /// <summary>
    /// Rounds to whole pixels, with x1 and y1 exclusive, and clamps to the picture. On a 100-wide
    /// target, -5 to 40.4 becomes 0 to 40, and a rectangle wholly outside becomes an empty range.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) Bounds(PixelRect rect, Texture2D target) => (
        Math.Clamp((int)MathF.Round(rect.X), 0, target.Width),
        Math.Clamp((int)MathF.Round(rect.Y), 0, target.Height),
        Math.Clamp((int)MathF.Round(rect.XMax), 0, target.Width),
        Math.Clamp((int)MathF.Round(rect.YMax), 0, target.Height));
}
