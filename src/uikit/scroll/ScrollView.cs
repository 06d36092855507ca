/*
 * Shows a long or endless grid through a small pool of item copies that move to the cells in view
 * as the content scrolls. ResetList, or the first LayoutComplete with a sized view, starts
 * RebuildList, which works out the pool size and calls SetNumItems to fill the pool and size the
 * content. From then on LateUpdate moves the content by easing, elasticity or inertia, and after a
 * reported change UpdatePosition gives items that left the window to cells that entered it. Drag,
 * wheel, scrollbar and bounds work goes to ScrollRectMath, which is handed the list itself.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A recycling grid list: equally sized copies of one item template, a pool just large enough to cover the
/// view plus one line, placed at the visible cells and reported through <see cref="onItemRender"/> whenever
/// an item shows a different index. Can loop, snap to the nearest line and scale items along a curve.
/// </summary>
public class ScrollView : UKBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup, IScrollViewMovement, IScrollContainer
{
    public enum MotionType { Horizontal = 0, Vertical = 1 }

    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [Serializable]
    public class ScrollRenderEvent : UIEvent<int, Transform> { }

    /// <summary>
    /// Read only while autoAttach is on. LateUpdate starts a snap to the nearest line once inertia
    /// has slowed below VelocityThreshold, in content units per second, and the snap then lasts at
    /// most Duration seconds.
    /// </summary>
    [Serializable]
    public struct AttachSnap
    {
        public float VelocityThreshold;
        public float Duration;
    }

    /// <summary>
    /// ScrollTo fills this in and LateUpdate acts on it, moving the content while Enable is set and
    /// clearing Enable on arrival. StartTime is on the unscaled clock, so slowing or pausing game
    /// time does not hold a scroll back.
    /// </summary>
    public class AutoScrollState
    {
        public bool Enable;
        public float Duration;
        public float StartTime;
        public Vector2 EndScrollPosition;
    }

    /// <summary>One pooled item.</summary>
    public class ItemInfo
    {
        public RectTransform transform;
        /// <summary>
        /// Counts cells without wrapping, so in a looping list it can be negative or pass the item
        /// count; actualIndex is the same cell wrapped into the item range. The starting
        /// int.MaxValue lies past the end of any window, so UpdatePosition takes a new item as
        /// free.
        /// </summary>
        public int virtualIndex = int.MaxValue;
        public int actualIndex = int.MaxValue;
        /// <summary>
        /// UpdatePosition decides both flags first and acts on them in its last loop. This one
        /// stays valid afterwards, since ApplyScaleCurve uses it to pass over hidden items, while
        /// renderable is cleared once the item has been reported.
        /// </summary>
        public bool active;
        public bool renderable;

        public ItemInfo(RectTransform transform)
        {
            this.transform = transform;
            // Anchored to the content's top-left corner with a centred pivot, so an anchored
            // position is the centre of a cell measured from that corner. CellPosition adds half
            // an item on each axis to match.
            transform.AnchorMin = new Vector2(0f, 1f);
            transform.AnchorMax = new Vector2(0f, 1f);
            transform.Pivot = new Vector2(0.5f, 0.5f);
            transform.SceneObject.SetActive(false);
        }

        public void UpdateIndex(int virIdx, uint len)
        {
            virtualIndex = virIdx;
            // Wrapping by a length of zero would divide by zero, so an empty list uses index 0 and
            // leaves the object's name alone.
            if (len == 0)
            {
                actualIndex = 0;
                return;
            }
            actualIndex = GetLoopPosition(virIdx, (int)len);
            transform.SceneObject.Name = actualIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public Vector2 position
        {
            set => transform.AnchoredPosition = value;
        }

        public float scale
        {
            set => transform.LocalScale = new Vector3(value, value, value);
        }

        public void UpdateActive()
        {
            var so = transform.SceneObject;
            // Compares first so that an item whose state already matches is not switched again on
            // each refresh.
            if (so.ActiveSelf != active) so.SetActive(active);
        }
    }

    /// <summary>
    /// Passed to ScrollTo in place of a line number. It is compared before any line arithmetic, so
    /// it is never multiplied by a cell size.
    /// </summary>
    private const int NearestLine = int.MaxValue;

    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Prefab;
    [SerializeField] private uint m_NumItems;
    [SerializeField] private MotionType m_MotionType = MotionType.Vertical;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectOffset m_Margin = new();
    [SerializeField] private uint m_FixedCount = 1;
    [SerializeField] private Vector2 m_ItemSize;
    [SerializeField] private Vector2 m_Space;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_AutoAttach;
    [SerializeField] private AttachSnap m_AttachSnap = new() { VelocityThreshold = 0.5f, Duration = 0.3f };
    [SerializeField] private bool m_ScaleCurve;
    [SerializeField] private AnimationCurve m_ScaleAnimation = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private float m_HorizontalScrollbarSpacing;
    [SerializeField] private float m_VerticalScrollbarSpacing;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();
    [SerializeField] private ScrollRenderEvent m_OnItemRender = new();

    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private bool m_Scrolling;
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private DrivenRectTransformTracker m_Tracker;
    private bool m_HasInit;
    private int m_TotalLine;
    /// <summary>
    /// The pool size that covers the view plus one line. Only RebuildList computes it, so after the
    /// view or the cell size changes it keeps its old value until ResetList runs; before the first
    /// build it is 0.
    /// </summary>
    private int m_MaxInit;
    private int m_StartIdx;
    private int m_EndIdx;
    /// <summary>
    /// The line the window was last built for. UpdatePosition compares against it to skip frames in
    /// which the content moved within one line.
    /// </summary>
    private int m_CurLine;
    private readonly List<ItemInfo> m_VirtualItems = new();
    public AutoScrollState autoScrollState = new();
    /// <summary>
    /// Scratch space for UpdatePosition, kept as a field to avoid allocating on each line change.
    /// It and tmpPool are emptied at the start of the sorting step and carry nothing from one call
    /// to the next.
    /// </summary>
    private readonly Dictionary<int, ItemInfo> tmpContains = new();
    private readonly Queue<ItemInfo> tmpPool = new();
    private readonly Vector3[] m_Corners = new Vector3[4];

    private Routine? m_RebuildRoutine;
    private float m_ScrollPosition;
    private float m_ScrollNormalizedPosition;
    private readonly ScrollbarLinks m_BarLinks;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to an instance method, and
    /// the links need SetNormalizedPosition to call back into this list.
    /// </summary>
    public ScrollView() => m_BarLinks = new ScrollbarLinks(SetNormalizedPosition);

    // ---- properties ------------------------------------------------------------------------------

    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }
    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public RectTransform? prefab { get => m_Prefab; set => SetPrefab(value); }
    public uint numItems { get => m_NumItems; set => SetNumItems(value); }
    public bool loop { get => m_Loop; set => SetLoop(value); }
    /// <summary>
    /// This setter and those for margin, fixedCount, itemSize and space only store the value. Items
    /// already shown stay in their old cells while recycled ones are placed by the new values, so a
    /// change needs ResetList to re-lay the whole list evenly.
    /// </summary>
    public MotionType motionType { get => m_MotionType; set => m_MotionType = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectOffset margin { get => m_Margin; set => m_Margin = value ?? new RectOffset(); }
    public uint fixedCount { get => m_FixedCount; set => m_FixedCount = value; }
    /// <summary>
    /// Lasts only until the next rebuild when a template is set: RebuildList passes the template
    /// through SetPrefab, which copies the template's SizeDelta over this value.
    /// </summary>
    public Vector2 itemSize { get => m_ItemSize; set => m_ItemSize = value; }
    public Vector2 space { get => m_Space; set => m_Space = value; }
    public bool autoAttach { get => m_AutoAttach; set => m_AutoAttach = value; }
    public AttachSnap attachSnap { get => m_AttachSnap; set => m_AttachSnap = value; }
    public bool scaleCurve { get => m_ScaleCurve; set => m_ScaleCurve = value; }
    public AnimationCurve scaleAnimation { get => m_ScaleAnimation; set => m_ScaleAnimation = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public ScrollRenderEvent onItemRender { get => m_OnItemRender; set => m_OnItemRender = value; }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>A wheel event reported an ongoing scroll since the view was enabled.</summary>
    public bool scrolling => m_Scrolling;
    public bool horizontal => m_MotionType == MotionType.Horizontal;
    public bool vertical => m_MotionType == MotionType.Vertical;

    /// <summary>The pooled items, in pool order.</summary>
    public IReadOnlyList<ItemInfo> virtualItems => m_VirtualItems;

    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar; set { m_BarLinks.SetHorizontal(ref m_HorizontalScrollbar, value, true); SetDirtyCaching(); } }
    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar; set { m_BarLinks.SetVertical(ref m_VerticalScrollbar, value, true); SetDirtyCaching(); } }

    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set { m_HorizontalScrollbarVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set { m_VerticalScrollbarVisibility = value; SetDirtyCaching(); } }
    public float horizontalScrollbarSpacing { get => m_HorizontalScrollbarSpacing; set { m_HorizontalScrollbarSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => m_VerticalScrollbarSpacing; set { m_VerticalScrollbarSpacing = value; SetDirty(); } }

    /// <summary>Stored only.</summary>
    public virtual float scrollPosition { get => m_ScrollPosition; set => m_ScrollPosition = value; }

    /// <summary>Stored only.</summary>
    public virtual float scrollNormalizedPosition { get => m_ScrollNormalizedPosition; set => m_ScrollNormalizedPosition = value; }

    protected RectTransform viewRect => ScrollRectMath.CachedView(this, ref m_ViewRect, m_Viewport);

    /// <summary>
    /// Without content there is nothing to scroll, so the list counts as inactive and
    /// LayoutComplete will not start a build.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content != null;

    // ---- the scroll-view movement interface: not supported by this list ----------------------------

    public virtual void ScrollToStart(bool instant, float duration, Action? scrollComplete) => throw new NotImplementedException();
    public virtual void ScrollToEnd(bool instant, float duration, Action? scrollComplete) => throw new NotImplementedException();
    public virtual void ScrollToPosition(float targetScrollPosition, bool instant, float duration, Action? scrollComplete) => throw new NotImplementedException();
    public virtual void ScrollToNormalizedPosition(float targetScrollNormalizedPosition, bool instant, float duration, Action? scrollComplete) => throw new NotImplementedException();

    // ---- life cycle ------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        ScrollRectMath.Enable(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        ScrollRectMath.Disable(this);
        m_Tracker.Clear();
        // Dropping the handle lets LayoutComplete start the first build after the list is enabled
        // again, because its guard holds back only while a remembered routine is running.
        m_RebuildRoutine = null;
    }

    protected override void OnDestroy()
    {
        m_OnValueChanged.RemoveAllListeners();
        m_OnItemRender.RemoveAllListeners();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    public void SetDirty() => ScrollRectMath.SetDirty(this);

    public void SetDirtyCaching() => ScrollRectMath.SetDirtyCaching(this, ref m_ViewRect);

    // ---- canvas element and layout ---------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout) ScrollRectMath.PostLayout(this);
    }

    /// <summary>After the layout pass: the first build of the list starts once the view has a size.</summary>
    public virtual void LayoutComplete()
    {
        // m_HasInit makes this a one-time start, so later layout passes do not rebuild the list,
        // and the routine check keeps repeated passes from starting a second build while the first
        // is waiting. A view still at zero size is tried again on the next pass.
        if (!IsActive() || m_HasInit || m_RebuildRoutine is { IsRunning: true }) return;
        var r = viewRect.Rect;
        if (r.Width > 0f && r.Height > 0f) ResetList();
    }

    public virtual void GraphicUpdateComplete() { }

    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;

    /// <summary>Horizontal pass: lets bars that expand the viewport shrink it when their axis scrolls (the view's pivot is left alone).</summary>
    public virtual void SetLayoutHorizontal()
    {
        // Clearing belongs here, at the start of the horizontal pass, because the vertical pass
        // goes on to use the same tracker when it lays out the bars. Clearing again there would
        // drop what this pass recorded.
        m_Tracker.Clear();
        ScrollRectMath.ExpandViewport(ref m_Tracker, this, viewRect, m_Content, m_Corners, true, m_HSliderExpand, m_VSliderExpand,
            m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing, ref m_ViewBounds, ref m_ContentBounds);
    }

    /// <summary>Vertical pass: lays the bars out beside the viewport, then refreshes the bounds.</summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds();
    }

    private bool hScrollingNeeded => ScrollRectMath.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 0);

    private bool vScrollingNeeded => ScrollRectMath.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 1);

    private void UpdateScrollbarLayout() =>
        ScrollRectMath.LayoutScrollbars(ref m_Tracker, this, m_HorizontalScrollbarRect, m_VerticalScrollbarRect, m_HSliderExpand, m_VSliderExpand,
            hScrollingNeeded, vScrollingNeeded, m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing);

    private void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.Transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.Transform as RectTransform;
        ScrollRectMath.ScrollbarCache(Transform, viewRect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect,
            m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
            m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport,
            out m_HSliderExpand, out m_VSliderExpand, out m_HSliderHeight, out m_VSliderWidth);
    }

    // ---- list ------------------------------------------------------------------------------------

    /// <summary>Re-lays the list (after the template or the grid settings changed), in a routine over the next frame.</summary>
    public void ResetList()
    {
        // The request is dropped, not queued, on an inactive object. A list that was never built
        // still gets its first build from LayoutComplete later; one already built has to be reset
        // again once it is active.
        if (!SceneObject.ActiveInHierarchy) return;
        m_RebuildRoutine = StartRoutine(RebuildList());
    }

    /// <summary>Reports every shown item again.</summary>
    public void RefreshList() => UpdatePosition(true);

    /// <summary>
    /// Gates the work in SetNumItems and picks the waiting time in RebuildList. It needs m_HasInit,
    /// so it stays false until the first build has set that flag.
    /// </summary>
    private bool Ready => Application.IsPlaying && m_HasInit && m_Content != null && m_Prefab != null && viewRect != null;

    private IEnumerator RebuildList()
    {
        // A list that was already built waits for the end of the current frame only, while a first
        // build lets one more frame go by beforehand.
        if (Ready)
        {
            yield return new WaitForEndOfFrame();
        }
        else
        {
            yield return null;
            yield return new WaitForEndOfFrame();
        }
        if (m_Content != null)
        {
            // Pins the content to the view's top-left corner. Scrolling forward then means a
            // growing Y on a vertical list and a falling X on a horizontal one, which is the sign
            // rule GetLoopIndex and CalculateClosestPosition rely on.
            m_Content.AnchorMin = new Vector2(0f, 1f);
            m_Content.AnchorMax = new Vector2(0f, 1f);
            m_Content.Pivot = new Vector2(0f, 1f);
        }
        // Passing the same template again empties the pool, so each item is placed afresh, and
        // renews m_ItemSize. It has to come before the cell size is read on the next line.
        SetPrefab(m_Prefab);
        float cell = GetCellSize(-1);
        int lines = cell > 0f ? (int)MathF.Ceiling(GetViewSize() / cell) : 0;
        // The extra line covers a view that starts partway into a line. A view of 400 with cells
        // of 100 holds 4 whole lines but touches 5 once scrolled by 50, so with 3 items per line
        // the pool is 15. A cell size of zero or less leaves a single line.
        m_MaxInit = (int)m_FixedCount * (lines + 1);
        if (m_Content != null)
        {
            // The list sets the content's size and the items' positions itself; an active fitter
            // or layout group on the same object would overwrite both.
            if (m_Content.SceneObject.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = false;
            if (m_Content.SceneObject.GetComponent<LayoutGroup>() is { } group) group.Enabled = false;
        }
        // Must be set before SetNumItems, which otherwise finds Ready false, stores the count and
        // returns without creating an item.
        m_HasInit = true;
        SetNumItems(m_NumItems);
    }

    /// <summary>Destroys the pool and takes <paramref name="rt"/> as the item template (switched off; its size becomes the item size).</summary>
    public void SetPrefab(RectTransform? rt)
    {
        // The pool stays empty after this call until SetNumItems, SetLoop or a rebuild fills it
        // from the new template. The null check passes over items whose objects are already gone.
        foreach (var item in m_VirtualItems)
        {
            if (item.transform != null) Destroy(item.transform.SceneObject);
        }
        m_VirtualItems.Clear();
        m_Prefab = rt;
        if (rt == null) return;
        rt.SceneObject.SetActive(false);
        m_ItemSize = rt.SizeDelta;
    }

    public void SetNumItems(uint num)
    {
        m_NumItems = num;
        // Before the first build only the count is kept; RebuildList passes it back in here once
        // the list is ready.
        if (!Ready) return;
        // A plain list needs no more copies than it has items, while a looping one fills the whole
        // window even if items repeat. The pool only grows here: after the count drops, surplus
        // items are hidden by UpdatePosition and kept for later.
        int target = m_Loop ? m_MaxInit : Math.Min((int)Math.Min(num, int.MaxValue), m_MaxInit);
        while (m_VirtualItems.Count < target) CreateItem();
        uint fixedCount = Math.Max(1u, m_FixedCount);
        // Rounds up so that a partly filled last line counts: 10 items at 3 per line give (10 + 2)
        // / 3 = 4 lines. Those 4 lines have 3 gaps between them, so items 100 high with spacing 10
        // take 430 plus the margins.
        m_TotalLine = (int)((num + fixedCount - 1) / fixedCount);
        int gapsAlong = m_TotalLine > 0 ? m_TotalLine - 1 : 0;
        int gapsAcross = (int)fixedCount - 1;
        var view = viewRect.Rect;
        float width, height;
        if (horizontal)
        {
            width = m_Margin.left + m_Margin.right + m_ItemSize.X * m_TotalLine + m_Space.X * gapsAlong;
            // Across the motion axis the content is at least as large as the view, so a narrow
            // grid leaves no gap there for the bounds to correct.
            height = MathF.Max(m_Margin.top + m_Margin.bottom + m_ItemSize.Y * fixedCount + m_Space.Y * gapsAcross, view.Height);
        }
        else
        {
            width = MathF.Max(m_Margin.left + m_Margin.right + m_ItemSize.X * fixedCount + m_Space.X * gapsAcross, view.Width);
            height = m_Margin.top + m_Margin.bottom + m_ItemSize.Y * m_TotalLine + m_Space.Y * gapsAlong;
        }
        m_Content!.SizeDelta = new Vector2(width, height);
        UpdatePosition(true);
    }

    public void SetLoop(bool isLoop)
    {
        // A looping window is not cut off at the item count, so it needs the full pool: 4 items
        // with m_MaxInit 6 show items 0 and 1 twice. Before the first build m_MaxInit is 0 and no
        // item is created.
        if (isLoop && m_Content != null && m_Prefab != null)
        {
            while (m_VirtualItems.Count < m_MaxInit) CreateItem();
        }
        m_Loop = isLoop;
        UpdatePosition(true);
    }

    private void CreateItem()
    {
        // Callers must have checked that a template is set. The copy is reset to neutral position
        // and scale, then switched off by the ItemInfo constructor, and stays hidden until
        // UpdatePosition gives it a cell.
        var so = Instantiate(m_Prefab!.SceneObject, m_Content);
        var rt = (RectTransform)so.Transform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        m_VirtualItems.Add(new ItemInfo(rt));
    }

    /// <summary>Scrolls, eased, to line <paramref name="index"/> (int.MaxValue: the nearest line) over <paramref name="duration"/> seconds.</summary>
    public void ScrollTo(int index, float duration)
    {
        // Leftover speed is cleared so that inertia does not carry the content on once the eased
        // scroll has arrived. The target is worked out once, here, and does not follow later
        // changes to the list.
        m_Velocity = Vector2.Zero;
        autoScrollState.Enable = true;
        autoScrollState.Duration = duration;
        autoScrollState.StartTime = Time.UnscaledTime;
        autoScrollState.EndScrollPosition = CalculateClosestPosition(index);
    }

    public void BackTop() => ScrollTo(0, 0f);

    public float GetViewSize() => vertical ? viewRect.Rect.Height : viewRect.Rect.Width;

    /// <summary>Item size plus spacing on <paramref name="axis"/>; -1 is the motion axis.</summary>
    public float GetCellSize(int axis)
    {
        if (axis < 0) axis = horizontal ? 0 : 1;
        return axis == 0 ? m_ItemSize.X + m_Space.X : m_ItemSize.Y + m_Space.Y;
    }

    /// <summary>Wraps an index into [0, length).</summary>
    public static int GetLoopPosition(int index, int length)
    {
        // Adding 1 before the remainder makes exact negative multiples land on 0: for length 5, -1
        // gives 4, -5 gives 0 and -6 gives 4. The length must be above zero, which UpdateIndex and
        // CalculateClosestPosition check before calling.
        if (index < 0) return (index + 1) % length + length - 1;
        if (index > length - 1) return index % length;
        return index;
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        // Doubling splits the time into two cubic halves that meet midway. From 0 to 1, a value of
        // 0.25 gives 0.0625 and 0.75 gives 0.9375. The value is expected in 0 to 1 and is not
        // clamped here.
        value *= 2f;
        if (value < 1f) return (end - start) / 2f * value * value * value + start;
        value -= 2f;
        return (end - start) / 2f * (value * value * value + 2f) + start;
    }

    /// <summary>The line at the view's start, with the content moved by <paramref name="offset"/>.</summary>
    public int GetLoopIndex(float offset)
    {
        if (m_Content == null) return 0;
        var anchored = m_Content.AnchoredPosition;
        float p = MathF.Round(horizontal ? anchored.X : anchored.Y, MidpointRounding.ToEven) + offset;
        float cell = GetCellSize(-1);
        if (cell <= 0f) return 0;
        // Floor, not truncation, so positions before the start give negative lines: -30 with cells
        // of 100 is line -1. UpdateIndex later wraps the resulting indices back into the item
        // range.
        if (m_Loop) return (int)MathF.Floor(horizontal ? -p / cell : p / cell);
        if (horizontal) return p >= 0f ? 0 : (int)MathF.Floor(MathF.Abs(p + m_Margin.left) / cell);
        return p < 0f ? 0 : (int)MathF.Floor(MathF.Abs(p - m_Margin.top) / cell);
    }

    private void UpdatePosition(bool forceRender)
    {
        if (m_Content == null) return;
        int line = GetLoopIndex(0f);
        // Scrolling within one line changes no cell, so nothing needs to move. forceRender goes
        // past this check when the data changed but the position did not.
        if (line == m_CurLine && !forceRender) return;
        int fixedCount = (int)Math.Max(1u, m_FixedCount);
        m_StartIdx = fixedCount * line;
        m_EndIdx = m_StartIdx + m_MaxInit;
        // A plain list ends at its last item, so the window can be shorter than the pool and the
        // items left over are hidden.
        if (!m_Loop) m_EndIdx = (int)Math.Min(m_EndIdx, m_NumItems);
        m_CurLine = line;

        tmpContains.Clear();
        tmpPool.Clear();
        foreach (var item in m_VirtualItems)
        {
            // Splits the pool into items whose cell is still in the window and items free for
            // reuse. A free item keeps its virtualIndex, so if no other cell takes it and its own
            // comes back into view, it returns without being reported.
            if (item.virtualIndex < m_StartIdx || item.virtualIndex >= m_EndIdx)
            {
                tmpPool.Enqueue(item);
                item.active = false;
            }
            else
            {
                tmpContains[item.virtualIndex] = item;
                item.active = true;
            }
            item.renderable = false;
        }

        for (int l = m_CurLine, i = m_StartIdx; i < m_EndIdx; l++)
        {
            for (int c = 0; c < fixedCount && i < m_EndIdx; c++, i++)
            {
                if (tmpContains.TryGetValue(i, out var kept))
                {
                    // A kept item is neither moved nor given a new index; a forced pass only
                    // reports it again. This is what limits render events while scrolling to the
                    // cells that have just come into view.
                    kept.active = true;
                    kept.renderable = forceRender;
                    continue;
                }
                // With no free item left the cell stays empty and the loop goes on, so a pool
                // smaller than the window does no harm beyond the gap.
                if (!tmpPool.TryDequeue(out var item)) continue;
                item.position = CellPosition(l, c);
                item.UpdateIndex(i, m_NumItems);
                item.active = true;
                item.renderable = true;
            }
        }

        foreach (var item in m_VirtualItems)
        {
            // Runs after all cells are assigned, so a handler finds its item active, in place and
            // correctly indexed. Handlers must not create or clear pool items, because the list is
            // being enumerated while they run.
            item.UpdateActive();
            if (!item.renderable) continue;
            m_OnItemRender.Invoke(item.actualIndex, item.transform);
            item.renderable = false;
        }
    }

    private Vector2 CellPosition(int l, int c)
    {
        float left = m_Margin.left, top = m_Margin.top;
        if (vertical)
        {
            float y = -(m_Space.Y * l) - (l + 0.5f) * m_ItemSize.Y - (m_Loop ? 0f : top);
            return new Vector2(m_Space.X * c + (c + 0.5f) * m_ItemSize.X + left, y);
        }
        float x = m_Space.X * l + (l + 0.5f) * m_ItemSize.X + (m_Loop ? 0f : left);
        return new Vector2(x, -(m_Space.Y * c) - (c + 0.5f) * m_ItemSize.Y - top);
    }

    private int GetClosestLoopIndex(int index)
    {
        int n = (int)m_NumItems;
        int d = GetLoopPosition(index, n) - GetLoopPosition(m_CurLine, n);
        if (Math.Abs(d) > n / 2) d = (n - Math.Abs(d)) * Math.Sign(-d);
        return m_CurLine + d;
    }

    private Vector2 CalculateClosestPosition(int target)
    {
        int line;
        if (target == NearestLine)
        {
            float h = vertical ? (m_ItemSize.Y + m_Space.Y) / 2f : -(m_ItemSize.X + m_Space.X) / 2f;
            line = GetLoopIndex(h);
        }
        else if (m_Loop)
        {
            line = m_NumItems > 0 ? GetClosestLoopIndex(target) : target;
        }
        else
        {
            line = target;
        }
        if (vertical)
        {
            float m = m_Loop ? 0f : m_Margin.top;
            return new Vector2(0f, m + m_ItemSize.Y * line + m_Space.Y * (line - 1));
        }
        float ml = m_Loop ? 0f : m_Margin.left;
        return new Vector2(-(ml + m_ItemSize.X * line + m_Space.X * (line - 1)), 0f);
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => ScrollRectMath.InitializePotentialDrag(this, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => ScrollRectMath.BeginDrag(this, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => ScrollRectMath.EndDrag(this, eventData);
    public virtual void OnDrag(PointerEventData eventData) => ScrollRectMath.Drag(this, eventData, m_MovementType == MovementType.Elastic);
    public virtual void OnScroll(PointerEventData data) => ScrollRectMath.Wheel(this, data, m_ScrollSensitivity, m_MovementType == MovementType.Clamped);

    /// <summary>
    /// Ends inertia only. An eased scroll begun by ScrollTo is driven by autoScrollState and
    /// carries on.
    /// </summary>
    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    // ---- per frame -------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        var content = m_Content;
        // Layout comes first and bounds second, because the offset below is computed from the
        // stored bounds and would otherwise describe an earlier state of the content.
        EnsureLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (autoScrollState.Enable)
        {
            // The epsilon keeps a zero duration from dividing by zero. BackTop uses this: as soon
            // as the clock has passed StartTime the quotient is huge, clamps to 1 and the content
            // jumps to its target.
            float t = Mathx.Clamp01((Time.UnscaledTime - autoScrollState.StartTime) / MathF.Max(autoScrollState.Duration, float.Epsilon));
            float e = EaseInOutCubic(0f, 1f, t);
            // Starts from the content's present position, not from where the scroll began, so the
            // eased steps add up and the content usually gets within 1 unit, where it is set
            // exactly, before the time is over. At t = 1 it lands in any case.
            var position = Vector2.Lerp(content.AnchoredPosition, autoScrollState.EndScrollPosition, e);
            if (Vector2.Distance(position, autoScrollState.EndScrollPosition) <= 1f)
            {
                position = autoScrollState.EndScrollPosition;
                autoScrollState.Enable = false;
            }
            SetContentAnchoredPosition(position);
        }
        else if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var anchored = content.AnchoredPosition;
            var position = anchored;
            if (m_MovementType == MovementType.Elastic && offset != Vector2.Zero)
            {
                if (m_AutoAttach)
                {
                    // ScrollTo also clears the velocity, so nothing more moves in this frame and
                    // the easing takes over from the next one.
                    ScrollTo(NearestLine, m_AttachSnap.Duration);
                }
                else
                {
                    var v3 = new Vector3(m_Velocity, 0f);
                    var p3 = Mathx.SmoothDamp(new Vector3(anchored, 0f), new Vector3(anchored + offset, 0f), ref v3, m_Elasticity, dt);
                    position = new Vector2(p3.X, p3.Y);
                    // Speeds under 1 unit per second are cut to zero on each axis so the spring
                    // comes to rest.
                    m_Velocity = new Vector2(MathF.Abs(v3.X) < 1f ? 0f : v3.X, MathF.Abs(v3.Y) < 1f ? 0f : v3.Y);
                }
            }
            else if (m_Inertia)
            {
                // Raising the rate to the frame time makes the slowdown independent of frame rate:
                // at 0.135, about 13.5% of the speed is left after one second, whatever the number
                // of frames. Below roughly 3.2 units per second the speed is set to zero.
                m_Velocity *= MathF.Pow(m_DecelerationRate, dt);
                if (m_Velocity.LengthSquared() < 10f) m_Velocity = Vector2.Zero;
                position = anchored + m_Velocity * dt;
                // The default threshold of 0.5 is lower than the cut-off above, so with it the
                // snap starts in the very frame the speed becomes zero. Once at rest inside the
                // bounds, the outer condition fails and no further snap is started.
                if (m_AutoAttach && m_Velocity.Length() < m_AttachSnap.VelocityThreshold) ScrollTo(NearestLine, m_AttachSnap.Duration);
            }
            else
            {
                m_Velocity = Vector2.Zero;
            }
            if (m_Velocity != Vector2.Zero)
            {
                // Takes back whatever part of this step would pass the edge, so a clamped list
                // stops there and does not spring back.
                if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - anchored);
                SetContentAnchoredPosition(position);
            }
        }
        ScrollRectMath.TrackDragVelocity(this, m_Inertia, dt);
        // Items are recycled and scaled only after a reported change, and only once this frame's
        // movement is done, so they match the position that is drawn.
        if (ScrollRectMath.ReportValueChange(this, offset, m_OnValueChanged))
        {
            UpdatePosition(false);
            if (m_ScaleCurve) ApplyScaleCurve();
        }
        UpdateScrollbarVisibility();
    }

    private void ApplyScaleCurve()
    {
        float viewSize = GetViewSize();
        if (viewSize <= 0f) return;
        var view = viewRect;
        foreach (var item in m_VirtualItems)
        {
            if (!item.active) continue;
            var centre = ScrollRectMath.ContentBounds(item.transform, view, m_Corners).Center;
            // Distance along the motion axis as a share of the view's length. With the default
            // curve an item at distance 0 keeps scale 1 and one a full view length away has 0.5.
            float d = MathF.Abs(horizontal ? centre.X : centre.Y);
            item.scale = m_ScaleAnimation.Evaluate(d / viewSize);
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (ScrollRectMath.SetAnchoredPosition(m_Content!, position, horizontal, vertical)) UpdateBounds();
    }

    private void EnsureLayout() => ScrollRectMath.EnsureLayout(m_HasRebuiltLayout);

    // ---- scrollbars ------------------------------------------------------------------------------

    private void UpdateScrollbarVisibility()
    {
        // The margin of 0.01 keeps rounding noise from showing a bar: content of 300.005 in a view
        // of 300 still counts as fitting.
        ShowBar(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, horizontal, m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f);
        ShowBar(m_VerticalScrollbar, m_VerticalScrollbarVisibility, vertical, m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f);
    }

    private static void ShowBar(Scrollbar? bar, ScrollbarVisibility visibility, bool movementAxis, bool needed)
    {
        // A permanent bar shows on the motion axis even when the content fits, and never on the
        // other axis. Both auto-hide modes go by need alone.
        ScrollRectMath.ShowScrollbar(bar, visibility == ScrollbarVisibility.Permanent ? movementAxis : needed);
    }

    // ---- normalized positions --------------------------------------------------------------------

    public Vector2 normalizedPosition { get => new(horizontalNormalizedPosition, verticalNormalizedPosition); set => ScrollRectMath.SetNormalizedPosition(this, value); }

    // The content fits only when it is no larger than the view, to the letter.
    public float horizontalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 0, false, approximateFit: false); set => SetNormalizedPosition(value, 0); }

    public float verticalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 1, false, approximateFit: false); set => SetNormalizedPosition(value, 1); }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis) => ScrollRectMath.SetNormalizedPosition(this, value, axis);

    // ---- bounds ----------------------------------------------------------------------------------

    private void UpdateBounds() => ScrollRectMath.UpdateBounds(this);

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view; any gap counts.</summary>
    private Vector2 CalculateOffset(Vector2 delta) => Limits.Offset(delta);

    /// <summary>
    /// Built from the stored bounds on each read, so it is only as current as the last
    /// UpdateBounds. An unrestricted list passes false for the limiting flag.
    /// </summary>
    private ScrollLimits Limits => new(m_ViewBounds, m_ContentBounds, horizontal, vertical, m_MovementType != MovementType.Unrestricted, 0f);

    ScrollLimits IScrollContainer.Limits => Limits;
    /// <summary>
    /// The fields go in by reference so that the shared scroll helpers work on this list's own
    /// velocity, drag flags and bounds, the same ones LateUpdate reads.
    /// </summary>
    ScrollState IScrollContainer.State => new(viewRect, m_Corners, m_BarLinks, ref m_ViewBounds, ref m_ContentBounds, ref m_Velocity, ref m_Dragging, ref m_Scrolling,
        ref m_HasRebuiltLayout, ref m_PrevPosition, ref m_PrevViewBounds, ref m_PrevContentBounds, ref m_PointerStartLocalCursor, ref m_ContentStartPosition);
    void IScrollContainer.SetContentAnchoredPosition(Vector2 position) => SetContentAnchoredPosition(position);
    void IScrollContainer.SetNormalizedPosition(float value, int axis) => SetNormalizedPosition(value, axis);
}
