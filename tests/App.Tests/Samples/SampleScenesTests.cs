/*
 * Builds the listed sample scenes in an engine loop made directly, with no window, and steps them
 * to see that they carry their marker and log no error. Two further tests compare the stored
 * lightmap with its generator's output and check the message for a missing template. Start gives a
 * loop its data folder under _dir, which Dispose deletes after the test has disposed of the loop.
 */
using Engine;
using ProjectEditor;

namespace App.Tests.Samples;

/// <summary>The sample scenes without a window: each is listed, builds, carries its marker and runs frames without an error.</summary>
public class SampleScenesTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance per test, so the random name gives every test a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-samples-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, Type> Scenes => new()
    {
        { "AwardFishSamples", typeof(AwardFishSamples) },
        { "GameTurnableSamples", typeof(GameTurnableSamples) },
        { "PeguinShotExample", typeof(PeguinShotExample) },
        { "RTRawImageSamples", typeof(RTRawImageSamples) },
        { "Shot156Example1", typeof(Shot156Example1) },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void BuildsWithItsMarkerAndRunsWithoutErrors(string name, Type marker)
    {
        var entry = SceneCatalog.Find(name);
        Assert.NotNull(entry);
        // Opened before the loop, so that messages from its creation and from the build are caught
        // as well.
        using var logs = new LogCapture();
        using var loop = Start(Path.Combine(SampleWorld.RepoRoot, "content", "builtin"));
        // The named layers, as the app loads them from its packaged table at start.
        Assert.True(AppRunner.LoadLayers(Path.Combine(SampleWorld.RepoRoot, "content", "packaged")) > 0);
        // The layers must be loaded before this, as they are in the app.
        entry.Build(loop);
        // Four seconds of scene time.
        for (int i = 0; i < 120; i++) loop.Step(1f / 30f);
        var root = SceneObject.Find(name);
        Assert.NotNull(root);
        Assert.NotNull(root.GetComponent(marker));
        Assert.Equal(["samples"], root.GetComponent<AtlasLateBinding>()!.bundles);
        Assert.Empty(logs.Messages(LogType.Error).Concat(logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void TheSamplesLightmapIsWhatArtGenWrites()
    {
        string file = Path.Combine(SampleWorld.RepoRoot, "content", "builtin", "keltoqua", ArtGen.SampleArt.LightmapFile);
        // Compared byte for byte; the message gives the command that writes the file anew.
        Assert.True(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(ArtGen.SampleArt.Lightmap()),
            file + " is not what ArtGen writes: dotnet run --project tools/ArtGen -- --sample-lightmap " + file);
    }

    [Fact]
    public void AMissingTemplateStopsTheBuildWithItsPath()
    {
        // This folder does not exist, and the template is looked for in "samples" beside it, as
        // the expected path shows.
        using var loop = Start(Path.Combine(_dir, "builtin"));
        var ex = Assert.Throws<InvalidOperationException>(() => SceneCatalog.Find("Shot156Example1")!.Build(loop));
        Assert.Contains(Path.Combine(_dir, "samples", "Shot156Example1", "Shot156Example1.json"), ex.Message);
    }

    private EngineLoop Start(string builtin) => EngineLoop.Create(new EngineOptions
    {
        DataRoot = Path.Combine(_dir, "data"),
        BuiltinPath = builtin,
        ScreenWidth = 1280,
        ScreenHeight = 720,
    });

    public void Dispose()
    {
        try
        {
            // Not every test creates the folder. A file still in use leaves it behind rather than
            // failing the test.
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
