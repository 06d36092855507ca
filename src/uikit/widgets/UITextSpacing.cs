/*
 * Spreads the glyph quads of a text mesh sideways. ModifyMesh copies the mesh into a triangle
 * stream, splits the string into Line ranges, shifts each glyph by its place in its line and
 * writes the moved corners back to the same mesh. The ranges assume one quad per character other
 * than the line break. The stream list is static and shared by all instances, so it is filled and
 * emptied within one call. Spacing and adaptive are only stored by their setters and take effect
 * when the mesh is next built.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Letter spacing for a text, line by line: a left-aligned line keeps its left end, a centred
/// one its centre and a right-aligned one its right end. With <see cref="adaptive"/> a layout
/// element on the object is widened to fit the longest line.
/// </summary>
public class UITextSpacing : BaseMeshEffect
{
    public enum HorizontalAlignmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>A line of the text as a range of triangle-stream vertices (six per glyph).</summary>
    public class Line
    {
        private readonly int m_startVertexIndex;
        private readonly int m_endVertexIndex;
        private readonly int m_length;

        public Line(int startVertexIndex, int length)
        {
            m_startVertexIndex = startVertexIndex;
            m_length = length;
            // The end is inclusive: 3 glyphs from vertex 0 end at 17. An empty line ends one
            // before its start, which ModifyMesh uses to skip it.
            m_endVertexIndex = m_length * 6 - 1 + startVertexIndex;
        }

        public int startVertexIndex => m_startVertexIndex;
        public int endVertexIndex => m_endVertexIndex;
        public int length => m_length;
        public int vertexCount => m_length * 6;
    }

    [SerializeField] private float m_fSpacing = 1f;
    [SerializeField] private bool m_bAdaptive;
    private Text? m_text;
    private LayoutElement? m_layoutElement;

    private static readonly List<UIVertex> s_stream = new(256);

    public float spacing
    {
        get => m_fSpacing;
        set => m_fSpacing = value;
    }

    public bool adaptive
    {
        get => m_bAdaptive;
        set => m_bAdaptive = value;
    }

    public Text? text => m_text != null ? m_text : m_text = GetComponent<Text>();

    /// <summary>
    /// Reading this can change the object: a layout element is added when none is found.
    /// </summary>
    public LayoutElement layoutElement
    {
        get
        {
            if (m_layoutElement == null) m_layoutElement = GetComponent<LayoutElement>() ?? SceneObject.AddComponent<LayoutElement>();
            return m_layoutElement!;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var t = text;
        if (t == null)
        {
            Log.Error("Missing Text component");
            return;
        }
        int fontSize = t.Font.FontSize;
        // Scales the spacing with the displayed size: a text at 32 on a font of size 16 gets a
        // ratio of 2. A font size of 0 falls back to 1 and avoids the division.
        float ratio = fontSize == 0 ? 1f : (float)t.FontSize / fontSize;
        float s = ratio * m_fSpacing;
        // Alignment values run left, centre, right within each vertical row, so the remainder by 3
        // is the horizontal part; 5 gives 2, right.
        var alignment = ((int)t.Alignment % 3) switch
        {
            0 => HorizontalAlignmentType.Left,
            1 => HorizontalAlignmentType.Center,
            _ => HorizontalAlignmentType.Right,
        };

        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        var parts = t.text.Split('\n');
        var lines = new Line[parts.Length];
        int longest = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            // Each line starts right after the previous one's last vertex, so the line break
            // itself takes up no vertices.
            lines[i] = i == 0 ? new Line(0, parts[0].Length) : new Line(lines[i - 1].endVertexIndex + 1, parts[i].Length);
            longest = Math.Max(longest, parts[i].Length);
        }

        foreach (var line in lines)
        {
            int start = line.startVertexIndex, end = line.endVertexIndex;
            if (start > end) continue;
            int n = end - start;
            // The second bound covers strings with more characters than the mesh has quads.
            for (int v = start; v <= end && v < stream.Count; v++)
            {
                int g = (v - start) / 6;
                float dx;
                if (alignment == HorizontalAlignmentType.Left)
                {
                    dx = s * g;
                }
                else if (alignment == HorizontalAlignmentType.Right)
                {
                    // Counts glyphs from the right end: in a line of three the shifts are -2s, -s
                    // and 0.
                    dx = -(s * ((end - v) / 6));
                }
                else
                {
                    // Here a is the glyph's distance from the line's middle, since n / 6 is the
                    // length minus one. Three glyphs give shifts of -s, 0 and s; four give -1.5s,
                    // -0.5s, 0.5s and 1.5s.
                    float a = g - n / 6 * 0.5f;
                    float sign = a == 0f ? 0f : a / MathF.Abs(a);
                    float half = line.length % 2 == 0 ? sign * 0.5f : 0f;
                    dx = s * (half + sign * MathF.Floor(MathF.Abs(a)));
                }
                var vert = stream[v];
                vert.position += new Vector3(dx, 0f, 0f);
                stream[v] = vert;
                // Six stream vertices describe a quad of four: entries 3 and 5 repeat corners and
                // are skipped, and entry 4 is mesh corner 3. Stream vertex 10 therefore goes to
                // mesh vertex 7.
                int corner = v % 6;
                if (corner is 0 or 1 or 2) vh.SetUIVertex(vert, v / 6 * 4 + corner);
                else if (corner == 4) vh.SetUIVertex(vert, v / 6 * 4 + 3);
            }
        }
        stream.Clear();

        // Only the gaps between glyphs add width: 5 characters at ratio 1 and spacing 2 add 8.
        if (m_bAdaptive && longest > 0) layoutElement.preferredWidth = MathF.Abs(t.preferredWidth + ratio * (longest - 1) * m_fSpacing);
    }
}
