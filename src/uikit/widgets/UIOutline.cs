/*
 * Prepares a graphic's mesh and material for an outline shader. Start makes the canvas pass on the
 * extra UV channels and then calls RefreshMaterial, which creates the material and writes the
 * settings through Refresh. On each mesh rebuild ModifyMesh grows the triangles and stores each
 * one's original UV bounds. The thickness is used both in the mesh and in the material, so after
 * changing it or the colour, call Refresh, which updates the material and marks the graphic for
 * rebuilding.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// An outline drawn by a shader: every triangle of the graphic is grown by the thickness, its UVs
/// stretched to match, and its unstretched UV rectangle handed to the shader in the second and
/// third UV channels so the shader can tell the picture from the rim. Colour and thickness reach
/// the material through <see cref="Refresh"/>.
/// </summary>
public class UIOutline : BaseMeshEffect
{
    public const string ShaderName = "Custom/TaviKit/Transparent Outline";

    [SerializeField] private Shader? m_shader;
    [SerializeField] private Color m_colOutline = Color.white;
    [SerializeField] private int m_iThickness = 1;
    private readonly List<UIVertex> m_listVertice = new(256);

    public Shader? shader
    {
        get
        {
            // Looks the shader up by name when none is set or the one held has been destroyed. The
            // result can still be null, which the callers check.
            if (m_shader is null || !m_shader.IsAlive) m_shader = Shader.Find(ShaderName);
            return m_shader;
        }
        set
        {
            m_shader = value;
            RefreshMaterial();
        }
    }

    public Color color
    {
        get => m_colOutline;
        set => m_colOutline = value;
    }

    /// <summary>Kept within 0..10.</summary>
    public int thickness
    {
        get => m_iThickness;
        set => m_iThickness = Math.Clamp(value, 0, 10);
    }

    /// <summary>Gives the graphic a new material of the outline shader, then <see cref="Refresh"/>.</summary>
    public void RefreshMaterial()
    {
        var g = graphic;
        var s = shader;
        // A separate material per graphic keeps this outline's colour and thickness from showing
        // on other graphics that share a material.
        if (g is not null && s is not null) g.Material = new Material(s);
        Refresh();
    }

    /// <summary>Writes colour and thickness to the graphic's material and rebuilds the graphic.</summary>
    public void Refresh()
    {
        if (shader is null || graphic is not { } g) return;
        var m = g.Material;
        if (m is not null)
        {
            m.SetColor("_OutlineColor", m_colOutline);
            m.SetInt("_OutlineThickness", m_iThickness);
        }
        g.SetAllDirty();
    }

    protected override void Start()
    {
        base.Start();
        if (shader is null) return;
        if (graphic?.Canvas is { } canvas)
        {
            // The original UV bounds travel in uv1 and uv2, and the canvas drops channels that are
            // not switched on. Channels already enabled are kept.
            var need = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
            if ((canvas.AdditionalShaderChannels & need) != need) canvas.AdditionalShaderChannels |= need;
        }
        RefreshMaterial();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        var list = m_listVertice;
        vh.GetUIVertexStream(list);
        ProcessVertices(list);
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        list.Clear();
    }

    private void ProcessVertices(List<UIVertex> list)
    {
        if (shader is null) return;
        int count = list.Count;
        for (int i = 0; i <= count - 3; i += 3)
        {
            var v1 = list[i];
            var v2 = list[i + 1];
            var v3 = list[i + 2];
            var p1 = new Vector2(v1.position.X, v1.position.Y);
            var p2 = new Vector2(v2.position.X, v2.position.Y);
            var p3 = new Vector2(v3.position.X, v3.position.Y);
            // The middle of the bounding box tells which way each corner moves. The two triangles
            // of a rectangular quad have the same box, so their shared corners move alike and no
            // gap opens.
            var c = new Vector2((Min(p1.X, p2.X, p3.X) + Max(p1.X, p2.X, p3.X)) / 2f, (Min(p1.Y, p2.Y, p3.Y) + Max(p1.Y, p2.Y, p3.Y)) / 2f);
            var t1 = new Vector2(v1.uv0.X, v1.uv0.Y);
            var t2 = new Vector2(v2.uv0.X, v2.uv0.Y);
            var t3 = new Vector2(v3.uv0.X, v3.uv0.Y);
            // Finds which of the first two edges lies closer to horizontal; that one relates UVs
            // to X and the other to Y. This also handles quads whose vertex order starts with a
            // vertical edge.
            float d1 = MathF.Abs(Vector2.Dot(Normalized(p2 - p1), Vector2.UnitX));
            float d2 = MathF.Abs(Vector2.Dot(Normalized(p3 - p2), Vector2.UnitX));
            Vector2 x, y, ux, uy;
            if (d1 > d2)
            {
                x = p2 - p1; y = p3 - p2; ux = t2 - t1; uy = t3 - t2;
            }
            else
            {
                x = p3 - p2; y = p2 - p1; ux = t3 - t2; uy = t2 - t1;
            }
            // Taken before the corners are moved, so the bounds describe the picture without its
            // rim.
            var min = Min(t1, t2, t3);
            var max = Max(t1, t2, t3);
            var o = new Vector4(min.X, min.Y, max.X, max.Y);
            list[i] = SetNewPosAndUV(v1, m_iThickness, c, x, y, ux, uy, o);
            list[i + 1] = SetNewPosAndUV(v2, m_iThickness, c, x, y, ux, uy, o);
            list[i + 2] = SetNewPosAndUV(v3, m_iThickness, c, x, y, ux, uy, o);
        }
    }

    /// <summary>
    /// A zero-length edge gives a zero vector here, where Vector2.Normalize would give NaN.
    /// </summary>
    private static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 0f ? Vector2.Normalize(v) : Vector2.Zero;

    private static UIVertex SetNewPosAndUV(UIVertex v, int thickness, Vector2 c, Vector2 x, Vector2 y, Vector2 ux, Vector2 uy, Vector4 o)
    {
        float sx = c.X < v.position.X ? thickness : -thickness;
        float sy = c.Y < v.position.Y ? thickness : -thickness;
        v.position.X += sx;
        v.position.Y += sy;
        float lx = x.Length(), ly = y.Length();
        // UV change per unit of length, times the shift. On an edge 100 long spanning U 0 to 1, a
        // shift of 2 adds 0.02. The last factor cancels the edge's direction, so an edge running
        // leftwards gives the same result.
        var du = lx > 0f ? ux / lx * sx * (Vector2.Dot(x, Vector2.UnitX) > 0f ? 1f : -1f) : Vector2.Zero;
        var dv = ly > 0f ? uy / ly * sy * (Vector2.Dot(y, Vector2.UnitY) > 0f ? 1f : -1f) : Vector2.Zero;
        v.uv0.X += du.X + dv.X;
        v.uv0.Y += du.Y + dv.Y;
        // uv1 carries the lower UV corner and uv2 the upper one.
        v.uv1 = new Vector4(o.X, o.Y, 0f, 0f);
        v.uv2 = new Vector4(o.Z, o.W, 0f, 0f);
        return v;
    }

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
    private static Vector2 Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(a, Vector2.Min(b, c));
    private static Vector2 Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(a, Vector2.Max(b, c));
}
