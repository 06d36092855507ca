using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The scroll model shared by <see cref="ScrollRect"/> and the scroll containers built on the same rules:
/// view and content bounds in the view's local space, the offset that brings a moved content back inside
/// the view, rubber-band drags, elastic and coasting steps, normalised positions, wheel mapping, scrollbar
/// sizes and the layout of scrollbars that expand the viewport. Axis 0 is x, axis 1 is y. On top of that, the
/// steps every container runs alike (enabling and disabling, the pointer steps, bounds, the post-layout step,
/// the value-change report, scrollbars), once for all of them over the container's <see cref="ScrollState"/>:
/// each container keeps its own fields and members and calls in with one line.
/// </summary>
public static class ScrollRectMath
{
    /// <summary>The view's own rectangle (z 0) in its local space.</summary>
    public static Bounds ViewBounds(RectTransform view)
    {
        var vr = view.Rect;
        return new Bounds(new Vector3(vr.Center, 0f), new Vector3(vr.Size, 0f));
    }

    /// <summary>The box around the content's four world corners, in the view's local space; zero without content.</summary>
    public static Bounds ContentBounds(RectTransform? content, RectTransform view, Vector3[] corners)
    {
        if (content == null) return default;
        content.GetWorldCorners(corners);
        var toLocal = view.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var v = Vector3.Transform(corners[i], toLocal);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// On each axis where the view is larger than the content, widens the content box to the view's size
    /// around the point its pivot would keep.
    /// </summary>
    public static Bounds FitContentToView(Bounds content, Bounds view, Vector2 contentPivot)
    {
        var size = content.Size;
        var centre = content.Center;
        var excess = view.Size - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (contentPivot.X - 0.5f);
            size.X = view.Size.X;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (contentPivot.Y - 0.5f);
            size.Y = view.Size.Y;
        }
        return new Bounds(centre, size);
    }

    /// <summary>Both boxes as the scroll model reads them: the view, and the content fitted to it.</summary>
    public static void UpdateBounds(RectTransform view, RectTransform? content, Vector3[] corners, out Bounds viewBounds, out Bounds contentBounds)
    {
        viewBounds = ViewBounds(view);
        contentBounds = ContentBounds(content, view, corners);
        if (content == null) return;
        contentBounds = FitContentToView(contentBounds, viewBounds, content.Pivot);
    }

    /// <summary>
    /// How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view on the
    /// axes that move. A gap smaller than <paramref name="tolerance"/> counts as none.
    /// </summary>
    public static Vector2 CalculateOffset(Bounds view, Bounds content, Vector2 delta, bool horizontal, bool vertical, float tolerance)
    {
        var offset = Vector2.Zero;
        var min = new Vector2(content.Min.X, content.Min.Y) + delta;
        var max = new Vector2(content.Max.X, content.Max.Y) + delta;
        if (horizontal)
        {
            float maxOffset = view.Max.X - max.X, minOffset = view.Min.X - min.X;
            if (minOffset < -tolerance) offset.X = minOffset;
            else if (maxOffset > tolerance) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = view.Max.Y - max.Y, minOffset = view.Min.Y - min.Y;
            if (maxOffset > tolerance) offset.Y = maxOffset;
            else if (minOffset < -tolerance) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>How far an over-stretch of <paramref name="overStretching"/> shows in a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A dragged position pulled back by <paramref name="offset"/> and let out again by the rubber band on each over-stretched axis.</summary>
    public static Vector2 RubberBand(Vector2 position, Vector2 offset, Vector3 viewSize)
    {
        if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
        if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        return position;
    }

    /// <summary>The wheel's delta as a content move (up is positive); a single moving axis also takes the other axis's turn when that is larger.</summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = new Vector2(scrollDelta.X, -scrollDelta.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        return delta;
    }

    /// <summary>
    /// Sets the content's anchored position, keeping the coordinate of an axis that does not move.
    /// Returns whether it changed.
    /// </summary>
    public static bool SetAnchoredPosition(RectTransform content, Vector2 position, bool horizontal, bool vertical)
    {
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return false;
        content.AnchoredPosition = position;
        return true;
    }

    /// <summary>Whether a pointer event comes from the primary button, the only one that scrolls.</summary>
    public static bool IsPrimary(PointerEventData eventData) => eventData.button == PointerEventData.InputButton.Left;

    /// <summary>
    /// Drag start of an <paramref name="active"/> container, primary button only (otherwise false and nothing
    /// changes): <paramref name="pointerStart"/> = the press point in the view's local plane, mapped with the
    /// press camera (zero when it cannot be mapped), and <paramref name="contentStart"/> = the content's
    /// anchored position. The content then follows the pointer's whole travel since the press, so it stays
    /// under the finger from the first drag frame on although the drag begins only past the threshold.
    /// </summary>
    public static bool BeginDrag(PointerEventData eventData, bool active, RectTransform view, RectTransform content,
        ref Vector2 pointerStart, ref Vector2 contentStart)
    {
        if (!IsPrimary(eventData) || !active) return false;
        pointerStart = LocalPointOrZero(view, eventData.pressPosition, eventData.pressEventCamera);
        contentStart = content.AnchoredPosition;
        return true;
    }

    /// <summary>
    /// The pointer of a drag event in the view's local plane, while a primary-button drag of an active
    /// container runs; false (the step is skipped) otherwise or when the pointer cannot be mapped.
    /// </summary>
    public static bool DragCursor(PointerEventData eventData, bool draggingAndActive, RectTransform view, out Vector2 local)
    {
        local = default;
        return draggingAndActive && IsPrimary(eventData)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out local);
    }

