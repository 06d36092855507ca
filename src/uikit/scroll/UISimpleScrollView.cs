/*
 * Supplies a list with records and widgets cloned from one template, so a plain list needs only a
 * template and a count. Delegates for the records, once assigned, take precedence over the
 * template. Without a template the fallbacks return null.
 */
using Engine;

namespace GameKit.TaviKit;

/// <summary>
/// A list view that, without delegates, makes <see cref="itemCount"/> records and their widgets from
/// one template item (hidden at creation).
/// </summary>
public class UISimpleScrollView : UIScrollView
{
    [SerializeField] protected UIScrollViewItem? m_Item;

    public UIScrollViewItem? item { get => m_Item; set => m_Item = value; }

    protected override void Awake()
    {
        base.Awake();
        ClearDelegates();
        if (m_Item != null) m_Item.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Dereferences the template, so callers check m_Item first. Each call makes a separate record,
    /// measured from the template at that moment.
    /// </summary>
    private UIScrollViewItemInfo NewInfo() => new(m_Item!.instantiateId, m_Item.cacheRectTransform, m_Item.layoutElement);

    public override List<UIScrollViewItemInfo>? InvokeOnGetItemInfos()
    {
        if (m_OnGetItemInfos is not null) return m_OnGetItemInfos();
        if (m_Item == null) return null;
        // Only the initial capacity is capped: a count of 10000 starts with room for 4096 and the
        // list grows to 10000.
        var list = new List<UIScrollViewItemInfo>((int)Math.Min(m_ItemCount, 4096u));
        for (uint i = 0; i < m_ItemCount; i++) list.Add(NewInfo());
        return list;
    }

    public override UIScrollViewItemInfo? InvokeOnGetItemInfo(int actualIndex)
    {
        if (m_OnGetItemInfo is not null) return m_OnGetItemInfo(actualIndex);
        return m_Item == null ? null : NewInfo();
    }

    public override UIScrollViewItem? InvokeOnGetItem(int actualIndex)
    {
        if (m_OnGetItemInfo is null)
        {
            if (m_Item == null || m_Content == null) return null;
            return EngineObject.Instantiate(m_Item!, m_Content, false);
        }
        return m_OnGetItem?.Invoke(actualIndex);
    }
}
