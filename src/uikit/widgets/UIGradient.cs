using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Recolours a graphic's mesh from a bottom colour to a top colour (or left to right), replacing
/// the vertex colours. A second, disabled pair of colours is used after
/// <see cref="SetEnableStatus"/>(false), optionally darkened by a ratio. Colour setters only
/// store: the change shows at the graphic's next rebuild.
/// </summary>
public class UIGradient : BaseMeshEffect
{
    public enum Direction
    {
        vertical = 0,
        horizontal = 1,
    }

    [SerializeField] private Color32 m_colorTop = Color32.white;
    [SerializeField] private Color32 m_colorBottom = new(0, 0, 0, 255);
    [SerializeField] private Color32 m_colorDisableTop = Color.white * 0.5f;
    [SerializeField] private Color32 m_colorDisableBottom = new(0, 0, 0, 255);
    [SerializeField] private Direction m_direction = Direction.vertical;
    [SerializeField] private bool m_bUseRatio = true;
    [SerializeField] private float m_fRratio = 0.5f;
    private Color32 currentTopColor;
    private Color32 currentBottomColor;
    private bool enablestatus = true;
    private bool inited;

    private static readonly List<UIVertex> s_stream = new(256);

    public Color32 TopColor { get => m_colorTop; set => m_colorTop = value; }
    public Color32 BottomColor { get => m_colorBottom; set => m_colorBottom = value; }
    public Color32 DisableTopColor { get => m_colorDisableTop; set => m_colorDisableTop = value; }
    public Color32 DisableBottomColor { get => m_colorDisableBottom; set => m_colorDisableBottom = value; }

    public Color32 CurrentTopColor
    {
        get
        {
            if (!inited) InitColors();
            return currentTopColor;
        }
    }

    public Color32 CurrentBottomColor
    {
        get
        {
            if (!inited) InitColors();
            return currentBottomColor;
        }
    }

    public Direction direction
    {
        get
        {
            if (!inited) InitColors();
            return m_direction;
        }
        set
        {
            if (m_direction != value) m_direction = value;
        }
    }

    /// <summary>Switches between the enabled and disabled colours; a change rebuilds the object's graphics by toggling it.</summary>
    public void SetEnableStatus(bool enable)
    {
        bool changed = enablestatus != enable;
        enablestatus = enable;
        InitColors();
        if (!changed) return;
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    private void InitColors()
    {
        if (enablestatus)
        {
            currentTopColor = m_colorTop;
            currentBottomColor = m_colorBottom;
        }
        else if (m_bUseRatio)
        {
            var black = new Color32(0, 0, 0, 255);
            currentTopColor = Blend(black, m_colorDisableTop, m_fRratio);
            currentBottomColor = Blend(black, m_colorDisableBottom, m_fRratio);
        }
        else
        {
            currentTopColor = m_colorDisableTop;
            currentBottomColor = m_colorDisableBottom;
        }
        inited = true;
    }

    /// <summary>8-bit blend a + (b - a) * t per channel, truncated.</summary>
    private static Color32 Blend(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>Recolours a triangle vertex list in place by each vertex's place between the lowest and highest coordinate.</summary>
    public void ModifyVertices(List<UIVertex> vertexList)
    {
        if (vertexList is null || vertexList.Count == 0) return;
        float min = 0f, max = 0f;
        for (int i = 0; i < vertexList.Count; i++) Check(ref min, ref max, vertexList[i].position, i == 0);
        var bottom = CurrentBottomColor;
        var top = CurrentTopColor;
        for (int i = 0; i < vertexList.Count; i++)
        {
            var v = vertexList[i];
            v.color = Blend(bottom, top, Mathx.Clamp01(GetPercent(min, max, v.position)));
            vertexList[i] = v;
        }
    }

    /// <summary>Widens [min, max] by the position's coordinate on the blend axis (with <paramref name="init"/>, starts there).</summary>
    protected void Check(ref float min, ref float max, Vector3 position, bool init)
    {
        float c;
        if (m_direction == Direction.vertical) c = position.Y;
        else if (m_direction == Direction.horizontal) c = position.X;
        else return;
        if (init)
        {
            min = c;
            max = c;
        }
        if (c > max) max = c;
        else if (c < min) min = c;
    }

    /// <summary>The position's fraction between min and max on the blend axis; 0 without extent.</summary>
    protected float GetPercent(float min, float max, Vector3 position)
    {
        if (min == max) return 0f;
        if (m_direction == Direction.vertical) return (position.Y - min) / (max - min);
        if (m_direction == Direction.horizontal) return (position.X - min) / (max - min);
        return 0f;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        ModifyVertices(stream);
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
        float min = 0f, max = 0f;
        for (int i = 0; i < positions.Length; i++) Check(ref min, ref max, positions[i], i == 0);
        var colors = new Color32[positions.Length];
        for (int i = 0; i < positions.Length; i++) colors[i] = Blend(CurrentBottomColor, CurrentTopColor, Mathx.Clamp01(GetPercent(min, max, positions[i])));
        mesh.Colors32 = colors;
    }
}
