/*
 * Shows a list on an elliptic arc with a ring of reused item objects. UpdatePrefab empties the
 * pool and UpdateItems fills it with copies of the prefab, each owning one numbered slot on the
 * ring. Drags, the wheel and LateUpdate change m_fCurrRadian and then call UpdateRadian, which
 * turns the rotation into a step count, renumbers the slots from it, hides those outside the
 * sector and calls RenderItem for the ones that need content. CalculateOffset supplies the end
 * limits for elastic and clamped movement. The rotation has to be set before UpdateRadian runs,
 * because the step count is read from m_fCurrRadian.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A recycling scroll view on an elliptic arc: a fixed pool of item widgets made from
/// <see cref="prefab"/> turns around <see cref="center"/> on drags and the wheel. Items that leave
/// the visible sector are renumbered, and <see cref="onItemRender"/> asks the scripts to fill an item
/// whenever it shows a logical index it was not filled for. Elastic, clamped or free ends, inertia,
/// a loop mode, an angle compression and a scale curve.
/// </summary>
public class UIFanShapedScrollView : UIArcScrollBase
{

    /// <summary>One pooled item.</summary>
    public class ItemInfo
    {
        private readonly RectTransform? m_rectTransform;
        private bool m_bUsed;
        private int m_iInitIndex;
        private int m_iVirtualIndex = -1;
        private int m_iRelativeIndex;
        private int m_iActualIndex = -1;
        private bool m_bActive;
        private bool m_bRenderable;
        /// <summary>
        /// Starts true so that the first placement marks the item as needing content.
        /// </summary>
        private bool m_bRecycle = true;

        public ItemInfo(RectTransform? rectTransform, int initIndex)
        {
            m_rectTransform = rectTransform;
            m_iInitIndex = initIndex;
            if (m_rectTransform != null) m_rectTransform.SceneObject.SetActive(false);
        }

        public RectTransform? transform => m_rectTransform;
        public SceneObject? gameObject => m_rectTransform == null ? null : m_rectTransform.SceneObject;
        public bool used { get => m_bUsed; set => m_bUsed = value; }
        public int initIndex { get => m_iInitIndex; set => m_iInitIndex = value; }
        public int virtualIndex { get => m_iVirtualIndex; set => m_iVirtualIndex = value; }
        public int relativeIndex { get => m_iRelativeIndex; set => m_iRelativeIndex = value; }
        public int actualIndex { get => m_iActualIndex; set => m_iActualIndex = value; }
        public bool active { get => m_bActive; set => m_bActive = value; }
        public bool renderable { get => m_bRenderable; set => m_bRenderable = value; }
        public bool recycle { get => m_bRecycle; set => m_bRecycle = value; }

        public Vector3 localPosition
        {
            set
            {
                if (m_rectTransform != null) m_rectTransform.LocalPosition = value;
            }
        }

        public Vector3 localScale
        {
            set
            {
                if (m_rectTransform != null) m_rectTransform.LocalScale = value;
            }
        }

        public Vector2 anchoredPosition
        {
            set
            {
                if (m_rectTransform != null) m_rectTransform.AnchoredPosition = value;
            }
        }

        public void UpdateActive()
        {
            if (m_rectTransform == null) return;
            var so = m_rectTransform.SceneObject;
            // SetActive is called only on a real change, because this runs for each slot on every
            // placement pass.
            if (so.ActiveSelf != m_bActive) so.SetActive(m_bActive);
        }

        public void UpdateIndex(int relative, int virtualIndex, int length)
        {
            m_bUsed = true;
            m_iRelativeIndex = relative;
            m_iVirtualIndex = virtualIndex;
            // The virtual index may run below zero or past the item count while the view loops;
            // the actual index is the one that stays within the list.
            m_iActualIndex = Wrap(virtualIndex, length);
        }

        public void Destroy()
        {
            if (m_rectTransform != null) EngineObject.Destroy(m_rectTransform.SceneObject);
        }
    }

    /// <summary>Raised with the item's object, its relative index and its actual index.</summary>
    [Serializable]
    public class ScrollRenderEvent : UIEventBase
    {
        [NonSerialized] private List<Action<SceneObject, int, int>>? _listeners;

        public void AddListener(Action<SceneObject, int, int> call)
        {
            // The list is created on first use. Adding the same delegate twice makes it run twice,
            // and RemoveListener takes out one entry at a time.
            ArgumentNullException.ThrowIfNull(call);
            (_listeners ??= new()).Add(call);
        }

        public void RemoveListener(Action<SceneObject, int, int> call) => _listeners?.Remove(call);

        public override void RemoveAllListeners() => _listeners?.Clear();

        public override int RuntimeListenerCount => _listeners?.Count ?? 0;

        public void Invoke(SceneObject go, int relativeIndex, int actualIndex)
        {
            // Persistent listeners run before the runtime ones and receive only the object, not
            // the indices. The arguments travel as a tuple so that the static lambda needs no
            // closure per call.
            InvokePersistent(go);
            InvokeRuntime(_listeners, (go, relativeIndex, actualIndex), static (l, a) => l(a.go, a.relativeIndex, a.actualIndex));
        }
    }

    [SerializeField] protected Vector2 m_v2Center;
    [SerializeField] protected Vector2 m_v2Axis;
    [SerializeField] protected float m_fBeginAngleOffset;
    [SerializeField] protected float m_fFanShapedAngle;
    [SerializeField] protected float m_fInitAngleOffset;
    [SerializeField] protected float m_fSpacingAngle;
    [SerializeField] protected ScrollRect.MovementType m_movementType = ScrollRect.MovementType.Elastic;
    [SerializeField] protected float m_fElasticity = 0.1f;
    [SerializeField] protected bool m_bLoop;
    [SerializeField] protected RectTransform? m_prefab;
    [SerializeField] protected uint m_iNumItems;
    [SerializeField] protected ScrollRenderEvent m_onItemRender = new();
    [NonSerialized] protected bool m_bInited;
    protected readonly List<ItemInfo> m_listChilds = new();
    /// <summary>
    /// Maps a slot number, which is the item's creation order, to its item. UpdateRadian finds
    /// items by slot here, while m_listSortChilds holds the same items in drawing order.
    /// </summary>
    protected readonly Dictionary<int, ItemInfo> m_dicChilds = new();
    protected readonly List<ItemInfo> m_listSortChilds = new();
    private Func<ItemInfo, ItemInfo, int>? m_depthComparison;
    protected int m_iVirtualIndex;
    protected int m_iStartIndex;
    protected int m_iEndIndex;
    protected int m_iLastIndex;

    // ---- properties -------------------------------------------------------------------------------

    public Vector2 center { get => m_v2Center; set => m_v2Center = value; }
    public Vector2 axis { get => m_v2Axis; set => m_v2Axis = value; }

    public UIRoundedLayoutGroup.StartDiversion diversion
    {
        get => m_startDiversion;
        set
        {
            // A change of direction flips the sign of every slot angle and of the allowed range,
            // so the old rotation has no meaning any more and the view starts again from zero.
            m_startDiversion = value;
            m_fAngle = 0f;
            m_fVelocity = 0f;
            m_fPrevRadian = 0f;
            SetRadian(0f);
            UpdateRadian(true);
        }
    }

    public float beginAngleOffset { get => m_fBeginAngleOffset; set => m_fBeginAngleOffset = Math.Clamp(value, -180f, 180f); }
    public float fanShapedAngle { get => m_fFanShapedAngle; set => m_fFanShapedAngle = Math.Clamp(value, 0f, 360f); }
    public float initAngleOffset { get => m_fInitAngleOffset; set => m_fInitAngleOffset = Math.Clamp(value, -360f, 360f); }

    public float spacingAngle
    {
        get => m_fSpacingAngle;
        set
        {
            // A new spacing can change how many slots fit on a turn, so the pool is topped up and
            // every slot placed again.
            m_fSpacingAngle = Math.Clamp(value, 0f, 360f);
            UpdateItems();
        }
    }

    public ScrollRect.MovementType movementType { get => m_movementType; set => m_movementType = value; }
    public float elasticity { get => m_fElasticity; set => m_fElasticity = value; }
    public ScrollRenderEvent onItemRender { get => m_onItemRender; set => m_onItemRender = value; }

    public bool loop
    {
        get => m_bLoop;
        set
        {
            m_bLoop = value;
            UpdateItems();
        }
    }

    public uint numItems
    {
        get => m_iNumItems;
        set
        {
            m_iNumItems = value;
            UpdateItems();
        }
    }

    public RectTransform? prefab
    {
        get => m_prefab;
        set
        {
            m_prefab = value;
            UpdatePrefab();
        }
    }

    /// <summary>The rotation in degrees; setting it stops the view and re-renders every shown item.</summary>
    public float angle
    {
        get => m_fAngle;
        set
        {
            m_fAngle = value;
            m_fVelocity = 0f;
            m_fPrevRadian = 0f;
            SetRadian(value * ArcMath.DegToRad);
            UpdateRadian(true);
        }
    }

    public float beginRadianOffset => m_fBeginAngleOffset * ArcMath.DegToRad;
    public float fanShapedRadian => m_fFanShapedAngle * ArcMath.DegToRad;
    public float initRadianOffset => m_fInitAngleOffset * ArcMath.DegToRad;

    /// <summary>
    /// The far edge of the visible sector. It lies on the side towards which the sequence runs:
    /// beginning at 90 with a sector of 60, it is 30 clockwise and 150 anticlockwise.
    /// </summary>
    public float endAngleOffset => m_startDiversion switch
    {
        UIRoundedLayoutGroup.StartDiversion.Anticlockwise => m_fBeginAngleOffset + m_fFanShapedAngle,
        UIRoundedLayoutGroup.StartDiversion.Clockwise => m_fBeginAngleOffset - m_fFanShapedAngle,
        _ => 0f,
    };

    public float endRadianOffset => endAngleOffset * ArcMath.DegToRad;
    public float initToBeginRadian => (m_fBeginAngleOffset - m_fInitAngleOffset) * ArcMath.DegToRad;
    public float initToEndRadian => (endAngleOffset - m_fInitAngleOffset) * ArcMath.DegToRad;

    public float spacingRadian
    {
        get
        {
            float r = MathF.Abs(m_fSpacingAngle) * ArcMath.DegToRad;
            // The sign carries the direction, negative for clockwise. Callers that need only the
            // distance take the absolute value.
            return m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise ? -r : r;
        }
    }

    /// <summary>How many items fit on a whole turn, at most the item count; 0 without a positive spacing.</summary>
    public int maxNumItems
    {
        get
        {
            // Written as a negated comparison so that NaN also ends here and never reaches the
            // division. A spacing of 30 gives 12 slots per turn, or 5 if there are only 5 items.
            if (!(m_fSpacingAngle > 0f)) return 0;
            int perTurn = (int)(360f / m_fSpacingAngle);
            return Math.Min(perTurn, (int)m_iNumItems);
        }
    }

    /// <summary>Wraps a virtual index into <paramref name="length"/> logical items.</summary>
    public static int Wrap(int virtualIndex, int length)
    {
        if (length == 0) return 0;
        // The remainder in C# keeps the sign of the dividend, so negative indices are shifted by
        // one before it and moved up after it. With length 5, -1 gives 4, -5 gives 0 and -6 gives
        // 4 again; on the other side 7 gives 2.
        if (virtualIndex < 0) return ((virtualIndex + 1) % length) + length - 1;
        if (virtualIndex > length - 1) return virtualIndex % length;
        return virtualIndex;
    }

    // ---- life cycle ---------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDestroy()
    {
        m_onItemRender?.RemoveAllListeners();
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        // The flag is set only once a prefab exists, so without one this is tried again each
        // frame.
        if (!m_bInited) UpdatePrefab();
        EnsureLayoutHasRebuilt();
        float dt = deltaTime;
        float offset = CalculateOffset(0f);
        if (!m_bDragging)
        {
            if (offset != 0f || m_fVelocity != 0f)
            {
                float current = m_fCurrRadian;
                float pos = current;
                // Past an end, elastic movement springs towards the limit and reuses the velocity
                // as the spring's own. A wheel turn in this frame triples the smoothing time, so
                // the view is pulled back more gently.
                if (offset != 0f && m_movementType == ScrollRect.MovementType.Elastic)
                {
                    float smooth = m_bScrolling ? m_fElasticity * 3f : m_fElasticity;
                    pos = Mathx.SmoothDamp(pos, pos + offset, ref m_fVelocity, smooth, dt);
                    if (MathF.Abs(m_fVelocity) < 0.01f) m_fVelocity = 0f;
                }
                else if (m_bInertia)
                {
                    m_fVelocity = ScrollRectMath.Decelerate(m_fVelocity, m_fDecelerationRate, dt);
                    // Friction alone approaches zero without reaching it; the cutoff ends the
                    // glide and spares the placement pass in later frames.
                    if (MathF.Abs(m_fVelocity) < 0.1f) m_fVelocity = 0f;
                    pos += m_fVelocity * dt;
                }
                else
                {
                    m_fVelocity = 0f;
                }
                // m_fCurrRadian still holds the old rotation here, so the step is passed as a
                // delta and the limit is tested against the new position.
                if (m_movementType == ScrollRect.MovementType.Clamped) pos += CalculateOffset(pos - current);
                SetRadian(pos);
                UpdateRadian(false);
            }
        }
        else
        {
            TrackDragVelocity(dt);
        }
        // The snapshot has to come after TrackDragVelocity, which measures how far the rotation
        // has moved since the last one.
        UpdatePrevData();
        m_bScrolling = false;
    }

    // ---- placement -------------------------------------------------------------------------------------

    protected virtual Vector3 GetPointByRadian(float fWidth, float fHeight, float fRadian) =>
        ArcMath.PointOnEllipse(fWidth, fHeight, fRadian, eulerRadianOffset, m_v2Center);

    public virtual void RefreshRadian() => UpdateRadian(true);

    public virtual void UpdateRadian(bool bForceRender) => UpdateRadian(m_fCurrRadian, bForceRender);

    /// <summary>Renumbers the pool for the rotation <paramref name="fRadian"/>, places and shows its items, and asks for the ones to fill.</summary>
    public virtual void UpdateRadian(float fRadian, bool bForceRender)
    {
        int max = maxNumItems;
        // With no pool or no usable spacing there is nothing to place, and the modulo by max below
        // would divide by zero.
        if (m_listChilds.Count == 0 || max <= 0) return;
        int v = GetActualIndex();
        bool moved = v != m_iVirtualIndex;
        bool changed = moved || bForceRender;
        int count = (int)m_iNumItems;
        if (changed)
        {
            // The window of numbered items starts at the step count and spans one slot per pooled
            // position. At step 3 with 12 slots it covers virtual indices 3 to 14.
            m_iVirtualIndex = m_iStartIndex = v;
            m_iEndIndex = v + max;
            if (m_bLoop)
            {
                m_iLastIndex = count + m_iStartIndex;
            }
            else
            {
                m_iLastIndex = count;
                // Without looping the window stops at the item count: 20 items at step 10 give an
                // end of 20, not 22.
                if (m_iEndIndex >= 0 && m_iEndIndex >= count) m_iEndIndex = count;
            }
            // The hook sees the new indices, but m_fAngle is only written further down and may
            // still hold the angle of the previous pass.
            OnStepChanged(fRadian);
        }
        // The slot that holds the first item of the window, brought into 0 to max - 1 for negative
        // steps too: step -1 with 12 slots gives slot 11.
        int k0 = m_iVirtualIndex % max;
        if (k0 < 0) k0 += max;
        for (int i = 0; i < m_listChilds.Count; i++)
        {
            var item = m_listChilds[i];
            // An item is up for reuse if it was never placed or if its old number has left the
            // window. Going from step 0 to step 1 with 12 slots frees slot 0, which then takes
            // virtual index 12. This must run before the loop below overwrites the numbers.
            if (!item.used || (moved && (item.virtualIndex < m_iStartIndex || item.virtualIndex >= m_iEndIndex))) item.recycle = true;
        }
        m_fAngle = fRadian * ArcMath.RadToDeg;
        float sp = spacingRadian;
        float beginToInit = MathF.Abs(m_fBeginAngleOffset - m_fInitAngleOffset) * ArcMath.DegToRad;
        // Angles are measured from the initial angle, so the sector is split into the part before
        // it (r) and the part after it (s). Each side is widened by one spacing, which lets items
        // slide in and out beyond the edge instead of popping.
        float r = beginToInit + MathF.Abs(sp);
        float s = fanShapedRadian - beginToInit + MathF.Abs(sp);
        bool clockwise = m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise;
        for (int j = 0; j < max; j++)
        {
            int key = (k0 + j) % max;
            if (!m_dicChilds.TryGetValue(key, out var item)) continue;
            // The angle depends on the slot and not on the item's place in the window, so
            // renumbering does not make an item jump. With a spacing of 30, slot 0 is back at its
            // starting angle after a full clockwise turn, now carrying virtual index 12.
            float t = SequenceAngle(fRadian, MathF.Abs(sp * key));
            float l = ArcMath.Wrap(t);
            float scale = ScaleAt(t);
            // A recycled item needs new content. One already on show is filled again on each step
            // or forced pass, as its relative index may have shifted. A hidden one keeps its flag,
            // so content it still lacks is asked for when it comes into view.
            if (item.recycle) item.renderable = true;
            else if (item.active) item.renderable = changed;
            item.recycle = false;
            // The range test below reads the virtual index written here.
            item.UpdateIndex(j, m_iStartIndex + j, count);
            // The sector straddles angle zero, hence two intervals per direction. Clockwise with
            // begin and initial angle equal, a sector of 90 and a spacing of 30, r is 30 and s is
            // 120: an item at 270 passes and one at 240 does not.
            bool inSector = clockwise
                ? (l >= 0f && l < r) || (l > ArcMath.TwoPI - s && l <= ArcMath.TwoPI)
                : (l > ArcMath.TwoPI - r && l <= ArcMath.TwoPI) || (l >= 0f && l < s);
            bool inRange = m_bLoop || (m_iStartIndex <= item.virtualIndex && item.virtualIndex < m_iLastIndex);
            // Only the first half of the window can be shown, however wide the sector is: with 12
            // slots, places 0 to 5. The division rounds down, so 5 slots leave places 0 and 1.
            item.active = inRange && inSector && j < max / 2;
            item.UpdateActive();
            PlaceItem(item, GetPointByRadian(m_v2Axis.X, m_v2Axis.Y, t + initRadianOffset), scale);
            if (item.active && item.renderable)
            {
                // Cleared only when the item is really filled. By now it is active, placed and
                // numbered, so listeners find it in its final state.
                item.renderable = false;
                if (item.gameObject is { } go)
                {
                    go.Name = item.actualIndex.ToString(CultureInfo.InvariantCulture);
                    RenderItem(item, go);
                }
            }
        }
        // Moving the items to the end in ascending order leaves the highest relative index as the
        // last sibling, so it draws over the others. The comparison delegate is cached to avoid an
        // allocation on every pass.
        ArcMath.StableSort(m_listSortChilds, m_depthComparison ??= DepthComparison);
        for (int i = 0; i < m_listSortChilds.Count; i++) m_listSortChilds[i].transform?.SetAsLastSibling();
    }

    /// <summary>Writes the log line of a new scroll step count.</summary>
    protected virtual void OnStepChanged(float fRadian) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "UpdateRadian => m_iVirtualIndex: {0}, fRadian: {1}, m_fAngle: {2}", m_iVirtualIndex, fRadian, m_fAngle));

    /// <summary>Puts an item at its point of the arc with its curve scale.</summary>
    protected virtual void PlaceItem(ItemInfo item, Vector3 localPosition, float scale)
    {
        // Position and scale are rewritten on every pass, so a change made to either by other code
        // lasts only until the next one.
        item.localPosition = localPosition;
        item.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>Asks for a shown item (already named after its index) to be filled: raises the render event.</summary>
    protected virtual void RenderItem(ItemInfo item, SceneObject go) => m_onItemRender?.Invoke(go, item.relativeIndex, item.actualIndex);

    public virtual void ResetRadian()
    {
        m_fAngle = 0f;
        m_fVelocity = 0f;
        m_fPrevRadian = 0f;
        SetRadian(0f);
        UpdateRadian(true);
    }

    /// <summary>Orders by relative index, ascending.</summary>
    public virtual int DepthComparison(ItemInfo x, ItemInfo y) => x.relativeIndex.CompareTo(y.relativeIndex);

    /// <summary>The scroll step count for the current rotation.</summary>
    public virtual int GetActualIndex()
    {
        float b0 = MathF.Abs(m_fInitAngleOffset - m_fBeginAngleOffset) * ArcMath.DegToRad;
        float c = m_fCurrRadian;
        float sp = spacingRadian;
        // Without spacing there are no steps, and the divisions below need a divisor other than
        // zero.
        if (sp == 0f) return 0;
        bool clockwise = m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise;
        float b;
        // The first step begins only after the rotation has also covered the gap between initial
        // and begin angle. Clockwise with a gap of 10 and a spacing of 30, a rotation of 50 gives
        // 40 / 30 and so step 1. In loop mode the sign of b is the direction of travel.
        if (m_bLoop) b = clockwise ? (b0 - c) / sp : (-c - b0) / sp;
        else if (clockwise) b = c > 0f && c > b0 ? (c - b0) / sp : 0f;
        else b = c < 0f && b0 < MathF.Abs(c) ? (b0 + c) / sp : 0f;
        if (MathF.Abs(b) < 1f) return 0;
        int whole = (int)MathF.Abs(b);
        if (m_bLoop) return b > 0f ? whole : -whole;
        // Without looping the spacing's sign makes b negative for forward travel in both
        // directions, so the magnitude is the step and the result is never below zero.
        return b > 0f ? 0 : whole;
    }

    /// <summary>The correction that keeps the rotation inside its range (none in loop mode).</summary>
    protected virtual float CalculateOffset(float delta)
    {
        if (m_bLoop) return 0f;
        float p = m_fCurrRadian + delta;
        // The farthest rotation, at which the last item has reached the initial angle: 10 items at
        // 30 degrees allow 270. With no items the subtraction wraps to the largest uint, which
        // gives a huge range instead of a negative one.
        float t = spacingRadian * (float)unchecked((uint)(m_iNumItems - 1));
        float at = MathF.Abs(t), ap = MathF.Abs(p);
        if (m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise)
        {
            // Clockwise rotations run from 0 up to that limit. With a limit of 270, a rotation of
            // 280 yields -10 and one of -5 yields 5. Overshoot within 0.001 radians is ignored so
            // that rounding does not keep the view moving.
            if (p > at && at - ap < -0.001f) return at - ap;
            if (p < 0f && -ap < -0.001f) return ap;
            return 0f;
        }
        // Anticlockwise rotations are the mirror image, from 0 down to minus the limit: 5 yields
        // -5, and -280 with a limit of 270 yields 10.
        if (p > 0f && -ap < -0.001f) return -ap;
        if (ap > t && at - ap < -0.001f) return ap - at;
        return 0f;
    }

    // ---- pointer -----------------------------------------------------------------------------------------

    public override void OnDrag(PointerEventData eventData)
    {
        if (!DragPoint(eventData, out var local)) return;
        // The turn is measured about the ellipse's centre, between the cursor at the drag's start
        // and now, and added to the rotation saved at the start.
        float a = ArcMath.Turn(local - m_v2Center, m_v2PointerStartLocalCursor - m_v2Center);
        float r = m_fPointerStartRadian + a * ArcMath.DegToRad * m_fDragSensitivity;
        // Clamped movement is cut back at once. Elastic movement may pass the ends here, and
        // LateUpdate pulls it back after release.
        if (m_movementType == ScrollRect.MovementType.Clamped) r += CalculateOffset(r - m_fCurrRadian);
        SetRadian(r);
        UpdateRadian(false);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (!WheelTurn(eventData, out float radians)) return;
        // LateUpdate reads this flag for the softer spring and clears it at the end of the frame.
        if (eventData.IsScrolling()) m_bScrolling = true;
        float d = radians * m_fScrollSensitivity;
        if (m_movementType == ScrollRect.MovementType.Clamped) d += CalculateOffset(d);
        AddRadian(d);
        UpdateRadian(false);
    }

    protected override void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        // Not forced, so a layout change moves the items without refilling those on show unless
        // the step has changed.
        UpdateRadian(false);
    }

    // ---- pool ----------------------------------------------------------------------------------------------------

    public virtual void ResetView() => UpdatePrefab();

    /// <summary>Throws the pool away and builds it afresh from the template.</summary>
    protected virtual void UpdatePrefab()
    {
        // Without a prefab the existing pool is left as it is.
        if (m_prefab == null) return;
        m_listSortChilds.Clear();
        m_dicChilds.Clear();
        for (int i = m_listChilds.Count - 1; i >= 0; i--)
        {
            m_listChilds[i].Destroy();
            m_listChilds.RemoveAt(i);
        }
        m_bInited = true;
        // The template is switched off so that it does not show up beside its copies.
        m_prefab!.SceneObject.SetActive(false);
        UpdateItems();
    }

    /// <summary>Wraps a new pooled item object (the record switches it off).</summary>
    protected virtual ItemInfo NewItemInfo(RectTransform rectTransform, int initIndex) => new(rectTransform, initIndex);

    /// <summary>Grows the pool to what the count, spacing and loop setting ask for (it never shrinks here), then places it.</summary>
    protected virtual void UpdateItems()
    {
        if (m_prefab == null) return;
        int max = maxNumItems;
        int target = m_bLoop ? max : Math.Min((int)m_iNumItems, max);
        // New slots continue from the current pool size, which keeps the slot numbers in
        // m_dicChilds unbroken from 0.
        for (int i = m_listChilds.Count; i < target; i++)
        {
            var copy = EngineObject.Instantiate(m_prefab!, Transform, false);
            copy.LocalPosition = Vector3.Zero;
            copy.LocalScale = Vector3.One;
            var info = NewItemInfo(copy, i);
            m_listChilds.Add(info);
            m_listSortChilds.Add(info);
            m_dicChilds[i] = info;
        }
        // Forced even if nothing was added, because the setters for count, spacing and loop rely
        // on this call to refresh the items on show.
        UpdateRadian(true);
    }
}