    /// <summary>
    /// One drag step: the content's start position moved by the pointer's travel, pulled back inside the
    /// view by <paramref name="limits"/> and, when elastic, let out again by the rubber band.
    /// </summary>
    public static Vector2 DragPosition(in ScrollLimits limits, Vector2 contentStart, Vector2 travel, Vector2 anchored, bool elastic)
    {
        var position = contentStart + travel;
        var offset = limits.Offset(position - anchored);
        position += offset;
        if (elastic) position = RubberBand(position, offset, limits.View.Size);
        return position;
    }

    /// <summary>A press of the primary button stops the content (<paramref name="velocity"/> = zero).</summary>
    public static void InitializePotentialDrag(PointerEventData eventData, ref Vector2 velocity)
    {
        if (IsPrimary(eventData)) velocity = Vector2.Zero;
    }

    /// <summary>A press of the primary button stops the content of <paramref name="c"/>.</summary>
    public static void InitializePotentialDrag(IScrollContainer c, PointerEventData eventData)
    {
        var s = c.State;
        InitializePotentialDrag(eventData, ref s.Velocity);
    }

    /// <summary>
    /// Drag start of <paramref name="c"/> as <see cref="BeginDrag(PointerEventData, bool, RectTransform, RectTransform, ref Vector2, ref Vector2)"/>,
    /// then its bounds updated and its drag flag set; false (nothing changes) when it does not start.
    /// </summary>
    public static bool BeginDrag(IScrollContainer c, PointerEventData eventData)
    {
        var s = c.State;
        if (!BeginDrag(eventData, c.IsActive(), s.View, c.content!, ref s.PointerStart, ref s.ContentStart)) return false;
        UpdateBounds(c);
        s.Dragging = true;
        return true;
    }

    /// <summary>Drag end: the primary button's release clears <paramref name="dragging"/>; false for other buttons.</summary>
    public static bool EndDrag(PointerEventData eventData, ref bool dragging)
    {
        if (!IsPrimary(eventData)) return false;
        dragging = false;
        return true;
    }

    /// <summary>Drag end of <paramref name="c"/> (see <see cref="EndDrag(PointerEventData, ref bool)"/>).</summary>
    public static bool EndDrag(IScrollContainer c, PointerEventData eventData)
    {
        var s = c.State;
        return EndDrag(eventData, ref s.Dragging);
    }

