namespace GameKit.TaviKit;

/// <summary>
/// The layout arithmetic of the virtualised list: where each record starts on the movement axis and
/// which records a stretch of it shows. <c>Table</c>[i] is where record i starts, padding left out
/// (the sizes and spacings of the records before it); <c>Table</c>[count] is the whole run. The table is
/// rebuilt only when the records, their sizes, the spacing or the axis changed since it was made, and
/// read by binary search, so a scroll frame costs O(log n) however long the list.
/// </summary>
internal sealed class UIScrollItemOffsets
{
    private float[] m_Offsets = Array.Empty<float>();
    private List<UIScrollViewItemInfo>? m_List;
    private int m_iCount = -1;
    private int m_iVersion;
    private float m_fSpacing;
    private bool m_bHorizontal;

    /// <summary>The records' sizes added up (spacing left out), as of the last <see cref="Update"/>.</summary>
    public float SizeSum { get; private set; }

    /// <summary>False when a size or the spacing is negative, so the records' ends do not grow along the list.</summary>
    public bool Ascending { get; private set; }

    /// <summary>Makes the table be rebuilt at its next use (records were set, added, inserted or removed).</summary>
    public void SetDirty() => m_iCount = -1;

    /// <summary>The table for <paramref name="list"/> (its widths when <paramref name="horizontal"/>, else its heights), rebuilt when stale.</summary>
    public float[] Update(List<UIScrollViewItemInfo>? list, float spacing, bool horizontal)
    {
        int n = list?.Count ?? 0;
        if (n == m_iCount && ReferenceEquals(list, m_List) && m_iVersion == UIScrollViewItemInfo.s_iSizeVersion
            && spacing == m_fSpacing && horizontal == m_bHorizontal)
        {
            return m_Offsets;
        }
        if (m_Offsets.Length < n + 1) m_Offsets = new float[Math.Max(n + 1, m_Offsets.Length * 2)];
        float run = 0f, sizes = 0f;
        bool ascending = spacing >= 0f;
        m_Offsets[0] = 0f;
        for (int i = 0; i < n; i++)
        {
            float size = horizontal ? list![i].preferredWidth : list![i].preferredHeight;
            if (size < 0f) ascending = false;
            sizes += size;
            run += size;
            if (i < n - 1) run += spacing;
            m_Offsets[i + 1] = run;
        }
        SizeSum = sizes;
        Ascending = ascending;
        m_List = list;
        m_iCount = n;
        m_iVersion = UIScrollViewItemInfo.s_iSizeVersion;
        m_fSpacing = spacing;
        m_bHorizontal = horizontal;
        return m_Offsets;
    }

    /// <summary>
    /// Of the <paramref name="n"/> records in <paramref name="off"/>: the first whose end (lead + offset after
    /// it) reaches <paramref name="from"/>, and the last one to show: the first whose end passes
    /// <paramref name="to"/> (or the last record). int.MaxValue / int.MinValue when none reaches from.
    /// </summary>
    public void VisibleRange(float[] off, int n, float lead, float from, float to, out int startIndex, out int endIndex)
    {
        startIndex = int.MaxValue;
        endIndex = int.MinValue;
        if (!Ascending)
        {
            // Negative sizes or spacing: the ends do not grow, so walk them in order.
            for (int i = 0; i < n; i++)
            {
                float e = lead + off[i + 1];
                if (e >= from)
                {
                    startIndex = Math.Min(startIndex, i);
                    endIndex = Math.Max(endIndex, i);
                }
                if (e > to) break;
            }
            return;
        }
        int first = FirstEnd(off, n, lead, from, inclusive: true);
        int stop = FirstEnd(off, n, lead, to, inclusive: false);
        int last = Math.Min(stop, n - 1);
        if (first > last) return;
        startIndex = first;
        endIndex = last;
    }

    // The first i in 0..n-1 with lead + off[i + 1] >= value (inclusive) or > value; n when there is none.
    private static int FirstEnd(float[] off, int n, float lead, float value, bool inclusive)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float e = lead + off[mid + 1];
            if (inclusive ? e >= value : e > value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
