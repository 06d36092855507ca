using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Executes render lists with the window library's GL layer. Engine matrices are row-vector
/// System.Numerics matrices (clip = p * Model * ViewProjection); the GL layer takes
/// column-vector matrices, so every matrix is transposed on the way in. Viewports, scissors and
/// render-texture rows all have their origin at the bottom left, as in the engine. Every draw runs
/// the program of its material's shader (<see cref="ShaderPrograms"/>; UI draws without a material
/// and blits without one use "UI/Default") with the material's and the property block's values as
/// uniforms, in the shader's blend; a shader that writes the stencil writes "_ID" and no colour, and
/// a "_StencilComp" other than always (or disabled) tests the stencil against "_ID". Both faces are
/// drawn. Mesh draws test depth; those of render queue 2500 and above (transparent) do not write it.
/// Mesh draws get the scene's fog (<see cref="RenderSettings"/>) by their distance from the camera,
/// and the unlit program their renderer's baked lightmap.
/// UI draws, blits and lines ignore depth; UI draws ignore the main texture's tiling.
/// <para>Software GL pays for every pixel a draw touches, so work that cannot change a pixel is left
/// out: the depth test while the screen's depth holds only its clear value and the draw writes none; the
/// blend of an unlit draw that comes out opaque; filtering where each texel lands on one pixel centre
/// (nearest texel instead); and the clear part of a batched sprite's quad (its picture's outline is drawn).</para>
/// </summary>
internal sealed unsafe class DesktopRenderer : IDisposable
{
    private const int MaxUnits = 3;
    private const int Maps = ShaderPrograms.LightmapUnit + 1;
    private static readonly Vector4 IdentityST = new(1f, 1f, 0f, 0f);

    private readonly GpuResources _gpu;
    private readonly ShaderPrograms _programs = new();
    private readonly ShaderValues _values = new();
    private readonly MeshBatch _batch = new();
    private readonly QuadOutlines _outlines = new();
    private readonly uint[] _nearest = new uint[3];
    private bool _nearestBroken;
    // The screen's depth buffer holds only its clear value (the far end): a depth test against it, less
    // or equal, always passes.
    private bool _screenDepthClear;
    private Vector4[] _batchValues = new Vector4[16];
    private Texture?[] _batchTextures = new Texture?[16];
    private PerObjectValues[] _batchObjects = new PerObjectValues[64];

    private struct PerObjectValues
    {
        public Vector4 Tint, HitColor;
        public Vector3 Fish;
    }

    /// <summary>GPU draw calls since <see cref="ResetCounters"/> (a batch is one).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws of the lists run since <see cref="ResetCounters"/> (mesh, UI, blit and line entries).</summary>
    public int Draws { get; private set; }

    public void ResetCounters() => DrawCalls = Draws = 0;
    private RlMaterial _material;
    private RenderTexture? _target;
    private bool _targetBound;
    private bool _stencilSet;
    private bool _stencilBroken;
    private readonly HashSet<RenderTexture> _stencilRefused = new(ReferenceEqualityComparer.Instance);
    private int _screenWidth, _screenHeight;
    private Engine.Shader? _uiDefault;
    private Vector4 _fogColor;
    private Vector4 _fogParams;

