using System.Numerics;

namespace Engine.UI.ListView;

/// <summary>
/// A virtualised list of items of varying size along one axis. Only the items in sight have views;
/// views that leave the viewport are deactivated and reused for items that come into sight. Each
/// item keeps a size: <see cref="ListViewParams.DefaultItemSize"/> until a view of it is measured in
/// the second visibility pass (a subclass marks the view for rebuild and schedules that pass while
/// filling it). The content is pivoted and anchored at the top-left; the scroll position is the
/// distance from the content's start to the viewport's start, read back from the content each frame
/// (so a scroll rect on the same object can drag it).
/// <para>Set-up runs at <c>Start</c>; <see cref="IsInitialized"/> is false before.</para>
/// </summary>
public abstract class ListViewAdapter<TParams, TItemViewsHolder> : UIBehaviour, IItemCountListener
    where TParams : ListViewParams, new()
    where TItemViewsHolder : ItemViewsHolder
{
    private const int MaxTwinPasses = 4;

    public TParams Parameters = new();

    private readonly List<float> _sizes = new();
    private readonly List<TItemViewsHolder> _visible = new();
    private readonly Stack<TItemViewsHolder> _pool = new();
    // Index list of the visibility pass, kept between frames; taken out while a pass runs, so that
    // a pass started from inside a view's refill gets a list of its own.
    private List<int>? _wantedSpare = new();
    private bool _twinPassScheduled;
    private bool _twinPassEndStationary;
    private float _lastViewportSize = -1f;
    private SmoothScroll? _smooth;

    private sealed class SmoothScroll
    {
        public int Index;
        public float Duration;
        public float Elapsed;
        public float From;
        public float Offset;
        public float Pivot;
        public Func<float, bool>? OnProgress;
        public Action? OnDone;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The item views now in sight, in item order.</summary>
    public IReadOnlyList<TItemViewsHolder> VisibleItems => _visible;

    public bool IsSmoothScrolling => _smooth is not null;

    public int GetItemsCount() => _sizes.Count;

    /// <summary>The item's size along the axis.</summary>
    public float GetItemSize(int index) => _sizes[index];

    protected RectTransform ViewportRect => Parameters.Viewport ?? (RectTransform)Transform;

    private int AxisIndex => Parameters.IsHorizontal ? 0 : 1;

    public float ViewportSize => AxisIndex == 0 ? ViewportRect.Rect.Width : ViewportRect.Rect.Height;

    /// <summary>Length of the content: margins, items and the gaps between them.</summary>
    public float ContentSize
    {
        get
        {
            float sum = Parameters.PaddingStart + Parameters.PaddingEnd;
            foreach (float s in _sizes) sum += s;
            if (_sizes.Count > 1) sum += Parameters.Spacing * (_sizes.Count - 1);
            return sum;
        }
    }

    /// <summary>Distance of the item's start from the content's start.</summary>
    public float GetItemStart(int index)
    {
        float pos = Parameters.PaddingStart;
        for (int i = 0; i < index; i++) pos += _sizes[i] + Parameters.Spacing;
        return pos;
    }

    /// <summary>The scroll position, between 0 and the content's length beyond the viewport.</summary>
    public float ScrollPosition
    {
        get
        {
            var content = Parameters.Content;
            if (content == null) return 0f;
            return AxisIndex == 0 ? -content.AnchoredPosition.X : content.AnchoredPosition.Y;
        }
        set
        {
            var content = Parameters.Content;
            if (content == null) return;
            float v = Math.Clamp(value, 0f, Math.Max(0f, ContentSize - ViewportSize));
            content.AnchoredPosition = AxisIndex == 0 ? new Vector2(-v, content.AnchoredPosition.Y) : new Vector2(content.AnchoredPosition.X, v);
        }
    }

    protected override void Start()
    {
        if (IsInitialized) return;
        var content = Parameters.Content;
        if (content == null)
        {
            Log.Error("ListViewAdapter.Start: no content set on " + Name);
            return;
        }
        if (Parameters.IsHorizontal)
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
        }
        content.Pivot = new Vector2(0, 1);
        IsInitialized = true;
        _lastViewportSize = ViewportSize;
        Refresh(recycleAll: true);
    }

    protected override void LateUpdate()
    {
        if (!IsInitialized) return;
        if (MathF.Abs(ViewportSize - _lastViewportSize) > 1e-3f)
        {
            _lastViewportSize = ViewportSize;
            RebuildLayoutDueToScrollViewSizeChange();
        }
        AdvanceSmoothScroll();
        Refresh(recycleAll: false);
    }

    // ------------------------------------------------------------------ overridables

    /// <summary>A new view for the item; its root lies under the content.</summary>
    protected abstract TItemViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or recycled view for the item at its <see cref="ItemViewsHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateViewsHolder(TItemViewsHolder newOrRecycled);

    /// <summary>
    /// The item count changed: for <see cref="ItemCountChangeMode.Reset"/> <paramref name="itemsCount"/>
    /// is the new count; otherwise it is how many items were inserted or removed at
    /// <paramref name="indexIfInsertingOrRemoving"/>. Every view is refilled.
    /// </summary>
    public virtual void ChangeItemsCount(ItemCountChangeMode mode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        float endGap = ContentSize - ScrollPosition;
        switch (mode)
        {
            case ItemCountChangeMode.Reset:
                _sizes.Clear();
                for (int i = 0; i < itemsCount; i++) _sizes.Add(Parameters.DefaultItemSize);
                break;
            case ItemCountChangeMode.Insert:
                _sizes.InsertRange(Math.Clamp(indexIfInsertingOrRemoving, 0, _sizes.Count), Enumerable.Repeat(Parameters.DefaultItemSize, Math.Max(0, itemsCount)));
                break;
            case ItemCountChangeMode.Remove:
                int at = Math.Clamp(indexIfInsertingOrRemoving, 0, _sizes.Count);
                _sizes.RemoveRange(at, Math.Clamp(itemsCount, 0, _sizes.Count - at));
                break;
        }
        if (!keepVelocity) GetComponent<ScrollRect>()?.StopMovement();
        UpdateContentSize();
        if (contentPanEndEdgeStationary) ScrollPosition = ContentSize - endGap;
        else ScrollPosition = ScrollPosition;
        if (IsInitialized) Refresh(recycleAll: true);
    }

    /// <summary>The viewport changed size: lays the items out again and refills the views.</summary>
    protected virtual void RebuildLayoutDueToScrollViewSizeChange()
    {
        UpdateContentSize();
        Refresh(recycleAll: true);
    }

    /// <summary>An item view measured in the second pass had a new height (vertical lists).</summary>
    protected virtual void OnItemHeightChangedPreTwinPass(TItemViewsHolder viewsHolder)
    {
    }

    /// <summary>An item view measured in the second pass had a new width (horizontal lists).</summary>
    protected virtual void OnItemWidthChangedPreTwinPass(TItemViewsHolder viewsHolder)
    {
    }

    /// <summary>
    /// After this visibility pass, measures the views marked for rebuild, takes their sizes and lays
    /// out again (keeping the content's end edge still when asked).
    /// </summary>
    protected void ScheduleComputeVisibilityTwinPass(bool preferContentEndEdgeStationaryIfSizeChanges = false)
    {
        _twinPassScheduled = true;
        _twinPassEndStationary |= preferContentEndEdgeStationaryIfSizeChanges;
    }

    // ------------------------------------------------------------------ scrolling

    /// <summary>Jumps so that the item's normalised <paramref name="itemPivot"/> lies at the normalised <paramref name="viewportOffset"/> of the viewport.</summary>
    public void ScrollTo(int itemIndex, float viewportOffset = 0f, float itemPivot = 0f)
    {
        _smooth = null;
        ScrollPosition = TargetOf(itemIndex, viewportOffset, itemPivot);
        if (IsInitialized) Refresh(recycleAll: false);
    }

    /// <summary>
    /// Scrolls smoothly over <paramref name="duration"/> seconds to the position of
    /// <see cref="ScrollTo"/>; <paramref name="onProgress"/> hears the progress 0..1 and may answer
    /// false to stop; <paramref name="onDone"/> is called at the end. False when another smooth scroll
    /// runs and <paramref name="overrideCurrentScrollingAnimation"/> is off.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f,
        Func<float, bool>? onProgress = null, Action? onDone = null, bool overrideCurrentScrollingAnimation = false)
    {
        if (_smooth is not null && !overrideCurrentScrollingAnimation) return false;
        if (itemIndex < 0 || itemIndex >= _sizes.Count) return false;
        _smooth = new SmoothScroll
        {
            Index = itemIndex,
            Duration = duration,
            From = ScrollPosition,
            Offset = normalizedOffsetFromViewportStart,
            Pivot = normalizedPositionOfItemPivotToUse,
            OnProgress = onProgress,
            OnDone = onDone,
        };
        if (duration <= 0f) AdvanceSmoothScroll();
        return true;
    }

    private float TargetOf(int index, float offset, float pivot)
    {
        if (_sizes.Count == 0) return 0f;
        index = Math.Clamp(index, 0, _sizes.Count - 1);
        return GetItemStart(index) + pivot * _sizes[index] - offset * ViewportSize;
    }

    private void AdvanceSmoothScroll()
    {
        var s = _smooth;
        if (s is null) return;
        s.Elapsed += Time.DeltaTime;
        float t = s.Duration <= 0f ? 1f : Mathx.Clamp01(s.Elapsed / s.Duration);
        float eased = t * t * (3f - 2f * t);
        ScrollPosition = s.From + (TargetOf(s.Index, s.Offset, s.Pivot) - s.From) * eased;
        if (s.OnProgress is not null && !s.OnProgress(t))
        {
            _smooth = null;
            return;
        }
        if (t >= 1f)
        {
            _smooth = null;
            s.OnDone?.Invoke();
        }
    }

    // ------------------------------------------------------------------ layout and visibility

    private void UpdateContentSize()
    {
        var content = Parameters.Content;
        if (content == null) return;
        float size = ContentSize;
        content.SizeDelta = AxisIndex == 0 ? new Vector2(size, content.SizeDelta.Y) : new Vector2(content.SizeDelta.X, size);
    }

    private void Refresh(bool recycleAll)
    {
        if (Parameters.Content == null) return;
        UpdateContentSize();
        ComputeVisibility(recycleAll);
        for (int pass = 0; pass < MaxTwinPasses && _twinPassScheduled; pass++)
        {
            _twinPassScheduled = false;
            bool endStationary = _twinPassEndStationary;
            _twinPassEndStationary = false;
            TwinPass(endStationary);
        }
        _twinPassScheduled = false;
        _twinPassEndStationary = false;
    }

    private void TwinPass(bool endStationary)
    {
        float endGap = ContentSize - ScrollPosition;
        bool changed = false;
        foreach (var vh in _visible)
        {
            if (!vh.IsMarkedForRebuild) continue;
            LayoutRebuilder.ForceRebuildLayoutImmediate(vh.Root);
            float measured = AxisIndex == 0 ? vh.Root.Rect.Width : vh.Root.Rect.Height;
            if (MathF.Abs(measured - _sizes[vh.ItemIndex]) > 1e-4f)
            {
                _sizes[vh.ItemIndex] = measured;
                changed = true;
            }
            if (AxisIndex == 0) OnItemWidthChangedPreTwinPass(vh);
            else OnItemHeightChangedPreTwinPass(vh);
            vh.UnmarkForRebuild();
        }
        if (!changed) return;
        UpdateContentSize();
        if (endStationary) ScrollPosition = ContentSize - endGap;
        ComputeVisibility(recycleAll: false);
    }

    private void ComputeVisibility(bool recycleAll)
    {
        float start = ScrollPosition;
        float end = start + ViewportSize;
        var wanted = _wantedSpare ?? new List<int>();
        _wantedSpare = null;
        wanted.Clear();
        float pos = Parameters.PaddingStart;
        for (int i = 0; i < _sizes.Count; i++)
        {
            float itemEnd = pos + _sizes[i];
            if (itemEnd > start && pos < end) wanted.Add(i);
            else if (pos >= end) break;
            pos = itemEnd + Parameters.Spacing;
        }

        // Views of items that left the sight (or all of them) go back to the pool.
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            var vh = _visible[i];
            if (recycleAll || !wanted.Contains(vh.ItemIndex))
            {
                vh.Root.SceneObject.SetActive(false);
                _pool.Push(vh);
                _visible.RemoveAt(i);
            }
        }

        foreach (int index in wanted)
        {
            var vh = VisibleAt(index);
            if (vh is null)
            {
                vh = _pool.Count > 0 ? _pool.Pop() : CreateViewsHolder(index);
                vh.ItemIndex = index;
                vh.Root.SceneObject.SetActive(true);
                _visible.Add(vh);
                Place(vh);
                UpdateViewsHolder(vh);
            }
            else
            {
                Place(vh);
            }
        }
        _visible.Sort((a, b) => a.ItemIndex.CompareTo(b.ItemIndex));
        _wantedSpare = wanted;
    }

    private TItemViewsHolder? VisibleAt(int index)
    {
        foreach (var vh in _visible)
        {
            if (vh.ItemIndex == index) return vh;
        }
        return null;
    }

    private void Place(TItemViewsHolder vh)
    {
        var root = vh.Root;
        float start = GetItemStart(vh.ItemIndex);
        float size = _sizes[vh.ItemIndex];
        root.Pivot = new Vector2(0, 1);
        if (AxisIndex == 0)
        {
            root.AnchorMin = new Vector2(0, 0);
            root.AnchorMax = new Vector2(0, 1);
            root.SizeDelta = new Vector2(size, 0);
            root.AnchoredPosition = new Vector2(start, 0);
        }
        else
        {
            root.AnchorMin = new Vector2(0, 1);
            root.AnchorMax = new Vector2(1, 1);
            root.SizeDelta = new Vector2(0, size);
            root.AnchoredPosition = new Vector2(0, -start);
        }
    }
}