    /// <summary>
    /// A drag step of <paramref name="c"/> (a primary-button drag of an active container whose pointer maps
    /// into the plane of its view; otherwise false and nothing happens): bounds updated, then the content set
    /// to <see cref="DragPosition"/> of the pointer's travel since the drag start.
    /// </summary>
    public static bool Drag(IScrollContainer c, PointerEventData eventData, bool elastic)
    {
        var s = c.State;
        if (!DragCursor(eventData, s.Dragging && c.IsActive(), s.View, out var local)) return false;
        UpdateBounds(c);
        c.SetContentAnchoredPosition(DragPosition(c.Limits, s.ContentStart, local - s.PointerStart, c.content!.AnchoredPosition, elastic));
        return true;
    }

    /// <summary>
    /// A wheel step of an active <paramref name="c"/> (otherwise false): layout brought up to date, bounds
    /// updated, its wheel flag set when the event reports an ongoing scroll, the content set to
    /// <see cref="WheelPosition"/>, bounds updated again.
    /// </summary>
    public static bool Wheel(IScrollContainer c, PointerEventData data, float sensitivity, bool clamped)
    {
        if (!c.IsActive()) return false;
        var s = c.State;
        EnsureLayout(s.HasRebuiltLayout);
        UpdateBounds(c);
        if (data.IsScrolling()) s.Scrolling = true;
        c.SetContentAnchoredPosition(WheelPosition(c.Limits, c.content!.AnchoredPosition, data.scrollDelta, sensitivity, clamped));
        UpdateBounds(c);
        return true;
    }

    /// <summary>One wheel step: the content moved by the wheel's delta times the sensitivity, kept inside the view when clamped.</summary>
    public static Vector2 WheelPosition(in ScrollLimits limits, Vector2 anchored, Vector2 scrollDelta, float sensitivity, bool clamped)
    {
        var position = anchored + WheelDelta(scrollDelta, limits.Horizontal, limits.Vertical) * sensitivity;
        if (clamped) position += limits.Offset(position - anchored);
        return position;
    }

    /// <summary>The pointer's point in the view's local plane, or zero when it cannot be mapped.</summary>
    public static Vector2 LocalPointOrZero(RectTransform view, Vector2 screenPoint, IScreenCamera? camera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screenPoint, camera, out var local) ? local : Vector2.Zero;

