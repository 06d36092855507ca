/*
 * Builds a radar chart as a set of textured quads, one per side of the outline and, if wanted, one
 * line per axis. OnPopulateMesh first works out the points of each axis and then emits the quads
 * through AddQuad and GetVert. The value arrays need not match the axis count, because missing
 * entries fall back to the default ratio and surplus ones are ignored. Apart from the texture, the
 * setters only store values, so the caller has to mark the vertices dirty to see a change.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A radar chart: axes spread about the rect's pivot, a value per axis as a fraction of the
/// half size, drawn filled or as a band along the outline, optionally with a line along each axis.
/// </summary>
public class UIRadarChart : MaskableGraphic
{
    [SerializeField] private Texture? m_texture;
    [SerializeField] private int m_iSegment = 3;
    [SerializeField] private float[] m_vertexRatios = Array.Empty<float>();
    [SerializeField] private float m_fDefaultVertexRatio = 1f;
    [SerializeField] private float m_fAngleOffset;
    [SerializeField] private bool m_bFill;
    [SerializeField] private float m_fFillPercent = 0.95f;
    [SerializeField] private bool m_bUseStateLine;
    [SerializeField] private Color m_colStateline = Color.white;
    [SerializeField] private float m_fStateLineWidth = 0.5f;
    [SerializeField] private bool m_bUseDefaultStateLineLength = true;
    [SerializeField] private float[] m_stateLineRatios = Array.Empty<float>();

    private static readonly Vector2[] s_quadUv = { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };
    /// <summary>
    /// Scratch corners reused for each quad and shared by all charts. GetVert copies them into new
    /// vertices, so they can be overwritten straight after.
    /// </summary>
    private static readonly Vector2[] s_points = new Vector2[4];

    public override Texture MainTexture => m_texture is { IsAlive: true } t ? t : Texture2D.WhiteTexture;

    /// <summary>
    /// The axis count. Setting keeps the values of the axes that remain and gives new axes the
    /// default value; it does not rebuild the mesh. A negative count is refused.
    /// </summary>
    public int segment
    {
        get => m_iSegment;
        set
        {
            if (value < 0)
            {
                Log.Error("UIRadarChart.segment: the axis count cannot be negative: " + value);
                return;
            }
            // The lengths are compared too, because the array setters accept any length and may
            // have left an array out of step with the count.
            if (value == m_iSegment && m_vertexRatios.Length == value && m_stateLineRatios.Length == value) return;
            m_iSegment = value;
            m_vertexRatios = Resize(m_vertexRatios, value);
            m_stateLineRatios = Resize(m_stateLineRatios, value);
        }
    }

    private float[] Resize(float[] old, int length)
    {
        var arr = new float[length];
        // With a default of 1, {0.2, 0.4, 0.6} resized to 4 becomes {0.2, 0.4, 0.6, 1}. A shorter
        // length discards the values at the end for good.
        for (int i = 0; i < length; i++) arr[i] = old is not null && i < old.Length ? old[i] : m_fDefaultVertexRatio;
        return arr;
    }

    /// <summary>The texture drawn on every quad (white when none).</summary>
    public Texture? texture
    {
        get => m_texture;
        set
        {
            m_texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// Keeps the caller's array itself, so elements edited later show up at the next rebuild.
    /// </summary>
    public float[] vertexRatios { get => m_vertexRatios; set => m_vertexRatios = value ?? Array.Empty<float>(); }
    public float[] stateLineRatios { get => m_stateLineRatios; set => m_stateLineRatios = value ?? Array.Empty<float>(); }
    public float defaultVertexRatio { get => m_fDefaultVertexRatio; set => m_fDefaultVertexRatio = value; }
    public float angleOffset { get => m_fAngleOffset; set => m_fAngleOffset = value; }
    public bool fill { get => m_bFill; set => m_bFill = value; }
    public float fillPercent { get => m_fFillPercent; set => m_fFillPercent = value; }
    public bool useStateLine { get => m_bUseStateLine; set => m_bUseStateLine = value; }
    public Color stateLineColor { get => m_colStateline; set => m_colStateline = value; }
    public float stateLineWidth { get => m_fStateLineWidth; set => m_fStateLineWidth = value; }
    public bool useDefaultStateLineLength { get => m_bUseDefaultStateLineLength; set => m_bUseDefaultStateLineLength = value; }

    /// <summary>Four UI vertices at the given points with the given UVs and colour.</summary>
    protected UIVertex[] GetVert(Vector2[] vertices, Vector2[] uvs, Color verticeColor)
    {
        var quad = new UIVertex[4];
        Color32 c = verticeColor;
        for (int i = 0; i < 4; i++)
        {
            var v = UIVertex.simpleVert;
            v.position = new Vector3(vertices[i], 0f);
            v.uv0 = new Vector4(uvs[i], 0f, 0f);
            v.color = c;
            quad[i] = v;
        }
        return quad;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = m_iSegment;
        // Without axes there is nothing to draw, and the division by n below would fail.
        if (n <= 0) return;
        var half = RectTransform.Rect.Size / 2f;
        var p = new Vector2[n];
        var q = new Vector2[n];
        var a = new Vector2[n];
        var b = new Vector2[n];
        var e = new Vector2[n];
        int step = 360 / n;
        float t = 1f - m_fFillPercent;
        for (int i = 0; i < n; i++)
        {
            // The first axis points straight up when the offset is 0, and the rest follow
            // counterclockwise: with four axes, 90, 180, 270 and 360 degrees.
            float angle = m_fAngleOffset + 90f + step * i;
            float rad = angle * 0.017453292f;
            // Scaled separately by half width and half height, so a ratio of 1 traces an ellipse
            // in a rect that is not square.
            var dir = new Vector2(MathF.Cos(rad) * half.X, MathF.Sin(rad) * half.Y);
            float r = i < m_vertexRatios.Length ? m_vertexRatios[i] : m_fDefaultVertexRatio;
            p[i] = dir * r;
            // The inner edge of the band lies t further in along the axis: with a fill percent of
            // 0.95 and a ratio of 0.8 it sits at 0.75. A ratio no larger than t would put it past
            // the centre, so it stops there.
            if (!m_bFill) q[i] = r > t ? p[i] - dir * t : Vector2.Zero;
            if (m_bUseStateLine)
            {
                float w = m_fStateLineWidth * 0.5f;
                float ra = (angle + 90f) * 0.017453292f, rb = (angle - 90f) * 0.017453292f;
                // The offsets a and b are half a line width to either side of the axis angle,
                // giving the line its full width.
                a[i] = new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * w;
                b[i] = new Vector2(MathF.Cos(rb), MathF.Sin(rb)) * w;
                // The line ends at the axis value by default; otherwise it uses its own ratio, or
                // the default ratio if the array is too short.
                float len = m_bUseDefaultStateLineLength ? r : i < m_stateLineRatios.Length ? m_stateLineRatios[i] : m_fDefaultVertexRatio;
                e[i] = dir * len;
            }
        }
        var pts = s_points;
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            // Wraps from the last axis to the first, which closes the outline.
            int j = (i + 1) % n;
            pts[0] = p[i];
            pts[1] = p[j];
            // When filled, both inner corners fall on the centre and the quad shrinks to a
            // triangle; otherwise they follow the band's inner edge.
            pts[2] = m_bFill ? c : q[j];
            pts[3] = m_bFill ? c : q[i];
            AddQuad(vh, pts, Color);
        }
        if (!m_bUseStateLine) return;
        // Emitted after the chart's own quads, so the lines are drawn on top of them.
        for (int i = 0; i < n; i++)
        {
            pts[0] = e[i] + a[i];
            pts[1] = e[i] + b[i];
            pts[2] = c + b[i];
            pts[3] = c + a[i];
            AddQuad(vh, pts, m_colStateline);
        }
    }

    private void AddQuad(VertexHelper vh, Vector2[] pts, Color color) => vh.AddUIVertexQuad(GetVert(pts, s_quadUv, color));
}
