/*
 * Gives the resource tests their setup: clean static state, a content folder on disk, and helpers
 * to pack it and drive the engine loop. The constructor only writes the content, so a test may
 * alter it before calling PackContent and then loading the module. StepUntil is how tests wait for
 * work that spans frames or threads. ContentFixture supplies the files, and several tests depend
 * on their exact names, values and number.
 */
using Common.Util;
using Engine;
using Packer;
using TestShared;

namespace Client.Tests.common.res;

/// <summary>
/// A running engine over a private data folder, the log captured, and a small content folder packed
/// into the packaged module root. Resets the facade's and registry's process-wide state around each test.
/// </summary>
public abstract class ResTestBase : LoopTestBase
{
    protected ResTestBase() : base("res-tests-")
    {
        // Runs before the test as well as after it, because code outside this base class may have
        // left entries in the same static caches.
        ResetStatics();
        Content = Path.Combine(Root, "content");
        ContentFixture.Write(Content);
    }

    /// <summary>The test's folder: the engine's data under "data", the content to pack under "content".</summary>
    protected string Root => DataRoot;
    protected string Content { get; }

    /// <summary>
    /// The engine gets a subfolder of its own, so the content folder beside it is not mixed with
    /// engine data.
    /// </summary>
    protected override EngineOptions CreateOptions() => new() { DataRoot = Path.Combine(DataRoot, "data") };

    protected static string PackagedRoot => ResPaths.GetStreamAssetsPath();
    protected static string LocalRoot => ResPaths.GetAssetDownPath();

    /// <summary>Packs the fixture into the packaged module root (or another folder).</summary>
    protected PackResult PackContent(string? outDir = null, byte[]? key = null)
    {
        // PackagedRoot ends in a slash, which is trimmed to give a plain folder path. The null
        // filter packs every module found, and a null key leaves the choice of key to the packer.
        var result = ModulePacker.Pack(Content, outDir ?? PackagedRoot.TrimEnd('/'), null, key);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result;
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    protected int StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        // The condition is tested after each step, so at least one frame runs even if it already
        // holds. The result is the number of frames used.
        for (int i = 1; i <= maxFrames; i++)
        {
            Loop.Step(0.05f);
            if (condition()) return i;
            // Worker threads need real time, not only engine time: 400 frames are 20 seconds for
            // the engine but could pass in an instant without this pause.
            Thread.Sleep(1);
        }
        Assert.Fail("condition not reached in " + maxFrames + " frames\n" + Logs);
        // Assert.Fail throws, so this is not reached; the method needs a return on each path to
        // compile.
        return -1;
    }

    /// <summary>
    /// Counts by name, so a bundle that was loaded twice shows up as 2 rather than being hidden by
    /// a lookup.
    /// </summary>
    protected static int LoadedCount(string bundleName) =>
        AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == bundleName);

    private static void ResetStatics()
    {
        AssetUtilU5.m_dicAssetCache.Clear();
        AssetUtilU5.CleanBundleDirKey();
        AssetUtilU5.CleanResourceDirKey();
        AssetUtilU5.CleanAtlasDirKey();
        GCConf.CleanCacheAll();
        GCExcelConf.CleanCacheAll();
        // Key and gap must match what PackContent uses by default, or the bundles would decode to
        // garbage.
        ABAssetInfo.g_bEncryBundleKey = BundleScramble.DefaultKey();
        ABAssetInfo.g_iEncryBundleGap = BundleScramble.DefaultGap;
        ABResources.UseAsyncDecodeAssetBundle = true;
        AssetBundle.UnloadAllAssetBundles(false);
    }

    public override void Dispose()
    {
        // The loop stops before the reset, so that nothing it still runs can refill the caches
        // afterwards.
        Loop.Dispose();
        ResetStatics();
        base.Dispose();
    }
}

/// <summary>The content folder the resource tests pack: one module "MainGame" with every asset kind.</summary>
public static class ContentFixture
{
    public static void Write(string content)
    {
        void Put(string rel, string text) => PutBytes(rel, System.Text.Encoding.UTF8.GetBytes(text));
        void PutBytes(string rel, byte[] bytes)
        {
            var full = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Four pixels wide and two high, so that the two atlas sprites of 2 by 2, at x 0 and x 2,
        // fit exactly side by side.
        var tex = new Texture2D(4, 2);
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel32(3, 1, new Color32(0, 0, 255, 255));
        PutBytes("MainGame/Common/tex.png", tex.EncodeToPNG());
        Put("MainGame/Common/Icons.spriteatlas", """{"texture":"tex.png","sprites":[{"name":"a","rect":[0,0,2,2]},{"name":"b","rect":[2,0,2,2],"pivot":[0,0]}]}""");
        Put("MainGame/UI/Panel.prefab", """{"name":"Panel","children":[{"name":"Child"}]}""");
        Put("MainGame/UI/btn.mat", """{"shader":"UI/Default","colors":{"_Color":[1,0,0,1]},"floats":{"_Alpha":0.5},"textures":{"_MainTex":"../Common/tex.png"}}""");
        Put("MainGame/Fish/fish.mat", """{"shader":"Fish/Body","renderQueue":3000,"textures":{"_MainTex":"MainGame/Common/tex.png"}}""");
        Put("MainGame/Fish/icon.sprite", """{"texture":"../Common/tex.png","rect":[0,0,2,2],"pivot":[0,0],"pixelsPerUnit":50}""");
        Put("MainGame/Conf/depth.txt", "[depth]\nfish=2.5\n");
        Put("MainGame/Conf/monster.txt", "id\tname\n7\tfish\n");
        // Written as raw bytes because 250 and 255 never occur in UTF-8 text and would not survive
        // a text round trip.
        PutBytes("MainGame/Conf/blob.bytes", new byte[] { 0, 1, 2, 250, 255 });
        Put("MainGame/Conf/glow.shader", "Custom/Glow\n");
        Put("MainGame/Levels/track.asset", """{"type":"FishingGame.TollGate.Data.BY_FishTrackData","data":{"m_lisTrackIds":[3,4],"m_lisX":[10000]}}""");
        PutBytes("MainGame/Sound/hit.ogg", new byte[] { 79, 103, 103, 83 });
    }
}
