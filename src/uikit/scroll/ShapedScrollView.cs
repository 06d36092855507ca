using System.Globalization;
using System.Numerics;
using Engine.Lua;
using GameKit;
using GameKit.TaviKit;
using Kelto;

namespace Engine.UI;

/// <summary>
/// The recycling scroll view on an arc of an ellipse whose items are filled by their own scripts: each
/// item's Lua-bound behaviour gets "ScrollCellIndex"(its table, the index, the view's table) whenever it
/// shows a new index.
/// </summary>
public class ShapedScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement
{
    /// <summary>The item's object, its relative index and its actual index (stored, never raised by this view).</summary>
    [Serializable]
    public class ScrollRenderEvent : UIEventBase
    {
        [NonSerialized] private List<Action<SceneObject, int, int>>? _listeners;

        public void AddListener(Action<SceneObject, int, int> call)
        {
            ArgumentNullException.ThrowIfNull(call);
            (_listeners ??= new List<Action<SceneObject, int, int>>()).Add(call);
        }

        public void RemoveListener(Action<SceneObject, int, int> call) => _listeners?.Remove(call);

        public override void RemoveAllListeners() => _listeners?.Clear();

        public override int RuntimeListenerCount => _listeners?.Count ?? 0;

        public void Invoke(SceneObject item, int relativeIndex, int actualIndex)
        {
            InvokePersistent(item);
            InvokeRuntime(_listeners, (item, relativeIndex, actualIndex), static (l, a) => l(a.item, a.relativeIndex, a.actualIndex));
        }
    }

    public delegate void LuaScrollCellIndex(LuaTableRef self, int index, LuaTableRef parent);

    /// <summary>One pooled item.</summary>
    public class ItemInfo
    {
        public RectTransform? m_rectTransform;
        public bool m_bUse;
        public int m_iInitIndex;
        public int m_iVirtualIndex = -1;
        public int m_iRelativeIndex;
        public int m_iActualIndex = -1;
        public bool m_bActive;
        public bool m_bRenderable;
        public bool m_bRecycle = true;

        public ItemInfo(RectTransform? rectTransform, int initIndex)
        {
            m_rectTransform = rectTransform;
            m_iInitIndex = initIndex;
            if (rectTransform != null) rectTransform.SceneObject.SetActive(false);
        }

        public RectTransform? transform => m_rectTransform;
        public SceneObject? gameObject => m_rectTransform == null ? null : m_rectTransform.SceneObject;
        public bool use { get => m_bUse; set => m_bUse = value; }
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
            var go = gameObject;
            if (go != null && go.ActiveSelf != m_bActive) go.SetActive(m_bActive);
        }

        public void UpdateIndex(int relative, int virtualIndex, int length)
        {
            m_bUse = true;
            m_iRelativeIndex = relative;
            m_iVirtualIndex = virtualIndex;
            m_iActualIndex = WrapIndex(virtualIndex, length);
        }

