/*
 * Checks that animation clips and controllers load from asset bundles, that templates can refer to
 * them by path, and that malformed JSON is reported. Bundle packs the JSON constants below into an
 * in-memory zip with a manifest and loads it. The main test then instantiates the prefab and steps
 * it through curve, event and state change, while the others call the AnimationJson readers
 * directly.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Animation;

public sealed class AnimationAssetTests : EngineTestBase
{
    /// <summary>
    /// Keys hold time, value and the two tangents. Slope 2 from (0, 0) to (1, 2) makes a straight
    /// line, y = 2t, on the child named body.
    /// </summary>
    private const string IdleClip = """
        {"name": "idle", "wrapMode": "Loop", "legacy": true, "length": 1,
         "curves": [{"path": "body", "type": "Transform", "property": "localPosition.y", "keys": [[0, 0, 2, 2], [1, 2, 2, 2]]}],
         "events": [{"time": 0.5, "functionName": "OnHit", "stringParameter": "mid"}]}
        """;

    private const string CloseClip = """{"name": "ui_close", "length": 0.5}""";

    /// <summary>
    /// The any-state transition lets the close trigger reach ui_close from idle, which has no
    /// transitions of its own.
    /// </summary>
    private const string FishController = """
        {"parameters": [{"name": "close", "type": "Trigger"}, {"name": "show_fade", "type": "Float", "default": 0.5}],
         "layers": [{"name": "Base Layer", "defaultState": "idle", "states": [
            {"name": "idle", "clip": "M/anim/idle.anim", "transitions": []},
            {"name": "ui_close", "clip": "M/anim/close.anim", "speed": 2}],
          "anyState": [{"to": "ui_close", "conditions": [{"mode": "If", "parameter": "close"}]}]}]}
        """;

    /// <summary>
    /// The body's clips list mixes a path with an inline clip. Idle is named in both clip and clips
    /// but counts once, hence the clip count of 2.
    /// </summary>
    private const string Holder = """
        {"name": "Fish", "components": [
          {"type": "Animator", "fields": {"controller": "M/anim/fish.controller", "speed": 1}},
          {"type": "Engine.Tests.Animation.EventRecorder"}],
         "children": [{"name": "body", "components": [
          {"type": "Animation", "fields": {"clip": "M/anim/idle.anim", "clips": ["M/anim/idle.anim", {"name": "spin", "length": 2}], "playAutomatically": true}}]}]}
        """;

    public override void Dispose()
    {
        // Loaded bundles are held statically and would outlive this test, so they are unloaded
        // before the base class shuts down.
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    private static AssetBundle Bundle()
    {
        var assets = new (string Name, string Text)[]
        {
            ("M/anim/idle.anim", IdleClip), ("M/anim/close.anim", CloseClip), ("M/anim/fish.controller", FishController), ("M/anim/fish.prefab", Holder),
        };
        var manifest = new BundleManifestData
        {
            Name = "m/anim.ab",
            Assets = assets.Select((a, i) => new BundleAssetEntry { Name = a.Name, Kind = AssetKinds.FromFileName(a.Name), Entry = "a/" + i }).ToList(),
        };
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before the
        // bytes are taken. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text)
            {
                // A zip being created allows one open entry at a time, so each stream closes
                // before the next entry starts.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            Add(BundleFormat.ManifestEntry, JsonSerializer.Serialize(manifest, BundleFormat.JsonOptions));
            for (int i = 0; i < assets.Length; i++) Add("a/" + i, assets[i].Text);
        }
        return AssetBundle.LoadFromMemory(ms.ToArray())!;
    }

    [Fact]
    public void ClipsAndControllersLoadFromBundlesAndTemplatesNameThem()
    {
        Assert.Equal(AssetKinds.Animation, AssetKinds.FromFileName("a/B.ANIM"));
        Assert.Equal(AssetKinds.Animation, AssetKinds.FromFileName("fish.controller"));
        var bundle = Bundle();
        var idle = bundle.LoadAsset<AnimationClip>("idle.anim")!;
        Assert.Equal(("idle", 1f, WrapMode.Loop, true), (idle.Name, idle.Length, idle.WrapMode, idle.Legacy));
        // Clips and controllers share one asset kind, so the requested type decides: a clip asked
        // for as a controller gives null.
        Assert.Null(bundle.LoadAsset<AnimatorController>("idle.anim"));
        var controller = bundle.LoadAsset<RuntimeAnimatorController>("fish.controller")!;
        Assert.Same(idle, controller.AnimationClips[0]);
        // The name comes from the JSON, not from the file name close.anim.
        Assert.Equal("ui_close", controller.AnimationClips[1].Name);

        var fish = bundle.LoadAsset<Template>("fish.prefab")!.Instantiate();
        var animator = fish.GetComponent<Animator>()!;
        Assert.Same(controller, animator.RuntimeAnimatorController);
        Assert.Equal(0.5f, animator.GetFloat("show_fade"));
        var legacy = fish.Transform.Find("body")!.SceneObject.GetComponent<Engine.Animation>()!;
        Assert.Equal(2, legacy.GetClipCount());
        Assert.True(legacy.IsPlaying("idle"));

        Step(1, 0.25f);
        Assert.Equal(0.5f, fish.Transform.Find("body")!.LocalPosition.Y, 5); // idle's curve on the child "body"
        // Moves from 0.25 s to 0.75 s, across the event at 0.5 s, which must be recorded once.
        Step(2, 0.25f);
        Assert.Equal(new[] { "hit:mid" }, fish.GetComponent<EventRecorder>()!.Calls);
        animator.SetTrigger("close");
        Step(1, 0.25f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("ui_close"));
        Assert.Equal(2f, info.Speed);
    }

    /// <summary>
    /// The cases are cut-off JSON, a curve without property or keys, an unknown wrap mode, and a
    /// key with a time but no value. Each one rejects the whole clip.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"curves": [{"path": "", "type": "Transform"}]}""")]
    [InlineData("""{"wrapMode": "Sideways"}""")]
    [InlineData("""{"curves": [{"property": "localPosition.x", "keys": [[1]]}]}""")]
    public void BrokenClipsAreLoggedAndGiveNull(string json)
    {
        Assert.Null(AnimationJson.ReadClip(json, "bad.anim"));
        Assert.True(Logs.Contains("AnimationClip bad.anim"));
    }

    [Fact]
    public void AControllerNamingAMissingClipLoadsWithAnEmptyState()
    {
        // The lookup finds no clip, yet the state is kept with a null motion and only left out of
        // AnimationClips. The last case fails outright: its state has neither name nor clip.
        var c = AnimationJson.ReadController(FishController, "fish.controller", _ => null)!;
        Assert.Null(c.Layers[0].States[0].Motion);
        Assert.Empty(c.AnimationClips);
        Assert.True(Logs.Contains("M/anim/idle.anim"));
        Assert.Null(AnimationJson.ReadController("""{"layers": [{"states": [{"speed": 1}]}]}""", "bad.controller"));
    }

    /// <summary>
    /// Unlike a malformed curve, a well-formed one for an unknown type is dropped alone: the clip
    /// still loads, here with nothing left in it.
    /// </summary>
    [Fact]
    public void UnknownCurveTypesAreSkippedWithAWarning()
    {
        var clip = AnimationJson.ReadClip("""{"curves": [{"type": "NoSuchThing", "property": "x", "keys": [[0, 1]]}], "length": 1}""", "odd.anim")!;
        Assert.True(clip.Empty);
        Assert.True(Logs.Contains("NoSuchThing"));
    }
}
