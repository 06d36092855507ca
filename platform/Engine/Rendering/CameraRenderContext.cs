using System.Numerics;

namespace Engine;

/// <summary>
/// What a renderer gets while a camera draws: the camera's matrices and target, and
/// <see cref="AddMesh"/> to hand over its meshes. The camera sorts what its renderers added by
/// <see cref="SortKey"/> once all of them are in.
/// </summary>
public readonly struct CameraRenderContext
{
    /// <summary>Queues at or above this one are transparent: drawn back to front.</summary>
    public const int TransparentQueue = 2500;

    private const int DepthBits = 26;
    private const long DepthMax = (1L << DepthBits) - 1;

    private readonly RenderList _list;
    private readonly Material? _material;
    private readonly int _onlySubMesh;
    // The camera's values every draw reads, read once for the pass.
    private readonly float _near, _far;
    private readonly Vector3 _eye;

    internal CameraRenderContext(Camera camera, RenderList list, Matrix4x4 view, Matrix4x4 projection, RenderTexture? target, PixelRect viewport)
    {
        Camera = camera;
        _list = list;
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
        Target = target;
        Viewport = viewport;
        _material = null;
        _onlySubMesh = -1;
        _near = camera.NearClipPlane;
        _far = camera.FarClipPlane;
        _eye = camera.Transform.Position;
    }

    private CameraRenderContext(in CameraRenderContext from, RenderTexture? target, PixelRect viewport, Material? material, int onlySubMesh)
    {
        Camera = from.Camera;
        _list = from._list;
        View = from.View;
        Projection = from.Projection;
        ViewProjection = from.ViewProjection;
        Target = target;
        Viewport = viewport;
        _material = material;
        _onlySubMesh = onlySubMesh;
        _near = from._near;
        _far = from._far;
        _eye = from._eye;
    }

    internal RenderList List => _list;

    /// <summary>The material a draw with <paramref name="material"/> ends up using in this context.</summary>
    public Material MaterialFor(Material material) => _material ?? Camera.ReplacementMaterial ?? material;

    /// <summary>The same camera drawing into another target.</summary>
    internal CameraRenderContext Redirect(RenderTexture? target, PixelRect viewport) => new(this, target, viewport, _material, _onlySubMesh);

    /// <summary>The same camera drawing only one sub-mesh of each renderer, with one material.</summary>
    internal CameraRenderContext Override(Material material, int subMesh) => new(this, Target, Viewport, material, subMesh);

    public Camera Camera { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    /// <summary>Where the camera draws (null: the screen) and the part of it, in target pixels.</summary>
    public RenderTexture? Target { get; }
    public PixelRect Viewport { get; }

    /// <summary>
    /// Adds one sub-mesh of <paramref name="mesh"/> drawn with <paramref name="material"/> at
    /// <paramref name="model"/> (local to world); the camera's replacement material, when it has
    /// one, takes the material's place (and a command buffer's material takes the place of both). A missing or destroyed mesh or material adds nothing.
    /// </summary>
    public void AddMesh(Renderer renderer, Mesh? mesh, int subMesh, Material? material, in Matrix4x4 model, MaterialPropertyBlock? properties = null)
    {
        if (_onlySubMesh >= 0 && subMesh != _onlySubMesh) return;
        if (material is not null) material = MaterialFor(material);
        if (mesh is null || !mesh.IsAlive || material is null || !material.IsAlive) return;
        var centre = Vector3.Transform(mesh.BoundsCenter, model);
        var lightmaps = renderer.LightmapIndex >= 0 ? LightmapSettings.Lightmaps : null;
        var lightmap = lightmaps is not null && renderer.LightmapIndex < lightmaps.Length ? lightmaps[renderer.LightmapIndex]?.LightmapColor : null;
        long sortKey = RendererSortKey(renderer, material.RenderQueue, Vector3.Transform(centre, View).Z);
        // Written in place: Reset left the slot empty, as a new draw would be.
        ref MeshDraw draw = ref _list.AppendMesh(sortKey);
        draw.Mesh = mesh;
        draw.SubMesh = subMesh;
        draw.Material = material;
        draw.Properties = properties;
        draw.Model = model;
        draw.ViewProjection = ViewProjection;
        draw.Target = Target;
        draw.Viewport = Viewport;
        draw.Layer = renderer.SceneObject.Layer;
        draw.EyePosition = _eye;
        draw.Lightmap = lightmap is not null && lightmap.IsAlive ? lightmap : null;
        draw.LightmapScaleOffset = renderer.LightmapScaleOffset;
    }

    /// <summary>
    /// After the sorted draws from <paramref name="start"/>: for every enabled projector with a
    /// material, each opaque mesh draw of a layer it does not ignore, drawn again with the
    /// projector's material through its matrix. The projected draws follow the opaque ones. A
    /// camera with a replacement material gets none, nor one drawing into a texture the
    /// projector's material reads.
    /// </summary>
    internal static void AddProjections(RenderList list, int start, Camera camera)
    {
        var projectors = Projector.AllEnabled;
        // A camera drawing with a replacement material renders for a purpose of its own (shadow casters).
        if (projectors.Count == 0 || camera.ReplacementMaterial is not null) return;
        int end = list.Count;
        int opaqueEnd = start;
        while (opaqueEnd < end && list[opaqueEnd].Kind == DrawKind.Mesh && list.GetMesh(list[opaqueEnd].Index).SortKey >> 50 < TransparentQueue) opaqueEnd++;
        int tail = list.Count;
        for (int p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            var material = projector.Material;
            if (material is null || !projector.IsActiveAndEnabled) continue;
            // Never into the texture the projection reads.
            if (camera.TargetTexture is { } target && material.UsesTexture(target)) continue;
            var matrix = projector.WorldToClipMatrix;
            for (int i = start; i < opaqueEnd; i++)
            {
                var draw = list.GetMesh(list[i].Index);
                if ((projector.IgnoreLayers & (1 << draw.Layer)) != 0 || draw.Projected) continue;
                draw.Material = material;
                draw.Properties = null;
                draw.Projected = true;
                draw.ProjectorMatrix = matrix;
                list.AddMesh(draw);
            }
        }
        list.MoveTailTo(tail, opaqueEnd);
    }

    /// <summary>
    /// Order of a draw within a camera, ascending: render queue, then sorting layer, then sorting
    /// order, then distance (near to far below <see cref="TransparentQueue"/>, far to near from it on).
    /// </summary>
    /// <summary>
    /// The sort key of a renderer's draw. A renderer under an enabled sorting group sorts at the group's
    /// layer and order, as one unit with the group's other renderers; inside the group its own order comes
    /// first, then its depth.
    /// </summary>
    private long RendererSortKey(Renderer renderer, int renderQueue, float viewDepth)
    {
        var group = SortingGroup.Enclosing(renderer.SceneObject);
        if (group is null) return SortKey(renderQueue, renderer.SortingLayerIndex, renderer.SortingOrder, viewDepth);
        long key = SortKey(renderQueue, SortingLayers.IndexOf(group.SortingLayerName), group.SortingOrder, viewDepth);
        long depth = key & DepthMax;
        long inner = Math.Clamp(renderer.SortingOrder, -128, 127) + 128;
        return (key & ~DepthMax) | inner << (DepthBits - 8) | depth >> 8;
    }

    public long SortKey(int renderQueue, int sortingLayer, int sortingOrder, float viewDepth)
    {
        long queue = Math.Clamp(renderQueue, 0, 8191);
        long layer = Math.Clamp(sortingLayer, -128, 127) + 128;
        long order = Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) + 32768L;
        float near = _near, far = _far;
        float t = far > near ? (viewDepth - near) / (far - near) : 0f;
        long d = float.IsFinite(t) ? (long)(Math.Clamp(t, 0f, 1f) * DepthMax) : 0;
        if (renderQueue >= TransparentQueue) d = DepthMax - d;
        return queue << 50 | layer << 42 | order << DepthBits | d;
    }
}
