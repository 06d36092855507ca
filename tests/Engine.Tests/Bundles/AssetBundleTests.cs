/*
 * Builds small bundles in memory and checks how AssetBundle opens, searches, builds and unloads
 * them, and also covers the dependency manifest and Crc32. Zip and ZipBytes write the archive; its
 * manifest, mostly made by Manifest, goes under BundleFormat.ManifestEntry and ties each asset
 * name to a kind and to the entry with its bytes. Loaded bundles are held in static state, so
 * Dispose unloads them after each test. The classes at the end are what data assets and template
 * fields are built into.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : EngineTestBase
{
    private static byte[] Zip(params (string Name, string Text)[] entries) =>
        ZipBytes(entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    private static byte[] ZipBytes(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before ToArray is called, because ZipArchive writes its
        // central directory only then; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // An archive in create mode allows one open entry at a time, so each stream is
                // closed before the next entry is made.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Takes the dependencies as one comma-separated string. A zero-length one is handled apart,
    /// since Split would turn it into a list with one empty name. The bundle format's own JSON
    /// options keep the text in the form the loader reads.
    /// </summary>
    private static string Manifest(string name, string deps, params (string Name, string Kind, string Entry)[] assets) =>
        JsonSerializer.Serialize(new BundleManifestData
        {
            Name = name,
            Dependencies = deps.Length == 0 ? new List<string>() : deps.Split(',').ToList(),
            Assets = assets.Select(a => new BundleAssetEntry { Name = a.Name, Kind = a.Kind, Entry = a.Entry }).ToList(),
        }, BundleFormat.JsonOptions);

    public override void Dispose()
    {
        // Passing true also destroys the objects the bundles built. A bundle left loaded here
        // would make the Assert.Empty in BadInputIsLoggedAndGivesNull fail in a later test.
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>
    /// Pairs a piece of the expected error with the bytes that cause it. The rows for a bad kind, a
    /// path outside the archive and a missing entry are valid in other respects, so each reaches
    /// the check it is meant for. The path rows cover both a climb with .. and an absolute path.
    /// </summary>
    public static TheoryData<string, byte[]> BadBundles() => new()
    {
        { "not a bundle archive", Encoding.UTF8.GetBytes("plain text, not a zip") },
        { "no manifest entry", Zip(("a/0", "x")) },
        { "broken manifest", Zip((BundleFormat.ManifestEntry, "{")) },
        { "unknown kind \"movie\"", Zip((BundleFormat.ManifestEntry, Manifest("b", "", ("M/a.mov", "movie", "a/0"))), ("a/0", "x")) },
        { "leaves the archive", Zip((BundleFormat.ManifestEntry, Manifest("b", "", ("M/a.txt", "text", "../a"))), ("a/0", "x")) },
        { "leaves the archive", Zip((BundleFormat.ManifestEntry, Manifest("b", "", ("M/a.txt", "text", "/etc/passwd"))), ("a/0", "x")) },
        { "is missing", Zip((BundleFormat.ManifestEntry, Manifest("b", "", ("M/a.txt", "text", "a/1"))), ("a/0", "x")) },
        { "no bytes", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void BadInputIsLoggedAndGivesNull(string error, byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.True(Logs.Contains(LogType.Error, error), Logs.ToString());
        // A refused bundle must not stay behind in the list of loaded ones.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AssetsAreFoundByFullOrFileNameAndKept()
    {
        var bundle = AssetBundle.LoadFromMemory(Zip(
            (BundleFormat.ManifestEntry, Manifest("m/a.ab", "", ("M/T/a.txt", "text", "a/0"), ("M/T/p.prefab", "template", "a/1"))),
            ("a/0", "hello"), ("a/1", """{"name":"P"}""")))!;
        Assert.Equal(new[] { "M/T/a.txt", "M/T/p.prefab" }, bundle.GetAllAssetNames());
        var text = bundle.LoadAsset<TextAsset>("a.txt");
        Assert.Equal("hello", text!.text);
        // This asks by full name in another letter case and must get the same object, which shows
        // that the asset is built once and then kept.
        Assert.Same(text, bundle.LoadAsset("m/t/A.TXT"));
        // The name is found but the asset is a text, so asking for a Template gives null instead
        // of a failed cast.
        Assert.Null(bundle.LoadAsset<Template>("a.txt"));
        Assert.Equal("P", bundle.LoadAsset<Template>("p.prefab")!.Name);
        Assert.Null(bundle.LoadAsset("none"));
        Assert.True(bundle.Contains("p.prefab"));

        bundle.Unload(false);
        Assert.False(bundle.IsLoaded);
        // The bundle object can still be called after unloading: a lookup returns null and logs an
        // error, even for an asset that was loaded before.
        Assert.Null(bundle.LoadAsset("a.txt"));
        Assert.True(Logs.Contains(LogType.Error, "on an unloaded bundle"));
    }

    [Theory]
    // asked for, as type, the entry whose text comes back
    [InlineData("p.txt", "object", "p.txt")]            // a full name wins over earlier file names
    [InlineData("Q/P.TXT", "object", "Q/p.txt")]        // case ignored
    [InlineData("q.txt", "object", "A/q.txt")]          // file names: the first in manifest order
    [InlineData("q.txt", "template", "B/q.txt")]        // ... that is of the type asked for
    [InlineData("a/q.txt", "template", null)]           // a full name of the wrong type does not fall back
    [InlineData("p", "object", null)]
    public void A_name_finds_the_full_name_first_then_the_file_name_in_manifest_order(string asked, string type, string? expected)
    {
        int built = 0;
        // Returns the raised counter as the asset, so building C/other.tone by mistake would show
        // in built. That asset stands before both q.txt entries, where a search that builds as it
        // goes would meet it.
        AssetBundle.RegisterKindLoader("counted", _ => ++built);
        // Each text's content and the template's name repeat the asset's full name, so the result
        // tells which entry was chosen. The bare p.txt comes last of the three p.txt files, so
        // manifest order alone would pick Q/p.txt.
        var bundle = AssetBundle.LoadFromMemory(Zip(
            (BundleFormat.ManifestEntry, Manifest("m/a.ab", "",
                ("Q/p.txt", "text", "a/0"), ("X/p.txt", "text", "a/1"), ("p.txt", "text", "a/2"),
                ("C/other.tone", "counted", "a/3"), ("A/q.txt", "text", "a/4"), ("B/q.txt", "template", "a/5"))),
            ("a/0", "Q/p.txt"), ("a/1", "X/p.txt"), ("a/2", "p.txt"), ("a/3", "c"), ("a/4", "A/q.txt"),
            ("a/5", """{"name":"B/q.txt"}""")))!;

        var asset = bundle.LoadAsset(asked, type == "template" ? typeof(Template) : typeof(object));

        Assert.Equal(expected, asset switch { TextAsset t => t.text, Template t => t.Name, _ => null });
        Assert.Equal(0, built); // finding a name builds no other asset
    }

    [Fact]
    public void UnloadWithObjectsDestroysWhatItBuilt()
    {
        // The texture exists only in this bundle, and the material of the second bundle refers to
        // it by name, so this one is loaded first.
        var texBundle = AssetBundle.LoadFromMemory(ZipBytes(
            (BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(Manifest("m/t.ab", "", ("M/t.png", "texture", "a/0")))),
            ("a/0", new Texture2D(2, 2).EncodeToPNG())))!;
        var matBundle = AssetBundle.LoadFromMemory(Zip(
            (BundleFormat.ManifestEntry, Manifest("m/m.ab", "m/t.ab", ("M/m.mat", "material", "a/0"), ("M/s.shader", "shader", "a/1"))),
            ("a/0", """{"shader":"S","textures":{"_MainTex":"M/t.png"}}"""), ("a/1", "S")))!;
        var mat = matBundle.LoadAsset<Material>("m.mat")!;
        var shader = matBundle.LoadAsset<Shader>("s.shader")!;
        Assert.Same(texBundle.LoadAsset("t.png"), mat.MainTexture);
        Assert.Equal(new[] { "m/t.ab" }, matBundle.Dependencies);

        // Destroys the material this bundle built, while the shader stays alive although it was
        // loaded through the same bundle.
        matBundle.Unload(true);
        Assert.False(mat.IsAlive);
        Assert.True(shader.IsAlive);
        var texture = texBundle.LoadAsset<Texture2D>("t.png")!;
        // With false the bundle goes but the objects it built live on.
        texBundle.Unload(false);
        Assert.True(texture.IsAlive);
    }

    [Fact]
    public async Task A_detached_bundle_builds_its_standalone_assets_ahead_and_is_loaded_only_once_adopted()
    {
        var bytes = ZipBytes(
            (BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(Manifest("m/d.ab", "",
                ("M/t.png", "texture", "a/0"), ("M/p.prefab", "template", "a/1"), ("M/m.mat", "material", "a/2"), ("M/a.txt", "text", "a/3")))),
            ("a/0", new Texture2D(3, 2).EncodeToPNG()), ("a/1", Encoding.UTF8.GetBytes("""{"name":"P"}""")),
            ("a/2", Encoding.UTF8.GetBytes("""{"shader":"S","textures":{"_MainTex":"M/t.png"}}""")), ("a/3", "hi"u8.ToArray()));

        // Opens the bundle without adding it to the loaded ones, which is what permits Prebuild to
        // run away from the main thread.
        var bundle = AssetBundle.OpenDetached(bytes)!;
        // Built on another thread, as a start-up worker does: the picture and the template, not the material
        // (it refers to other assets) nor the text (nothing to decode); unknown names are passed over.
        int built = await Task.Run(() => bundle.Prebuild(new[] { "t.png", "p.prefab", "m.mat", "a.txt", "none" }));
        Assert.Equal(2, built);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Until it is adopted the bundle is also hidden from searches across loaded bundles, even
        // though this texture has already been built.
        Assert.Null(AssetBundle.FindLoadedAsset("M/t.png", typeof(Texture2D)));

        AssetBundle.Adopt(bundle);
        // Adopting a second time must change nothing; the Assert.Single below would fail if the
        // bundle were listed twice.
        AssetBundle.Adopt(bundle);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => ReferenceEquals(b, bundle));
        var texture = bundle.LoadAsset<Texture2D>("t.png")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The material was passed over by Prebuild and is built here on demand, with the same
        // texture object that LoadAsset returned above.
        Assert.Same(texture, bundle.LoadAsset<Material>("m.mat")!.MainTexture);
        Assert.Equal("P", bundle.LoadAsset<Template>("p.prefab")!.Name);
        // Once adopted it is the main thread's: nothing more is built ahead.
        Assert.Equal(0, bundle.Prebuild(new[] { "a.txt" }));
        Assert.Null(AssetBundle.OpenDetached(Zip(("x", "not a bundle"))));
    }

    [Fact]
    public void AsynchronousCreateAndLoadCompleteOnLaterFrames()
    {
        var bytes = Zip((BundleFormat.ManifestEntry, Manifest("m/a.ab", "", ("M/a.txt", "text", "a/0"))), ("a/0", "x"));
        var create = AssetBundle.LoadFromMemoryAsync(bytes);
        // Waits at most 200 times 5 ms, about a second, so a failure cannot hang the run. No frame
        // is stepped here, so opening the bundle must not depend on the loop.
        for (int i = 0; i < 200 && !create.IsDone; i++) Thread.Sleep(5);
        Assert.True(create.IsDone);
        var bundle = create.assetBundle!;
        var request = bundle.LoadAssetAsync<TextAsset>("a.txt");
        // Loading from an open bundle does depend on the loop: the request is unfinished until a
        // frame has been stepped.
        Assert.False(request.IsDone);
        Step();
        Assert.True(request.IsDone);
        Assert.Equal("x", ((TextAsset)request.asset!).text);

        var bad = AssetBundle.LoadFromMemoryAsync(Encoding.UTF8.GetBytes("nope"));
        for (int i = 0; i < 200 && !bad.IsDone; i++) Thread.Sleep(5);
        Assert.Null(bad.assetBundle);
    }

    [Fact]
    public void DependencyManifestListsAllDependenciesDepthFirst()
    {
        // Holds a cycle, a to c and back to a, and reaches d by two paths, so the walk has to
        // remember what it has visited.
        var m = new AssetBundleManifest(new Dictionary<string, List<string>>
        {
            ["a"] = new() { "b", "c" },
            ["b"] = new() { "d" },
            ["c"] = new() { "d", "a" },
            ["d"] = new(),
        });
        // From a the walk gives b, then b's own d, then c. The d under c is already listed and a
        // is the starting point, so neither is added.
        Assert.Equal(new[] { "b", "d", "c" }, m.GetAllDependencies("a"));
        // From c it gives d, then a, then a's b; the starting c is left out again.
        Assert.Equal(new[] { "d", "a", "b" }, m.GetAllDependencies("c"));
        Assert.Equal(new[] { "b", "c" }, m.GetDirectDependencies("a"));
        Assert.Empty(m.GetAllDependencies("none"));
    }

    [Fact]
    public void RegisteredKindLoaderBuildsItsKind()
    {
        // The kind must be registered before the bundle is opened, since a manifest with an
        // unknown kind is refused. What the loader returns becomes the asset: the three bytes of
        // "abc" give the number 3.
        AssetBundle.RegisterKindLoader("tone", ctx => ctx.Bytes.Length);
        var bundle = AssetBundle.LoadFromMemory(Zip((BundleFormat.ManifestEntry, Manifest("m/a.ab", "", ("M/a.tone", "tone", "a/0"))), ("a/0", "abc")))!;
        Assert.Equal(3, bundle.LoadAsset("a.tone"));
        Assert.Equal(3, bundle.LoadAsset("a.tone", typeof(int)));
        Assert.Null(bundle.LoadAsset("a.tone", typeof(string)));
    }

    [Fact]
    public void TemplateFieldsNameLoadedAssets()
    {
        // The holder's fields refer to assets in three ways: a plain name, an object with an asset
        // name, and an asset name plus the name of one sprite in an atlas. The spelling m/T.png
        // also checks that case is ignored.
        var bundle = AssetBundle.LoadFromMemory(ZipBytes(
            (BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(Manifest("m/a.ab", "",
                ("M/t.png", "texture", "a/0"), ("M/icons.spriteatlas", "spriteatlas", "a/1"), ("M/m.mat", "material", "a/2"),
                ("M/bullet.prefab", "template", "a/3"), ("M/holder.prefab", "template", "a/4")))),
            ("a/0", new Texture2D(4, 4).EncodeToPNG()),
            ("a/1", Encoding.UTF8.GetBytes("""{"texture":"M/t.png","sprites":[{"name":"x","rect":[0,0,2,2]}]}""")),
            ("a/2", Encoding.UTF8.GetBytes("""{"shader":"S"}""")),
            ("a/3", Encoding.UTF8.GetBytes("""{"name":"Bullet"}""")),
            ("a/4", Encoding.UTF8.GetBytes("""
                {"name":"H","components":[{"type":"Engine.Tests.Bundles.AssetHolder","fields":{
                  "sprite":{"asset":"M/icons.spriteatlas","sprite":"x"},"material":"M/m.mat","texture":{"asset":"m/T.png"},
                  "shader":"Custom/Any","prefab":"M/bullet.prefab"}}]}
                """))))!;
        var holder = bundle.LoadAsset<Template>("holder.prefab")!.Instantiate().GetComponent<AssetHolder>()!;
        Assert.Equal("x", holder.sprite!.Name);
        Assert.Same(bundle.LoadAsset("m.mat"), holder.material);
        Assert.Same(bundle.LoadAsset("t.png"), holder.texture);
        // Custom/Any is not an asset of this bundle; the field gets the same object that
        // Shader.Find returns for the name.
        Assert.Same(Shader.Find("Custom/Any"), holder.shader);
        Assert.Equal("Bullet", holder.prefab!.Name);
    }

    [Fact]
    public void DataAssetsOnlyBecomeClassesBuiltOnTheEngine()
    {
        // Written out here because the Manifest helper cannot set Type. Both assets share the
        // entry a/0, so the type name alone decides that one is built and the other refused.
        var manifest = JsonSerializer.Serialize(new BundleManifestData
        {
            Name = "m/d.ab",
            Assets = new List<BundleAssetEntry>
            {
                new() { Name = "M/ok.asset", Kind = AssetKinds.Data, Entry = "a/0", Type = typeof(LevelRow).FullName },
                new() { Name = "M/sys.asset", Kind = AssetKinds.Data, Entry = "a/0", Type = "System.Text.StringBuilder" },
            },
        }, BundleFormat.JsonOptions);
        var bundle = AssetBundle.LoadFromMemory(Zip((BundleFormat.ManifestEntry, manifest), ("a/0", """{"id":5,"Speeds":[1.5]}""")))!;
        var row = bundle.LoadAsset<LevelRow>("ok.asset")!;
        Assert.Equal((5, 1.5f), (row.id, row.Speeds[0]));
        Assert.Null(bundle.LoadAsset("sys.asset"));
        Assert.True(Logs.Contains(LogType.Error, "unknown data type \"System.Text.StringBuilder\""));
    }

    [Fact]
    public void Crc32MatchesTheZipCheckValue()
    {
        // The well-known CRC-32 check value, which is the checksum of the nine ASCII digits 1 to
        // 9.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal("cbf43926", Crc32.ToHex(0xCBF43926u));
        // Leading zeros are dropped, so the text can be shorter than eight digits.
        Assert.Equal("abcd", Crc32.ToHex(0x0000ABCDu));
        using var ms = new MemoryStream(Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal(0xCBF43926u, Crc32.Compute(ms));
    }

    [Fact]
    public void Crc32FedInPiecesAfterAResetGivesTheWholeValue()
    {
        var crc = new Crc32();
        crc.Append("stale"u8);
        // Must wipe out the bytes fed before it, bringing the value back to 0, the checksum of no
        // input.
        crc.Reset();
        Assert.Equal(0u, crc.Value);
        crc.Append("1234"u8);
        // An empty piece must leave the running value as it is, so 1234 and 56789 still add up to
        // the checksum of the whole string.
        crc.Append(ReadOnlySpan<byte>.Empty);
        crc.Append("56789"u8);
        // Reading the value does not end the run: it reads the same twice.
        Assert.Equal(0xCBF43926u, crc.Value);
        Assert.Equal(0xCBF43926u, crc.Value);
    }

    [Fact]
    public void A_data_asset_of_finite_numbers_refuses_an_out_of_range_number_naming_the_line()
    {
        string manifest = JsonSerializer.Serialize(new BundleManifestData
        {
            Name = "levels",
            Assets =
            {
                new BundleAssetEntry { Name = "M/a.asset", Kind = AssetKinds.Data, Entry = "a", Type = typeof(FiniteLevel).FullName },
                new BundleAssetEntry { Name = "M/b.asset", Kind = AssetKinds.Data, Entry = "b", Type = typeof(PlainLevel).FullName },
            },
        }, BundleFormat.JsonOptions);
        // 31e309 is beyond the range of both float and double. It stands on the third line of this
        // text as element 1 of speeds, the place the error message has to give. Both assets use
        // the same text, so only their classes differ.
        const string data = "{\n\"speeds\": [1.5,\n 31e309]}";
        var bundle = AssetBundle.LoadFromMemory(Zip((BundleFormat.ManifestEntry, manifest), ("a", data), ("b", data)))!;

        Assert.Null(bundle.LoadAsset("M/a.asset"));
        Assert.True(Logs.Contains(LogType.Error, "cannot read data M/a.asset: not a finite number: 31e309 (line 3, $.speeds[1])"), Logs.ToString());
        // without the mark a class keeps what the JSON reader gives
        Assert.Equal(float.PositiveInfinity, ((PlainLevel)bundle.LoadAsset("M/b.asset")!).speeds[1]);
    }
}

/// <summary>A component whose fields name bundle assets.</summary>
public sealed class AssetHolder : Component
{
    /// <summary>
    /// The template JSON in TemplateFieldsNameLoadedAssets uses these field names as keys and gives
    /// this class by its full name, so a rename here has to be made there too.
    /// </summary>
    public Sprite? sprite;
    public Material? material;
    public Texture2D? texture;
    public Shader? shader;
    public Template? prefab;
}

/// <summary>A plain data class stored as a data asset.</summary>
public sealed class LevelRow
{
    public int id;
    public List<float> Speeds = new();
}

/// <summary>
/// Has the same field as PlainLevel; the attribute alone makes an out-of-range number refuse the
/// whole asset.
/// </summary>
[FiniteNumbers]
public sealed class FiniteLevel
{
    public List<float> speeds = new();
}

public sealed class PlainLevel
{
    public List<float> speeds = new();
}
