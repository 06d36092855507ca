/*
 * Tints a mesh with a four-corner gradient, either inside the UI rebuild through a VertexHelper or
 * directly on a Mesh. Both paths first scan every vertex for the bounds, then give each vertex a
 * colour from its relative position in them. The result replaces the existing vertex colours,
 * alpha included, rather than multiplying them. Nothing is changed while the effect is inactive or
 * the mesh is empty.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Recolours a graphic's mesh by blending four corner colours over the mesh's bounds. Setters
/// only store; the colours show at the graphic's next rebuild.
/// </summary>
public class Gradient : BaseMeshEffect
{
    public Color topLeftColor = Color.white;
    public Color bottomLeftColor = Color.white;
    public Color topRighttColor = Color.white;
    public Color bottomRightColor = Color.white;

    /// <summary>
    /// Shared by all instances to avoid an allocation per rebuild, so ModifyMesh empties it after
    /// use and calls must not overlap.
    /// </summary>
    private static readonly List<UIVertex> s_stream = new(256);

    public void SetTopLeftColor(Color color) => topLeftColor = color;
    public void SetTopRightColor(Color color) => topRighttColor = color;
    public void SetBottomLeftColor(Color color) => bottomLeftColor = color;
    public void SetBottomRightColor(Color color) => bottomRightColor = color;

    public void SetTopColor(Color color)
    {
        topLeftColor = color;
        topRighttColor = color;
    }

    public void SetBottomColor(Color color)
    {
        bottomLeftColor = color;
        bottomRightColor = color;
    }

    public void SetColor(Color color)
    {
        SetTopColor(color);
        SetBottomColor(color);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        // The bounds start from the first vertex, so an empty stream has to stop here.
        if (stream.Count == 0) return;
        Span<float> bounds = stackalloc float[4];
        StartBounds(stream[0].position, bounds);
        for (int i = 1; i < stream.Count; i++) Widen(stream[i].position, bounds);
        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.color = ColorAt(v.position, bounds);
            stream[i] = v;
        }
        // The old content is removed before the recoloured triangles go in; otherwise both sets
        // would be drawn.
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>The same colouring on a mesh's own vertices, written to its colour channel.</summary>
    public void ModifyMesh(Mesh mesh)
    {
        if (!IsActive() || mesh is null) return;
        var positions = mesh.Vertices;
        if (positions.Length == 0) return;
        Span<float> bounds = stackalloc float[4];
        StartBounds(positions[0], bounds);
        for (int i = 1; i < positions.Length; i++) Widen(positions[i], bounds);
        // One colour for each vertex, in the same order as the positions, as the colour channel
        // requires.
        var colors = new Color32[positions.Length];
        for (int i = 0; i < positions.Length; i++) colors[i] = ColorAt(positions[i], bounds);
        mesh.Colors32 = colors;
    }

    /// <summary>Bounds as minX, maxX, minY, maxY, starting at one point.</summary>
    private static void StartBounds(Vector3 p, Span<float> b)
    {
        b[0] = b[1] = p.X;
        b[2] = b[3] = p.Y;
    }

    private static void Widen(Vector3 p, Span<float> b)
    {
        // The bounds begin at a single point, so the minimum never exceeds the maximum and one
        // value cannot widen both ends; that makes the else branch enough.
        if (p.X > b[1]) b[1] = p.X;
        else if (p.X < b[0]) b[0] = p.X;
        if (p.Y > b[3]) b[3] = p.Y;
        else if (p.Y < b[2]) b[2] = p.Y;
    }

    private Color32 ColorAt(Vector3 p, ReadOnlySpan<float> b)
    {
        // A mesh without extent on an axis takes the fraction 0 there.
        float tx = b[1] == b[0] ? 0f : (p.X - b[0]) / (b[1] - b[0]);
        // Height as a fraction of the bounds: with y from 0 to 200, a vertex at 50 gets 0.25, a
        // quarter of the way from the bottom colour to the top one.
        float ty = b[3] == b[2] ? 0f : (p.Y - b[2]) / (b[3] - b[2]);
        // Blends up the left and right edges first, then across between them. With zero width tx
        // is 0, so only the left colours show.
        var left = Color.Lerp(bottomLeftColor, topLeftColor, ty);
        var right = Color.Lerp(bottomRightColor, topRighttColor, ty);
        return Color.Lerp(left, right, tx);
    }
}
