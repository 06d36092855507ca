using System.Numerics;

namespace Engine;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>There is no sky: drawn as <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>Colour (the background colour) and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only: what earlier cameras drew stays.</summary>
    Depth = 3,
    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}

/// <summary>
/// Looks at the scene from its object's transform (+z forward, y up) and draws the renderers on
/// the layers of its <see cref="CullingMask"/> into its <see cref="PixelRect"/> of the screen,
/// or of <see cref="TargetTexture"/> when one is set.
/// <para>Coordinates: screen points are pixels of the target, origin bottom left, z = distance in
/// front of the camera along its forward axis; viewport points are the same over the camera's
/// rectangle normalised to 0..1.</para>
/// <para>Each frame, cameras that draw into a texture go first, then the screen cameras, each
/// group by <see cref="Depth"/> (equal depths in the order they were enabled).</para>
/// <para>Image effects: every enabled behaviour on the camera's object that implements
/// <see cref="IImageEffect"/> gets, in component order, the picture the camera drew (or the
/// previous effect's result) and the texture to write its result into (the last one writes into
/// the camera's target; null = the screen), normally with <see cref="Graphics.Blit"/>.</para>
/// <para>One camera draws: clear; command buffers of <see cref="CameraEvent.BeforeForwardOpaque"/>;
/// opaque draws (render queue below 2500); buffers of AfterForwardOpaque, BeforeImageEffectsOpaque,
/// BeforeForwardAlpha; transparent draws; AfterForwardAlpha, BeforeImageEffects; image effects;
/// AfterImageEffects, AfterEverything. Draws are sorted by <see cref="CameraRenderContext.SortKey"/>.</para>
/// </summary>
public sealed class Camera : Behaviour, IScreenCamera
{
    /// <summary>The tag of the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();
    private static Camera[] s_sorted = new Camera[8];
    private static readonly RenderList s_manualList = new();

    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float depth;
    [SerializeField] private Rect rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [SerializeField] private RenderTexture? targetTexture;

    private Material? _replacement;
    private float? _aspect;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;
    private int _enableOrder;
    private static int s_enableCounter;