        public void Destroy()
        {
            if (gameObject is { } go) EngineObject.Destroy(go);
        }
    }

    public const float PI = ArcMath.PI;
    private const float Deg2Rad = ArcMath.DegToRad;
    private const float Rad2Deg = ArcMath.RadToDeg;
    private const float TwoPI = ArcMath.TwoPI;

    public LuvoBehaviour? luaBehaviour;
    [SerializeField] private Vector2 m_v2Center;
    [SerializeField] private Vector2 m_v2Axis;
    [SerializeField] private UIRoundedLayoutGroup.StartDiversion m_startDiversion = UIRoundedLayoutGroup.StartDiversion.Clockwise;
    [SerializeField] private float m_fBeginAngleOffset;
    [SerializeField] private float m_fFanShapedAngle;
    [SerializeField] private float m_fInitAngleOffset;
    [SerializeField] private float m_fEulerAngleOffset;
    [SerializeField] private float m_fSpacingAngle;
    [SerializeField] private float m_fClamp;
    [SerializeField] private bool m_bSymmetryClamp;
    [SerializeField] private bool m_bIgnoreTimeScale = true;
    [SerializeField] private ScrollRect.MovementType m_movementType = ScrollRect.MovementType.Elastic;
    [SerializeField] private float m_fElasticity = 0.1f;
    [SerializeField] private bool m_bInertia = true;
    [SerializeField] private float m_fDecelerationRate = 0.135f;
    [SerializeField] private float m_fDragSensitivity = 1f;
    [SerializeField] private float m_fScrollSensitivity = 10f;
    [SerializeField] private bool m_bLoop;
    [SerializeField] private RectTransform? m_prefab;
    [SerializeField] private uint m_iNumItems;
    [SerializeField] private AnimationCurve m_curveScale = new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    [SerializeField] private bool m_bSymmetryScale;
    [SerializeField] private ScrollRenderEvent m_onItemRender = new();
    private float m_fAngle;
    private float m_fVelocity;
    private RectTransform? m_rectTransform;
    private bool m_bInited;
    private Bounds m_bounds;
    private float m_fPrevRadian;
    private float m_fCurrRadian;
    private bool m_bDragging;
    private bool m_bScrolling;
    private bool m_bHasRebuiltLayout;
    private Vector2 m_v2PointerStartLocalCursor;
    private float m_fPointerStartRadian;
    private readonly List<ItemInfo> m_listChilds = new();
    private readonly Dictionary<int, ItemInfo> m_dicChilds = new();
    private readonly List<ItemInfo> m_listSortChilds = new();
    private int m_iVirtualIndex;
    private int m_iStartIndex;
    private int m_iEndIndex;
    private int m_iLastIndex;

    // ---- properties ------------------------------------------------------------------------------

    public Vector2 center { get => m_v2Center; set => m_v2Center = value; }
    public Vector2 axis { get => m_v2Axis; set => m_v2Axis = value; }

    public UIRoundedLayoutGroup.StartDiversion diversion
    {
        get => m_startDiversion;
        set
        {
            m_startDiversion = value;
            ResetRadian();
        }
    }

    public float beginAngleOffset { get => m_fBeginAngleOffset; set => m_fBeginAngleOffset = Math.Clamp(value, -180f, 180f); }
    public float fanShapedAngle { get => m_fFanShapedAngle; set => m_fFanShapedAngle = Math.Clamp(value, 0f, 360f); }
    public float initAngleOffset { get => m_fInitAngleOffset; set => m_fInitAngleOffset = Math.Clamp(value, -360f, 360f); }
    public float eulerAngleOffset { get => m_fEulerAngleOffset; set => m_fEulerAngleOffset = Math.Clamp(value, -360f, 360f); }

    public float spacingAngle
    {
        get => m_fSpacingAngle;
        set
        {
            m_fSpacingAngle = Math.Clamp(value, 0f, 360f);
            UpdateItems();
        }
    }

    public float clamp { get => m_fClamp; set => m_fClamp = Math.Clamp(value, -1f, 1f); }
    public bool symmetryClamp { get => m_bSymmetryClamp; set => m_bSymmetryClamp = value; }
    public bool ignoreTimeScale { get => m_bIgnoreTimeScale; set => m_bIgnoreTimeScale = value; }
    public ScrollRect.MovementType movementType { get => m_movementType; set => m_movementType = value; }
    public float elasticity { get => m_fElasticity; set => m_fElasticity = value; }
    public bool inertia { get => m_bInertia; set => m_bInertia = value; }
    public float decelerationRate { get => m_fDecelerationRate; set => m_fDecelerationRate = value; }
    public float dragSensitivity { get => m_fDragSensitivity; set => m_fDragSensitivity = value; }
    public float scrollSensitivity { get => m_fScrollSensitivity; set => m_fScrollSensitivity = value; }
    public AnimationCurve curveScale { get => m_curveScale; set => m_curveScale = value; }
    public bool symmetryScale { get => m_bSymmetryScale; set => m_bSymmetryScale = value; }
    public ScrollRenderEvent onItemRender { get => m_onItemRender; set => m_onItemRender = value; }
    public float velocity { get => m_fVelocity; set => m_fVelocity = value; }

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

    public float angle
    {
        get => m_fAngle;
        set
        {
            m_fAngle = value;
            m_fVelocity = 0f;
            m_fPrevRadian = 0f;
            SetRadian(value * Deg2Rad);
            UpdateRadian(true);
        }
    }

    public float beginRadianOffset => m_fBeginAngleOffset * Deg2Rad;
    public float fanShapedRadian => m_fFanShapedAngle * Deg2Rad;
    public float initRadianOffset => m_fInitAngleOffset * Deg2Rad;
    public float eulerRadianOffset => m_fEulerAngleOffset * Deg2Rad;

    public float endAngleOffset => m_startDiversion switch
    {
        UIRoundedLayoutGroup.StartDiversion.Anticlockwise => m_fBeginAngleOffset + m_fFanShapedAngle,
        UIRoundedLayoutGroup.StartDiversion.Clockwise => m_fBeginAngleOffset - m_fFanShapedAngle,
        _ => 0f,
    };

    public float endRadianOffset => endAngleOffset * Deg2Rad;
    public float initToBeginRadian => (m_fBeginAngleOffset - m_fInitAngleOffset) * Deg2Rad;
    public float initToEndRadian => (endAngleOffset - m_fInitAngleOffset) * Deg2Rad;

    public float spacingRadian
    {
        get
        {
            float r = MathF.Abs(m_fSpacingAngle) * Deg2Rad;
            return m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise ? -r : r;
        }
    }

    /// <summary>Items that fit one turn, at most the item count; 0 without a positive spacing.</summary>
    public int maxNumItems
    {
        get
        {
            if (m_fSpacingAngle <= 0f) return 0;
            int perTurn = (int)(360f / m_fSpacingAngle);
            return Math.Min(perTurn, (int)Math.Min(m_iNumItems, int.MaxValue));
        }
    }

    private RectTransform rectTransform => m_rectTransform == null ? m_rectTransform = (RectTransform)Transform : m_rectTransform;

    private bool clockwise => m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Clockwise;

    /// <summary>The own rect in its local space, as of the last layout pass or resize.</summary>
    public Bounds bounds => m_bounds;

    /// <summary>The pooled items, in creation order.</summary>
    public IReadOnlyList<ItemInfo> items => m_listChilds;

    // ---- geometry --------------------------------------------------------------------------------

    private static int WrapIndex(int v, int n)
    {
        if (n == 0) return 0;
        if (v < 0) return (v + 1) % n + n - 1;
        if (v > n - 1) return v % n;
        return v;
    }

    protected virtual Vector3 GetPointByRadian(float fWidth, float fHeight, float fRadian) =>
        ArcMath.PointOnEllipse(fWidth, fHeight, fRadian, eulerRadianOffset, m_v2Center);

    protected virtual void AddRadian(float fDeltaRadian) => m_fCurrRadian += fDeltaRadian;

    protected virtual void SetRadian(float fRadian) => m_fCurrRadian = fRadian;

    public virtual void RefreshRadian() => UpdateRadian(true);

    public virtual void UpdateRadian(bool bForceRender) => UpdateRadian(m_fCurrRadian, bForceRender);

    public virtual void ResetRadian()
    {
        m_fAngle = 0f;
        m_fVelocity = 0f;
        m_fPrevRadian = 0f;
        SetRadian(0f);
        UpdateRadian(true);
    }

    public virtual int DepthComparison(ItemInfo x, ItemInfo y) => x.m_iRelativeIndex.CompareTo(y.m_iRelativeIndex);

    /// <summary>The scroll step count of the current rotation.</summary>
    public virtual int GetActualIndex()
    {
        float b0 = MathF.Abs(m_fInitAngleOffset - m_fBeginAngleOffset) * Deg2Rad;
        float c = m_fCurrRadian;
        float sp = spacingRadian;
        if (sp == 0f) return 0;
        float b;
        if (m_bLoop) b = clockwise ? (b0 - c) / sp : (-c - b0) / sp;
        else if (clockwise) b = c > 0f && c > b0 ? (c - b0) / sp : 0f;
        else b = c < 0f && b0 < MathF.Abs(c) ? (b0 + c) / sp : 0f;
        if (MathF.Abs(b) < 1f) return 0;
        int whole = (int)MathF.Abs(b);
        if (m_bLoop) return b > 0f ? whole : -whole;
        return b > 0f ? 0 : whole;
    }

    public virtual void UpdateRadian(float fRadian, bool bForceRender)
    {
        if (m_listChilds.Count == 0) return;
        int max = maxNumItems;
        if (max <= 0) return;
        int v = GetActualIndex();
        bool moved = v != m_iVirtualIndex;
        bool changed = moved || bForceRender;
        int count = (int)Math.Min(m_iNumItems, int.MaxValue);
        if (changed)
        {
            m_iVirtualIndex = m_iStartIndex = v;
            m_iEndIndex = v + max;
            if (m_bLoop)
            {
                m_iLastIndex = count + m_iStartIndex;
            }
            else
            {
                m_iLastIndex = count;
                if (m_iEndIndex >= count) m_iEndIndex = count;
            }
        }
        int k0 = m_iVirtualIndex % max;
        if (k0 < 0) k0 += max;
        foreach (var item in m_listChilds)
        {
            if (!item.m_bUse || (moved && (item.m_iVirtualIndex < m_iStartIndex || item.m_iVirtualIndex >= m_iEndIndex))) item.m_bRecycle = true;
        }
        m_fAngle = fRadian * Rad2Deg;
        float sp = spacingRadian;
        float beginToInit = MathF.Abs(m_fBeginAngleOffset - m_fInitAngleOffset) * Deg2Rad;
        float r = beginToInit + MathF.Abs(sp);
        float s = fanShapedRadian - beginToInit + MathF.Abs(sp);
        for (int j = 0; j < max; j++)
        {
            int key = (k0 + j) % max;
            float e = ArcMath.Compress(MathF.Abs(sp * key), m_fClamp, m_bSymmetryClamp);
            float t = clockwise ? fRadian - e : fRadian + e;
            float l = ArcMath.Wrap(t);
            float scale = m_curveScale.Evaluate(ArcMath.CurveParameter(l, m_bSymmetryScale));
            if (!m_dicChilds.TryGetValue(key, out var item)) continue;
            if (item.m_bRecycle) item.m_bRenderable = true;
            else if (item.m_bActive) item.m_bRenderable = changed;
            item.m_bRecycle = false;
            item.UpdateIndex(j, m_iStartIndex + j, count);
            bool inSector = clockwise
                ? (l >= 0f && l < r) || (TwoPI - s < l && l <= TwoPI)
                : (TwoPI - r < l && l <= TwoPI) || (l >= 0f && l < s);
            item.m_bActive = (m_bLoop || (m_iStartIndex <= item.m_iVirtualIndex && item.m_iVirtualIndex < m_iLastIndex)) && inSector && j < max / 2;
            item.UpdateActive();
            item.localPosition = GetPointByRadian(m_v2Axis.X, m_v2Axis.Y, t + initRadianOffset);
            // The curve is evaluated, but every shown item rests at scale 1.
            item.localScale = new Vector3(scale, scale, scale);
            item.localScale = Vector3.One;
            if (item.m_bActive && item.m_bRenderable)
            {
                item.m_bRenderable = false;
                FillItem(item);
            }
        }
        ArcMath.StableSort(m_listSortChilds, DepthComparison);
        foreach (var item in m_listSortChilds) item.transform?.SetAsLastSibling();
    }

    /// <summary>Names the item after its index and asks its script to fill it.</summary>
    private void FillItem(ItemInfo item)
    {
        var go = item.gameObject;
        if (go == null) return;
        go.Name = item.m_iActualIndex.ToString(CultureInfo.InvariantCulture);
        var cell = go.GetComponent<LuvoBehaviour>();
        if (cell == null || cell.table is not { IsAlive: true } table) return;
        var fn = table.GetFunction("ScrollCellIndex");
        if (fn is null) return;
        if (luaBehaviour == null)
        {
            Log.Error(Name + "ShapedScrollView.luaBehaviour不能为空！");
            return;
        }
        fn.Call(table, item.m_iActualIndex, luaBehaviour.table);
    }

    // ---- range -----------------------------------------------------------------------------------

    protected virtual float CalculateOffset(float delta)
    {
        if (m_bLoop) return 0f;
        float p = m_fCurrRadian + delta;
        float T = spacingRadian * (float)unchecked(m_iNumItems - 1u);
        float absT = MathF.Abs(T), absP = MathF.Abs(p);
        if (clockwise)
        {
            if (p > absT && absT - absP < -0.001f) return absT - absP;
            if (p < 0f && -absP < -0.001f) return absP;
            return 0f;
        }
        if (p > 0f && -absP < -0.001f) return -absP;
        if (absP > T && absT - absP < -0.001f) return absP - absT;
        return 0f;
    }

    // ---- per frame -------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!m_bInited) UpdatePrefab();
        EnsureLayoutHasRebuilt();
        float dt = m_bIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float offset = CalculateOffset(0f);
        if (!m_bDragging && (offset != 0f || m_fVelocity != 0f))
        {
            float current = m_fCurrRadian;
            float pos = current;
            if (offset != 0f && m_movementType == ScrollRect.MovementType.Elastic)
            {
                float smooth = m_fElasticity * (m_bScrolling ? 3f : 1f);
                pos = Mathx.SmoothDamp(pos, pos + offset, ref m_fVelocity, smooth, dt);
                if (MathF.Abs(m_fVelocity) < 0.01f) m_fVelocity = 0f;
            }
            else if (m_bInertia)
            {
                m_fVelocity *= MathF.Pow(m_fDecelerationRate, dt);
                if (MathF.Abs(m_fVelocity) < 0.1f) m_fVelocity = 0f;
                pos += m_fVelocity * dt;
            }
            else
            {
                m_fVelocity = 0f;
            }
            if (m_movementType == ScrollRect.MovementType.Clamped) pos += CalculateOffset(pos - current);
            SetRadian(pos);
            UpdateRadian(false);
        }
        if (m_bDragging && m_bInertia && dt > 0f)
        {
            float newVelocity = (m_fCurrRadian - m_fPrevRadian) / dt;
            m_fVelocity = Mathx.Lerp(m_fVelocity, newVelocity, dt * 10f);
        }
        UpdatePrevData();
        m_bScrolling = false;
    }

    // ---- pointer ---------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_fVelocity = 0f;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        m_v2PointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out m_v2PointerStartLocalCursor);
        m_bDragging = true;
        m_fPointerStartRadian = m_fCurrRadian;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_bDragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_bDragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        float a = ArcMath.Turn(local - m_v2Center, m_v2PointerStartLocalCursor - m_v2Center);
        float r = m_fPointerStartRadian + a * Deg2Rad * m_fDragSensitivity;
        if (m_movementType == ScrollRect.MovementType.Clamped) r += CalculateOffset(r - m_fCurrRadian);
        SetRadian(r);
        UpdateRadian(false);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.enterEventCamera, out var local)) return;
        float a = ArcMath.Turn(local + eventData.scrollDelta, local);
        if (eventData.IsScrolling()) m_bScrolling = true;
        float d = a * Deg2Rad * m_fScrollSensitivity;
        if (m_movementType == ScrollRect.MovementType.Clamped) d += CalculateOffset(d);
        AddRadian(d);
        UpdateRadian(false);
    }

    public virtual void StopMovement() => m_fVelocity = 0f;

    // ---- canvas element and dirtiness --------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing != CanvasUpdate.PostLayout) return;
        m_bounds = GetBounds();
        UpdatePrevData();
        m_bHasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    protected virtual void UpdateCachedData() { }

    protected virtual void UpdatePrevData() => m_fPrevRadian = m_fCurrRadian;

    protected virtual void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        UpdateRadian(false);
    }

    protected virtual void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected virtual void EnsureLayoutHasRebuilt()
    {
        if (!m_bHasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected virtual Bounds GetBounds() => ArcMath.LocalBounds(rectTransform);

    public void ResetView() => UpdatePrefab();

    protected virtual void UpdatePrefab()
    {
        if (m_prefab == null) return;
        m_listSortChilds.Clear();
        m_dicChilds.Clear();
        for (int i = m_listChilds.Count - 1; i >= 0; i--)
        {
            m_listChilds[i].Destroy();
            m_listChilds.RemoveAt(i);
        }
        m_bInited = true;
        m_prefab.SceneObject.SetActive(false);
        UpdateItems();
    }

    protected virtual void UpdateItems()
    {
        if (m_prefab == null) return;
        int max = maxNumItems;
        int target = m_bLoop ? max : Math.Min((int)Math.Min(m_iNumItems, int.MaxValue), max);
        for (int i = m_listChilds.Count; i < target; i++)
        {
            var go = Instantiate(m_prefab.SceneObject, Transform);
            var rt = go.Transform as RectTransform;
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            var item = new ItemInfo(rt, i);
            m_listChilds.Add(item);
            m_listSortChilds.Add(item);
            m_dicChilds[i] = item;
        }
        UpdateRadian(true);
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_fVelocity = 0f;
        m_bDragging = false;
        m_bScrolling = false;
        m_bHasRebuiltLayout = false;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        m_bounds = GetBounds();
        SetDirty();
    }
}
