/*
 * Checks layer names from two sides: one test merges the packaged content, loads its layer table
 * and runs the engine loop to see on which layer a render-texture model rests; the other feeds a
 * small table straight to the parser. Layer names, the asset cache and the current loop are static
 * state, so Dispose resets them after each test.
 */
using Common.Util;
using Engine;
using GameBase.GameTools;

namespace App.Tests;

/// <summary>The app's named layers come from its packaged layer table, and the tools that look layers up by name find them.</summary>
public sealed class AppLayersTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs don't meet each other's
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fish-layers-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        AssetUtilU5.m_dicAssetCache.Clear();
        EngineLoop.Current?.Dispose();
        // Overwrites slots 1 to 31 so that names loaded by one test can't be found by the next;
        // slot 0 is left alone.
        for (int i = 1; i < 32; i++) Layers.Register(i, string.Empty);
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that created no files passes through here as well.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Render_texture_models_land_on_the_apps_named_layers()
    {
        string streaming = Path.Combine(_root, "streaming");
        AppRunner.MergePackaged(new[] { Path.Combine(SampleWorld.RepoRoot, "content", "packaged") }, streaming);
        using var loop = EngineLoop.Create(new EngineOptions { DataRoot = _root, StreamingPath = streaming });
        Assert.True(AppRunner.LoadLayers(streaming) > 10);
        foreach (var name in new[] { "RenderTexture", "Invisible", "Unit", "Hide", "Obstacle", "Terrain", "Floor", "TrackPutLayer", "UI", "Player" })
        {
            // The range begins at 1, so a name that resolves to slot 0 fails too.
            Assert.InRange(Layers.NameToLayer(name), 1, 31);
        }

        // The templates go into the asset cache under the paths requested below, so the test needs
        // no asset files for them.
        AssetUtilU5.m_dicAssetCache["ui/rig"] = Template.FromJson("""
        { "name": "Rig", "children": [ { "name": "Camera", "components": [ { "type": "Engine.Camera" } ] } ] }
        """, "rig.json");
        AssetUtilU5.m_dicAssetCache["models/hero"] = Template.FromJson("""
        { "name": "Hero", "children": [ { "name": "Body", "components": [ { "type": "Engine.MeshRenderer" } ] } ] }
        """, "hero.json");
        var mgr = RenderTextureMgr.GetInstance();
        mgr.Init("ui/rig");
        Assert.NotNull(mgr.AddRenderTask("models/hero", out _));
        // Five steps of 1/30 s, about 0.17 s in all, let the render task run before the layer is
        // checked.
        for (int i = 0; i < 5; i++) loop.Step(1f / 30);
        // Between its renders a model waits on the invisible layer; it is drawn on the render-texture one.
        var body = Assert.Single(mgr.m_dicRender["models/hero"].childRenders);
        Assert.Equal(Layers.NameToLayer("Invisible"), body.Layer);
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("between 0 and 31", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_line_of_the_layer_table_is_logged_and_the_rest_kept()
    {
        int named = Layers.LoadTable("# comment\n8 Unit\nnine Obstacle\n40 Far\n\n9 Two Words\n", "layers.txt");
        Assert.Equal(2, named);
        Assert.Equal(9, Layers.NameToLayer("Two Words"));
        Assert.Equal(2, _logs.Messages(LogType.Error).Count(m => m.StartsWith("Layers: layers.txt line", StringComparison.Ordinal)));
    }
}