    public DesktopRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _material = Raylib.LoadMaterialDefault();
        _ = _programs.Default;
    }

    public void Execute(RenderList list, int screenWidth, int screenHeight)
    {
        // A new size is a new depth buffer.
        if (screenWidth != _screenWidth || screenHeight != _screenHeight) _screenDepthClear = false;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        // The scene's fog, read once per list: meshes get it, screen-space draws never.
        _fogColor = RenderSettings.FogColor;
        _fogParams = RenderSettings.Fog
            ? new Vector4((int)RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance)
            : Vector4.Zero;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            if (cmd.Kind != DrawKind.Clear) Draws++;
            switch (cmd.Kind)
            {
                case DrawKind.Clear: Clear(list.GetClear(cmd.Index)); break;
                case DrawKind.Mesh:
                {
                    int run = BatchRun(list, i);
                    if (run > 1) DrawBatch(list, i, run);
                    else DrawMesh(list.GetMesh(cmd.Index));
                    Draws += run - 1;
                    i += run - 1;
                    break;
                }
                case DrawKind.Ui: DrawUi(list, list.GetUi(cmd.Index)); break;
                case DrawKind.Blit: Blit(list.GetBlit(cmd.Index)); break;
                case DrawKind.Line: DrawLine(list.GetLine(cmd.Index)); break;
            }
        }
        BindTarget(null);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Draws go to the screen from here (before reading it back or presenting).</summary>
    public void Unbind()
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(null);
    }

    /// <summary>Makes the target current; false (nothing bound) for a destroyed render texture.</summary>
    private bool BindTarget(RenderTexture? target)
    {
        if (target is not null && !target.IsAlive) return false;
        if (ReferenceEquals(target, _target) && (_targetBound || target is null)) return true;
        Rlgl.DrawRenderBatchActive();
        if (_targetBound) Raylib.EndTextureMode();
        _target = target;
        _targetBound = false;
        if (target is not null)
        {
            Raylib.BeginTextureMode(_gpu.Target(target));
            _targetBound = true;
        }
        return true;
    }

    private (int W, int H) TargetSize() => _target is null ? (_screenWidth, _screenHeight) : (_target.Width, _target.Height);

    private PixelRect Viewport(PixelRect viewport)
    {
        var (w, h) = TargetSize();
        var vp = viewport.Width <= 0f || viewport.Height <= 0f ? new PixelRect(0f, 0f, w, h) : viewport;
        Rlgl.Viewport((int)MathF.Round(vp.X), (int)MathF.Round(vp.Y), (int)MathF.Round(vp.Width), (int)MathF.Round(vp.Height));
        return vp;
    }

    private static void Scissor(PixelRect r)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Round(r.X), (int)MathF.Round(r.Y), Math.Max(0, (int)MathF.Round(r.Width)), Math.Max(0, (int)MathF.Round(r.Height)));
    }

    private void Clear(in ClearDraw d)
    {
        if (d.Flags == ClearFlags.None) return;
        if (!BindTarget(d.Target)) return;
        var vp = Viewport(d.Viewport);
        Scissor(vp);
        Color32 c = d.Color;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        bool color = (d.Flags & ClearFlags.Color) != 0, depth = (d.Flags & ClearFlags.Depth) != 0;
        if (!color) Rlgl.ColorMask(false, false, false, false);
        if (depth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        if (depth && _target is null && CoversTarget(vp)) _screenDepthClear = true;
        if (depth && !_stencilBroken) ClearStencil();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    private bool CoversTarget(PixelRect vp)
    {
        var (w, h) = TargetSize();
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y);
        return x <= 0 && y <= 0 && x + (int)MathF.Round(vp.Width) >= w && y + (int)MathF.Round(vp.Height) >= h;
    }

    /// <summary>The depth test of a mesh draw (target bound): off where it cannot fail and the draw writes no depth.</summary>
    private void DepthTest(bool writes)
    {
        if (_target is null && _screenDepthClear && !writes)
        {
            Rlgl.DisableDepthTest();
            return;
        }
        Rlgl.EnableDepthTest();
        if (writes && _target is null) _screenDepthClear = false;
    }

    /// <summary>
    /// True when an alpha-blended draw of these resolved values comes out opaque everywhere: a program whose
    /// alpha is the texture's x "_Color"'s x the vertex colour's, all of them 1. Blending it changes nothing.
    /// </summary>
    private bool ComesOutOpaque(ShaderPrograms.Bound b, Engine.Mesh mesh)
    {
        if (b.Shader.Blend != ShaderBlend.Alpha || !ShaderSources.AlphaIsTextureColorVertex(b.Shader.Program)) return false;
        int main = b.MainTextureSlot, color = b.ColorSlot;
        var values = _values.Values;
        if (main < 0 || color < 0 || color >= values.Length || !(values[color].W >= 1f)) return false;
        if (_values.Textures[main] is not Texture2D texture || !texture.IsAlive) return false;
        var colors = mesh.ColorSpan;
        if (colors.Length > 256) return false;
        foreach (var c in colors) if (c.a != 255) return false;
        return _gpu.IsOpaque(texture);
    }

    /// <summary>
    /// Binds a nearest-texel sampler on the main texture's unit when the draw puts every texel of it on one
    /// pixel centre (<see cref="TexelAligned"/>): filtering there gives each texel's own colour. Returns the
    /// unit (to unbind after the draw), -1 when the texture keeps its own filtering.
    /// </summary>
    private int BindNearest(ShaderPrograms.Bound b, Engine.Mesh mesh, in Matrix4x4 model, in Matrix4x4 viewProjection, PixelRect viewport)
    {
        int main = b.MainTextureSlot;
        if (_nearestBroken || main < 0 || b.Units[main] < 0) return -1;
        var texture = _values.Textures[main];
        if (texture is null || !texture.IsAlive || texture.FilterMode == FilterMode.Point) return -1;
        var vp = new PixelRect(MathF.Round(viewport.X), MathF.Round(viewport.Y), MathF.Round(viewport.Width), MathF.Round(viewport.Height));
        if (!TexelAligned(mesh, model * viewProjection, vp, MainSt(b, _values.Values), texture.Width, texture.Height)) return -1;
        int wrap = Math.Clamp((int)texture.WrapMode, 0, _nearest.Length - 1);
        try
        {
            if (_nearest[wrap] == 0) _nearest[wrap] = SamplerGl.NewNearest((TextureWrapMode)wrap);
            if (_nearest[wrap] == 0) return -1;
            SamplerGl.Bind(b.Units[main], _nearest[wrap]);
            return b.Units[main];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nearestBroken = true;
            return -1;
        }
    }

    /// <summary>
    /// True when <paramref name="mesh"/>, through <paramref name="mvp"/> and the viewport, puts the texel
    /// centres of its uv0 (tiled by <paramref name="st"/> over a texture of the given size) on pixel centres,
    /// one texel a pixel, mirrored or not but not turned, at one depth: every vertex at texel = +-pixel + c
    /// with c a whole number on both axes.
    /// </summary>
    internal static bool TexelAligned(Engine.Mesh mesh, in Matrix4x4 mvp, PixelRect viewport, Vector4 st, int textureWidth, int textureHeight)
    {
        const float Tolerance = 1f / 1024f;
        var positions = mesh.VertexSpan;
        var uvs = mesh.UvSpan(0);
        if (positions.Length == 0 || positions.Length > 64 || uvs.IsEmpty) return false;
        float w0 = 0f, plusX = 0f, minusX = 0f, plusY = 0f, minusY = 0f;
        bool px = true, mx = true, py = true, my = true;
        for (int i = 0; i < positions.Length; i++)
        {
            var c = Vector4.Transform(new Vector4(positions[i], 1f), mvp);
            if (!(c.W > 0f)) return false;
            if (i == 0) w0 = c.W;
            else if (MathF.Abs(c.W - w0) > 1e-6f * w0) return false;
            float sx = (c.X / c.W * 0.5f + 0.5f) * viewport.Width + viewport.X;
            float sy = (c.Y / c.W * 0.5f + 0.5f) * viewport.Height + viewport.Y;
            float tx = (uvs[i].X * st.X + st.Z) * textureWidth;
            float ty = (uvs[i].Y * st.Y + st.W) * textureHeight;
            if (i == 0)
            {
                plusX = tx - sx; minusX = tx + sx; plusY = ty - sy; minusY = ty + sy;
                continue;
            }
            px &= MathF.Abs(tx - sx - plusX) < Tolerance;
            mx &= MathF.Abs(tx + sx - minusX) < Tolerance;
            py &= MathF.Abs(ty - sy - plusY) < Tolerance;
            my &= MathF.Abs(ty + sy - minusY) < Tolerance;
        }
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < Tolerance;
        return ((px && Whole(plusX)) || (mx && Whole(minusX))) && ((py && Whole(plusY)) || (my && Whole(minusY)));
    }

    private void DrawMesh(in MeshDraw d)
    {
        if (!d.Mesh.IsAlive || !d.Material.IsAlive) return;
        if (!_gpu.Mesh(d.Mesh, d.SubMesh, out var gpuMesh)) return;
        if (!BindTarget(d.Target)) return;
        var viewport = Viewport(d.Viewport);
        var material = d.Material;
        var full = _programs.For(material.Shader);
        _values.Resolve(full.Shader, material, d.Properties);
        bool lit = d.Lightmap is { } map && map.IsAlive;
        var bound = _programs.Variant(full, Needs(full, _values.Values, _fogParams.X != 0f, lit));
        Span<uint> units = stackalloc uint[MaxUnits];
        _programs.Upload(bound, _values, _gpu, units);
        ShaderPrograms.SetFog(bound, _fogColor, _fogParams, d.EyePosition);
        if (bound.Program.PictureRectLocation >= 0) ShaderPrograms.SetPictureRect(bound, MeshBatch.PictureRect(d.Mesh, MainSt(bound, _values.Values)));
        if (d.Projected) ShaderPrograms.SetProjectorMatrix(bound, d.ProjectorMatrix);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(d.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        bool writesDepth = DepthWrites(d);
        DepthTest(writesDepth);
        if (writesDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (ComesOutOpaque(bound, d.Mesh)) Rlgl.DisableColorBlend();
        else Blend(bound.Shader.Blend);
        Stencil(bound, depthToo: true);
        uint lightmap = d.Lightmap is { } lm && lm.IsAlive ? _gpu.TextureId(lm) : 0u;
        if (!ShaderPrograms.SetLightmap(bound, lightmap, d.LightmapScaleOffset)) lightmap = 0;
        _material.Shader = bound.Program.Shader;
        for (int u = 0; u < Maps; u++)
        {
            uint id = u < MaxUnits ? units[u] : lightmap;
            _material.Maps[u].Texture = new Raylib_cs.Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        int nearest = BindNearest(bound, d.Mesh, d.Model, d.ViewProjection, viewport);
        Raylib.DrawMesh(gpuMesh, _material, Matrix4x4.Transpose(d.Model));
        if (nearest >= 0) SamplerGl.Bind(nearest, 0);
        DrawCalls++;
        EndStencil();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// How many mesh draws from <paramref name="start"/> go in one batch (1: the draw goes alone). A
    /// batch is a run of consecutive draws of one shader with a batched program, into one target,
    /// viewport, view and depth-write state, without a lightmap or projection, whose shader values
    /// are all equal except the per-object ones, which go to vertex data.
    /// </summary>
    private int BatchRun(RenderList list, int start)
    {
        ref readonly var first = ref list.GetMesh(list[start].Index);
        if (!Batchable(first, out var bound) || start + 1 >= list.Count) return 1;
        var batched = _programs.Batched(bound);
        if (batched is null) return 1;
        _values.Resolve(bound.Shader, first.Material, first.Properties);
        var values = _values.Values;
        var textures = _values.Textures;
        if (_batchValues.Length < values.Length)
        {
            _batchValues = new Vector4[values.Length];
            _batchTextures = new Texture?[values.Length];
        }
        values.CopyTo(_batchValues);
        textures.CopyTo(_batchTextures);
        int count = values.Length;
        KeepObject(0, batched, values);
        int vertices = BatchVertices(first.Mesh);
        bool depthWrite = DepthWrites(first);
        int end = start + 1;
        for (; end < list.Count; end++)
        {
            var cmd = list[end];
            if (cmd.Kind != DrawKind.Mesh) break;
            ref readonly var d = ref list.GetMesh(cmd.Index);
            if (!Batchable(d, out var b) || !ReferenceEquals(b, bound)) break;
            if (!ReferenceEquals(d.Target, first.Target) || d.Viewport != first.Viewport || d.ViewProjection != first.ViewProjection
                || d.EyePosition != first.EyePosition || DepthWrites(d) != depthWrite) break;
            if (vertices + BatchVertices(d.Mesh) > MeshBatch.MaxVertices) break;
            _values.Resolve(bound.Shader, d.Material, d.Properties);
            if (!SameUniforms(batched, _values.Values, _values.Textures, count)) break;
            KeepObject(end - start, batched, _values.Values);
            vertices += BatchVertices(d.Mesh);
        }
        return end - start;
    }

    private bool Batchable(in MeshDraw d, out ShaderPrograms.Bound bound)
    {
        bound = null!;
        if (d.Projected || d.Lightmap is not null || !d.Mesh.IsAlive || !d.Material.IsAlive) return false;
        if ((uint)d.SubMesh >= (uint)d.Mesh.SubMeshCount || d.Mesh.VertexCount == 0) return false;
        if (d.Target is not null && !d.Target.IsAlive) return false;
        bound = _programs.For(d.Material.Shader);
        return !bound.Shader.WritesStencil;
    }

    private static bool DepthWrites(in MeshDraw d) => d.Material.RenderQueue < 2500 && !d.Projected;

    /// <summary>Vertices a draw may add to a batch (a quad may go as its picture's outline).</summary>
    private static int BatchVertices(Engine.Mesh mesh) => mesh.VertexCount == 4 ? PictureOutline.MaxCorners : mesh.VertexCount;

    /// <summary>
    /// The main texture whose pictures' outlines a batch may draw in place of its quads: one of a program
    /// whose alpha follows the texture's, in a blend that keeps the target at zero alpha, writing no depth.
    /// </summary>
    private static Texture2D? OutlineTexture(ShaderPrograms.Bound b, in MeshDraw first, ReadOnlySpan<Texture?> textures)
    {
        if (b.Shader.Blend is not (ShaderBlend.Alpha or ShaderBlend.Additive) || DepthWrites(first)) return null;
        if (!ShaderSources.AlphaFollowsTexture(b.Shader.Program) || b.MainTextureSlot < 0 || b.MainTextureSlot >= textures.Length) return null;
        return textures[b.MainTextureSlot] is Texture2D t && t.IsAlive ? t : null;
    }

    private bool SameUniforms(ShaderPrograms.Bound batched, ReadOnlySpan<Vector4> values, ReadOnlySpan<Texture?> textures, int count)
    {
        if (values.Length != count) return false;
        var objects = batched.Objects;
        for (int i = 0; i < count; i++)
        {
            if (objects[i] != ShaderPrograms.PerObject.None) continue;
            if (values[i] != _batchValues[i] || !ReferenceEquals(textures[i], _batchTextures[i])) return false;
        }
        return true;
    }

    private void KeepObject(int at, ShaderPrograms.Bound batched, ReadOnlySpan<Vector4> values)
    {
        if (at >= _batchObjects.Length) Array.Resize(ref _batchObjects, _batchObjects.Length * 2);
        ref var o = ref _batchObjects[at];
        o = new PerObjectValues { Tint = Vector4.One, Fish = new Vector3(0f, 0f, 1f) };
        var objects = batched.Objects;
        for (int i = 0; i < objects.Length && i < values.Length; i++)
        {
            switch (objects[i])
            {
                case ShaderPrograms.PerObject.Tint: o.Tint = values[i]; break;
                case ShaderPrograms.PerObject.HitColor: o.HitColor = values[i]; break;
                case ShaderPrograms.PerObject.Hit: o.Fish.X = values[i].X; break;
                case ShaderPrograms.PerObject.Freeze: o.Fish.Y = values[i].X; break;
                case ShaderPrograms.PerObject.Alpha: o.Fish.Z = values[i].X; break;
            }
        }
    }

    /// <summary>Draws the run found by <see cref="BatchRun"/> as one draw call of the batched program.</summary>
    private void DrawBatch(RenderList list, int start, int count)
    {
        ref readonly var first = ref list.GetMesh(list[start].Index);
        var bound = _programs.For(first.Material.Shader);
        var keep = _fogParams.X != 0f ? ProgramFeatures.Fog : ProgramFeatures.None;
        for (int k = 0; k < count; k++)
        {
            if (_batchObjects[k].Fish.X > 0.5f) keep |= ProgramFeatures.Hit;
            if (_batchObjects[k].Fish.Y > 0f) keep |= ProgramFeatures.Ice;
        }
        var batched = _programs.Variant(bound.Batched!, keep);
        if (!BindTarget(first.Target)) return;
        bool pictures = batched.Attributes[^1] >= 0;
        var st = MainSt(batched, _batchValues);
        var outlined = OutlineTexture(bound, first, _batchTextures);
        _batch.Clear();
        for (int k = 0; k < count; k++)
        {
            ref readonly var d = ref list.GetMesh(list[start + k].Index);
            ref readonly var o = ref _batchObjects[k];
            var picture = pictures ? MeshBatch.PictureRect(d.Mesh, st) : default;
            var outline = outlined is not null ? _outlines.For(d.Mesh, d.SubMesh, outlined, st) : null;
            _batch.Add(d.Mesh, d.SubMesh, d.Model, o.Tint, o.HitColor, o.Fish, picture, outline);
        }
        Viewport(first.Viewport);
        _values.Resolve(bound.Shader, first.Material, first.Properties);
        Span<uint> units = stackalloc uint[MaxUnits];
        Rlgl.DrawRenderBatchActive();
        _programs.Upload(batched, _values, _gpu, units);
        ShaderPrograms.SetFog(batched, _fogColor, _fogParams, first.EyePosition);
        ShaderPrograms.SetLightmap(batched, 0, default);
        if (batched.MvpLocation >= 0) Rlgl.SetUniformMatrix(batched.MvpLocation, Matrix4x4.Transpose(first.ViewProjection));
        if (batched.ModelLocation >= 0) Rlgl.SetUniformMatrix(batched.ModelLocation, Matrix4x4.Identity);
        DepthTest(DepthWrites(first));
        if (DepthWrites(first)) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Blend(bound.Shader.Blend);
        Stencil(batched, depthToo: true);
        for (int u = 0; u < MaxUnits; u++)
        {
            Rlgl.ActiveTextureSlot(u);
            if (units[u] != 0) Rlgl.EnableTexture(units[u]);
            else Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        _batch.Draw(batched.Attributes);
        DrawCalls++;
        for (int u = MaxUnits - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        EndStencil();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The optional program parts a draw with these values uses (the shader's tests of them, in C#).</summary>
    private static ProgramFeatures Needs(ShaderPrograms.Bound b, ReadOnlySpan<Vector4> values, bool fog, bool lightmap)
    {
        var keep = ProgramFeatures.None;
        if (fog) keep |= ProgramFeatures.Fog;
        if (lightmap) keep |= ProgramFeatures.Lightmap;
        if (b.HitSlot >= 0 && b.HitSlot < values.Length && values[b.HitSlot].X > 0.5f) keep |= ProgramFeatures.Hit;
        if (b.FreezeSlot >= 0 && b.FreezeSlot < values.Length && values[b.FreezeSlot].X > 0f) keep |= ProgramFeatures.Ice;
        return keep;
    }

    /// <summary>The main texture's tiling and offset among resolved values.</summary>
    private static Vector4 MainSt(ShaderPrograms.Bound b, ReadOnlySpan<Vector4> values) =>
        b.MainTextureSlot >= 0 && b.MainTextureSlot < values.Length ? values[b.MainTextureSlot] : IdentityST;

    private static void Blend(ShaderBlend blend)
    {
        if (blend == ShaderBlend.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(blend switch
        {
            ShaderBlend.Additive => BlendMode.Additive,
            ShaderBlend.Multiply => BlendMode.Multiplied,
            _ => BlendMode.Alpha,
        });
    }

    /// <summary>Sets up the stencil for a draw: a mask writes its "_ID", a "_StencilComp" of 1..7 tests against it.</summary>
    private void Stencil(ShaderPrograms.Bound b, bool depthToo)
    {
        if (_stencilBroken) return;
        var v = _values.Values;
        int compare = b.StencilCompSlot >= 0 ? (int)v[b.StencilCompSlot].X : (int)CompareFunction.Always;
        int reference = b.StencilRefSlot >= 0 ? (int)v[b.StencilRefSlot].X : 0;
        bool write = b.Shader.WritesStencil;
        if (!write && (compare < (int)CompareFunction.Never || compare >= (int)CompareFunction.Always)) return;
        try
        {
            // Render textures get their stencil buffer when a mask or a masked item first draws into them.
            if (_target is not null && !_gpu.HasStencil(_target) && !_gpu.EnsureStencil(_target))
            {
                if (_stencilRefused.Add(_target)) Log.Error("Render texture " + _target.Name + ": no stencil buffer could be attached; its stencil masks do not clip");
                return;
            }
            if (write)
            {
                StencilGl.Write(reference);
                Rlgl.ColorMask(false, false, false, false);
                if (depthToo) Rlgl.DisableDepthMask();
            }
            else
            {
                StencilGl.Test(compare, reference);
            }
            _stencilSet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _stencilBroken = true;
            Log.Error("Stencil masks are off: the system GL library could not be called (" + e.Message + ")");
        }
    }

    private void EndStencil()
    {
        if (!_stencilSet) return;
        StencilGl.Off();
        Rlgl.ColorMask(true, true, true, true);
        _stencilSet = false;
    }

    private Engine.Shader UiDefault
    {
        get
        {
            if (_uiDefault is null || !_uiDefault.IsAlive) _uiDefault = Engine.Shader.Find(ShippedShaders.UiDefault)!;
            return _uiDefault;
        }
    }

    /// <summary>
    /// Uploads the values of a screen-space draw (UI or blit): the main texture is
    /// <paramref name="texture"/> when given, its tiling is ignored. Makes the program the batch's.
    /// </summary>
    private ShaderPrograms.Bound BeginScreenDraw(Material? material, Texture? texture, Span<uint> units)
    {
        var full = _programs.For(material?.Shader ?? UiDefault);
        _values.Resolve(full.Shader, material, null);
        var bound = _programs.Variant(full, Needs(full, _values.Values, fog: false, lightmap: false));
        Rlgl.DrawRenderBatchActive();
        _programs.Upload(bound, _values, _gpu, units);
        ShaderPrograms.SetFog(bound, default, Vector4.Zero, default);
        ShaderPrograms.SetLightmap(bound, 0, default);
        ShaderPrograms.SetPictureRect(bound, new Vector4(0f, 0f, 1f, 1f));
        int main = bound.MainTextureSlot;
        if (main >= 0)
        {
            if (texture is not null && bound.Units[main] >= 0) units[bound.Units[main]] = _gpu.TextureId(texture);
            int st = bound.StLocations[main];
            var identity = IdentityST;
            if (st >= 0) Rlgl.SetUniform(st, &identity, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.SetShader(bound.Program.Shader.Id, bound.Program.Shader.Locs);
        for (int u = 1; u < MaxUnits; u++)
        {
            if (units[u] == 0) continue;
            Rlgl.ActiveTextureSlot(u);
            Rlgl.EnableTexture(units[u]);
        }
        Rlgl.ActiveTextureSlot(0);
        return bound;
    }

    private void EndScreenDraw(Span<uint> units)
    {
        Rlgl.DrawRenderBatchActive();
        for (int u = 1; u < MaxUnits; u++)
        {
            if (units[u] == 0) continue;
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetTexture(0);
    }

    private void PixelProjection(int w, int h)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ClipSpace.PixelSpace(w, h)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void DrawUi(RenderList list, in UiDraw d)
    {
        if (!BindTarget(d.Target)) return;
        var (w, h) = TargetSize();
        Viewport(default);
        PixelProjection(w, h);
        Rlgl.DisableDepthTest();
        if (d.Clipped) Scissor(d.ClipRect);
        Span<uint> units = stackalloc uint[MaxUnits];
        var bound = BeginScreenDraw(d.Material, d.Texture, units);
        Blend(bound.Shader.Blend);
        Stencil(bound, depthToo: false);
        bool extraUvs = bound.Program.ExtraUvs, canvasPositions = bound.Program.CanvasPositions;
        var vertices = list.UiVertices(d);
        var indices = list.UiIndices(d);
        // Begin first: starting a batch of another primitive kind resets its texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(units[0]);
        for (int i = 0; i < indices.Length; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, Scale(v.color.a, d.Alpha));
            if (canvasPositions) Rlgl.TexCoord2f(v.uv3.X, v.uv3.Y);
            else Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
            if (extraUvs)
            {
                Rlgl.Normal3f(v.uv1.X, v.uv1.Y, v.uv2.X);
                Rlgl.Vertex3f(v.position.X, v.position.Y, v.uv2.Y);
            }
            else
            {
                Rlgl.Vertex2f(v.position.X, v.position.Y);
            }
        }
        Rlgl.End();
        DrawCalls++;
        EndScreenDraw(units);
        EndStencil();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (d.Clipped) Rlgl.DisableScissorTest();
    }

    private void Blit(in BlitDraw d)
    {
        if (!BindTarget(d.Target)) return;
        Viewport(default);
        PixelProjection(1, 1);
        Rlgl.DisableDepthTest();
        Span<uint> units = stackalloc uint[MaxUnits];
        BeginScreenDraw(d.Material, d.Source, units);
        Rlgl.DisableColorBlend();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(units[0]);
        Span<Vector2> corners = stackalloc Vector2[6] { new(0, 0), new(0, 1), new(1, 1), new(1, 1), new(1, 0), new(0, 0) };
        foreach (var p in corners)
        {
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(p.X, p.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        DrawCalls++;
        EndScreenDraw(units);
        Rlgl.EnableColorBlend();
    }

    private void DrawLine(in LineDraw d)
    {
        if (!BindTarget(d.Target)) return;
        Viewport(d.Viewport);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(d.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.Begin((int)DrawMode.Lines);
        Rlgl.Color4ub(d.Color.r, d.Color.g, d.Color.b, d.Color.a);
        Rlgl.Vertex3f(d.Start.X, d.Start.Y, d.Start.Z);
        Rlgl.Color4ub(d.Color.r, d.Color.g, d.Color.b, d.Color.a);
        Rlgl.Vertex3f(d.End.X, d.End.Y, d.End.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    private void ClearStencil()
    {
        try
        {
            StencilGl.ClearToZero();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _stencilBroken = true;
            Log.Error("Stencil masks are off: the system GL library could not be called (" + e.Message + ")");
        }
    }

    private static byte Scale(byte value, float k) => (byte)Math.Clamp((int)MathF.Round(value * k), 0, 255);

    public void Dispose()
    {
        // The material's texture slots and shader are borrowed from the GPU cache and the program
        // table; detach them before unloading.
        for (int u = 0; u < Maps; u++) _material.Maps[u].Texture = default;
        _material.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        foreach (uint sampler in _nearest) SamplerGl.Delete(sampler);
        _batch.Dispose();
        _programs.Dispose();
    }
}
