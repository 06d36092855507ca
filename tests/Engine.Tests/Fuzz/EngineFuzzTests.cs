using System.Text;
using Engine.Lua;
using FuzzKit;

namespace Engine.Tests.Fuzz;

/// <summary>
/// The engine's readers of outside data under mutated input: pictures, sounds, bundles, templates and the
/// scripts' JSON. Each must answer every input (null or false with a log line is fine) without throwing,
/// hanging or allocating past its bound. FISH_FUZZ_COUNT sets the inputs per reader.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class EngineFuzzTests : EngineTestBase
{
    public EngineFuzzTests()
    {
        // Lowered so that the allocation bound of an input stands well above what the limits let through
        // (a mutant may declare any size up to them): 512 x 512 pixels, one minute of sound, 16 MiB per bundle.
        InputLimits.MaxPictureWidth = InputLimits.MaxPictureHeight = 512;
        InputLimits.MaxAudioSeconds = 60;
        InputLimits.MaxArchiveBytes = 16 << 20;
    }

    public override void Dispose()
    {
        InputLimits.Reset();
        base.Dispose();
    }

    private const string TemplateSeed = """
        { "name": "shot", "layer": 5, "transform": { "position": [0.1, 0.2, 0], "scale": [1, 1, 1] },
          "children": [ { "name": "body", "components": [ { "type": "SpriteRenderer", "fields": { "color": [1, 0.5, 0, 1] } } ] },
                        { "name": "edge", "active": false, "transform": { "position": [0, -0.12, 0] } } ] }
        """;

    private static void LoadAll(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) return;
        foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
        bundle.Unload(true);
    }

    private static byte[] BundleSeed()
    {
        return MadeFiles.Bundle(Encoding.UTF8.GetBytes("print('hello')\n-- a script\n"));
    }

    public static TheoryData<FuzzTarget> Targets() => new()
    {
        new FuzzTarget("png", () => MadeFiles.Png(5, 3), b => new Texture2D(2, 2).LoadImage(b)),
        new FuzzTarget("wav", () => Audio.AudioClipTests.Wav(2, 8000, 16, new byte[64]), b => AudioClip.Decode("fuzz.wav", b)),
        new FuzzTarget("ogg", () => MadeFiles.SilentOgg(2, 8000, 0.5, blockExponent: 8), b => AudioClip.Decode("fuzz.ogg", b)),
        new FuzzTarget("mp3", () => MadeFiles.SilentMp3(4), b => AudioClip.Decode("fuzz.mp3", b)),
        new FuzzTarget("bundle", BundleSeed, LoadAll),
        new FuzzTarget("template", () => Encoding.UTF8.GetBytes(TemplateSeed), b =>
        {
            var t = Template.FromJson(Encoding.UTF8.GetString(b), "fuzz");
            if (t is not null) SceneObject.Destroy(t.Instantiate());
        }),
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_input_is_refused_or_read_without_a_fault(FuzzTarget target) => FuzzHarness.Run(target);

    [Fact]
    public void Mutated_json_for_scripts_is_refused_or_read_without_a_fault()
    {
        var seed = """{"cmd":"spawn","uid":12,"fish":[1,2.5,-3e2,true,false,null],"name":"\u4e2d\n","o":{"a":{}}}""";
        FuzzHarness.Run(FuzzTarget.OnWorker("rapidjson", () => Encoding.UTF8.GetBytes(seed), () =>
        {
            var lua = new LuaRuntime();
            lua.AddBuiltinModules();
            // whatever decodes must encode again
            lua.DoString("json = require 'rapidjson' function check(s) local v = json.decode(s) if v ~= nil then assert(json.encode(v)) end end");
            var check = lua.Globals.GetFunction("check")!;
            return (b => check.InvokeOrThrow(b), lua);
        }));
    }
}
