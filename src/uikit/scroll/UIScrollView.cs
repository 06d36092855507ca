/*
 * Shows a long list with few widgets: the scroll position selects the records that overlap the
 * view, and widgets are taken from the pool or requested from a delegate for that range. Record
 * edits go through UpdateItemInfos and SetContentDirty, which sizes the content and then rebuilds;
 * scrolling goes through OnValueChanged to UpdateItems, which touches items when the range has
 * changed. ActivateItem and RecycleItem move a widget between the active list and the pool. After
 * a record changes, the offsets table must be marked dirty before positions or sizes are read from
 * it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// The kit's virtualised list: a <see cref="UIScrollRect"/> whose content holds only the items that
/// overlap the view. Records (<see cref="UIScrollViewItemInfo"/>) describe every item; item widgets
/// (<see cref="UIScrollViewItem"/>) are made for the visible range only, through the delegates, and
/// are pooled by template id when they leave it. Item coordinates run from the content's top-left
/// corner: x grows to the right, y is 0 at the top and negative below.
/// </summary>
public partial class UIScrollView : UIScrollRect
{
    /// <summary>
    /// The two Custom modes take their target from RebuildView's value argument; the other three
    /// ignore it and use 0 or the current scroll state.
    /// </summary>
    public enum RebuildMode
    {
        Reset = 0,
        KeepScrollPosition = 1,
        KeepScrollNormalizedPosition = 2,
        CustomScrollPosition = 3,
        CustomScrollNormalizedPosition = 4,
    }

    public enum SnapAlignment
    {
        Min = 0,
        Middle = 1,
        Max = 2,
    }

    /// <summary>
    /// A null result makes RefreshAllItemInfos throw; an empty list is the way to say that there is
    /// nothing to show.
    /// </summary>
    public delegate List<UIScrollViewItemInfo>? GetItemInfosDelegate();

    public delegate UIScrollViewItemInfo? GetItemInfoDelegate(int actualIndex);

    /// <summary>
    /// Asked when the pool holds no widget with the record's template id. A null result makes
    /// ActivateItem throw, so an unset delegate fails at the first item shown.
    /// </summary>
    public delegate UIScrollViewItem? GetItemDelegate(int actualIndex);

    public delegate void ItemActiveDelegate(UIScrollViewItem item, int actualIndex);

    public delegate void ItemRecycleDelegate(UIScrollViewItem item);

    public delegate void ItemTransitionDelegate(UIScrollViewItem item, int actualIndex, float position, float angle, float scale);

    [SerializeField] protected UIHorizontalOrVerticalLayoutGroup? m_LayoutGroup;
    private RectOffset? m_ZeroPadding;
    [SerializeField] protected ContentSizeFitter? m_ContentSizeFitter;
    /// <summary>
    /// Length of the content along the movement axis, padding and spacing included. It and
    /// m_ScrollSize keep their last values while the view is inactive or has no records, since
    /// CalculateContentSize then returns early.
    /// </summary>
    protected float m_ContentSize;
    protected float m_ScrollSize;
    [SerializeField] protected uint m_ItemCount;
    [SerializeField] protected bool m_Loop;
    protected GetItemInfosDelegate? m_OnGetItemInfos;
    protected GetItemInfoDelegate? m_OnGetItemInfo;
    protected GetItemDelegate? m_OnGetItem;
    protected ItemActiveDelegate? m_OnItemActive;
    protected ItemRecycleDelegate? m_OnItemRecycle;
    [SerializeField] protected bool m_PositionTransition;
    [SerializeField] protected float m_MinPosition;
    [SerializeField] protected float m_MaxPosition;
    [SerializeField] protected AnimationCurve m_AnimationCurvePosition = FlatCurve();
    [SerializeField] protected bool m_RotationTransition;
    [SerializeField] protected float m_MinRotation;
    [SerializeField] protected float m_MaxRotation;
    [SerializeField] protected AnimationCurve m_AnimationCurveRotation = FlatCurve();
    [SerializeField] protected bool m_ScaleTransition;
    [SerializeField] protected float m_MinScale = 1f;
    [SerializeField] protected float m_MaxScale = 1f;
    [SerializeField] protected AnimationCurve m_AnimationCurveScale = FlatCurve();
    protected ItemTransitionDelegate? m_OnItemTransition;
    [SerializeField] protected bool m_bDebug;
    [SerializeField] protected bool m_bLog;
    [SerializeField] protected bool m_bRename;
    protected DrivenRectTransformTracker m_ContentTracker;
    protected DrivenRectTransformTracker m_ItemTracker;
    /// <summary>
    /// Holds the very list that onGetItemInfos returned, not a copy, so the add, insert and remove
    /// methods here also change the list the delegate's owner may still hold. A record's index in
    /// it must equal its actualIndex; UpdateItemInfos restores that after an edit.
    /// </summary>
    protected List<UIScrollViewItemInfo>? m_ListItemInfo = new();
    protected List<UIScrollViewItem> m_ListActiveItem = new();
    protected List<UIScrollViewItem> m_ListRecycleItem = new();
    /// <summary>
    /// Inclusive range of the records last shown. The pair (-1, -1) means nothing is recorded as
    /// shown, and it is also what CalculateStartAndEndIndex returns for an empty list, so
    /// UpdateItems then finds no change.
    /// </summary>
    protected int m_ActiveStartIndex = -1;
    protected int m_ActiveEndIndex = -1;

    // Guards against re-entry: placing items changes the content's children, which dirties its
    // layout group, which asks this view to lay out again while it is still doing so.
    private int m_iBusy;
    /// <summary>
    /// Scratch list for UpdateVisibleItems, kept as a field so that scrolling does not allocate one
    /// per range change. It is empty between calls that run to their end.
    /// </summary>
    private readonly List<UIScrollViewItem> m_ListKeep = new();
    private readonly Vector3[] m_ItemCorners = new Vector3[4];

    /// <summary>
    /// Yields 1 over the whole range, so a transition that is switched on with its default curve
    /// reports its maximum wherever the item is.
    /// </summary>
    private static AnimationCurve FlatCurve() => new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    // ---- properties -----------------------------------------------------------------------------

    public UIHorizontalOrVerticalLayoutGroup? layoutGroup => m_LayoutGroup;
    public ContentSizeFitter? contentSizeFitter => m_ContentSizeFitter;
    public float contentSize => m_ContentSize;
    public float scrollSize => m_ScrollSize;

    /// <summary>
    /// Setting the count asks the delegate for a whole new list, even if the number is unchanged.
    /// The length of that list decides how many records there are; the count is not compared with
    /// it. On an inactive view the number is merely stored.
    /// </summary>
    public uint itemCount
    {
        get => m_ItemCount;
        set
        {
            m_ItemCount = value;
            RefreshAllItemInfos();
        }
    }

    public bool loop { get => m_Loop; set => m_Loop = value; }
    public List<UIScrollViewItemInfo>? listItemInfo => m_ListItemInfo;
    public GetItemInfosDelegate? onGetItemInfos { get => m_OnGetItemInfos; set => m_OnGetItemInfos = value; }
    public GetItemInfoDelegate? onGetItemInfo { get => m_OnGetItemInfo; set => m_OnGetItemInfo = value; }
    public GetItemDelegate? onGetItem { get => m_OnGetItem; set => m_OnGetItem = value; }
    public ItemActiveDelegate? onItemActive { get => m_OnItemActive; set => m_OnItemActive = value; }
    public ItemRecycleDelegate? onItemRecycle { get => m_OnItemRecycle; set => m_OnItemRecycle = value; }
    public ItemTransitionDelegate? onItemTransition { get => m_OnItemTransition; set => m_OnItemTransition = value; }

    public bool isLayoutGroup => m_LayoutGroup != null && m_LayoutGroup.IsActiveAndEnabled;
    /// <summary>
    /// Without an active layout group there is no padding, and one zero instance is created on
    /// first use and handed out again after that, which spares the scrolling path an allocation.
    /// Callers must not write to it, since later reads would see the change.
    /// </summary>
    public RectOffset padding => isLayoutGroup ? m_LayoutGroup!.padding : (m_ZeroPadding ??= new RectOffset());
    public float spacing => isLayoutGroup ? m_LayoutGroup!.spacing : 0f;
    public bool isContentSizeFitter => m_ContentSizeFitter != null && m_ContentSizeFitter.IsActiveAndEnabled;
    public bool horizontalFit => isContentSizeFitter && m_ContentSizeFitter!.horizontalFit != ContentSizeFitter.FitMode.Unconstrained;
    public bool verticalFit => isContentSizeFitter && m_ContentSizeFitter!.verticalFit != ContentSizeFitter.FitMode.Unconstrained;
    public bool hasItemInfos => m_ListItemInfo is { Count: > 0 };

    /// <summary>The view is active (the loop setting is not consulted).</summary>
    public bool isActiveLoop => IsActive();

    /// <summary>
    /// Both switches are needed. Callers test this before they build a message, because formatting
    /// the text on each scroll step would cost time and memory even if nothing were written.
    /// </summary>
    public bool log => m_bDebug && m_bLog;
    public bool rename => m_bDebug && m_bRename;

    private int Count => m_ListItemInfo?.Count ?? 0;

    private string Named(string text) => Name + text;

    private void Debug(string line)
    {
        if (log) Engine.Log.Info(line);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in logged numbers on machines whose locale uses
    /// a comma.
    /// </summary>
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- life cycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        SetContentDirty();
    }

    /// <summary>
    /// Releases the driven-property records but leaves items in the active list. When the view is
    /// enabled again, SetContentDirty rebuilds the range and reuses those still inside it.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        m_ContentTracker.Clear();
        m_ItemTracker.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearDelegates();
    }

    /// <summary>
    /// Dropping the delegates lets go of the objects they capture, which a destroyed view would
    /// otherwise keep reachable for as long as something refers to it.
    /// </summary>
    protected void ClearDelegates()
    {
        m_OnGetItemInfos = null;
        m_OnGetItemInfo = null;
        m_OnGetItem = null;
        m_OnItemActive = null;
        m_OnItemRecycle = null;
        m_OnItemTransition = null;
    }

    /// <summary>
    /// Items come first so that transitions are computed for the set now shown. The first call
    /// often ends early because the range is unchanged, but the second must still run, as the
    /// items' places in the view shift with each scroll step.
    /// </summary>
    protected override void OnValueChanged()
    {
        UpdateItems(false);
        UpdateTransitions();
    }

    // ---- scroll to an item ---------------------------------------------------------------------------

    /// <summary>Scrolls so that item <paramref name="actualIndex"/> sits at the start, middle or end of the view (not clamped).</summary>
    public virtual void ScrollToIndex(int actualIndex, SnapAlignment alignment, bool instant, float duration, Action? scrollComplete)
    {
        if (!IsActive() || !hasItemInfos) return;
        if (actualIndex < 0 || actualIndex >= Count)
        {
            throw new ArgumentOutOfRangeException(F("{0}.ScrollToIndex => actualIndex: {1}", Name, actualIndex));
        }
        // The coordinate is positive to the right but negative downwards, while the scroll
        // position runs the opposite way on both axes, which is why the targets below start from
        // -c.
        float c = CalculateAnchoredPositionAxis(actualIndex);
        float target = scrollPosition;
        var info = m_ListItemInfo![actualIndex];
        var view = viewRect.Rect;
        if (horizontal)
        {
            float w = info.preferredWidth, width = view.Width;
            // With a view 400 wide and an item 100 wide at c = 500, Min gives -500, Middle 200 -
            // 500 - 50 = -350 and Max 400 - 500 - 100 = -200.
            target = alignment switch
            {
                SnapAlignment.Min => -c,
                SnapAlignment.Middle => width * 0.5f - c - w * 0.5f,
                SnapAlignment.Max => width - c - w,
                _ => target,
            };
        }
        else if (vertical)
        {
            float h = info.preferredHeight, height = view.Height;
            // Same geometry with y negative: a view 400 high and an item 100 high at c = -500 give
            // 500 for Min, 500 - 200 + 50 = 350 for Middle and 500 - 400 + 100 = 200 for Max.
            target = alignment switch
            {
                SnapAlignment.Min => -c,
                SnapAlignment.Middle => -c - height * 0.5f + h * 0.5f,
                SnapAlignment.Max => -c - height + h,
                _ => target,
            };
        }
        ScrollToPosition(target, instant, duration, scrollComplete);
    }

    // ---- record edits ----------------------------------------------------------------------------------

    public virtual void RefreshAllItemInfos()
    {
        if (!IsActive()) return;
        if (log) Debug(Named(".RefreshAllItemInfos"));
        // The field is overwritten before the check, so after the exception the view has no
        // records at all rather than the former ones.
        m_ListItemInfo = InvokeOnGetItemInfos();
        if (m_ListItemInfo is null) throw new InvalidOperationException("m_ListItemInfo is null.");
        UpdateItemInfos();
    }

    public virtual void RefreshItemInfo(int actualIndex)
    {
        if (!IsActive() || !hasItemInfos || actualIndex < 0 || actualIndex >= Count) return;
        if (log) Debug(F("{0}.RefreshItemInfo => actualIndex: {1}", Name, actualIndex));
        var info = InvokeOnGetItemInfo(actualIndex) ?? throw new InvalidOperationException("itemInfo is null.");
        // The delegate may return a fresh record that does not know its place. The index is set
        // here because this path skips the renumbering in UpdateItemInfos.
        info.actualIndex = actualIndex;
        m_ListItemInfo![actualIndex] = info;
        // Must precede RefreshView: the new record may have another size, and the visible range is
        // worked out from the offsets table.
        SetOffsetsDirty();
        RefreshView();
    }

    public virtual void AddItemInfo(UIScrollViewItemInfo itemInfo)
    {
        if (!IsActive()) return;
        if (log) Debug(F("{0}.AddItemInfo => itemInfo:\n{1}", Name, itemInfo));
        (m_ListItemInfo ??= new()).Add(itemInfo);
        UpdateItemInfos();
    }

    public virtual void InsertItemInfo(int actualIndex, UIScrollViewItemInfo itemInfo)
    {
        if (!IsActive()) return;
        if (log) Debug(F("{0}.InsertItemInfo => actualIndex: {1}, itemInfo:\n{2}", Name, actualIndex, itemInfo));
        m_ListItemInfo ??= new();
        // An index equal to the count is valid and appends. Anything outside is logged and leaves
        // list and view untouched, unlike ScrollToIndex, which throws.
        if (actualIndex < 0 || actualIndex > m_ListItemInfo.Count)
        {
            Engine.Log.Error(F("{0}.InsertItemInfo: actualIndex {1} is outside 0..{2}.", Name, actualIndex, m_ListItemInfo.Count));
            return;
        }
        m_ListItemInfo.Insert(actualIndex, itemInfo);
        UpdateItemInfos();
    }

    public virtual void RemoveItemInfo(UIScrollViewItemInfo itemInfo)
    {
        if (!IsActive()) return;
        if (log) Debug(F("{0}.RemoveItemInfo => itemInfo:\n{1}", Name, itemInfo));
        if (hasItemInfos)
        {
            for (int i = 0; i < m_ListItemInfo!.Count; i++)
            {
                // Compares by identity, so an equal but separate record is not removed. If the
                // same object is in the list twice, the first entry goes and the second stays. The
                // view is refreshed even when nothing matched.
                if (ReferenceEquals(m_ListItemInfo[i], itemInfo))
                {
                    m_ListItemInfo.RemoveAt(i);
                    break;
                }
            }
        }
        UpdateItemInfos();
    }

    public virtual void RemoveItemInfo(int actualIndex)
    {
        if (!IsActive()) return;
        // With an empty list the index is not checked, and the call just goes on to
        // UpdateItemInfos, which recycles whatever is still shown.
        if (hasItemInfos)
        {
            if (actualIndex < 0 || actualIndex >= m_ListItemInfo!.Count)
            {
                Engine.Log.Error(F("{0}.RemoveItemInfo: actualIndex {1} is outside 0..{2}.", Name, actualIndex, m_ListItemInfo!.Count - 1));
                return;
            }
            m_ListItemInfo.RemoveAt(actualIndex);
        }
        UpdateItemInfos();
    }

    /// <summary>
    /// Common end of the list edits. Offsets are marked dirty first because SetContentDirty reads
    /// them for the content size. Renumbering covers the whole list, as an insert or removal shifts
    /// the records after it: removing record 2 of 0..4 turns 3 and 4 into 2 and 3.
    /// </summary>
    public virtual void UpdateItemInfos()
    {
        if (!IsActive()) return;
        if (log) Debug(Named(".UpdateItemInfos"));
        SetOffsetsDirty();
        if (hasItemInfos)
        {
            for (int i = 0; i < m_ListItemInfo!.Count; i++) m_ListItemInfo[i].actualIndex = i;
            SetContentDirty();
        }
        else
        {
            RecycleAllItems();
        }
    }

    // ---- rebuilds ------------------------------------------------------------------------------------------

    public virtual void ResetView()
    {
        if (log) Debug(Named(".ResetView"));
        RebuildView(RebuildMode.Reset, 0f);
    }

    public virtual void RefreshView()
    {
        if (log) Debug(F("{0}.RefreshView => scrollPosition: {1}, scrollNormalizedPosition: {2}", Name, scrollPosition, scrollNormalizedPosition));
        RebuildView(RebuildMode.KeepScrollPosition, 0f);
    }

    public virtual void RebuildView(RebuildMode rebuildMode, float value)
    {
        if (!IsActive()) return;
        if (log) Debug(F("{0}.RebuildView => rebuildMode: {1}, value: {2}", Name, rebuildMode, value));
        switch (rebuildMode)
        {
            case RebuildMode.Reset: RebuildViewByScrollPosition(0f); break;
            case RebuildMode.KeepScrollPosition: RebuildViewByScrollPosition(scrollPosition); break;
            case RebuildMode.KeepScrollNormalizedPosition: RebuildViewByScrollNormalizedPosition(scrollNormalizedPosition); break;
            case RebuildMode.CustomScrollPosition: RebuildViewByScrollPosition(value); break;
            case RebuildMode.CustomScrollNormalizedPosition: RebuildViewByScrollNormalizedPosition(value); break;
        }
    }

    /// <summary>
    /// The scroll position has to be set before the rebuild, because the visible range is computed
    /// from it.
    /// </summary>
    public virtual void RebuildViewByScrollPosition(float position)
    {
        SetScrollPosition(position, true);
        RebuildShownRange();
    }

    public virtual void RebuildViewByScrollNormalizedPosition(float normalizedPosition)
    {
        SetScrollNormalizedPosition(normalizedPosition, true);
        RebuildShownRange();
    }

    // Forgets the shown range and shows the records at the position just set.
    private void RebuildShownRange()
    {
        // Resetting the range makes UpdateItems see a difference even if the same records stay
        // visible. Without it, changed records inside an unchanged range would not reach their
        // widgets.
        m_ActiveStartIndex = -1;
        m_ActiveEndIndex = -1;
        UpdateItems(true);
        SetTransitionDirty();
    }

    /// <summary>Recycles every item and shows the visible range afresh.</summary>
    public virtual void ResetItems()
    {
        if (!IsActive()) return;
        if (log) Debug(Named(".ResetItems"));
        m_iBusy++;
        try
        {
            RecycleAllItems();
            if (!hasItemInfos) return;
            CalculateStartAndEndIndex(out int start, out int end);
            var coords = AxisPositions(start, end);
            for (int i = start; i <= end; i++)
            {
                var item = ActivateItem(i, i - start, false, false, false);
                if (item == null) continue;
                item!.anchoredPositionAxis = coords[i - start];
                // With no layout group the view positions the item and registers it as driven.
                // With one, the group does the placing, except for items that opt out through
                // ignoreLayout.
                if (!isLayoutGroup) SetChildrenAlongAxis(item, true);
                else if (item.ignoreLayout) SetChildrenAlongAxis(item, false);
            }
            // Recording the range lets the next UpdateItems with the same range return at once
            // instead of repeating this work.
            m_ActiveStartIndex = start;
            m_ActiveEndIndex = end;
        }
        finally
        {
            m_iBusy--;
        }
    }

    /// <summary>
    /// The range is stored before UpdateVisibleItems runs, since that method reads it from the
    /// fields. With an unchanged range forceRefresh has no effect; a caller that needs the refresh
    /// must reset the range first, as RebuildShownRange does.
    /// </summary>
    public virtual void UpdateItems(bool forceRefresh)
    {
        if (!IsActive()) return;
        if (log) Debug(Named(".UpdateItems"));
        CalculateStartAndEndIndex(out int start, out int end);
        if (start == m_ActiveStartIndex && end == m_ActiveEndIndex) return;
        m_ActiveStartIndex = start;
        m_ActiveEndIndex = end;
        UpdateVisibleItems(forceRefresh);
    }

    /// <summary>
    /// Moves from the old range to the stored one in three steps: split the active items into kept
    /// and recycled, walk the new range, return leftovers to the pool. Going from 2..5 to 4..7
    /// keeps 4 and 5, recycles 2 and 3 and activates 6 and 7, which may reuse the two widgets just
    /// released if the template ids match.
    /// </summary>
    public virtual void UpdateVisibleItems(bool forceRefresh)
    {
        if (!IsActive()) return;
        if (log) Debug(Named(".UpdateVisibleItems"));
        m_iBusy++;
        try
        {
            if (!hasItemInfos)
            {
                RecycleAllItems();
                return;
            }
            int start = m_ActiveStartIndex, end = m_ActiveEndIndex;
            m_ListKeep.Clear();
            // Runs backwards because both branches remove the current entry from the list. Kept
            // items are taken out as well, since ActivateItem adds them again and they would
            // otherwise be listed twice.
            for (int i = m_ListActiveItem.Count - 1; i >= 0; i--)
            {
                var item = m_ListActiveItem[i];
                int index = item.actualIndex;
                if (index >= start && index <= end)
                {
                    m_ListActiveItem.RemoveAt(i);
                    m_ListKeep.Add(item);
                }
                else
                {
                    RecycleItem(item);
                }
            }
            if (start > end)
            {
                // Nothing reaches the view: the kept list is empty.
                return;
            }
            var coords = AxisPositions(start, end);
            for (int i = start; i <= end; i++)
            {
                UIScrollViewItem? item = null;
                // If two kept items report the same index, the first found is used and the other
                // remains in the list for the recycling loop below.
                for (int k = 0; k < m_ListKeep.Count; k++)
                {
                    if (m_ListKeep[k].actualIndex == i)
                    {
                        item = m_ListKeep[k];
                        m_ListKeep.RemoveAt(k);
                        break;
                    }
                }
                // A new item is refreshed in either case, through the overload that passes true,
                // while a kept one triggers onItemActive just when forceRefresh is set. Plain
                // scrolling therefore calls back for entering items alone.
                bool isNew = item == null;
                if (isNew) item = ActivateItem(i, i - start, false, false, false);
                else item = ActivateItem(item!, i, i - start, forceRefresh, false, false, false);
                if (item == null) continue;
                item!.anchoredPositionAxis = coords[i - start];
                // A new item is placed even under a layout group, because a pooled widget still
                // carries the position it had when it was recycled. A kept one is left to the
                // group unless it ignores layout.
                if (isNew || !isLayoutGroup) SetChildrenAlongAxis(item, true);
                else if (item.ignoreLayout) SetChildrenAlongAxis(item, false);
                if (isNew) PreUpdateTransition(item, coords[i - start] - coords[0]);
            }
            // Items kept from a refresh whose index is no longer shown (none normally) go back to the pool.
            for (int k = m_ListKeep.Count - 1; k >= 0; k--)
            {
                m_ListActiveItem.Add(m_ListKeep[k]);
                RecycleItem(m_ListKeep[k]);
            }
            m_ListKeep.Clear();
            // Leaves the active list in record order, which is the order UpdateTransitions then
            // reports in.
            m_ListActiveItem.Sort((a, b) => a.actualIndex.CompareTo(b.actualIndex));
        }
        finally
        {
            m_iBusy--;
        }
    }

    // ---- items ---------------------------------------------------------------------------------------------

    /// <summary>Shows record <paramref name="actualIndex"/> on a pooled widget of its template, or a new one from the delegate.</summary>
    public virtual UIScrollViewItem? ActivateItem(int actualIndex, int relativeIndex, bool calcPos, bool setPos, bool tracker)
    {
        if (!IsActive() || !hasItemInfos) return null;
        var info = (actualIndex >= 0 && actualIndex < Count ? m_ListItemInfo![actualIndex] : null) ?? throw new InvalidOperationException("itemInfo is null.");
        info.relativeIndex = relativeIndex;
        var item = GetRecycleItem(info.instantiateId) ?? InvokeOnGetItem(actualIndex);
        if (item == null) throw new InvalidOperationException("item is null.");
        return ActivateItem(item!, info, true, calcPos, setPos, tracker);
    }

    public virtual UIScrollViewItem? ActivateItem(UIScrollViewItem item, int actualIndex, int relativeIndex, bool forceRefresh, bool calcPos, bool setPos, bool tracker)
    {
        if (!IsActive() || !hasItemInfos) return null;
        var info = (actualIndex >= 0 && actualIndex < Count ? m_ListItemInfo![actualIndex] : null) ?? throw new InvalidOperationException("itemInfo is null.");
        info.relativeIndex = relativeIndex;
        return ActivateItem(item, info, forceRefresh, calcPos, setPos, tracker);
    }

    /// <summary>
    /// The record is assigned and the item listed before onItemActive runs, so the callback sees a
    /// complete item. No check for duplicates is made: the item must not be in the active list on
    /// entry. Without calcPos, setPos has no effect and the caller does the placing.
    /// </summary>
    public virtual UIScrollViewItem? ActivateItem(UIScrollViewItem item, UIScrollViewItemInfo itemInfo, bool forceRefresh, bool calcPos, bool setPos, bool tracker)
    {
        if (!IsActive() || !hasItemInfos) return null;
        if (rename) item.SceneObject.Name = F("Active_{0}_{1}", itemInfo.instantiateId, itemInfo.actualIndex);
        item.itemInfo = itemInfo;
        item.active = true;
        if (calcPos)
        {
            item.anchoredPositionAxis = CalculateAnchoredPositionAxis(itemInfo.actualIndex);
            if (setPos) SetChildrenAlongAxis(item, tracker);
            if (log) Debug(F("{0}.ActivateItem => actualIndex: {1}, relativeIndex: {2}, anchoredPosition: {3}", Name, itemInfo.actualIndex, itemInfo.relativeIndex, item.anchoredPositionAxis));
        }
        else if (log)
        {
            Debug(F("{0}.ActivateItem => actualIndex: {1}, relativeIndex: {2}", Name, itemInfo.actualIndex, itemInfo.relativeIndex));
        }
        m_ListActiveItem.Add(item);
        if (forceRefresh) InvokeOnItemActive(item, itemInfo.actualIndex);
        return item;
    }

    /// <summary>Places an item at its coordinate on the movement axis.</summary>
    public virtual void SetChildrenAlongAxis(UIScrollViewItem item, bool tracker)
    {
        if (m_MovementAxis == MovementAxis.Horizontal)
        {
            if (log) Debug(F("{0}.SetChildrenAlongAxis => item: {1}, actualIndex: {2}, pos: {3}", Name, item.Name, item.actualIndex, item.anchoredPositionAxis));
            SetChildAlongAxisWithScale(item, 0, item.anchoredPositionAxis, 1f, tracker);
        }
        else if (m_MovementAxis == MovementAxis.Vertical)
        {
            if (log) Debug(F("{0}.SetChildrenAlongAxis => item: {1}, actualIndex: {2}, pos: {3}", Name, item.Name, item.actualIndex, item.anchoredPositionAxis));
            // The stored coordinate is negative below the top, whereas the next method wants a
            // distance from the top, so the sign is flipped here and flipped back there.
            SetChildAlongAxisWithScale(item, 1, -item.anchoredPositionAxis, 1f, tracker);
        }
        else if (log)
        {
            Debug(F("{0}.SetChildrenAlongAxis => item: {1}, actualIndex: {2}", Name, item.Name, item.actualIndex));
        }
    }

    /// <summary>
    /// Takes the distance from the content's top-left corner to the item's near edge and changes
    /// the position on the given axis alone. The tracker flag marks the item's anchors, position
    /// and size on that axis as driven by this view.
    /// </summary>
    public virtual void SetChildAlongAxisWithScale(UIScrollViewItem item, int axis, float pos, float scaleFactor, bool tracker)
    {
        var rect = item.cacheRectTransform;
        if (rect is null) return;
        if (tracker)
        {
            m_ItemTracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
                ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
                : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        }
        // Both anchors at the top-left corner make the anchored position count from there, which
        // the arithmetic below relies on.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        var size = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        // The anchored position refers to the pivot, so the part of the item before the pivot is
        // added. At pos 200, a width of 100 with pivot 0.5 gives x = 250; a height of 80 with
        // pivot 0.5 gives y = -200 - 40 = -240, and with the pivot at the top -200.
        if (axis == 0) ap.X = pos + size.X * rect.Pivot.X * scaleFactor;
        else ap.Y = -pos - size.Y * (1f - rect.Pivot.Y) * scaleFactor;
        rect.AnchoredPosition = ap;
        if (log) Debug(F("{0}.SetChildAlongAxisWithScale => item: {1}, actualIndex: {2}, anchoredPosition: {3}", Name, item.Name, item.actualIndex, ap));
    }

    // ---- pool ------------------------------------------------------------------------------------------------

    public virtual UIScrollViewItem? GetRecycleItem(string? instantiateId)
    {
        if (string.IsNullOrEmpty(instantiateId)) return null;
        if (log) Debug(Named(".GetRecycleItem => instantiateId: ") + instantiateId);
        for (int i = 0; i < m_ListRecycleItem.Count; i++)
        {
            var item = m_ListRecycleItem[i];
            if (string.Equals(item.instantiateId, instantiateId, StringComparison.Ordinal))
            {
                m_ListRecycleItem.RemoveAt(i);
                return item;
            }
        }
        return null;
    }

    public virtual void RecycleAllItems()
    {
        if (log) Debug(Named(".RecycleAllItems"));
        m_iBusy++;
        try
        {
            for (int i = m_ListActiveItem.Count - 1; i >= 0; i--)
            {
                // The recycle callback may itself remove items from the list, so the index is
                // checked again before use.
                if (i < m_ListActiveItem.Count) RecycleItem(m_ListActiveItem[i]);
            }
        }
        finally
        {
            m_iBusy--;
        }
    }

    /// <summary>
    /// The record is dropped here, yet GetRecycleItem later matches on the item's instantiateId, so
    /// the widget has to keep its id once itemInfo is null. The callback runs last and receives an
    /// item that is already inactive, without a record and in the pool.
    /// </summary>
    public virtual void RecycleItem(UIScrollViewItem? item)
    {
        if (item == null) return;
        if (log) Debug(Named(".RecycleItem => item: ") + item!.Name);
        if (rename) item.SceneObject.Name = "Recycle_" + item.instantiateId;
        item.active = false;
        item.itemInfo = null;
        m_ListActiveItem.Remove(item);
        m_ListRecycleItem.Add(item);
        InvokeOnItemRecycle(item);
    }

    // ---- layout arithmetic --------------------------------------------------------------------------------------

    // Where each record starts on the movement axis, and which records a stretch of it shows.
    private readonly UIScrollItemOffsets m_ItemOffsets = new();

    /// <summary>Makes the offsets table be rebuilt at its next use (records were set, added, inserted or removed).</summary>
    protected void SetOffsetsDirty() => m_ItemOffsets.SetDirty();

    /// <summary>
    /// Spacing and axis are passed on each call because they can change without a record edit. The
    /// result is indexed up to Count inclusive, one entry more than there are records, and leaves
    /// out the padding.
    /// </summary>
    private float[] Offsets() => m_ItemOffsets.Update(m_ListItemInfo, spacing, horizontal);

    private void VisibleRange(float lead, float from, float to, out int startIndex, out int endIndex) =>
        m_ItemOffsets.VisibleRange(Offsets(), Count, lead, from, to, out startIndex, out endIndex);

    /// <summary>
    /// Adds the leading padding and turns the offset into the item coordinate: with 10 of top
    /// padding, an offset of 200 becomes -210. With no scroll axis enabled the result is 0.
    /// </summary>
    private float AxisPosition(float offset, RectOffset p) => horizontal ? p.left + offset : vertical ? -p.top - offset : 0f;

    public virtual void CalculateContentSize()
    {
        if (!IsActive() || !hasItemInfos || m_Content == null) return;
        int n = Count;
        var p = padding;
        float s = spacing;
        // Called for its effect: the table must be up to date before SizeSum is read.
        Offsets();
        float sum = m_ItemOffsets.SizeSum;
        var view = viewRect.Rect;
        var c = m_Content!;
        if (horizontal)
        {
            m_ContentSize = p.left + s * (n - 1) + p.right + sum;
            m_ScrollSize = MathF.Max(0f, m_ContentSize - view.Width);
        }
        else
        {
            // Three records of 100 with spacing 10 and padding 5 at both ends give 5 + 20 + 5 +
            // 300 = 330. In a view 200 high that leaves 130 to scroll; content shorter than the
            // view leaves 0, not a negative length.
            m_ContentSize = p.top + s * (n - 1) + p.bottom + sum;
            m_ScrollSize = MathF.Max(0f, m_ContentSize - view.Height);
        }
        // An active fitter is itself a driver of the content's size, so the view then does not
        // register its own claim. The values below are written in both cases.
        if (!isContentSizeFitter)
        {
            m_ContentTracker.Add(this, c, DrivenTransformProperties.Anchors | DrivenTransformProperties.Pivot
                | (horizontal ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY));
        }
        c.Pivot = new Vector2(0f, 1f);
        // The content is anchored at its leading edge along the movement axis and stretched across
        // the other, where a size delta of 0 means exactly as large as the parent.
        if (horizontal)
        {
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = new Vector2(0f, 1f);
            c.SizeDelta = new Vector2(m_ContentSize, 0f);
        }
        else
        {
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = Vector2.One;
            c.SizeDelta = new Vector2(0f, m_ContentSize);
        }
        if (log) Debug(F("{0}.CalculateContentSize => contentSize: {1}, scrollSize: {2}", Name, m_ContentSize, m_ScrollSize));
    }

    /// <summary>The first and last record that overlap the view; (-1, -1) when inactive or empty.</summary>
    public virtual void CalculateStartAndEndIndex(out int startIndex, out int endIndex)
    {
        if (!IsActive() || !hasItemInfos)
        {
            startIndex = endIndex = -1;
            return;
        }
        // If neither axis is enabled these values stay, and a start above the end is what
        // UpdateVisibleItems treats as nothing to show.
        startIndex = int.MaxValue;
        endIndex = int.MinValue;
        float pos = scrollPosition;
        var view = viewRect.Rect;
        // The horizontal scroll position is negative once scrolled, the vertical one positive.
        // Horizontally -300 in a view 400 wide, and vertically 300 in one 400 high, both select
        // the stretch 300..700 of the content.
        var p = padding;
        // A record shows once its end has reached the view's near edge; the first one past the far edge is the last shown.
        if (horizontal) VisibleRange(p.left, -pos, view.Width - pos, out startIndex, out endIndex);
        else if (vertical) VisibleRange(p.top, pos, pos + view.Height, out startIndex, out endIndex);
        if (log && (startIndex != m_ActiveStartIndex || endIndex != m_ActiveEndIndex))
            Debug(F("{0}.CalculateStartAndEndIndex => startIndex: {1}, endIndex: {2}", Name, startIndex, endIndex));
    }

    /// <summary>The coordinate of record <paramref name="actualIndex"/> on the movement axis.</summary>
    public virtual float CalculateAnchoredPositionAxis(int actualIndex)
    {
        if (!IsActive() || !hasItemInfos) return 0f;
        float[] off = Offsets();
        // The index is clamped instead of rejected: a negative one yields the first record's
        // start, and Count or more yields the entry after the last record.
        float result = AxisPosition(off[Math.Clamp(actualIndex, 0, Count)], padding);
        if (log) Debug(F("{0}.CalculateAnchoredPositionAxis => actualIndex: {1}, anchoredPosition: {2}", Name, actualIndex, result));
        return result;
    }

    /// <summary>The coordinates of records <paramref name="startIndex"/> to <paramref name="endIndex"/> (0 past the last record).</summary>
    public virtual float[] CalculateAnchoredPositionAxis(int startIndex, int endIndex)
    {
        if (endIndex < startIndex) return Array.Empty<float>();
        var result = new float[endIndex - startIndex + 1];
        FillAxisPositions(startIndex, endIndex, result);
        return result;
    }

    // The shown range's coordinates in a buffer the view keeps (valid until the next call).
    private float[] m_AxisPositions = Array.Empty<float>();

    private float[] AxisPositions(int startIndex, int endIndex)
    {
        int length = endIndex - startIndex + 1;
        // At least doubling the buffer keeps reallocations rare while the range grows: needing 11
        // slots with 10 at hand allocates 20. It can thus be longer than the range, so callers
        // index it by i - startIndex and must not go by its length.
        if (m_AxisPositions.Length < length) m_AxisPositions = new float[Math.Max(length, m_AxisPositions.Length * 2)];
        // The fill skips indices outside 0..Count, so values left by an earlier range would show
        // through in those slots without this.
        Array.Clear(m_AxisPositions, 0, length);
        FillAxisPositions(startIndex, endIndex, m_AxisPositions);
        return m_AxisPositions;
    }

    private void FillAxisPositions(int startIndex, int endIndex, float[] result)
    {
        if (!IsActive() || !hasItemInfos) return;
        float[] off = Offsets();
        var p = padding;
        for (int i = Math.Max(startIndex, 0), last = Math.Min(endIndex, Count); i <= last; i++) result[i - startIndex] = AxisPosition(off[i], p);
        if (log)
        {
            var sb = new StringBuilder(Named(".CalculateAnchoredPositionAxis => \n"));
            for (int i = 0; i <= endIndex - startIndex; i++) sb.Append(F("actualIndex: {0}, anchoredPosition: {1}\n", startIndex + i, result[i]));
            Debug(sb.ToString());
        }
    }

    /// <summary>The length of the shown range, spacing included.</summary>
    protected virtual float CalculateVisibleSize()
    {
        if (!hasItemInfos || m_ActiveStartIndex < 0) return 0f;
        // Records may have been removed since the range was stored, so its end is limited to the
        // last existing record.
        int last = Math.Min(m_ActiveEndIndex, Count - 1);
        if (last < m_ActiveStartIndex) return 0f;
        float[] off = Offsets();
        // Subtracting two starts counts the spacing that follows the last shown record, as long as
        // another record comes after it.
        return off[last + 1] - off[m_ActiveStartIndex];
    }

    /// <summary>Links the content's layout group and fitter, sizes the content and shows the visible range again.</summary>
    public virtual void SetContentDirty()
    {
        // A call made while items are being placed or recycled is dropped, not queued. This also
        // holds for record edits made inside an item callback: the list changes, but this rebuild
        // does not run for them.
        if (m_iBusy > 0) return;
        m_iBusy++;
        try
        {
            if (log) Debug(Named(".SetContentDirty"));
            // The link goes both ways: a group named by the template is told about this view too.
            if (m_Content != null && (m_LayoutGroup == null || m_LayoutGroup.uiScrollView != this))
            {
                if (m_LayoutGroup == null) m_LayoutGroup = m_Content.SceneObject.GetComponent<UIHorizontalOrVerticalLayoutGroup>();
                if (m_LayoutGroup != null) m_LayoutGroup.uiScrollView = this;
            }
            if (m_ContentSizeFitter == null && m_Content != null) m_ContentSizeFitter = m_Content.SceneObject.GetComponent<ContentSizeFitter>();
            // Old driven-property claims are released before sizing, so that the passes below and
            // the rebuild register just what they still drive, for instance after a layout group
            // or fitter was switched on.
            m_ContentTracker.Clear();
            m_ItemTracker.Clear();
            CalculateContentSize();
            UpdateBounds();
        }
        finally
        {
            // Lowered in a finally block because a counter left above zero would make later calls
            // return at the guard, and the content would no longer be resized.
            m_iBusy--;
        }
        // Comes after sizing so that the range is computed against the new content and its updated
        // bounds; the scroll position is carried over.
        RefreshView();
    }

    // ---- delegates -------------------------------------------------------------------------------------------------

    public virtual List<UIScrollViewItemInfo>? InvokeOnGetItemInfos() => m_OnGetItemInfos?.Invoke();

    public virtual UIScrollViewItemInfo? InvokeOnGetItemInfo(int actualIndex) => m_OnGetItemInfo?.Invoke(actualIndex);

    public virtual UIScrollViewItem? InvokeOnGetItem(int actualIndex) => m_OnGetItem?.Invoke(actualIndex);

    /// <summary>
    /// Having no listener is fine here and for recycling, whereas a missing source of records or
    /// widgets makes the callers above throw.
    /// </summary>
    public virtual void InvokeOnItemActive(UIScrollViewItem item, int actualIndex) => m_OnItemActive?.Invoke(item, actualIndex);

    public virtual void InvokeOnItemRecycle(UIScrollViewItem item) => m_OnItemRecycle?.Invoke(item);
}
