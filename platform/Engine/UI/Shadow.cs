using System.Numerics;

namespace Engine.UI;

/// <summary>Draws the mesh a second time under itself, moved by <see cref="EffectDistance"/> and painted in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField] private bool m_UseGraphicAlpha = true;

    private static readonly List<UIVertex> s_stream = new(256);

    public Color EffectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            SetDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => m_EffectDistance;
        set
        {
            m_EffectDistance = value;
            SetDirty();
        }
    }

    /// <summary>The copy's alpha is the effect colour's alpha times the vertex alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Appends copies of the stream entries [start, end) and turns the originals into the shadow:
    /// moved by (x, y) and coloured. The shadow stays first in the stream, so it is drawn under.
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.position += new Vector3(x, y, 0f);
            var c = color;
            if (m_UseGraphicAlpha) c.a = (byte)(c.a * verts[i].color.a / 255);
            v.color = c;
            verts[i] = v;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        ApplyShadowZeroAlloc(stream, m_EffectColor, 0, stream.Count, m_EffectDistance.X, m_EffectDistance.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}

/// <summary>Four shadows, one at each diagonal, making an outline.</summary>
public class Outline : Shadow
{
    private static readonly List<UIVertex> s_stream = new(256);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        var d = EffectDistance;
        var c = (Color32)EffectColor;
        int n = stream.Count;
        ApplyShadowZeroAlloc(stream, c, 0, n, d.X, d.Y);
        ApplyShadowZeroAlloc(stream, c, n, 2 * n, d.X, -d.Y);
        ApplyShadowZeroAlloc(stream, c, 2 * n, 3 * n, -d.X, d.Y);
        ApplyShadowZeroAlloc(stream, c, 3 * n, 4 * n, -d.X, -d.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}
