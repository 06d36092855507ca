using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything cameras draw. A renderer is drawn by a camera when it is enabled, its
/// object is active, its object's layer is in the camera's culling mask and its bounds meet the
/// camera's view. When it starts or stops being drawn by any camera, its object's behaviours get
/// OnBecameVisible / OnBecameInvisible (after the frame's cameras).
/// <para>Materials: <see cref="SharedMaterial"/> / <see cref="SharedMaterials"/> are the assets as
/// assigned. Reading <see cref="Material"/> / <see cref="Materials"/> first replaces them with this
/// renderer's own copies (<see cref="Material.InstanceOf"/>, named base + " (Instance)"), made once.</para>
/// <para>New kinds of renderer (lines, trails, particles) derive from this class and override
/// <see cref="AddDraws"/> (hand meshes to the camera) and <see cref="TryGetLocalBounds"/>.
/// Subclasses that override OnEnable / OnDisable must call the base.</para>
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_all = new();
    private static Renderer[] s_scratch = new Renderer[64];
    private static int s_visibilityFrame;

    [SerializeField] private Material?[] sharedMaterials = Array.Empty<Material?>();
    [SerializeField] private int sortingOrder;
    [SerializeField] private string sortingLayerName = SortingLayers.DefaultName;

    private bool[] _ownsInstance = Array.Empty<bool>();
    private MaterialPropertyBlock? _block;
    private string? _layerNameSeen;
    private int _layerIndex;
    private int _seenFrame = -1;
    private bool _visible;
    // The draw matrix the camera drawing this renderer culled it with, for its draws (valid only while it adds them).
    private Matrix4x4 _cullMatrix;
    private bool _cullMatrixValid;

    /// <summary>True while some camera drew this renderer in the last frame.</summary>
    public bool IsVisible => _visible;

    /// <summary>Whether shadows of other objects fall on this renderer.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether this renderer casts shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Index of this renderer's entry in <see cref="LightmapSettings.Lightmaps"/>; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Order within a sorting layer: higher draws later (over lower).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Name of the sorting layer (see <see cref="SortingLayers"/>); unknown names sort as "Default".</summary>
    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = value ?? SortingLayers.DefaultName;
    }

    /// <summary>Position of the sorting layer in drawing order.</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (!ReferenceEquals(_layerNameSeen, sortingLayerName))
            {
                _layerNameSeen = sortingLayerName;
                _layerIndex = SortingLayers.IndexOf(sortingLayerName);
            }
            return _layerIndex;
        }
    }

    /// <summary>The material used when none is assigned (null: draw nothing).</summary>
    protected virtual Material? DefaultMaterial => null;

    /// <summary>The first material as assigned (or the default one), not copied.</summary>
    public Material? SharedMaterial
    {
        get => Live(sharedMaterials.Length > 0 ? sharedMaterials[0] : null) ?? DefaultMaterial;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            SetSlot(0, value, owned: false);
        }
    }

    /// <summary>The materials as assigned (a copy of the array).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _ownsInstance = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first read; setting assigns it as it is.</summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterials.Length == 0)
            {
                if (DefaultMaterial is null) return null;
                sharedMaterials = new Material?[1];
            }
            return OwnInstance(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            // Like Material, the default material counts as the first slot.
            if (sharedMaterials.Length == 0 && DefaultMaterial is not null) sharedMaterials = new Material?[1];
            var result = new Material?[sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnInstance(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    private Material? OwnInstance(int slot)
    {
        if (_ownsInstance.Length != sharedMaterials.Length) Array.Resize(ref _ownsInstance, sharedMaterials.Length);
        var current = Live(sharedMaterials[slot]);
        if (current is not null && _ownsInstance[slot]) return current;
        var basis = current ?? (slot == 0 ? DefaultMaterial : null);
        if (basis is null) return null;
        var instance = Material.InstanceOf(basis);
        SetSlot(slot, instance, owned: true);
        return instance;
    }

    private void SetSlot(int slot, Material? value, bool owned)
    {
        if (_ownsInstance.Length != sharedMaterials.Length) Array.Resize(ref _ownsInstance, sharedMaterials.Length);
        sharedMaterials[slot] = value;
        _ownsInstance[slot] = owned;
    }

    /// <summary>The material of a slot as a draw uses it (null for an empty or destroyed slot).</summary>
    protected Material? DrawMaterial(int slot) =>
        (uint)slot < (uint)sharedMaterials.Length ? Live(sharedMaterials[slot]) ?? (slot == 0 ? DefaultMaterial : null) : slot == 0 ? DefaultMaterial : null;

    /// <summary>How many material slots draws use (at least one when there is a default material).</summary>
    protected int DrawMaterialCount => Math.Max(sharedMaterials.Length, DefaultMaterial is null ? 0 : 1);

    private static Material? Live(Material? m) => m is not null && m.IsAlive ? m : null;

    // ---- property block -------------------------------------------------------------------

    /// <summary>Copies the values of <paramref name="properties"/> to apply over the materials (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="destination"/> with the values set by <see cref="SetPropertyBlock"/> (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    /// <summary>The block draws use: null when no value was set.</summary>
    protected MaterialPropertyBlock? PropertyBlock => _block is null || _block.IsEmpty ? null : _block;

    // ---- geometry -------------------------------------------------------------------------

    /// <summary>Local to world matrix of the draws (the transform's by default).</summary>
    protected virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>
    /// <see cref="DrawMatrix"/> for the draws being added: while a camera adds this renderer's draws, the
    /// matrix it was culled with a moment before (not worked out twice).
    /// </summary>
    protected Matrix4x4 AddingDrawMatrix => _cullMatrixValid ? _cullMatrix : DrawMatrix;

    /// <summary>The local box of what is drawn; false when there is nothing to draw.</summary>
    protected abstract bool TryGetLocalBounds(out Vector3 min, out Vector3 max);

    /// <summary>Hands this renderer's meshes to the camera drawing it.</summary>
    protected internal abstract void AddDraws(in CameraRenderContext context);

    /// <summary>World-space box around what is drawn (empty at the object's position when nothing is).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!TryGetLocalBounds(out var min, out var max)) return new Bounds(Transform.Position, Vector3.Zero);
            var m = DrawMatrix;
            var b = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
            for (int i = 1; i < 8; i++) b.Encapsulate(Vector3.Transform(Corner(min, max, i), m));
            return b;
        }
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

    /// <summary>Whether the local box, drawn at <paramref name="draw"/> through <paramref name="viewProjection"/>, meets the view volume.</summary>
    private bool InView(in Matrix4x4 draw, in Matrix4x4 viewProjection)
    {
        if (!TryGetLocalBounds(out var min, out var max)) return false;
        var m = draw * viewProjection;
        int outside = 0b111111;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            var c = Vector4.Transform(new Vector4(Corner(min, max, i), 1f), m);
            int flags = 0;
            if (c.X >= -c.W) flags |= 1;
            if (c.X <= c.W) flags |= 2;
            if (c.Y >= -c.W) flags |= 4;
            if (c.Y <= c.W) flags |= 8;
            if (c.Z >= -c.W) flags |= 16;
            if (c.Z <= c.W) flags |= 32;
            outside &= ~flags;
        }
        return outside == 0;
    }

    // ---- registry and visibility ----------------------------------------------------------

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        if (_visible)
        {
            _visible = false;
            if (OwnerOrNull is { } owner) owner.NotifyVisibility(false);
        }
    }

    internal static void DrawVisible(in CameraRenderContext context, int cullingMask)
    {
        var viewProjection = context.ViewProjection;
        for (int i = 0; i < s_all.Count; i++)
        {
            var r = s_all[i];
            if (r.Destroyed || !r.IsActiveAndEnabled) continue;
            if ((cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            r._cullMatrix = r.DrawMatrix;
            if (!r.InView(r._cullMatrix, viewProjection)) continue;
            r._seenFrame = s_visibilityFrame;
            r._cullMatrixValid = true;
            try
            {
                r.AddDraws(context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                r._cullMatrixValid = false;
            }
        }
    }

    internal static void BeginVisibilityFrame() => s_visibilityFrame++;

    /// <summary>Sends the visibility callbacks of this frame's changes.</summary>
    internal static void EndVisibilityFrame()
    {
        int n = ScratchArray.Snapshot(s_all, ref s_scratch);
        for (int i = 0; i < n; i++)
        {
            var r = s_scratch[i];
            s_scratch[i] = null!;
            bool seen = r._seenFrame == s_visibilityFrame;
            if (seen == r._visible || r.Destroyed || !r.IsActiveAndEnabled) continue;
            r._visible = seen;
            r.SceneObject.NotifyVisibility(seen);
        }
    }

    internal static void ClearRegistry()
    {
        s_all.Clear();
        Array.Clear(s_scratch);
    }
}
