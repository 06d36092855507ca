/*
 * Ties a pooled or instantiated widget to its record and pushes the record's state onto the scene
 * object. Binding through itemInfo makes the record measure this widget; setting active then
 * writes the flag to the record and applies both activation and sibling order from it. The indices
 * live in the record, so an unbound widget has none and reads as inactive.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>One instantiated item widget of a <see cref="UIScrollView"/>, bound to one record while shown.</summary>
public class UIScrollViewItem : UKBehaviour
{
    [SerializeField] protected string? m_sInstantiateId;
    [NonSerialized] protected UIScrollViewItemInfo? m_itemInfo;
    [NonSerialized] protected LayoutElement? m_layoutElement;
    [NonSerialized] protected float m_fAnchoredPositionAxis;

    public string? instantiateId { get => m_sInstantiateId; set => m_sInstantiateId = value; }

    /// <summary>The bound record; binding one refreshes its sizes from this widget.</summary>
    public UIScrollViewItemInfo? itemInfo
    {
        get => m_itemInfo;
        set
        {
            // Binding null only drops the record: the scene object keeps its current state until
            // UpdateActive runs.
            m_itemInfo = value;
            m_itemInfo?.SetLayout(cacheRectTransform, layoutElement);
        }
    }

    public LayoutElement? layoutElement
    {
        get
        {
            // Looked up on first use and kept; when there is no such component, the next read
            // searches again.
            if (m_layoutElement == null) m_layoutElement = GetComponent<LayoutElement>();
            return m_layoutElement;
        }
    }

    public bool ignoreLayout => layoutElement != null && layoutElement.ignoreLayout;

    public int actualIndex
    {
        // -1 means no record is bound. A bound record that was never given an index reads
        // int.MinValue instead.
        get => m_itemInfo?.actualIndex ?? -1;
        set
        {
            if (m_itemInfo is not null) m_itemInfo.actualIndex = value;
        }
    }

    public int relativeIndex
    {
        get => m_itemInfo?.relativeIndex ?? -1;
        set
        {
            // Changes the record only; the widget takes its new place among its siblings when
            // UpdateSiblingIndex next runs.
            if (m_itemInfo is not null) m_itemInfo.relativeIndex = value;
        }
    }

    public bool active
    {
        get => m_itemInfo is not null && m_itemInfo.active;
        set
        {
            // The flag must be stored first, because UpdateActive reads it back from the record.
            // Without a record the value is dropped and the object is switched off, even for true.
            if (m_itemInfo is not null) m_itemInfo.active = value;
            UpdateActive();
            UpdateSiblingIndex();
        }
    }

    public void UpdateActive()
    {
        var so = SceneObject;
        if (m_itemInfo is not null)
        {
            if (so.ActiveSelf != m_itemInfo.active) so.SetActive(m_itemInfo.active);
        }
        else if (so.ActiveSelf)
        {
            so.SetActive(false);
        }
    }

    public void UpdateSiblingIndex()
    {
        Transform.SetSiblingIndex(m_itemInfo?.relativeIndex ?? -1);
    }

    /// <summary>The item's coordinate on the list's movement axis (set by the list view).</summary>
    public float anchoredPositionAxis
    {
        get => m_fAnchoredPositionAxis;
        // Only stores the number; moving the widget goes through anchoredPosition.
        internal set => m_fAnchoredPositionAxis = value;
    }

    public Vector2 anchoredPosition
    {
        get => cacheRectTransform?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (cacheRectTransform is { } rt) rt.AnchoredPosition = value;
        }
    }

    public Vector3 localPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Vector3 localScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>
    /// Bypasses the record's flag, so the next UpdateActive puts the object back to what the record
    /// says.
    /// </summary>
    public void SetVisible(bool visible) => SceneObject.SetActive(visible);
}
