using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// The camera's collection of a fish room's sprites into the frame's render list, headless: N fish
/// built as the room builds them (a body, a mirrored model under it, the picture's sprite renderer
/// under that, one atlas texture, the fish shader, each renderer with its own property block), every
/// body moved each frame, then the frame's list built (culling, each renderer's draw, the sort). The
/// baseline moves the bodies and reads each picture's world matrix, as the list needs, without
/// building the list: the difference is the list's own share. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    [ParamsSource(nameof(FishCounts))]
    public int FishCount { get; set; } = 200;

    public static IEnumerable<int> FishCounts => Program.Sizes(200, 1000, 5000);

    private EngineLoop? _loop;
    private Transform[] _bodies = [];
    private Transform[] _pictures = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Create(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var atlas = new Texture2D(1024, 512);
        var material = new Material(Shader.Find(ShippedShaders.Fish)!) { Name = "fish", MainTexture = atlas };
        _bodies = new Transform[FishCount];
        _pictures = new Transform[FishCount];
        for (int i = 0; i < FishCount; i++)
        {
            var body = new SceneObject("fish_" + i);
            var model = new SceneObject("model");
            model.Transform.SetParent(body.Transform, false);
            model.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            var picture = new SceneObject("picture");
            picture.Transform.SetParent(model.Transform, false);
            var r = picture.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(atlas, new PixelRect((i % 8) * 128, (i / 8 % 8) * 64, 128, 64), new Vector2(0.5f, 0.5f));
            r.SharedMaterial = material;
            var block = new MaterialPropertyBlock();
            block.SetFloat("_Hit", 0f);
            block.SetColor("_Hit_Color", Color.white);
            r.SetPropertyBlock(block);
            _bodies[i] = body.Transform;
            _pictures[i] = picture.Transform;
        }
        Move();
        for (int i = 0; i < 30; i++) RenderPipeline.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    private void Move()
    {
        _frame++;
        for (int i = 0; i < _bodies.Length; i++)
        {
            float t = i * 0.37f + _frame * 0.02f;
            _bodies[i].LocalPosition = new Vector3(MathF.Sin(t) * 6f, MathF.Cos(t * 1.3f) * 3.2f, 0f);
        }
    }

    [Benchmark(Baseline = true, Description = "move the fish, read their pictures' matrices")]
    public float MoveOnly()
    {
        Move();
        float sum = 0f;
        for (int i = 0; i < _pictures.Length; i++) sum += _pictures[i].LocalToWorldMatrix.M41;
        return sum;
    }

    [Benchmark(Description = "move the fish, build the frame's render list")]
    public int MoveAndCollect()
    {
        Move();
        RenderPipeline.RenderFrame();
        return RenderPipeline.List.Count;
    }
}
