using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh in <see cref="OnPopulateMesh"/>
/// through a <see cref="VertexHelper"/>, in its rectangle's local space; the mesh effects on the
/// object (<see cref="IMeshModifier"/> components, in component order) then change it. The mesh
/// is rebuilt only after <see cref="SetVerticesDirty"/> (a change of colour, size, texture and
/// the like); drawing reuses it every frame.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement, ICanvasRaycastFilter
{
    [SerializeField] protected Material? m_Material;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;

    private static readonly VertexHelper s_vh = new();
    private static readonly List<Component> s_modifiers = new(4);

    private UIVertex[] _meshVertices = Array.Empty<UIVertex>();
    private int[] _meshIndices = Array.Empty<int>();
    private int _vertexCount, _indexCount;
    private bool _verticesDirty = true, _materialDirty = true;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private Canvas? _drawCanvas;
    private int _depth = -1;
    private bool _culled;
    private Color _rendererColor = Color.white;

    /// <summary>The material used when none is set (null: the host's plain UI drawing).</summary>
    public static Material? DefaultGraphicMaterial { get; set; }

    public virtual Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    public virtual bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Padding of the raycast area (left, bottom, right, top); positive values shrink it.</summary>
    public Vector4 RaycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>The material set on the graphic, or the default one.</summary>
    public virtual Material? Material
    {
        get => m_Material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material? DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The material the canvas draws with (mask components may substitute their own).</summary>
    public virtual Material? MaterialForRendering => Material;

    /// <summary>The texture drawn: the material's main texture, else white.</summary>
    public virtual Texture MainTexture => Material?.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>
    /// How many textures the mesh uses. With more than one, each triangle's first vertex names
    /// its texture by index in uv0.z (<see cref="GetTexture"/>); index 0 is <see cref="MainTexture"/>.
    /// </summary>
    public virtual int TextureCount => 1;

    /// <summary>Texture <paramref name="index"/> of the mesh (see <see cref="TextureCount"/>).</summary>
    public virtual Texture GetTexture(int index) => MainTexture;

    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException("Graphic '" + Name + "' has no rect transform.");

    /// <summary>The nearest enabled canvas above (or on) the graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas is not null && (!_canvas.IsAlive || !_canvas.IsActiveAndEnabled)))
            {
                _canvas = FindCanvas();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>Position in the drawing order of its canvas this frame; -1 when not drawn.</summary>
    public int Depth => _drawCanvas is null ? -1 : _depth;

    /// <summary>Whether a rect mask clips the whole graphic away.</summary>
    public bool Culled => _culled;

    /// <summary>A colour multiplied in at drawing (selectable transitions use it).</summary>
    public Color CanvasRendererColor
    {
        get => _rendererColor;
        set => _rendererColor = value;
    }

    /// <summary>Whether rect masks above clip this graphic.</summary>
    public virtual bool Maskable => false;

    public int MeshVertexCount => _vertexCount;
    public int MeshIndexCount => _indexCount;

    /// <summary>The built mesh in local space (after the mesh effects).</summary>
    public ReadOnlySpan<UIVertex> MeshVertices => new(_meshVertices, 0, _vertexCount);

    public ReadOnlySpan<int> MeshIndices => new(_meshIndices, 0, _indexCount);

    internal UIVertex[] MeshVertexArray => _meshVertices;
    internal int[] MeshIndexArray => _meshIndices;

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Canvas c && !c.Destroyed && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    internal void SetDrawn(Canvas canvas, int depth)
    {
        _drawCanvas = depth < 0 ? null : canvas;
        _depth = depth;
    }

    internal Canvas? DrawCanvas => _drawCanvas;

    internal void SetCulled(bool culled)
    {
        if (_culled == culled) return;
        _culled = culled;
        OnCullingChanged(culled);
    }

    /// <summary>Called when a rect mask starts or stops clipping the whole graphic away.</summary>
    protected virtual void OnCullingChanged(bool culled) { }

    // ---- dirty marks --------------------------------------------------------------------------

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (IsActiveAndEnabled) CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        if (IsActiveAndEnabled) CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    // ---- life cycle ---------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<Engine.UI.RectTransform>();
    }

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        _canvasKnown = false;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        _drawCanvas = null;
        _depth = -1;
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnDestroy() => CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);

    protected override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        // Outside a layout pass a new size may change what this graphic reports to layouts (wrapped text).
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetLayoutDirty();
    }

    protected override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        SetAllDirty();
    }

    // ---- rebuild ------------------------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_verticesDirty)
        {
            UpdateGeometry();
            _verticesDirty = false;
        }
        if (_materialDirty)
        {
            UpdateMaterial();
            _materialDirty = false;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    Transform? ICanvasElement.ElementTransform => Destroyed ? null : Transform;

    /// <summary>Builds the mesh now: populate, then the mesh effects in component order.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = s_vh;
        vh.Clear();
        if (Transform is RectTransform rt && rt.Rect.Width >= 0f && rt.Rect.Height >= 0f) OnPopulateMesh(vh);
        var list = SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IMeshModifier mod && !list[i].Destroyed)
            {
                try { mod.ModifyMesh(vh); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        vh.CopyTo(ref _meshVertices, ref _meshIndices, out _vertexCount, out _indexCount);
        vh.Clear();
    }

    /// <summary>Called after a material or texture change.</summary>
    protected virtual void UpdateMaterial() { }

    /// <summary>Builds the default mesh: one quad over the pixel-adjusted rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRectQuad(GetPixelAdjustedRect(), m_Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>The rectangle, snapped to whole pixels when the canvas is pixel-perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = RectTransform.Rect;
        if (Canvas is not { PixelPerfect: true } c || c.RootCanvas.RenderMode == RenderMode.WorldSpace) return r;
        float s = c.ScaleFactor;
        return Rect.MinMaxRect(MathF.Round(r.XMin * s) / s, MathF.Round(r.YMin * s) / s, MathF.Round(r.XMax * s) / s, MathF.Round(r.YMax * s) / s);
    }

    /// <summary>Sizes the rectangle to the graphic's natural size (textures and sprites override it).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a raycast at the screen point hits this graphic: the raycast-filter components on
    /// the object and its parents must accept it, and no canvas group above may block raycasts.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Destroyed) continue;
                if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting) stop = true;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is Graphic other)
                {
                    // A graphic's own location test only decides for itself, not for graphics below it.
                    if (ReferenceEquals(other, this) && !IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                    continue;
                }
                if (c is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The location test of this graphic; subclasses narrow the hit area (the rectangle test has passed already).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera) => true;

    /// <summary>Sets <see cref="CanvasRendererColor"/> (transitions are immediate).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = targetColor;
        if (!useAlpha) c.a = _rendererColor.a;
        _rendererColor = c;
    }

    /// <summary>Sets the alpha of <see cref="CanvasRendererColor"/> (immediate).</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = _rendererColor;
        c.a = alpha;
        _rendererColor = c;
    }
}
