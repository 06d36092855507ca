/*
 * Keeps one GPU record per engine asset, in dictionaries keyed by object, and brings a record up
 * to date when it is asked for. Texture lookups go through Upload or Target; mesh lookups go
 * through Mesh, which calls Refresh and Fill when the stored version differs. The ids and structs
 * handed out still belong to this cache and go stale when an asset changes size or shape, so ask
 * again rather than keep them. Sweep frees the records of destroyed assets and Dispose frees the
 * rest; like the uploads, both need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, render textures and meshes. A copy is made on first use and
/// refreshed when the asset's version changes; copies of destroyed assets are freed by
/// <see cref="Sweep"/>. Engine pixel rows go up bottom first, which is also the GPU's row order,
/// so texture coordinates pass through unchanged.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class GpuTexture
    {
        public RlTexture Texture;
        /// <summary>
        /// Version, Filter and Wrap hold what was last sent to the GPU; Upload compares them with
        /// the asset to decide what to send again.
        /// </summary>
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>
        /// The texture version that Opaque was worked out for; -1 means the pixels have not been
        /// looked at yet.
        /// </summary>
        public int OpaqueVersion = -1;
        public bool Opaque;
    }

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int Width;
        public int Height;
        /// <summary>
        /// Set by EnsureStencil and reset whenever Target builds a new framebuffer.
        /// </summary>
        public bool Stencil;
    }

    private sealed class GpuMesh
    {
        public int Version;
        public RlMesh[] SubMeshes = Array.Empty<RlMesh>();
    }

    /// <summary>
    /// Keys are compared by reference, so two assets never share a copy, even if their type defines
    /// its own equality.
    /// </summary>
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Sweep, kept between calls to save an allocation.
    /// </summary>
    private readonly List<object> _dead = new();

    /// <summary>The GPU texture id to sample an engine texture with (white for none).</summary>
    public uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when t.IsAlive:
                return Upload(t).Texture.Id;
            case RenderTexture rt when rt.IsAlive:
                return Target(rt).Texture.Id;
            // Null, destroyed and other kinds of texture all end up here, so the caller gets a
            // usable id in each case.
            default:
                return Upload(Texture2D.WhiteTexture).Texture.Id;
        }
    }

    private Texture2D? _clear;

    /// <summary>True when every pixel of the texture is fully opaque (looked at once per version).</summary>
    public bool IsOpaque(Texture2D texture)
    {
        // Upload runs first because the answer is stored in the GPU record; asking about opacity
        // can therefore also send the texture.
        var g = Upload(texture);
        if (g.OpaqueVersion == texture.Version) return g.Opaque;
        bool opaque = true;
        foreach (var c in texture.RawPixels)
        {
            // The scan stops at the first pixel below 255, so only a fully opaque texture is read
            // to its end.
            if (c.a == 255) continue;
            opaque = false;
            break;
        }
        g.Opaque = opaque;
        g.OpaqueVersion = texture.Version;
        return opaque;
    }

    /// <summary>The GPU texture id of a 1 x 1 clear black texture (a missing texture that shows nothing).</summary>
    public uint ClearTextureId()
    {
        // Made on first use, and made again if the engine texture has been destroyed since.
        if (_clear is null || !_clear.IsAlive)
        {
            _clear = new Texture2D(1, 1) { Name = "Clear" };
            _clear.SetPixel(0, 0, new Color(0f, 0f, 0f, 0f));
            _clear.Apply();
        }
        return Upload(_clear).Texture.Id;
    }

    public RenderTexture2D Target(RenderTexture rt)
    {
        // A size change builds a new target under the same record, so what was drawn into the old
        // one is lost and its ids are no longer valid.
        if (_targets.TryGetValue(rt, out var g) && g.Width == rt.Width && g.Height == rt.Height) return g.Target;
        if (g != null) Raylib.UnloadRenderTexture(g.Target);
        g ??= new GpuTarget();
        g.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        g.Width = rt.Width;
        g.Height = rt.Height;
        // A new target has a depth buffer only: its first stencil draw attaches a stencil buffer again.
        g.Stencil = false;
        Raylib.SetTextureFilter(g.Target.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Target.Texture, Wrap(rt.WrapMode));
        _targets[rt] = g;
        return g.Target;
    }

    /// <summary>
    /// Only looks, whereas Target would create the missing target.
    /// </summary>
    public bool HasTarget(RenderTexture rt) => _targets.ContainsKey(rt);

    /// <summary>
    /// Gives a render texture's target a depth-stencil buffer (once; the first stencil draw into it asks).
    /// False when it has none and cannot get one.
    /// </summary>
    public bool EnsureStencil(RenderTexture rt)
    {
        var target = Target(rt);
        // The lookup cannot fail, because Target has just stored or confirmed the entry.
        var g = _targets[rt];
        if (g.Stencil) return true;
        uint rb = StencilGl.AttachDepthStencil(target.Id, g.Width, g.Height, target.Depth.Id);
        // Stencil stays false here, so the next call tries to attach a buffer again.
        if (rb == 0) return false;
        // Written through the record, since the local target is a struct copy: later Target calls
        // then return the new depth id.
        g.Target.Depth.Id = rb;
        g.Stencil = true;
        return true;
    }

    /// <summary>True once the render texture's target has a stencil buffer.</summary>
    public bool HasStencil(RenderTexture rt) => _targets.TryGetValue(rt, out var g) && g.Stencil;

    private GpuTexture Upload(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var g) && g.Version == t.Version && g.Filter == t.FilterMode && g.Wrap == t.WrapMode)
        {
            return g;
        }
        // The pixels are pinned only while raylib copies them to the GPU. The Image below borrows
        // this managed memory, so it must not be passed to UnloadImage.
        fixed (Color32* p = t.RawPixels)
        {
            if (g != null && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
            {
                // With an unchanged size the texture id survives: a 256 x 256 texture with new
                // pixels is updated in place, and one with only a new filter or wrap mode skips
                // the pixel copy. Resized to 512 x 256, it takes the other branch and gets a new
                // id.
                if (g.Version != t.Version) Raylib.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g != null) Raylib.UnloadTexture(g.Texture);
                g ??= new GpuTexture();
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib.LoadTextureFromImage(image);
                _textures[t] = g;
            }
        }
        // Filter modes other than Point are drawn as bilinear.
        Raylib.SetTextureFilter(g.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Texture, Wrap(t.WrapMode));
        g.Version = t.Version;
        g.Filter = t.FilterMode;
        g.Wrap = t.WrapMode;
        return g;
    }

    /// <summary>The uploaded sub-mesh, or false when it has nothing to draw.</summary>
    public bool Mesh(Engine.Mesh mesh, int subMesh, out RlMesh gpu)
    {
        gpu = default;
        // The unsigned comparison also rejects negative numbers: -1 becomes 4294967295, which is
        // past any count.
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return false;
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            // Version -1 makes the comparison below differ, so a new record is filled before it is
            // read.
            g = new GpuMesh { Version = -1 };
            _meshes[mesh] = g;
        }
        if (g.Version != mesh.Version)
        {
            Refresh(mesh, g);
            g.Version = mesh.Version;
        }
        // A struct copy whose buffers still belong to the cache; the caller must not unload it.
        gpu = g.SubMeshes[subMesh];
        return gpu.VertexCount > 0 && gpu.TriangleCount > 0;
    }

    private static void Refresh(Engine.Mesh mesh, GpuMesh g)
    {
        // A different sub-mesh count throws away every old buffer; otherwise each slot is reused
        // where its shape allows.
        if (g.SubMeshes.Length != mesh.SubMeshCount)
        {
            foreach (var m in g.SubMeshes) Unload(m);
            g.SubMeshes = new RlMesh[mesh.SubMeshCount];
        }
        for (int s = 0; s < g.SubMeshes.Length; s++)
        {
            ref var rm = ref g.SubMeshes[s];
            var positions = mesh.VertexSpan;
            var indices = mesh.IndexSpan(s);
            // Indices are 16 bits wide, so larger meshes are expanded to one vertex per index.
            // With 70000 positions and 300 indices, the sub-mesh gets 300 vertices, 100 triangles
            // and no index buffer; with 1000 positions it keeps all 1000 vertices and its 300
            // indices.
            bool indexed = positions.Length <= ushort.MaxValue;
            int vertexCount = indexed ? positions.Length : indices.Length;
            int triangles = indices.Length / 3;
            if (vertexCount == 0 || triangles == 0)
            {
                // The slot is reset after unloading, so Mesh reports nothing to draw and the
                // buffers are not freed a second time.
                Unload(rm);
                rm = default;
                continue;
            }
            bool lightUv = !mesh.UvSpan(1).IsEmpty;
            // Buffers can be overwritten only if their sizes and the set of optional arrays match;
            // a mesh that gains or loses its second uv set is rebuilt.
            bool sameShape = rm.VaoId != 0 && rm.VertexCount == vertexCount && rm.TriangleCount == triangles && (rm.Indices != null) == indexed
                && (rm.TexCoords2 != null) == lightUv;
            if (!sameShape)
            {
                Unload(rm);
                rm = new RlMesh { VertexCount = vertexCount, TriangleCount = triangles };
                // These arrays come from raylib's allocator because UnloadMesh later releases them
                // with raylib's own free.
                rm.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
                rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
                rm.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
                if (lightUv) rm.TexCoords2 = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
                if (indexed) rm.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
            }
            Fill(mesh, s, ref rm, indexed);
            if (!sameShape)
            {
                Raylib.UploadMesh(ref rm, mesh.IsDynamic);
            }
            else
            {
                // The second argument is raylib's buffer slot: 0 positions, 1 uvs, 3 colours, 5
                // second uvs, 6 indices. It must match the order UploadMesh used.
                Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, vertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, vertexCount * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, vertexCount * 4, 0);
                if (lightUv) Raylib.UpdateMeshBuffer(rm, 5, rm.TexCoords2, vertexCount * 2 * sizeof(float), 0);
                if (indexed) Raylib.UpdateMeshBuffer(rm, 6, rm.Indices, triangles * 3 * sizeof(ushort), 0);
            }
        }
    }

    private static void Fill(Engine.Mesh mesh, int subMesh, ref RlMesh rm, bool indexed)
    {
        var positions = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var uvs = mesh.UvSpan(0);
        var lightUvs = mesh.UvSpan(1);
        var indices = mesh.IndexSpan(subMesh);
        int n = rm.VertexCount;
        for (int i = 0; i < n; i++)
        {
            // When expanded, vertex i is the one its index names: if indices[4] is 69000, output
            // vertex 4 copies position 69000. An index out of range falls back to vertex 0 instead
            // of reading past the span.
            int src = indexed ? i : indices[i];
            if ((uint)src >= (uint)positions.Length) src = 0;
            var p = positions[src];
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            // An empty uv or colour span gives zero or white; one that is not empty needs an entry
            // for every position.
            var uv = uvs.IsEmpty ? Vector4.Zero : uvs[src];
            rm.TexCoords[i * 2] = uv.X;
            rm.TexCoords[i * 2 + 1] = uv.Y;
            if (rm.TexCoords2 != null)
            {
                var luv = lightUvs.IsEmpty ? Vector4.Zero : lightUvs[src];
                rm.TexCoords2[i * 2] = luv.X;
                rm.TexCoords2[i * 2 + 1] = luv.Y;
            }
            var c = colors.IsEmpty ? Color32.white : colors[src];
            rm.Colors[i * 4] = c.r;
            rm.Colors[i * 4 + 1] = c.g;
            rm.Colors[i * 4 + 2] = c.b;
            rm.Colors[i * 4 + 3] = c.a;
        }
        if (indexed)
        {
            // Copies whole triangles only: of 7 indices, 6 are used.
            for (int i = 0; i < rm.TriangleCount * 3; i++)
            {
                int idx = indices[i];
                rm.Indices[i] = (uint)idx < (uint)positions.Length ? (ushort)idx : (ushort)0;
            }
        }
    }

    private static void Unload(RlMesh m)
    {
        // Skips empty slots. The mesh is passed by value, so the caller must clear or drop its own
        // copy afterwards.
        if (m.VaoId != 0 || m.Vertices != null) Raylib.UnloadMesh(m);
    }

    private static TextureWrap Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => TextureWrap.Clamp,
        TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
        _ => TextureWrap.Repeat,
    };

    /// <summary>Frees the copies of destroyed assets.</summary>
    public void Sweep()
    {
        _dead.Clear();
        // Destroyed keys are gathered first and removed in a second pass, so no dictionary changes
        // while it is being enumerated.
        foreach (var kv in _textures) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _targets) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var kv in _meshes) if (!kv.Key.IsAlive) _dead.Add(kv.Key);
        foreach (var o in _dead)
        {
            switch (o)
            {
                case Texture2D t:
                    Raylib.UnloadTexture(_textures[t].Texture);
                    _textures.Remove(t);
                    break;
                case RenderTexture rt:
                    Raylib.UnloadRenderTexture(_targets[rt].Target);
                    _targets.Remove(rt);
                    break;
                case Engine.Mesh m:
                    foreach (var sm in _meshes[m].SubMeshes) Unload(sm);
                    _meshes.Remove(m);
                    break;
            }
        }
        // Emptied again so that the list does not keep destroyed assets in memory until the next
        // sweep.
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        foreach (var g in _targets.Values) Raylib.UnloadRenderTexture(g.Target);
        foreach (var g in _meshes.Values) foreach (var sm in g.SubMeshes) Unload(sm);
        // With the dictionaries empty, a second Dispose finds nothing to free twice.
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
    }
}
