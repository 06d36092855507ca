using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Executes render lists with the window library's GL layer. Engine matrices are row-vector
/// System.Numerics matrices (clip = p * Model * ViewProjection); the GL layer takes
/// column-vector matrices, so every matrix is transposed on the way in. Viewports, scissors and
/// render-texture rows all have their origin at the bottom left, as in the engine. No shader
/// name is special yet: every draw is unlit (main colour x vertex colour x main texture, with
/// the main texture's tiling and offset), alpha blended, both faces drawn. Mesh draws test
/// depth; those of render queue 2500 and above (transparent) do not write it. UI draws, blits
/// and lines ignore depth.
/// </summary>
internal sealed unsafe class DesktopRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 texST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly GpuResources _gpu;
    private RlMaterial _material;
    private RlShader _shader;
    private int _texStLocation = -1;
    private RenderTexture? _target;
    private bool _targetBound;
    private int _screenWidth, _screenHeight;

    public DesktopRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _texStLocation = Raylib.GetShaderLocation(_shader, "texST");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public void Execute(RenderList list, int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            switch (cmd.Kind)
            {
                case DrawKind.Clear: Clear(list.GetClear(cmd.Index)); break;
                case DrawKind.Mesh: DrawMesh(list.GetMesh(cmd.Index)); break;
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
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    private void DrawMesh(in MeshDraw d)
    {
        if (!d.Mesh.IsAlive || !d.Material.IsAlive) return;
        if (!_gpu.Mesh(d.Mesh, d.SubMesh, out var gpuMesh)) return;
        if (!BindTarget(d.Target)) return;
        Viewport(d.Viewport);
        var material = d.Material;
        Color32 tint = material.ResolveColor(Engine.Material.MainColorId, d.Properties);
        var st = material.ResolveTextureST(Engine.Material.MainTextureId, d.Properties);
        uint textureId = _gpu.TextureId(material.ResolveTexture(Engine.Material.MainTextureId, d.Properties));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(d.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        if (material.RenderQueue >= 2500) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(tint.r, tint.g, tint.b, tint.a);
        if (_texStLocation >= 0) Raylib.SetShaderValue(_shader, _texStLocation, st, ShaderUniformDataType.Vec4);
        Raylib.DrawMesh(gpuMesh, _material, Matrix4x4.Transpose(d.Model));
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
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
        var tint = d.Material is null ? Vector4.One : (Vector4)d.Material.Color;
        tint.W *= d.Alpha;
        uint textureId = _gpu.TextureId(d.Texture ?? d.Material?.MainTexture);
        var vertices = list.UiVertices(d);
        var indices = list.UiIndices(d);
        // Begin first: starting a batch of another primitive kind resets its texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (int i = 0; i < indices.Length; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            Rlgl.Color4ub(Scale(v.color.r, tint.X), Scale(v.color.g, tint.Y), Scale(v.color.b, tint.Z), Scale(v.color.a, tint.W));
            Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
            Rlgl.Vertex2f(v.position.X, v.position.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (d.Clipped) Rlgl.DisableScissorTest();
    }

    private void Blit(in BlitDraw d)
    {
        if (!BindTarget(d.Target)) return;
        Viewport(default);
        PixelProjection(1, 1);
        Rlgl.DisableDepthTest();
        Color32 tint = d.Material?.Color ?? Engine.Color.white;
        uint textureId = _gpu.TextureId(d.Source);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Span<Vector2> corners = stackalloc Vector2[6] { new(0, 0), new(0, 1), new(1, 1), new(1, 1), new(1, 0), new(0, 0) };
        foreach (var p in corners)
        {
            Rlgl.Color4ub(tint.r, tint.g, tint.b, tint.a);
            Rlgl.TexCoord2f(p.X, p.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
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
    }

    private static byte Scale(byte value, float k) => (byte)Math.Clamp((int)MathF.Round(value * k), 0, 255);

    public void Dispose()
    {
        // The material's texture slot borrows textures owned by the GPU cache; detach before unloading.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(_material);
    }
}
