/*
 * Tests ABResources, which finds the bundle for an asset name in a module's abmap.txt and loads
 * the asset from it. Most tests call PackContent to build bundles from the files below Content,
 * load the module and then ask for assets by full name with suffix. Others damage, hide or delete
 * packed files below PackagedRoot and LocalRoot, and check the result together with the logged
 * line. A module has to be loaded before its assets are requested, because its map is what the
 * names are looked up in.
 */
using System.Numerics;
using Common.Util;
using Engine;
using FishingGame.TollGate.Data;

namespace Client.Tests.common.res;

public sealed class ABResourcesTests : ResTestBase
{
    [Fact]
    public void PackedModuleLoadsEveryKindSynchronously()
    {
        // Packing comes first, since LoadModule reads the map and the manifest that it produces.
        PackContent();
        var reg = ABResources.GetInstance();
        Assert.True(reg.LoadModule("MainGame"));
        // The module is named with capitals, but its bundle paths are in lower case.
        Assert.True(reg.IsExistManifest("maingame/maingame.pkg"));

        var panel = Assert.IsType<Template>(reg.Load("MainGame/UI/Panel.prefab", "", null));
        var so = panel.Instantiate();
        // Reaching the child shows that the hierarchy survived packing, not just the root object.
        Assert.Equal("Child", so.Transform.GetChild(0).SceneObject.Name);

        var btn = Assert.IsType<Material>(reg.Load("MainGame/UI/btn.mat", null, null));
        Assert.Equal("UI/Default", btn.ShaderName);
        Assert.Equal(new Color(1, 0, 0, 1), btn.Color);
        Assert.Equal(0.5f, btn.GetFloat("_Alpha"));
        // The material is in ui.ab and its texture in common.ab, so this load also had to bring in
        // the other bundle.
        var tex = Assert.IsType<Texture2D>(btn.MainTexture);
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        // Loading the texture by name gives the very object the material already uses. A second
        // copy would waste memory and break comparisons by reference.
        Assert.Same(tex, reg.Load("MainGame/Common/tex.png", null, null));

        var fish = Assert.IsType<Material>(reg.Load("MainGame/Fish/fish.mat", null, null));
        Assert.Equal(3000, fish.RenderQueue);
        Assert.Same(tex, fish.MainTexture);
        var icon = Assert.IsType<Sprite>(reg.Load("MainGame/Fish/icon.sprite", null, null));
        Assert.Equal(50f, icon.PixelsPerUnit);
        Assert.Same(tex, icon.Texture);

        var atlas = Assert.IsType<SpriteAtlas>(reg.Load("MainGame/Common/Icons.spriteatlas", null, null));
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new Vector2(0, 0), atlas.GetSprite("b")!.Pivot);

        Assert.Equal("[depth]\nfish=2.5\n", Assert.IsType<TextAsset>(reg.Load("MainGame/Conf/depth.txt", null, null)).text);
        Assert.Equal(new byte[] { 0, 1, 2, 250, 255 }, Assert.IsType<TextAsset>(reg.Load("MainGame/Conf/blob.bytes", null, null)).bytes);
        var glow = reg.Load("MainGame/Conf/glow.shader", null, null);
        // A packed shader resolves to the instance the engine already knows by name instead of a
        // new one.
        Assert.Same(Shader.Find("Custom/Glow"), glow);
        var track = Assert.IsType<BY_FishTrackData>(reg.Load("MainGame/Levels/track.asset", null, null));
        Assert.Equal(new ushort[] { 3, 4 }, track.m_lisTrackIds);
        // Sound files come back as plain bytes in a TextAsset, not decoded.
        Assert.Equal(new byte[] { 79, 103, 103, 83 }, Assert.IsType<TextAsset>(reg.Load("MainGame/Sound/hit.ogg", null, null)).bytes);

