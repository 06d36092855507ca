using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Fakes a bold face by drawing glyph quads more than once: the whole text, or after
/// <see cref="SetText"/> only the runs marked with "&lt;b&gt;" and "&lt;/b&gt;" (the marks are
/// removed from the shown text).
/// </summary>
public class UITextBold : BaseMeshEffect
{
    public float alpha = 1f;
    public int strength = 1;
    public string richText = string.Empty;
    [SerializeField] private Text? m_Text;

    private static readonly Regex s_BoldBeginRegex = new("<b>", RegexOptions.Singleline);
    private static readonly Regex s_BoldEndRegex = new("</b>", RegexOptions.Singleline);
    private MatchCollection? begin;
    private MatchCollection? end;

    private static readonly List<UIVertex> s_stream = new(256);

    private Text? cacheText => m_Text != null ? m_Text : m_Text = GetComponent<Text>();

    private Color cacheTextColor => cacheText is { } t ? t.Color : Color.black;

    /// <summary>Shows <paramref name="text"/> without its bold marks and bolds the marked runs.</summary>
    public void SetText(string text)
    {
        richText = text ?? string.Empty;
        begin = s_BoldBeginRegex.Matches(richText);
        end = s_BoldEndRegex.Matches(richText);
        var shown = richText.Replace("<b>", string.Empty).Replace("</b>", string.Empty);
        if (m_Text != null) m_Text.text = shown;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var list = s_stream;
        vh.GetUIVertexStream(list);
        if (!string.IsNullOrEmpty(richText) && begin is not null && end is not null)
        {
            for (int i = 0; i < begin.Count && i < end.Count; i++)
            {
                int start = (begin[i].Index - 7 * i) * 6;
                int stop = (end[i].Index - 7 * i) * 6 - 18;
                for (int k = 0; k < strength; k++) ApplyShadowZeroAlloc(list, cacheTextColor, start, stop, 0f, 0f);
            }
        }
        else
        {
            for (int k = 0; k < strength; k++) ApplyShadowZeroAlloc(list, cacheTextColor, 0, list.Count, 0f, 0f);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        list.Clear();
    }

    /// <summary>
    /// Appends copies of the stream entries [start, end) and turns the originals into the
    /// recoloured, moved copy, which stays first so it is drawn under. Entries beyond the stream
    /// (marks past the drawn characters) are skipped.
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        start = Math.Max(0, start);
        end = Math.Min(end, verts.Count);
        if (end <= start) return;
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.position += new Vector3(x, y, 0f);
            var c = color;
            c.a = (byte)(alpha * (byte)(v.color.a * color.a / 255));
            v.color = c;
            verts[i] = v;
        }
    }
}
