using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>A raw image drawn as a disc of quads about the rect's pivot; UVs map the rect onto the texture.</summary>
public class UICircleRawImage : RawImage
{
    [SerializeField] private float m_fThickness = 5f;
    [SerializeField] private int m_iSegments = 36;

    private static readonly UIVertex[] s_quad = new UIVertex[4];

    /// <summary>Rim points of the disc; setting marks the whole graphic dirty.</summary>
    public int segments
    {
        get => m_iSegments;
        set
        {
            m_iSegments = value;
            SetAllDirty();
        }
    }

    /// <summary>Kept within 0 .. half the rect's width on every size change.</summary>
    public float thickness => m_fThickness;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        float r = -(RectTransform.Pivot.X * rect.Width);
        float w = rect.Width, h = rect.Height;
        vh.Clear();
        if (m_iSegments + 1 <= 0) return;
        float step = 6.2831855f / m_iSegments;
        float angle = 0f;
        var prev = Vector2.Zero;
        Color32 color = Color;
        var quad = s_quad;
        for (int i = 0; i <= m_iSegments; i++)
        {
            var p = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            SetVertex(ref quad[0], prev, color, w, h);
            SetVertex(ref quad[1], p, color, w, h);
            SetVertex(ref quad[2], Vector2.Zero, color, w, h);
            SetVertex(ref quad[3], Vector2.Zero, color, w, h);
            vh.AddUIVertexQuad(quad);
            prev = p;
            angle += step;
        }
    }

    private static void SetVertex(ref UIVertex v, Vector2 p, Color32 color, float w, float h)
    {
        v = UIVertex.simpleVert;
        v.position = new Vector3(p.X, p.Y, 0f);
        v.color = color;
        v.uv0 = new Vector4(p.X / w + 0.5f, p.Y / h + 0.5f, 0f, 0f);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        m_fThickness = Math.Clamp(m_fThickness, 0f, MathF.Max(0f, RectTransform.Rect.Width * 0.5f));
    }
}
