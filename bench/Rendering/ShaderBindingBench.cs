using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// The uniform-binding step of one frame of 2,000 sprites drawn with 4 materials (sprite, fish,
/// additive particles, grey UI), each draw with the property block a sprite renderer hands over
/// (main texture and colour; the fish also "_Hit"). The registry path resolves every property of
/// each draw's shader (block, then material, then default) and writes them into a uniform buffer,
/// as the window host does before it calls GL; the baseline is the unlit path that only reads the
/// main colour, the main texture and its tiling. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class ShaderBindingBench
{
    private const int Sprites = 2_000;

    private readonly Material[] _materials = new Material[4];
    private readonly MaterialPropertyBlock[] _blocks = new MaterialPropertyBlock[Sprites];
    private readonly ShaderValues _values = new();
    private readonly Vector4[] _uniforms = new Vector4[16];
    private readonly Texture?[] _units = new Texture?[4];

    [GlobalSetup]
    public void Setup()
    {
        var tex = new Texture2D(4, 4);
        string[] shaders = { ShippedShaders.Sprite, ShippedShaders.Fish, ShippedShaders.ParticlesAdditive, ShippedShaders.UiGray };
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i] = new Material(Shader.Find(shaders[i])) { Name = shaders[i], MainTexture = tex };
        }
        _materials[2].SetColor("_TintColor", new Color(0.3f, 0.3f, 0.3f, 1f));
        for (int i = 0; i < Sprites; i++)
        {
            var b = new MaterialPropertyBlock();
            b.SetTexture(Material.MainTextureId, tex);
            b.SetColor(Material.MainColorId, Color.white);
            if (i % 4 == 1) b.SetFloat("_Hit", i % 8 == 1 ? 1f : 0f);
            _blocks[i] = b;
        }
    }

    [Benchmark(Baseline = true)]
    public float Unlit()
    {
        float sum = 0f;
        for (int i = 0; i < Sprites; i++)
        {
            var m = _materials[i & 3];
            var block = _blocks[i];
            _uniforms[0] = m.ResolveColor(Material.MainColorId, block);
            _uniforms[1] = m.ResolveTextureST(Material.MainTextureId, block);
            _units[0] = m.ResolveTexture(Material.MainTextureId, block);
            sum += _uniforms[0].X + _uniforms[1].X;
        }
        return sum;
    }

    [Benchmark]
    public float Registry()
    {
        float sum = 0f;
        for (int i = 0; i < Sprites; i++)
        {
            var m = _materials[i & 3];
            _values.Resolve(m.Shader!, m, _blocks[i]);
            var v = _values.Values;
            var t = _values.Textures;
            v.CopyTo(_uniforms);
            var textureSlots = m.Shader!.TextureSlots;
            for (int u = 0; u < textureSlots.Length; u++) _units[u] = t[textureSlots[u]];
            sum += _uniforms[0].X + _uniforms[1].X;
        }
        return sum;
    }
}