        // Typed loads and names matched with their case.
        Assert.Null(reg.Load<Material>("MainGame/UI/Panel.prefab", null, null) as Material);
        // Asset names are case-sensitive in the folder part and in the file part alike, although
        // module names are not.
        Assert.Null(reg.Load("maingame/UI/Panel.prefab", null, null));
        Assert.Null(reg.Load("MainGame/UI/panel.prefab", null, null));
        // Runs after the misses above, so it also shows that an unknown name gives null without an
        // error line.
        Assert.DoesNotContain(Logs.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void LocalRootHidesPackagedMapAndBundles()
    {
        PackContent();
        // A local copy of the module whose depth table says otherwise.
        var other = Path.Combine(Root, "other");
        // Changed after the first pack, so the packaged bundle says 2.5 and the second one says 9,
        // and the value read tells which was used.
        File.WriteAllText(Path.Combine(Content, "MainGame/Conf/depth.txt"), "[depth]\nfish=9\n");
        PackContent(other);
        Directory.CreateDirectory(LocalRoot + "maingame");
        // Only the bundle is copied. The map still comes from the packaged root, so the local root
        // is consulted file by file.
        File.Copy(Path.Combine(other, "maingame/conf.ab"), LocalRoot + "maingame/conf.ab");

        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        Assert.Equal("[depth]\nfish=9\n", ((TextAsset)reg.Load("MainGame/Conf/depth.txt", null, null)!).text);

        // A local map hides the packaged one completely.
        File.WriteAllText(LocalRoot + "maingame/abmap.txt", "MainGame/Only.txt\tmaingame/conf.ab\n");
        // Loading again under another spelling replaces the module's map rather than adding to it,
        // which is why the depth entry is gone afterwards.
        Assert.True(reg.LoadModule("maingame"));
        Assert.True(reg.IsExistAssetMap("MainGame/Only.txt"));
        Assert.False(reg.IsExistAssetMap("MainGame/Conf/depth.txt"));
    }

    [Fact]
    public void AssetMapLinesAreReadToleratingBadOnes()
    {
        Directory.CreateDirectory(PackagedRoot + "m");
        // Of these eight lines only M/a.txt and m/b.txt survive. No bundle files are needed,
        // because reading the map does not open them.
        File.WriteAllText(PackagedRoot + "m/abmap.txt", string.Join("\n",
            "x",                            // too short
            "M/no-tab",                     // no TAB
            "M/a.txt\tm/a.ab\textra",       // third field ignored
            "M/a.txt\tm/other.ab",          // duplicate: first wins
            "M/up.txt\t../outside.ab",      // leaves the module roots
            "M/root.txt\t/etc/passwd",
            "M/back.txt\tm\\b.ab",
            "m/b.txt\tm/b.ab") + "\n");
        var reg = ABResources.GetInstance();
        // Bad lines are skipped one by one, and the map as a whole still counts as loaded.
        Assert.True(reg.LoadAssetMap("M", "m/abmap.txt"));
        // Maps are stored under the module name in lower case, so "M" is found as "m", while the
        // asset names inside keep their case.
        var map = reg.m_dicAssetMap["m"];
        Assert.Equal(new[] { "M/a.txt", "m/b.txt" }, map.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The first line wins over the later m/other.ab, and the extra third field is not part of
        // the path.
        Assert.Equal("m/a.ab", map["M/a.txt"]);
        Assert.True(reg.IsExistAssetMap("m/b.txt"));
        Assert.False(reg.IsExistAssetMap("M/B.txt"));
        Assert.True(Logs.Contains(LogType.Error, "duplicate name, the first line is kept: M/a.txt"));
        // The three are the path that climbs with "..", the absolute one and the one with a
        // backslash.
        Assert.Equal(3, Logs.Messages(LogType.Error).Count(m => m.Contains("refused a path that leaves the module folders")));
    }

    [Fact]
    public void MissingMapOrManifestLeavesTheModuleWithout()
    {
        var reg = ABResources.GetInstance();
        // Without a map the load stops there: it gives a warning, and the manifest is not tried,
        // as the missing manifest line shows.
        Assert.False(reg.LoadModule("Nothing"));
        Assert.True(Logs.Contains(LogType.Warning, "ABResources LoadAssetMap Fail! The path has no file. path: "));
        Assert.False(Logs.Contains("LoadAssetBundleManifest"));

        PackContent();
        // Now the map is present and only the manifest is missing, which is logged as an error
        // instead of a warning.
        File.Delete(PackagedRoot + "maingame/maingame.pkg");
        Assert.False(reg.LoadModule("MainGame"));
        Assert.True(Logs.Contains(LogType.Error, "ABResources LoadAssetBundleManifest Fail! Load assetBundle fail. path: maingame/maingame.pkg"));
        // A module name that climbs out of the root fails like a missing one, without an
        // exception.
        Assert.False(reg.LoadModule("../x"));
    }

    [Fact]
    public void BadBundlesAreLoggedAndLaterLoadsStillWork()
    {
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        var conf = PackagedRoot + "maingame/conf.ab";
        // Kept to restore the bundle at the end.
        var good = File.ReadAllBytes(conf);

        // Truncated.
        File.WriteAllBytes(conf, good[..(good.Length / 2)]);
        Assert.Null(reg.Load("MainGame/Conf/depth.txt", null, null));
        // A failed load leaves two lines: one from ABAssetInfo with the full path and one from
        // ABResources with the path used in the map.
        Assert.True(Logs.Contains(LogType.Error, "ABAssetInfo.LoadFromFile failed2 path = " + conf));
        Assert.True(Logs.Contains(LogType.Error, "ABResources LoadAssetBundles Fail! LoadFromFile dependent assetBundle fail. path: maingame/conf.ab"));

        // Scrambled with another table.
        var otherKey = Enumerable.Range(1, 56).Select(i => (byte)i).ToArray();
        // The same content packed with the bytes 1 to 56 as key gives a complete file that the
        // reader still cannot use, unlike the truncated one.
        PackContent(Path.Combine(Root, "other"), otherKey);
        File.Copy(Path.Combine(Root, "other/maingame/conf.ab"), conf, true);
        Assert.Null(reg.Load("MainGame/Conf/depth.txt", null, null));

        // Another bundle loads fine meanwhile, and the mended file loads again.
        Assert.NotNull(reg.Load("MainGame/UI/Panel.prefab", null, null));
        File.WriteAllBytes(conf, good);
        // The failure is not remembered; if it were, the restored file would still give null.
        Assert.NotNull(reg.Load("MainGame/Conf/depth.txt", null, null));
    }

    [Fact]
    public void MissingDependencyGivesNullWithALog()
    {
        PackContent();
        File.Delete(PackagedRoot + "maingame/common.ab");
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        // The result is null rather than a material that lacks its texture.
        Assert.Null(reg.Load("MainGame/UI/btn.mat", null, null));
        Assert.True(Logs.Contains(LogType.Error, "ABResources Load Fail! The dependent assetBundle is missing: maingame/common.ab of maingame/ui.ab"));
        // conf.ab does not need common.ab, so the missing file does not affect it.
        Assert.NotNull(reg.Load("MainGame/Conf/depth.txt", null, null));
    }

    [Fact]
    public void UnloadAndCleanForgetWhatTheyShould()
    {
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        var tex = (Texture2D)reg.Load("MainGame/Common/tex.png", null, null)!;
        Assert.True(reg.IsExistAssetBundle("maingame/common.ab"));
        // Unload drops the bundle from both ABResources and the engine, but the texture taken from
        // it stays alive for whoever holds it.
        reg.Unload("maingame/common.ab");
        Assert.False(reg.IsExistAssetBundle("maingame/common.ab"));
        Assert.True(tex.IsAlive);
        Assert.Equal(0, LoadedCount("maingame/common.ab"));

        reg.Load("MainGame/Conf/depth.txt", null, null);
        // CleanModule accepts any spelling of the module name and forgets only the map; its
        // bundles stay loaded until CleanAll.
        reg.CleanModule("MAINGAME");
        Assert.False(reg.IsExistAssetMap("MainGame/Conf/depth.txt"));
        Assert.True(reg.IsExistAssetBundle("maingame/conf.ab"));
        reg.CleanAll();
        Assert.False(reg.IsExistAssetBundle("maingame/conf.ab"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void SceneBundleLoadsWithoutDependencies()
    {
        // The scene must be in the content tree before packing, or no scenes.ab is built.
        Directory.CreateDirectory(Path.Combine(Content, "MainGame/Scenes"));
        File.WriteAllText(Path.Combine(Content, "MainGame/Scenes/Lobby.vendi"), "scene");
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        Assert.False(reg.LoadScene("MainGame/Scenes/None.vendi"));
        Assert.True(Logs.Contains(LogType.Error, "ABResources LoadScene Fail1! The map is null. MainGame/Scenes/None.vendi"));
        // The facade takes the scene name without its suffix and reaches the same bundle.
        Assert.True(AssetUtilU5.LoadScene("MainGame/Scenes/Lobby"));
        Assert.True(reg.IsExistAssetBundle("maingame/scenes.ab"));
        // Loading it again while the bundle is already loaded must succeed too.
        Assert.True(reg.LoadScene("MainGame/Scenes/Lobby.vendi"));
    }

    [Fact]
    public void AssetInfoChecksAndListeners()
    {
        var info = new ABAssetInfo("p", null);
        Assert.Equal("The assetBundle is null.", Assert.Throws<InvalidOperationException>(() => info.LoadAsset("a")).Message);
        // The bundle is null here as well, so getting argument exceptions shows that arguments are
        // checked before the bundle. Null and empty names give different exception types.
        Assert.Throws<ArgumentNullException>(() => info.LoadAsset(null!, typeof(object)));
        Assert.Throws<ArgumentException>(() => info.LoadAsset("", typeof(object)));
        Assert.Throws<ArgumentNullException>(() => info.LoadAsset("a", null!));

        var calls = new List<string>();
        Action<object?> a = o => calls.Add("a" + o), b = o => calls.Add("b" + o), c = o => calls.Add("c" + o);
        info.AddListener(a);
        info.AddListener(b);
        // Adding a listener a second time has no effect; it runs once, in its first place.
        info.AddListener(a);
        info.AddListener(c);
        info.OnLoadComplete("x");
        // Listeners are dropped after the first completion, so "y" reaches none of them.
        info.OnLoadComplete("y");
        Assert.Equal(new[] { "ax", "bx", "cx" }, calls);
        Assert.Throws<ArgumentNullException>(() => info.OnLoadComplete(null));
    }
}
