using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on the same object: one quad per live particle, centred on
/// it, facing the camera that draws it (its sides along the camera's right and up axes, turned by
/// the particle's z rotation), sized by the particle's x and y start size times the system's
/// scale (see <see cref="ParticleSystem.ScalingMode"/>), in the particle's colour with texture
/// coordinates 0..1 across the quad. The quads are built in world space, one mesh per camera,
/// every time a camera draws them. Without a material it draws with
/// <see cref="DefaultParticleMaterial"/>. No particles: nothing is drawn.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public const string DefaultShaderName = "Particles/Default";

    private static Material? s_default;

    private ParticleSystem? _system;
    private readonly CameraMeshes<CameraMesh> _meshes;

    public ParticleSystemRenderer()
    {
        _meshes = new CameraMeshes<CameraMesh>(this, "ParticleSystemRenderer ");
    }

    /// <summary>
    /// The material particles draw with when none is assigned: shader "Particles/Default" in the
    /// transparent queue (3000), with a soft round white spot as main texture.
    /// </summary>
    public static Material DefaultParticleMaterial
    {
        get
        {
            if (s_default is null || !s_default.IsAlive)
            {
                var shader = Shader.Find(DefaultShaderName)!;
                shader.RenderQueue = 3000;
                s_default = new Material(shader) { Name = "Default-Particle", MainTexture = SoftSpot() };
            }
            return s_default;
        }
    }

    private static Texture2D SoftSpot()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "Default-Particle", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * a * (3f - 2f * a) * 255f)));
            }
        }
        t.Apply();
        return t;
    }

    protected override Material? DefaultMaterial => DefaultParticleMaterial;

    /// <summary>The system drawn: the particle system on the same object, or null.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.Destroyed) _system = SceneObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    // The quads are built in world space.
    protected override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return false;
        var particles = ps.LiveParticles;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? ps.SimulationMatrix() : Matrix4x4.Identity;
        var scale = ps.SizeScale();
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // Half the diagonal of the largest side covers the quad however it is turned.
            float half = MathF.Max(MathF.Abs(p.StartSize.X) * scale.X, MathF.Abs(p.StartSize.Y) * scale.Y) * 0.7072f;
            var h = new Vector3(half);
            min = Vector3.Min(min, c - h);
            max = Vector3.Max(max, c + h);
        }
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return;
        var entry = _meshes.For(context.Camera, out _);
        Build(entry, ps, in context);
        var block = PropertyBlock;
        for (int i = 0; i < DrawMaterialCount; i++)
        {
            context.AddMesh(this, entry.Mesh, 0, DrawMaterial(i), Matrix4x4.Identity, block);
        }
    }

    private void Build(CameraMesh entry, ParticleSystem ps, in CameraRenderContext context)
    {
        var particles = ps.LiveParticles;
        int quads = particles.Length;
        var cameraToWorld = Matrix4x4.Invert(context.View, out var inv) ? inv : Matrix4x4.Identity;
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, cameraToWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cameraToWorld));
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? ps.SimulationMatrix() : Matrix4x4.Identity;
        var scale = ps.SizeScale();

        bool resized = entry.Resize(quads * 4);
        if (resized)
        {
            // Every quad spans the texture once; the buffers keep that until they change size.
            for (int v = 0; v < quads * 4; v += 4)
            {
                entry.Uvs[v] = new Vector2(0f, 0f);
                entry.Uvs[v + 1] = new Vector2(0f, 1f);
                entry.Uvs[v + 2] = new Vector2(1f, 1f);
                entry.Uvs[v + 3] = new Vector2(1f, 0f);
            }
        }
        for (int i = 0; i < quads; i++)
        {
            ref readonly var p = ref particles[i];
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float w = p.StartSize.X * scale.X * 0.5f, h = p.StartSize.Y * scale.Y * 0.5f;
            float cos = MathF.Cos(p.Rotation.Z), sin = MathF.Sin(p.Rotation.Z);
            var r = (right * cos + up * sin) * w;
            var u = (up * cos - right * sin) * h;
            int v = i * 4;
            entry.Vertices[v] = c - r - u;
            entry.Vertices[v + 1] = c - r + u;
            entry.Vertices[v + 2] = c + r + u;
            entry.Vertices[v + 3] = c + r - u;
            Color32 colour = ps.DrawColor(p);
            entry.Colors[v] = entry.Colors[v + 1] = entry.Colors[v + 2] = entry.Colors[v + 3] = colour;
        }

        entry.Upload(resized ? QuadIndices(quads) : null);
    }

    private static int[] QuadIndices(int quads)
    {
        var indices = new int[quads * 6];
        for (int q = 0, k = 0; q < quads; q++)
        {
            int a = q * 4;
            indices[k++] = a;
            indices[k++] = a + 1;
            indices[k++] = a + 2;
            indices[k++] = a + 2;
            indices[k++] = a + 3;
            indices[k++] = a;
        }
        return indices;
    }

    protected override void OnDestroy()
    {
        _meshes.DestroyAll();
        base.OnDestroy();
    }
}
