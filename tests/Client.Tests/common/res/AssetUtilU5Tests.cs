/*
 * Tests AssetUtilU5, the static facade that loads assets by a path without suffix, either from
 * bundles through ABResources or from built-in resources. Registered directory keys choose the
 * road: UseBundles prepares the bundle road, while PutBuiltin supplies files for the other.
 * Results are kept in m_dicAssetCache by path, so many checks ask what a second request for the
 * same path returns. Cache, keys and loaded bundles are static state, which makes the order of
 * calls within a test matter.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common.res;

public sealed class AssetUtilU5Tests : ResTestBase
{
    /// <summary>
    /// The steps build on each other: LoadModule needs the packed files, and without the key a
    /// MainGame path would not be sent to the bundles.
    /// </summary>
    private void UseBundles()
    {
        PackContent();
        ABResources.GetInstance().LoadModule("MainGame");
        AssetUtilU5.AddBundleDirKey("MainGame");
    }

    /// <summary>
    /// Files are written with their suffix below the fixed folder, while the loaders ask for them
    /// without either.
    /// </summary>
    private static void PutBuiltin(string rel, string text)
    {
        var full = Path.Combine(StorageRoots.Builtin, "keltoqua", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void TypedLoadersReadTheBundlesAndCacheByPath()
    {
        UseBundles();
        var panel = AssetUtilU5.LoadPrefab("MainGame/UI/Panel", true);
        Assert.NotNull(panel);
        // Passing false for bCache only stops a new result from being stored; an entry already in
        // the cache is still returned.
        Assert.Same(panel, AssetUtilU5.LoadPrefab("MainGame/UI/Panel", false));
        Assert.NotNull(AssetUtilU5.LoadText("MainGame/Conf/depth", true));
        Assert.NotNull(AssetUtilU5.LoadTextByte("MainGame/Conf/blob", true));
        Assert.Equal("UI/Default", AssetUtilU5.LoadMaterial("MainGame/UI/btn", true)!.ShaderName);
        Assert.Equal("Custom/Glow", AssetUtilU5.LoadShader("MainGame/Conf/glow", true)!.Name);
        Assert.Equal(4, AssetUtilU5.LoadTexture2D("MainGame/Common/tex", true)!.Width);
        Assert.Equal(2, AssetUtilU5.LoadSpriteAtlas("MainGame/Common/Icons", true, true)!.SpriteCount);
        // GetAsset needs the suffix spelt out, whereas the typed loaders above add their own.
        Assert.IsType<FishingGame.TollGate.Data.BY_FishTrackData>(AssetUtilU5.GetAsset("MainGame/Levels/track", ".asset", true, true));

        // The cache key has no suffix: the template comes back to the text loader, which cannot convert it.
        Assert.Throws<InvalidCastException>(() => AssetUtilU5.LoadText("MainGame/UI/Panel", true));

        // bCache false keeps a new result out of the cache.
        Assert.NotNull(AssetUtilU5.LoadText("MainGame/Conf/monster", false));
        Assert.False(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Conf/monster"));
        // Drops just this one path, so the next request for it loads again.
        AssetUtilU5.CleanAssert("MainGame/UI/Panel");
        Assert.False(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/UI/Panel"));
    }

    [Fact]
    public void LightmapsArePackedAsPicturesAndABrokenOneIsNamedOnceAndGivesNone()
    {
        // Writes into the content tree, so it has to be called before UseBundles packs that tree.
        void PutBytes(string rel, byte[] bytes)
        {
            var full = Path.Combine(Content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Red rises with x as 0, 0.5, 1, 1.5, so the picture holds values above 1 that plain 8-bit
        // colour would cut off.
        PutBytes("MainGame/Lightmaps/room.exr", ArtGen.ExrWriter.Write(4, 2, (x, y) => (x / 2f, 1f, 0f, 1f), compression: 3));
        var broken = ArtGen.ExrWriter.Write(4, 2, (x, y) => (1f, 1f, 1f, 1f));
        // Drops the last six bytes, so the file starts like a valid picture but ends too early.
        PutBytes("MainGame/Lightmaps/broken.exr", broken[..(broken.Length - 6)]);
        UseBundles();
        var lightmap = AssetUtilU5.LoadLightMap("MainGame/Lightmaps/room", true);
        Assert.NotNull(lightmap);
        Assert.Equal((4, 2), (lightmap.Width, lightmap.Height));
        // Colours are stored at half scale: red 1.5 / 2 * 255 = 191.25 gives 191, and green 1 / 2
        // * 255 = 127.5 gives 128. Alpha is not halved and stays 255.
        Assert.Equal(new Color32(191, 128, 0, 255), lightmap.GetPixel32(3, 0));

        // A fresh capture, so that only lines from the broken picture are counted.
        using var logs = new LogCapture();
        Assert.Null(AssetUtilU5.LoadLightMap("MainGame/Lightmaps/broken", true));
        // The decoder names the fault; the facade adds its own miss line.
        var fault = Assert.Single(logs.Messages(LogType.Error), m => m.Contains("broken", StringComparison.Ordinal) && !m.StartsWith("LoadAsset error:", StringComparison.Ordinal));
        Assert.Contains("not a readable EXR picture", fault);
        Assert.Single(logs.Messages(LogType.Error), m => m.StartsWith("LoadAsset error:", StringComparison.Ordinal));
    }

    [Fact]
    public void MissesAreLoggedOrRemembered()
    {
        UseBundles();
        Assert.Null(AssetUtilU5.GetAsset("Other/x", ".txt", true, true));
        // A path that matches no directory key is logged with nothing after the colon; this
        // compares the whole message.
        Assert.Contains("LoadAsset error:", Logs.Messages(LogType.Error));
        Assert.Null(AssetUtilU5.LoadText("MainGame/Conf/none", true));
        Assert.Contains("LoadAsset error:MainGame/Conf/none.txt", Logs.Messages(LogType.Error));
        // A miss that was logged is not cached, so a later request tries again.
        Assert.False(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Conf/none"));

        // Without the log the miss is cached, and answered silently until cleaned.
        Assert.Null(AssetUtilU5.GetAsset("MainGame/Conf/gone", ".txt", true, false));
        Assert.True(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Conf/gone"));
        int errors = Logs.Messages(LogType.Error).Count();
        // The cached null answers before anything is looked up, so even a request that wants
        // logging adds no error.
        Assert.Null(AssetUtilU5.GetAsset("MainGame/Conf/gone", ".txt", true, true));
        Assert.Equal(errors, Logs.Messages(LogType.Error).Count());
        AssetUtilU5.CleanCache();
        Assert.Empty(AssetUtilU5.m_dicAssetCache);
        Assert.Null(AssetUtilU5.GetAsset("MainGame/Conf/gone", ".txt", true, true));
        // Exactly one new error shows that CleanCache also forgot the remembered miss.
        Assert.Equal(errors + 1, Logs.Messages(LogType.Error).Count());
    }

    [Fact]
    public void SoundFallsBackToOggAfterLoggingTheMp3Miss()
    {
        UseBundles();
        var hit = AssetUtilU5.LoadSound("MainGame/Sound/hit", true);
        Assert.IsType<TextAsset>(hit);
        // Only hit.ogg exists. The .mp3 name is tried first and its miss is logged even though the
        // call succeeds.
        Assert.Contains("LoadAsset error:MainGame/Sound/hit.mp3", Logs.Messages(LogType.Error));
        int lines = Logs.Lines.Count;
        // Found in the cache by its path without suffix, so neither suffix is tried and the .mp3
        // miss is not logged again.
        Assert.Same(hit, AssetUtilU5.LoadSound("MainGame/Sound/hit", true));
        Assert.Equal(lines, Logs.Lines.Count);
    }

    [Fact]
    public void ResourceKeysFallBackToBuiltInResources()
    {
        PutBuiltin("Startup/Panel.prefab", """{"name":"StartPanel"}""");
        PutBuiltin("Startup/logo.txt", "[logo]\nshowTime=2\n");
        AssetUtilU5.AddResourceDirKey("Startup");
        Assert.Equal("StartPanel", AssetUtilU5.LoadPrefab("Startup/Panel", true)!.Name);
        Assert.Equal("[logo]\nshowTime=2\n", AssetUtilU5.LoadText("Startup/logo", true)!.text);
        Assert.Null(AssetUtilU5.LoadText("Startup/none", true));
        // The resource road names the missing path without suffix, unlike the bundle road, which
        // adds ".txt".
        Assert.Contains("LoadAsset error:Startup/none", Logs.Messages(LogType.Error));

        // A bundle key that matches but finds nothing goes on to the resource road.
        AssetUtilU5.AddBundleDirKey("Startup");
        // Without this the cached template would answer, and the bundle road would not be tried at
        // all.
        AssetUtilU5.CleanAssert("Startup/Panel");
        Assert.NotNull(AssetUtilU5.LoadPrefab("Startup/Panel", true));
    }

    [Fact]
    public void DirectoryKeysAreKeptOnceAndMatchAsSubstrings()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        // Bundle keys are stored with a closing slash, so both spellings become one entry.
        // Resource keys are kept as given.
        AssetUtilU5.AddBundleDirKey("MainGame/");
        Assert.Equal(new[] { "MainGame/" }, AssetUtilU5.m_listBundleDirKey);
        AssetUtilU5.AddResourceDirKey("MainGame");
        AssetUtilU5.AddResourceDirKey("MainGame");
        Assert.Equal(new[] { "MainGame" }, AssetUtilU5.m_listResourceDirKey);
        AssetUtilU5.AddAtlasDirKey("MainGame/Atlas");
        AssetUtilU5.AddAtlasDirKey("BossGame/Atlas");
        AssetUtilU5.RemoveAtlasDirKey("MainGame/Atlas");
        Assert.Equal(new[] { "BossGame/Atlas" }, AssetUtilU5.m_listAltasPath);

        var path = "Games/MainGame/UI";
        // The key "MainGame/" may stand anywhere in the path, not only at its start.
        Assert.True(AssetUtilU5.CheckBundleDir(ref path));
        path = "Main/UI";
        // Part of a key is not enough: "Main/UI" does not contain "MainGame/".
        Assert.False(AssetUtilU5.CheckBundleDir(ref path));

        AssetUtilU5.Clean();
        Assert.Empty(AssetUtilU5.m_listResourceDirKey);
        Assert.Empty(AssetUtilU5.m_listAltasPath);
        // Clean keeps the bundle keys while it empties the other two lists, so they need not be
        // registered again.
        Assert.Equal(new[] { "MainGame/" }, AssetUtilU5.m_listBundleDirKey);
    }

    [Fact]
    public void AtlasRequestsTryEachDirectoryAndRememberMisses()
    {
        UseBundles();
        // Tried first because it was added first. It holds no atlas, so the request has to move on
        // to the next directory.
        AssetUtilU5.AddAtlasDirKey("MainGame/None");
        AssetUtilU5.AddAtlasDirKey("MainGame/Common");
        SpriteAtlas? got = null;
        Assert.True(SpriteAtlasManager.Request("Icons", a => got = a));
        Assert.Equal("Icons", got!.Tag);
        Assert.True(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/None/Icons"));
        // The miss in the first directory is stored as null, so later requests for this atlas skip
        // that lookup.
        Assert.Null(AssetUtilU5.m_dicAssetCache["MainGame/None/Icons"]);

        // Cleared so that the atlas from the first request cannot pass for an answer to the
        // second.
        got = null;
        SpriteAtlasManager.Request("Missing", a => got = a);
        Assert.Null(got);
        // The error names the last directory tried and is logged once the directories have run
        // out.
        Assert.Contains("OnAtlasRequested load failed strAtlasPath:MainGame/Common/Missing", Logs.Messages(LogType.Error));
    }

    [Fact]
    public void RestartCleanUpLeavesNothingLoaded()
    {
        UseBundles();
        var tex = AssetUtilU5.LoadTexture2D("MainGame/Common/tex", true);
        // Emptying the cache also unloads the bundles, but textures already handed out stay
        // usable.
        AssetUtilU5.CleanCache();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(tex!.IsAlive);
        AssetUtilU5.Clean();
        Assert.False(ABResources.GetInstance().IsExistAssetMap("MainGame/Common/tex.png"));
        // The bundle key is still registered at this point. The load fails because Clean dropped
        // the module's map, so the module has to be loaded again first.
        Assert.Null(AssetUtilU5.LoadTexture2D("MainGame/Common/tex", true));
    }

    [Fact]
    public void TextureFromThePackagedRoot()
    {
        Directory.CreateDirectory(PackagedRoot);
        File.WriteAllBytes(PackagedRoot + "logo.png", new Texture2D(3, 5).EncodeToPNG());
        File.WriteAllBytes(PackagedRoot + "bad.png", new byte[] { 1, 2, 3 });
        Assert.Equal(5, AssetUtilU5.LoadTextureInStream("logo.png")!.Height);
        // Bytes that are no picture give a texture 2 pixels wide instead of null, so a caller
        // cannot detect a damaged file by a null check.
        Assert.Equal(2, AssetUtilU5.LoadTextureInStream("bad.png")!.Width);
        Assert.Null(AssetUtilU5.LoadTextureInStream("none.png"));
        // A path that climbs out of the packaged root gives null, just like a missing file.
        Assert.Null(AssetUtilU5.LoadTextureInStream("../persistent/x.png"));
    }
}