    /// <summary>Brings the layout up to date when it has not been rebuilt yet and no rebuild is running.</summary>
    public static void EnsureLayout(bool hasRebuiltLayout)
    {
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    // ---- motion ----------------------------------------------------------------------------------

    /// <summary>
    /// One step of the elastic return on one axis: critically damped from <paramref name="current"/> toward
    /// current + <paramref name="offset"/>; a speed below 1 unit per second ends it (becomes 0).
    /// </summary>
    public static float ElasticStep(float current, float offset, ref float speed, float smoothTime, float dt)
    {
        float result = Mathx.SmoothDamp(current, current + offset, ref speed, smoothTime, dt);
        if (MathF.Abs(speed) < 1f) speed = 0f;
        return result;
    }

    /// <summary>The velocity after coasting for <paramref name="dt"/> seconds, before a stop test.</summary>
    public static float Decelerate(float velocity, float decelerationRate, float dt) => velocity * MathF.Pow(decelerationRate, dt);

    /// <summary>While dragging: the velocity eased toward the speed of the last frame's move.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 position, Vector2 prevPosition, float dt)
    {
        var newVelocity = (position - prevPosition) / dt;
        return Vector2.Lerp(velocity, newVelocity, MathF.Min(dt * 10f, 1f));
    }

    // ---- normalised positions ----------------------------------------------------------------------

    /// <summary>The content is not larger than the view on <paramref name="axis"/> (or about as large).</summary>
    public static bool ContentFits(Bounds view, Bounds content, int axis)
    {
        float c = Axis(content.Size, axis), v = Axis(view.Size, axis);
        return c <= v || Mathx.Approximately(c, v);
    }

    /// <summary>
    /// The normalised position on <paramref name="axis"/>: 0..1 over the part of the content that does not fit.
    /// When it fits (<paramref name="fits"/>) the value is 1 when the view's minimum lies past the content's
    /// (or meets it, with <paramref name="startInclusive"/>), else 0.
    /// </summary>
    public static float NormalizedPosition(Bounds view, Bounds content, int axis, bool fits, bool startInclusive)
    {
        float viewMin = Axis(view.Min, axis), contentMin = Axis(content.Min, axis);
        if (fits) return (startInclusive ? viewMin >= contentMin : viewMin > contentMin) ? 1f : 0f;
        return (viewMin - contentMin) / (Axis(content.Size, axis) - Axis(view.Size, axis));
    }

    /// <summary>
    /// The normalised position of <paramref name="c"/> on <paramref name="axis"/>, its bounds updated first. The
    /// content fits when it is no larger than the view (or about as large, with <paramref name="approximateFit"/>).
    /// </summary>
    public static float NormalizedPosition(IScrollContainer c, int axis, bool startInclusive, bool approximateFit = true)
    {
        UpdateBounds(c);
        var l = c.Limits;
        bool fits = approximateFit ? ContentFits(l.View, l.Content, axis) : Axis(l.Content.Size, axis) <= Axis(l.View.Size, axis);
        return NormalizedPosition(l.View, l.Content, axis, fits, startInclusive);
    }

    /// <summary>
    /// Sets the normalised position of <paramref name="c"/> on <paramref name="axis"/>: layout brought up to
    /// date, bounds updated, the content moved (<see cref="ApplyNormalizedPosition"/>); when it moved, the
    /// velocity on that axis stops and the bounds are updated again. Nothing without a live content.
    /// </summary>
    public static void SetNormalizedPosition(IScrollContainer c, float value, int axis)
    {
        if (c.content is not { IsAlive: true } content) return;
        var s = c.State;
        EnsureLayout(s.HasRebuiltLayout);
        UpdateBounds(c);
        var l = c.Limits;
        if (!ApplyNormalizedPosition(content, l.View, l.Content, value, axis)) return;
        s.Velocity = axis == 0 ? new Vector2(0f, s.Velocity.Y) : new Vector2(s.Velocity.X, 0f);
        UpdateBounds(c);
    }

    /// <summary>Sets both normalised positions of <paramref name="c"/> through its own step: x on axis 0, then y on axis 1.</summary>
    public static void SetNormalizedPosition(IScrollContainer c, Vector2 value)
    {
        c.SetNormalizedPosition(value.X, 0);
        c.SetNormalizedPosition(value.Y, 1);
    }

    /// <summary>
    /// Moves the content's local position on <paramref name="axis"/> so that it reads <paramref name="value"/>.
    /// Returns false when the move would be 0.01 or less (nothing is changed then).
    /// </summary>
    public static bool ApplyNormalizedPosition(RectTransform content, Bounds view, Bounds contentBounds, float value, int axis)
    {
        float hidden = Axis(contentBounds.Size, axis) - Axis(view.Size, axis);
        float contentMin = Axis(contentBounds.Min, axis);
        float viewMin = Axis(view.Min, axis);
        var lp = content.LocalPosition;
        float local = axis == 0 ? lp.X : lp.Y;
        float newLocal = local + (viewMin - value * hidden) - contentMin;
        if (MathF.Abs(newLocal - local) <= 0.01f) return false;
        content.LocalPosition = axis == 0 ? new Vector3(newLocal, lp.Y, lp.Z) : new Vector3(lp.X, newLocal, lp.Z);
        return true;
    }

    // ---- container steps -----------------------------------------------------------------------------

    /// <summary>The rect of <paramref name="c"/>'s own object.</summary>
    private static RectTransform? RectOf(IScrollContainer c) => (c as Component)?.Transform as RectTransform;

    /// <summary>Enabling: the bar listeners put on (once each), and a layout rebuild asked for (the container then marks itself dirty).</summary>
    public static void Enable(IScrollContainer c)
    {
        c.State.Bars.Listen(c.horizontalScrollbar, c.verticalScrollbar);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(c);
    }

    /// <summary>
    /// Disabling: out of the rebuild queues, the bar listeners taken off, no drag, wheel scroll, rebuilt
    /// layout or velocity left, and the container's rect marked for a layout rebuild.
    /// </summary>
    public static void Disable(IScrollContainer c)
    {
        var s = c.State;
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(c);
        s.Bars.Stop(c.horizontalScrollbar, c.verticalScrollbar);
        s.HasRebuiltLayout = s.Dragging = s.Scrolling = false;
        s.Velocity = Vector2.Zero;
        if (RectOf(c) is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>When <paramref name="c"/> is active: its rect marked for a layout rebuild.</summary>
    public static void SetDirty(IScrollContainer c)
    {
        if (c.IsActive() && RectOf(c) is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>When <paramref name="c"/> is active: a layout rebuild asked for, its rect marked, and the cached view cleared.</summary>
    public static void SetDirtyCaching(IScrollContainer c, ref RectTransform? viewCache)
    {
        if (!c.IsActive() || RectOf(c) is not { } rt) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(c);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        viewCache = null;
    }

    /// <summary>The view, cached: <paramref name="viewport"/>, or the container's own rect without one.</summary>
    public static RectTransform CachedView(IScrollContainer c, ref RectTransform? viewCache, RectTransform? viewport)
    {
        if (viewCache == null) viewCache = viewport;
        if (viewCache == null) viewCache = RectOf(c);
        return viewCache!;
    }

    /// <summary>Both boxes of <paramref name="c"/> as the scroll model reads them (see <see cref="UpdateBounds(RectTransform, RectTransform?, Vector3[], out Bounds, out Bounds)"/>).</summary>
    public static void UpdateBounds(IScrollContainer c)
    {
        var s = c.State;
        UpdateBounds(s.View, c.content, s.Corners, out s.ViewBounds, out s.ContentBounds);
    }

    /// <summary>The content's position and both boxes kept as those of the last value change.</summary>
    public static void StorePrevious(IScrollContainer c)
    {
        var s = c.State;
        s.PrevPosition = c.content is { IsAlive: true } content ? content.AnchoredPosition : Vector2.Zero;
        s.PrevViewBounds = s.ViewBounds;
        s.PrevContentBounds = s.ContentBounds;
    }

    /// <summary>After the layout pass: bounds updated, bars refreshed with no offset, the data stored, and the layout marked rebuilt.</summary>
    public static void PostLayout(IScrollContainer c)
    {
        UpdateBounds(c);
        UpdateScrollbars(c, Vector2.Zero);
        StorePrevious(c);
        c.State.HasRebuiltLayout = true;
    }

    /// <summary>While a drag runs with inertia: the velocity eased toward the speed of the last frame's move.</summary>
    public static void TrackDragVelocity(IScrollContainer c, bool inertia, float dt)
    {
        var s = c.State;
        if (s.Dragging && inertia && dt > 0f && c.content is { IsAlive: true } content)
            s.Velocity = DragVelocity(s.Velocity, content.AnchoredPosition, s.PrevPosition, dt);
    }

    /// <summary>
    /// When the bounds or the content's position differ from those of the last value change: the bars
    /// refreshed with <paramref name="offset"/>, <paramref name="onValueChanged"/> raised with the normalised
    /// position, and the data stored; returns whether that happened.
    /// </summary>
    public static bool ReportValueChange(IScrollContainer c, Vector2 offset, UIEvent<Vector2> onValueChanged)
    {
        var s = c.State;
        if (c.content is not { IsAlive: true } content) return false;
        if (s.ViewBounds == s.PrevViewBounds && s.ContentBounds == s.PrevContentBounds && content.AnchoredPosition == s.PrevPosition) return false;
        UpdateScrollbars(c, offset);
        onValueChanged.Invoke(new Vector2(c.horizontalNormalizedPosition, c.verticalNormalizedPosition));
        StorePrevious(c);
        return true;
    }

    /// <summary>Both bars of <paramref name="c"/> sized to the visible share of the content (less an over-stretch of <paramref name="offset"/>) and showing its normalised positions.</summary>
    public static void UpdateScrollbars(IScrollContainer c, Vector2 offset)
    {
        var s = c.State;
        if (c.horizontalScrollbar is { IsAlive: true } h)
            UpdateScrollbar(h, s.ViewBounds.Size.X, s.ContentBounds.Size.X, offset.X, c.horizontalNormalizedPosition);
        if (c.verticalScrollbar is { IsAlive: true } v)
            UpdateScrollbar(v, s.ViewBounds.Size.Y, s.ContentBounds.Size.Y, offset.Y, c.verticalNormalizedPosition);
    }

    // ---- scrollbars --------------------------------------------------------------------------------

    /// <summary>Sizes a bar to the visible share of the content (less an over-stretch) and shows <paramref name="value"/> without notifying.</summary>
    public static void UpdateScrollbar(Scrollbar bar, float viewSize, float contentSize, float offset, float value)
    {
        bar.size = contentSize > 0f ? Mathx.Clamp01((viewSize - MathF.Abs(offset)) / contentSize) : 1f;
        bar.SetValueWithoutNotify(value);
    }

    /// <summary>
    /// Takes <paramref name="listener"/> off the old bar's value-changed event and, with <paramref name="listen"/>,
    /// puts it on the new one. Returns the new bar.
    /// </summary>
    public static Scrollbar? RebindScrollbar(Scrollbar? old, Scrollbar? value, Action<float> listener, bool listen)
    {
        old?.onValueChanged.RemoveListener(listener);
        if (listen) value?.onValueChanged.AddListener(listener);
        return value;
    }

    /// <summary>Switches a bar's object on or off when its state differs.</summary>
    public static void ShowScrollbar(Scrollbar? bar, bool show)
    {
        if (bar == null) return;
        if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
    }

    /// <summary>
    /// A bar expands the viewport only when the view and each present bar are direct children of
    /// <paramref name="owner"/> and its visibility asks for it.
    /// </summary>
    public static void ScrollbarCache(Transform owner, RectTransform view, RectTransform? hBar, RectTransform? vBar, bool hExpandWanted, bool vExpandWanted,
        out bool hExpand, out bool vExpand, out float hHeight, out float vWidth)
    {
        bool viewIsChild = view.Parent == owner;
        bool hIsChild = hBar == null || hBar.Parent == owner;
        bool vIsChild = vBar == null || vBar.Parent == owner;
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        hExpand = allAreChildren && hBar != null && hExpandWanted;
        vExpand = allAreChildren && vBar != null && vExpandWanted;
        hHeight = hBar == null ? 0f : hBar.Rect.Height;
        vWidth = vBar == null ? 0f : vBar.Rect.Width;
    }

    /// <summary>Makes the view fill its parent (anchors 0..1, no size delta, no offset), driven by <paramref name="driver"/>.</summary>
    public static void FillParent(ref DrivenRectTransformTracker tracker, EngineObject driver, RectTransform view)
    {
        tracker.Add(driver, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether the content is larger than the view on <paramref name="axis"/> (always, outside play mode).</summary>
    public static bool ScrollingNeeded(Bounds view, Bounds content, int axis) =>
        !Application.IsPlaying || Axis(content.Size, axis) > Axis(view.Size, axis) + 0.01f;

    /// <summary>
    /// The horizontal layout pass for bars that expand the viewport: the view fills its parent, then gives up
    /// <paramref name="vRoom"/> of its width while the vertical bar is needed and <paramref name="hRoom"/> of its
    /// height while the horizontal bar is; the content's layout is rebuilt and both boxes recomputed on the way
    /// (the content fitted to the view with <paramref name="fitContent"/>, else as it stands).
    /// </summary>
    public static void ExpandViewport(ref DrivenRectTransformTracker tracker, EngineObject driver, RectTransform view, RectTransform? content, Vector3[] corners,
        bool fitContent, bool hExpand, bool vExpand, float hRoom, float vRoom, ref Bounds viewBounds, ref Bounds contentBounds)
    {
        if (!hExpand && !vExpand) return;
        FillParent(ref tracker, driver, view);
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Recompute(view, content, corners, fitContent, out viewBounds, out contentBounds);
        if (vExpand && ScrollingNeeded(viewBounds, contentBounds, 1))
        {
            view.SizeDelta = new Vector2(-vRoom, view.SizeDelta.Y);
            if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            Recompute(view, content, corners, fitContent, out viewBounds, out contentBounds);
        }
        if (hExpand && ScrollingNeeded(viewBounds, contentBounds, 0))
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -hRoom);
            Recompute(view, content, corners, fitContent, out viewBounds, out contentBounds);
        }
        if (vExpand && ScrollingNeeded(viewBounds, contentBounds, 1) && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
            view.SizeDelta = new Vector2(-vRoom, view.SizeDelta.Y);
    }

    private static void Recompute(RectTransform view, RectTransform? content, Vector3[] corners, bool fitContent, out Bounds viewBounds, out Bounds contentBounds)
    {
        if (fitContent)
        {
            UpdateBounds(view, content, corners, out viewBounds, out contentBounds);
            return;
        }
        viewBounds = ViewBounds(view);
        contentBounds = ContentBounds(content, view, corners);
    }

    /// <summary>
    /// Stretches each bar along the view's edge: the horizontal bar across x (leaving room for an expanding
    /// vertical bar while that scrolls), the vertical bar across y likewise.
    /// </summary>
    public static void LayoutScrollbars(ref DrivenRectTransformTracker tracker, EngineObject driver, RectTransform? hBar, RectTransform? vBar,
        bool hExpand, bool vExpand, bool hScrollingNeeded, bool vScrollingNeeded, float hRoom, float vRoom)
    {
        if (vExpand && hBar != null)
        {
            tracker.Add(driver, hBar, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            hBar.AnchorMin = new Vector2(0f, hBar.AnchorMin.Y);
            hBar.AnchorMax = new Vector2(1f, hBar.AnchorMax.Y);
            hBar.AnchoredPosition = new Vector2(0f, hBar.AnchoredPosition.Y);
            hBar.SizeDelta = new Vector2(vScrollingNeeded ? -vRoom : 0f, hBar.SizeDelta.Y);
        }
        if (hExpand && vBar != null)
        {
            tracker.Add(driver, vBar, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            vBar.AnchorMin = new Vector2(vBar.AnchorMin.X, 0f);
            vBar.AnchorMax = new Vector2(vBar.AnchorMax.X, 1f);
            vBar.AnchoredPosition = new Vector2(vBar.AnchoredPosition.X, 0f);
            vBar.SizeDelta = new Vector2(vBar.SizeDelta.X, hScrollingNeeded ? -hRoom : 0f);
        }
    }

    /// <summary>The component of <paramref name="v"/> on <paramref name="axis"/> (0 x, else y).</summary>
    public static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>
/// What keeps a scroll container's content in its view: the view and content bounds as last measured, the
/// axes that move, whether the movement is restricted at all, and the gap that counts as none.
/// </summary>
public readonly struct ScrollLimits
{
    public ScrollLimits(Bounds view, Bounds content, bool horizontal, bool vertical, bool restricted, float tolerance)
    {
        View = view;
        Content = content;
        Horizontal = horizontal;
        Vertical = vertical;
        Restricted = restricted;
        Tolerance = tolerance;
    }

    public Bounds View { get; }
    public Bounds Content { get; }
    public bool Horizontal { get; }
    public bool Vertical { get; }
    public bool Restricted { get; }
    public float Tolerance { get; }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back into the view (zero when unrestricted).</summary>
    public Vector2 Offset(Vector2 delta) =>
        Restricted ? ScrollRectMath.CalculateOffset(View, Content, delta, Horizontal, Vertical, Tolerance) : Vector2.Zero;
}

/// <summary>
/// What the shared steps of <see cref="ScrollRectMath"/> need of a scroll container: its public scroll
/// members, and the few it does not show (implemented explicitly, so nothing is added to what its users see),
/// among them <see cref="State"/>, the references to its own scroll fields.
/// </summary>
public interface IScrollContainer : ICanvasElement
{
    bool IsActive();

    RectTransform? content { get; }

    Scrollbar? horizontalScrollbar { get; }

    Scrollbar? verticalScrollbar { get; }

    float horizontalNormalizedPosition { get; }

    float verticalNormalizedPosition { get; }

    ScrollLimits Limits { get; }

    /// <summary>The container's scroll fields, as references, and its view, corner scratch and bar listeners.</summary>
    ScrollState State { get; }

    void SetContentAnchoredPosition(Vector2 position);

    void SetNormalizedPosition(float value, int axis);
}

/// <summary>
/// References to the scroll fields a container keeps under its own names (bounds, velocity, drag and wheel
/// flags, the data of the last value change, the drag start), with its view, its scratch for corners and its
/// bar listeners: what lets one piece of code in <see cref="ScrollRectMath"/> run every container's steps.
/// Made on the stack for each step; it holds nothing of its own.
/// </summary>
public ref struct ScrollState
{
    public ScrollState(RectTransform view, Vector3[] corners, ScrollbarLinks bars, ref Bounds viewBounds, ref Bounds contentBounds,
        ref Vector2 velocity, ref bool dragging, ref bool scrolling, ref bool hasRebuiltLayout, ref Vector2 prevPosition,
        ref Bounds prevViewBounds, ref Bounds prevContentBounds, ref Vector2 pointerStart, ref Vector2 contentStart)
    {
        View = view;
        Corners = corners;
        Bars = bars;
        ViewBounds = ref viewBounds;
        ContentBounds = ref contentBounds;
        Velocity = ref velocity;
        Dragging = ref dragging;
        Scrolling = ref scrolling;
        HasRebuiltLayout = ref hasRebuiltLayout;
        PrevPosition = ref prevPosition;
        PrevViewBounds = ref prevViewBounds;
        PrevContentBounds = ref prevContentBounds;
        PointerStart = ref pointerStart;
        ContentStart = ref contentStart;
    }

    public readonly RectTransform View;
    public readonly Vector3[] Corners;
    public readonly ScrollbarLinks Bars;
    public ref Bounds ViewBounds;
    public ref Bounds ContentBounds;
    public ref Vector2 Velocity;
    public ref bool Dragging;
    public ref bool Scrolling;
    public ref bool HasRebuiltLayout;
    public ref Vector2 PrevPosition;
    public ref Bounds PrevViewBounds;
    public ref Bounds PrevContentBounds;
    public ref Vector2 PointerStart;
    public ref Vector2 ContentStart;
}

/// <summary>
/// The two listeners a container puts on its scrollbars' value-changed events: the horizontal bar sets the
/// normalised position on axis 0, the vertical one on axis 1 (through the container's own, overridable step).
/// </summary>
public sealed class ScrollbarLinks
{
    public ScrollbarLinks(Action<float, int> setNormalizedPosition)
    {
        ArgumentNullException.ThrowIfNull(setNormalizedPosition);
        Horizontal = v => setNormalizedPosition(v, 0);
        Vertical = v => setNormalizedPosition(v, 1);
    }

    public Action<float> Horizontal { get; }

    public Action<float> Vertical { get; }

    /// <summary>Puts both listeners on their bars, once each (a bar set while the container was off may have one already).</summary>
    public void Listen(Scrollbar? horizontal, Scrollbar? vertical)
    {
        Stop(horizontal, vertical);
        horizontal?.onValueChanged.AddListener(Horizontal);
        vertical?.onValueChanged.AddListener(Vertical);
    }

    /// <summary>Stores <paramref name="value"/> as the horizontal bar, moving the listener from the old bar to it (with <paramref name="listen"/>).</summary>
    public void SetHorizontal(ref Scrollbar? bar, Scrollbar? value, bool listen) => bar = ScrollRectMath.RebindScrollbar(bar, value, Horizontal, listen);

    /// <summary>Stores <paramref name="value"/> as the vertical bar, moving the listener from the old bar to it (with <paramref name="listen"/>).</summary>
    public void SetVertical(ref Scrollbar? bar, Scrollbar? value, bool listen) => bar = ScrollRectMath.RebindScrollbar(bar, value, Vertical, listen);

    /// <summary>Takes both listeners off their bars.</summary>
    public void Stop(Scrollbar? horizontal, Scrollbar? vertical)
    {
        horizontal?.onValueChanged.RemoveListener(Horizontal);
        vertical?.onValueChanged.RemoveListener(Vertical);
    }
}
