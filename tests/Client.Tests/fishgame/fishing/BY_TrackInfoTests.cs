/*
 * Checks that depth bands are read from packed configuration files and that a depth is turned into
 * a scale. The constructor writes two files, packs them, loads both modules and registers their
 * folders; each test then calls LoadConf with a folder name and compares the static band fields. A
 * third folder, "Missing", has no file and stands for the defaults. Because the bands are static,
 * Dispose loads "Missing" to put them back.
 */
using Client.Tests.common.res;
using Common.Util;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

/// <summary>Depth bands read from "track_info" through the configuration reader and the asset facade.</summary>
public sealed class BY_TrackInfoTests : ResTestBase, IDisposable
{
    public BY_TrackInfoTests()
    {
        Put("Unsorted/Conf/track_info.txt", """
            [FISH_CLOSEUP]
            Z_DEPTH=30.9
            SCALE=1.2
            [FISH_FARAWAY]
            Z_DEPTH=10
            SCALE=1.0
            [FISH_FARFARAWAY]
            Z_DEPTH=50
            SCALE=0.6
            [CATCH_CLOSEUP]
            Z_DEPTH=40
            [CATCH_FARAWAY]
            Z_DEPTH=-5.7
            """);
        Put("Partial/Conf/track_info.txt", """
            [FISH_CLOSEUP]
            Z_DEPTH=deep
            SCALE=0.9
            [FISH_FARFARAWAY]
            Z_DEPTH=-20
            [CATCH_FARAWAY]
            Z_DEPTH=12
            """);
        // Packing comes after both files are written and before the modules are loaded, since the
        // modules are read from the packed content.
        PackContent();
        var res = ABResources.GetInstance();
        res.LoadModule("Unsorted");
        res.LoadModule("Partial");
        AssetUtilU5.AddBundleDirKey("Unsorted");
        AssetUtilU5.AddBundleDirKey("Partial");
        AssetUtilU5.AddBundleDirKey("Missing");
    }

    /// <summary>
    /// Hides the base method; naming IDisposable again on the class makes the interface call land
    /// here. The defaults are loaded first, while the resources are still up.
    /// </summary>
    public new void Dispose()
    {
        BY_TrackInfo.LoadConf("Missing");
        base.Dispose();
    }

    private void Put(string rel, string text)
    {
        string full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A raw string takes the line ends of its source, so carriage returns are removed to give
        // the same text on each platform.
        File.WriteAllText(full, text.Replace("\r", ""));
    }

    private static (int, float, int, float, int, float, int, int) Bands() =>
        (BY_TrackInfo.iCloseupZDepath, BY_TrackInfo.fCloseupScale, BY_TrackInfo.iFarAwayZDepth, BY_TrackInfo.fFarAwayScale,
         BY_TrackInfo.iFarFarAwayZDepth, BY_TrackInfo.fFarFarAwayScale, BY_TrackInfo.iCloseupCatchZDepth, BY_TrackInfo.iFarAwayCatchZDepth);

    [Fact]
    public void Bands_are_truncated_sorted_by_depth_and_catch_depths_ordered()
    {
        BY_TrackInfo.LoadConf("Unsorted");
        // Sorting moves depth and scale together, so the close-up fields end up with the FARAWAY
        // section's values. Truncation goes towards zero: 30.9 becomes 30 and -5.7 becomes -5, not
        // -6.
        Assert.Equal((10, 1.0f, 30, 1.2f, 50, 0.6f, -5, 40), Bands());
        Assert.True(GCConf.m_ConfPareCache.ContainsKey("Unsorted/Conf/track_info"));

        // The scale runs linearly between neighbouring bands and holds outside them.
        Assert.Equal(1.0f, BY_TrackInfo.GetDepthScale(-100f));
        Assert.Equal(1.0f, BY_TrackInfo.GetDepthScale(10f));
        Assert.Equal(1.1f, BY_TrackInfo.GetDepthScale(20f), 5);
        Assert.Equal(1.2f, BY_TrackInfo.GetDepthScale(30f), 5);
        Assert.Equal(0.9f, BY_TrackInfo.GetDepthScale(40f), 5);
        Assert.Equal(0.6f, BY_TrackInfo.GetDepthScale(50f), 5);
        Assert.Equal(0.6f, BY_TrackInfo.GetDepthScale(1000f));
    }

    [Fact]
    public void Missing_keys_and_non_numbers_take_the_defaults()
    {
        BY_TrackInfo.LoadConf("Unsorted");
        // Loaded over the first set, so a value left from "Unsorted" would show up where "Partial"
        // has no key.
        BY_TrackInfo.LoadConf("Partial");
        // Close-up (0, 0.9), far away (0, 1) by default, far-far away (-20, 1): sorted, equal depths keep their order.
        Assert.Equal((-20, 1f, 0, 0.9f, 0, 1f, 0, 12), Bands());
        Assert.Equal(1f, BY_TrackInfo.GetDepthScale(-30f));
        // Half way from scale 1 at -20 to 0.9 at 0. Above 0 the last of the two equal depths
        // counts, which gives 1.
        Assert.Equal(0.95f, BY_TrackInfo.GetDepthScale(-10f), 5);
        Assert.Equal(1f, BY_TrackInfo.GetDepthScale(5f));

        BY_TrackInfo.LoadConf("Missing");
        Assert.Equal((0, 1f, 0, 1f, 0, 1f, 0, 0), Bands());
        Assert.Equal(1f, BY_TrackInfo.GetDepthScale(5f));
    }
}