    /// <summary>The first enabled camera tagged "MainCamera" (in the order cameras were enabled), or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled)
            {
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>The camera being drawn right now (during its pass and its image effects), else null.</summary>
    public static Camera? Current { get; private set; }

    /// <summary>Enabled cameras on active objects, by depth.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            int n = SortCameras();
            return s_sorted.AsSpan(0, n).ToArray();
        }
    }

    public static int AllCamerasCount => s_enabled.Count;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Drawing order: lower depths draw first.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>The camera's part of its target, normalised (0..1; (0, 0, 1, 1) is all of it).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>Bit mask of the layers drawn (bit n = layer n); -1 is every layer.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>The texture drawn into, or null for the screen. A destroyed texture reads as null.</summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture is not null && targetTexture.IsAlive ? targetTexture : null;
        set => targetTexture = value;
    }

    /// <summary>Size of the target in pixels (the texture or the screen).</summary>
    private (float W, float H) TargetSize()
    {
        var t = TargetTexture;
        return t is not null ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
    }

    /// <summary>The camera's rectangle in target pixels (origin bottom left).</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            float x0 = Math.Clamp(rect.XMin, 0f, 1f) * w, x1 = Math.Clamp(rect.XMax, 0f, 1f) * w;
            float y0 = Math.Clamp(rect.YMin, 0f, 1f) * h, y1 = Math.Clamp(rect.YMax, 0f, 1f) * h;
            return new PixelRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width / height: the pixel rectangle's unless set; <see cref="ResetAspect"/> goes back to it.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var pr = PixelRect;
            return pr.Width > 0f && pr.Height > 0f ? pr.Width / pr.Height : 1f;
        }
        set => _aspect = value > 0f && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// View space to clip space (row vectors: clip = v * ProjectionMatrix). Made from the
    /// camera's settings unless set; <see cref="ResetProjectionMatrix"/> goes back to them.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } p) return p;
            // Degenerate settings (from templates or scripts) still give an invertible matrix.
            float near = orthographic ? nearClipPlane : MathF.Max(nearClipPlane, 1e-5f);
            float far = MathF.Max(farClipPlane, near + 1e-4f);
            if (orthographic)
            {
                float size = MathF.Abs(orthographicSize) < 1e-6f ? 1e-6f : orthographicSize;
                return ClipSpace.Orthographic(size, Aspect, near, far);
            }
            return ClipSpace.Perspective(Math.Clamp(fieldOfView, 1e-3f, 179f), Aspect, near, far);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// World space to view space (the camera at the origin looking down +z, scale ignored).
    /// Made from the transform unless set; <see cref="ResetWorldToCameraMatrix"/> goes back to it.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } v) return v;
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World to clip space in one matrix.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- replacement shader ---------------------------------------------------------------

    /// <summary>
    /// Draws every renderer this camera draws with one material of <paramref name="shader"/> in
    /// place of the renderers' own (hosts know no shader tags, so <paramref name="replacementTag"/>
    /// selects nothing: all draws are replaced). Null goes back to the renderers' materials.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? replacementTag = null)
    {
        if (shader is null || !shader.IsAlive)
        {
            _replacement = null;
            return;
        }
        if (_replacement is null || !_replacement.IsAlive || !ReferenceEquals(_replacement.Shader, shader))
        {
            _replacement = new Material(shader) { Name = shader.Name + " (Replacement)" };
        }
    }

    public void ResetReplacementShader() => _replacement = null;

    /// <summary>The material draws use while a replacement shader is set (its values may be changed), else null.</summary>
    public Material? ReplacementMaterial => _replacement is not null && _replacement.IsAlive ? _replacement : null;

    // ---- conversions ----------------------------------------------------------------------

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        var pr = PixelRect;
        return new Vector3(
            pr.X + (clip.X / w + 1f) * 0.5f * pr.Width,
            pr.Y + (clip.Y / w + 1f) * 0.5f * pr.Height,
            view.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>The world point at distance <c>screen.Z</c> in front of the camera under the screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (a, b) = ViewLine(screen);
        float dz = b.Z - a.Z;
        float t = MathF.Abs(dz) < 1e-12f ? 0f : (screen.Z - a.Z) / dz;
        return Vector3.Transform(a + (b - a) * t, CameraToWorldMatrix);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return new Vector3(
            pr.Width > 0f ? (screen.X - pr.X) / pr.Width : 0f,
            pr.Height > 0f ? (screen.Y - pr.Y) / pr.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return new Vector3(pr.X + viewport.X * pr.Width, pr.Y + viewport.Y * pr.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through the screen point (z is ignored), in world space.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var (a, b) = ViewLine(screen);
        var toWorld = CameraToWorldMatrix;
        var origin = Vector3.Transform(a, toWorld);
        return new Ray(origin, Vector3.Transform(b, toWorld) - origin);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>The view-space points on the near and far planes under a screen point.</summary>
    private (Vector3 Near, Vector3 Far) ViewLine(Vector3 screen)
    {
        var pr = PixelRect;
        float nx = pr.Width > 0f ? (screen.X - pr.X) / pr.Width * 2f - 1f : 0f;
        float ny = pr.Height > 0f ? (screen.Y - pr.Y) / pr.Height * 2f - 1f : 0f;
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inv)) return (Vector3.Zero, Vector3.UnitZ);
        return (Unproject(new Vector4(nx, ny, -1f, 1f), inv), Unproject(new Vector4(nx, ny, 1f, 1f), inv));
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverseProjection)
    {
        var v = Vector4.Transform(ndc, inverseProjection);
        float w = MathF.Abs(v.W) < 1e-12f ? 1e-12f : v.W;
        return new Vector3(v.X / w, v.Y / w, v.Z / w);
    }

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>Draws this camera now, into its target (the screen when none), outside the frame's own pass.</summary>
    public void Render()
    {
        if (Destroyed) return;
        var list = s_manualList;
        list.Reset();
        RenderInto(list);
        RenderHost.Current?.Submit(list);
        list.Reset();
    }

    /// <summary>The camera pass of the frame: every enabled camera, then the visibility callbacks and the culling groups.</summary>
    internal static void RenderAllCameras(RenderList list)
    {
        Renderer.BeginVisibilityFrame();
        try
        {
            int n = SortCameras();
            // Cameras drawing into textures first, so screen cameras of the same frame see their pictures.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < n; i++)
                {
                    var cam = s_sorted[i];
                    if (cam.Destroyed || !cam.IsActiveAndEnabled || (cam.TargetTexture is null) != (pass == 1)) continue;
                    try
                    {
                        cam.RenderInto(list);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
            Array.Clear(s_sorted, 0, n);
        }
        finally
        {
            Renderer.EndVisibilityFrame();
            CullingGroup.UpdateAll();
        }
    }

    private void RenderInto(RenderList list)
    {
        var pr = PixelRect;
        if (pr.Width < 1f || pr.Height < 1f) return;
        var finalTarget = TargetTexture;
        int effects = CountImageEffects();
        RenderTexture? drawTarget = finalTarget;
        var viewport = pr;
        RenderTexture? source = null;
        if (effects > 0)
        {
            source = RenderTexture.GetTemporary(PixelWidth, PixelHeight, 24);
            drawTarget = source;
            viewport = new PixelRect(0f, 0f, source.Width, source.Height);
        }

        var previous = Current;
        Current = this;
        try
        {
            if (clearFlags != CameraClearFlags.Nothing)
            {
                list.AddClear(new ClearDraw
                {
                    Target = drawTarget,
                    Viewport = viewport,
                    Flags = clearFlags == CameraClearFlags.Depth ? Engine.ClearFlags.Depth : Engine.ClearFlags.ColorAndDepth,
                    Color = backgroundColor,
                });
            }
            var view = WorldToCameraMatrix;
            var projection = ProjectionMatrix;
            var context = new CameraRenderContext(this, list, view, projection, drawTarget, viewport);
            int start = list.Count;
            Renderer.DrawVisible(context, cullingMask);
            list.SortMeshes(start, list.Count);
            CameraRenderContext.AddProjections(list, start, this);
            TextMesh.AddLabels(list, this, cullingMask, drawTarget);
            bool buffers = _buffers is { Count: > 0 };
            if (buffers)
            {
                int split = FirstTransparent(list, start);
                split += RunBuffers(context, start, CameraEvent.BeforeForwardOpaque, CameraEvent.BeforeForwardOpaque);
                RunBuffers(context, split, CameraEvent.AfterForwardOpaque, CameraEvent.BeforeForwardAlpha);
                RunBuffers(context, list.Count, CameraEvent.AfterForwardAlpha, CameraEvent.BeforeImageEffects);
            }
            if (source is not null) RunImageEffects(list, source, finalTarget, effects);
            if (buffers)
            {
                var after = context.Redirect(finalTarget, pr);
                RunBuffers(after, list.Count, CameraEvent.AfterImageEffects, CameraEvent.AfterEverything);
            }
        }
        finally
        {
            Current = previous;
        }
    }

    // ---- command buffers ------------------------------------------------------------------

    private List<(CameraEvent Event, CommandBuffer Buffer)>? _buffers;

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="evt"/> every time this camera draws (after those added before).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        (_buffers ??= new()).Add((evt, buffer));
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers?.RemoveAll(b => b.Event == evt && ReferenceEquals(b.Buffer, buffer));

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers?.RemoveAll(b => b.Event == evt);

    public void RemoveAllCommandBuffers() => _buffers?.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        _buffers is null ? Array.Empty<CommandBuffer>() : _buffers.Where(b => b.Event == evt).Select(b => b.Buffer).ToArray();

    public int CommandBufferCount => _buffers?.Count ?? 0;

    /// <summary>Runs the buffers of the events <paramref name="first"/>..<paramref name="last"/> in event order, their entries placed at <paramref name="position"/>; returns how many entries they added.</summary>
    private int RunBuffers(in CameraRenderContext context, int position, CameraEvent first, CameraEvent last)
    {
        var list = context.List;
        int mark = list.Count;
        for (var evt = first; evt <= last; evt++)
        {
            for (int i = 0; i < _buffers!.Count; i++)
            {
                if (_buffers[i].Event == evt) _buffers[i].Buffer.Execute(context);
            }
        }
        list.MoveTailTo(mark, position);
        return list.Count - mark;
    }

    private static int FirstTransparent(RenderList list, int start)
    {
        for (int i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Kind == DrawKind.Mesh && list.GetMesh(c.Index).SortKey >> 50 >= CameraRenderContext.TransparentQueue) return i;
        }
        return list.Count;
    }

    private int CountImageEffects()
    {
        int n = 0;
        var components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (IsLiveEffect(components[i])) n++;
        }
        return n;
    }

    private static bool IsLiveEffect(Component c) =>
        c is IImageEffect && !c.Destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void RunImageEffects(RenderList list, RenderTexture source, RenderTexture? finalTarget, int count)
    {
        var components = SceneObject.ComponentList;
        int done = 0;
        var saved = Graphics.ActiveList;
        Graphics.ActiveList = list;
        try
        {
            for (int i = 0; i < components.Count && done < count; i++)
            {
                var c = components[i];
                if (!IsLiveEffect(c)) continue;
                done++;
                var destination = done == count ? finalTarget : RenderTexture.GetTemporary(source.Width, source.Height, 0);
                try
                {
                    ((IImageEffect)c).OnRenderImage(source, destination);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                RenderTexture.ReleaseTemporary(source);
                if (destination is null) return;
                source = destination;
            }
            // The effects went away during the chain: the last picture goes to the target as it is.
            if (!ReferenceEquals(source, finalTarget))
            {
                list.AddBlit(new BlitDraw { Source = source, Target = finalTarget });
                RenderTexture.ReleaseTemporary(source);
            }
        }
        finally
        {
            Graphics.ActiveList = saved;
        }
    }

    // ---- registry -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        _enableOrder = ++s_enableCounter;
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        RenderSystem.EnsureCameraPass(EngineLoop.Current);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Fills the sorted scratch array with the enabled cameras by depth; returns how many.</summary>
    private static int SortCameras()
    {
        int n = ScratchArray.Snapshot(s_enabled, ref s_sorted);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < n; i++)
        {
            var c = s_sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, s_sorted[j]))
            {
                s_sorted[j + 1] = s_sorted[j];
                j--;
            }
            s_sorted[j + 1] = c;
        }
        return n;
    }

    private static bool Before(Camera a, Camera b) => a.depth < b.depth || (a.depth == b.depth && a._enableOrder < b._enableOrder);

    internal static void ClearRegistry()
    {
        s_enabled.Clear();
        Array.Clear(s_sorted);
        Current = null;
    }
}

/// <summary>
/// An image effect: a component on a camera's object that post-processes what the camera drew.
/// <paramref name="destination"/> null means the screen. An effect that writes nothing leaves the
/// destination as it was.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
