/*
 * Keeps the state of one list entry apart from the widget that shows it. Sizes come either from
 * the setters or from SetLayout, which measures a rect and an optional layout element. Both routes
 * advance one static counter when a preferred size really changes, and that counter is shared by
 * all records. Code that adds another way to write a preferred size must advance it too.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// One logical item of a <see cref="UIScrollView"/>: its template id, indices, flags and layout
/// sizes. The list view reads only the preferred sizes; the rest is kept for the scripts.
/// </summary>
public class UIScrollViewItemInfo
{
    private string? m_sInstantiateId;
    /// <summary>
    /// int.MinValue marks a record that has no index yet, so it cannot be mistaken for entry 0 or
    /// for the -1 that an unbound widget reports.
    /// </summary>
    private int m_iActualIndex = int.MinValue;
    private int m_iRelativeIndex;
    private bool m_bActive;
    private bool m_bRenderable;
    private bool m_bRecycle = true;
    private float m_fMinWidth;
    private float m_fPreferredWidth;
    private float m_fFlexibleWidth;
    private float m_fMinHeight;
    private float m_iPreferredHeight;
    private float m_fFlexibleHeight;
    private int m_iLayoutPriority;

    public UIScrollViewItemInfo(string? instantiateId)
    {
        m_sInstantiateId = instantiateId;
    }

    /// <summary>
    /// The sizes start at 0, so measuring anything with a non-zero preferred size already advances
    /// the size counter once.
    /// </summary>
    public UIScrollViewItemInfo(string? instantiateId, RectTransform? rectTransform, LayoutElement? layoutElement)
    {
        m_sInstantiateId = instantiateId;
        SetLayout(rectTransform, layoutElement);
    }

    public string? instantiateId { get => m_sInstantiateId; set => m_sInstantiateId = value; }
    public int actualIndex { get => m_iActualIndex; set => m_iActualIndex = value; }
    public int relativeIndex { get => m_iRelativeIndex; set => m_iRelativeIndex = value; }
    public bool active { get => m_bActive; set => m_bActive = value; }
    public bool renderable { get => m_bRenderable; set => m_bRenderable = value; }
    public bool recycle { get => m_bRecycle; set => m_bRecycle = value; }
    public float minWidth { get => m_fMinWidth; set => m_fMinWidth = value; }
    /// <summary>
    /// The comparison has to come before the assignment. Writing the same value again leaves the
    /// counter alone, so it causes no rebuild of the offsets: 100 to 100 does nothing, 100 to 120
    /// counts once.
    /// </summary>
    public float preferredWidth { get => m_fPreferredWidth; set { if (m_fPreferredWidth != value) s_iSizeVersion++; m_fPreferredWidth = value; } }
    public float flexibleWidth { get => m_fFlexibleWidth; set => m_fFlexibleWidth = value; }
    public float minHeight { get => m_fMinHeight; set => m_fMinHeight = value; }
    public float preferredHeight { get => m_iPreferredHeight; set { if (m_iPreferredHeight != value) s_iSizeVersion++; m_iPreferredHeight = value; } }

    /// <summary>Moves whenever any record's preferred size changes: views rebuild their offsets table when it moved.</summary>
    internal static int s_iSizeVersion;
    public float flexibleHeight { get => m_fFlexibleHeight; set => m_fFlexibleHeight = value; }
    public int layoutPriority { get => m_iLayoutPriority; set => m_iLayoutPriority = value; }

    /// <summary>
    /// Resets the template id, the actual index and the flags, with recycle going back to true. The
    /// relative index, the sizes and the layout priority keep their values.
    /// </summary>
    public void Clear()
    {
        m_sInstantiateId = null;
        m_iActualIndex = int.MinValue;
        m_bActive = false;
        m_bRenderable = false;
        m_bRecycle = true;
    }

    /// <summary>Takes the sizes from the layout element, or from the rect when there is none or it ignores layout.</summary>
    public void SetLayout(RectTransform? rectTransform, LayoutElement? layoutElement)
    {
        // ApplyLayout writes the fields directly and so skips the counting setters. The old pair
        // is saved here and compared afterwards, which counts one step even when width and height
        // both change.
        float width = m_fPreferredWidth, height = m_iPreferredHeight;
        ApplyLayout(rectTransform, layoutElement);
        if (width != m_fPreferredWidth || height != m_iPreferredHeight) s_iSizeVersion++;
    }

    private void ApplyLayout(RectTransform? rectTransform, LayoutElement? layoutElement)
    {
        bool hasRect = rectTransform != null;
        // Without a usable element the rect's present size becomes the preferred size: a 200 by 80
        // rect gives 200 and 80, with minimum 0 and flexible -1. A missing rect gives 0 for both.
        if (layoutElement == null || layoutElement.ignoreLayout)
        {
            m_fMinWidth = 0f;
            m_fPreferredWidth = hasRect ? rectTransform!.Rect.Width : 0f;
            m_fFlexibleWidth = -1f;
            m_fMinHeight = 0f;
            m_iPreferredHeight = hasRect ? rectTransform!.Rect.Height : 0f;
            m_fFlexibleHeight = -1f;
            return;
        }
        m_fMinWidth = layoutElement.minWidth;
        // The element's preferred size counts only when a rect was passed as well; otherwise it is
        // 0, while the minimum and flexible values are still copied.
        m_fPreferredWidth = hasRect ? layoutElement.preferredWidth : 0f;
        m_fFlexibleWidth = layoutElement.flexibleWidth;
        m_fMinHeight = layoutElement.minHeight;
        m_iPreferredHeight = hasRect ? layoutElement.preferredHeight : 0f;
        m_fFlexibleHeight = layoutElement.flexibleHeight;
    }

    public override string ToString()
    {
        // The invariant culture keeps the decimal point the same on every machine, so 12.5 never
        // prints as 12,5.
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("instantiateId: ").Append(m_sInstantiateId).Append('\n');
        sb.Append(string.Format(ci, "actualIndex: {0}", m_iActualIndex)).Append('\n');
        sb.Append(string.Format(ci, "relativeIndex: {0}", m_iRelativeIndex)).Append('\n');
        sb.Append(string.Format(ci, "active: {0}", m_bActive)).Append('\n');
        sb.Append(string.Format(ci, "preferredWidth: {0}", m_fPreferredWidth)).Append('\n');
        sb.Append(string.Format(ci, "preferredHeight: {0}", m_iPreferredHeight)).Append('\n');
        return sb.ToString();
    }
}
