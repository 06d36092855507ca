/*
 * Runs the static track, script, lineup and swatch stores against real asset files. The
 * constructor writes the files, packs them and loads the module; each test then registers the
 * bundle key, calls a store's load method and looks records up. The stores keep their records and
 * the paths they have already tried in static state, so that state is cleared before and after
 * each test. The tests pin the rules for repeated paths, repeated ids, failed loads, temporary
 * records and clearing.
 */
using System.Numerics;
using Client.Tests.common.res;
using Common.Util;
using Engine;
using FishingGame;
using FishingGame.TollGate.Data;

namespace Client.Tests.FishGame.Fishing;

/// <summary>The four level table stores, loading their assets from a packed module through the asset facade.</summary>
public sealed class LevelTableStoreTests : ResTestBase, IDisposable
{
    public LevelTableStoreTests()
    {
        // The stores are static, so records or tried paths left by an earlier test would make a
        // load here do nothing.
        ClearStores();
        // Both track files contain id 7, with 3 points and degree 2 in the first and 5 points and
        // degree 5 in the second, so a test can tell which version was kept.
        PutAsset("MainGame/Levels/tracks_a.asset", Tracks((7, 3, 2), (9, 2, 3)));
        PutAsset("MainGame/Levels/tracks_b.asset", Tracks((7, 5, 5), (11, 4, 2)));
        PutAsset("MainGame/Levels/scripts.asset", Scripts());
        PutAsset("MainGame/Levels/lineups.asset", Lineups());
        PutAsset("MainGame/Levels/swatch_a.asset", Swatches(1, 2));
        PutAsset("MainGame/Levels/swatch_b.asset", Swatches(3));
        // Written by hand because it needs gaps: the x and y angles and some key tangents are left
        // out, so the reader has to fill them in.
        PutFile("MainGame/Levels/dead.asset", """
            {"type":"FishingGame.BY_DeadAniData","data":{"fDuration":0.8,"iZAngle":-90,
             "curveScale":{"keys":[{"time":0,"value":1},{"time":0.8,"value":0,"inTangent":-1.25}]},
             "curveRotate":{"keys":[{"time":0.4,"value":30}]}}}
            """);
        // Packing takes the files as they are now, so every file must be written before this call,
        // and the module can be loaded only after it.
        PackContent();
        ABResources.GetInstance().LoadModule("MainGame");
    }

    /// <summary>
    /// This hides the base method instead of overriding it. The class names IDisposable again, so a
    /// call through the interface lands here, clears the stores first and then runs the base
    /// clean-up.
    /// </summary>
    public new void Dispose()
    {
        ClearStores();
        base.Dispose();
    }

    /// <summary>
    /// These calls drop the records and also the marks for tried paths. Clearing only the records
    /// would leave the paths blocked.
    /// </summary>
    private static void ClearStores()
    {
        FishTrackUtil.ClearAllTrackData();
        FishLineupUtil.ClearAllFishLieupData();
        FishRandSwatchUtil.Clear();
        FishScriptUtil.Clear();
    }

    private void PutFile(string rel, string text)
    {
        string full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// An asset file is an envelope of the full class name and the data. The name decides which
    /// class the loader creates, so it is taken from the type and not typed in by hand.
    /// </summary>
    private void PutAsset<T>(string rel, T asset) where T : class =>
        PutFile(rel, "{\"type\":\"" + typeof(T).FullName + "\",\"data\":" + LevelTableJson.ToJson(asset) + "}");

    // Tracks of (id, points, degree); point k of track id lies at (id, k, 0).
    private static BY_FishTrackData Tracks(params (int id, int points, int degree)[] tracks)
    {
        var map = new Dictionary<int, VectorTrackInfo>();
        foreach (var (id, points, degree) in tracks)
        {
            var info = new VectorTrackInfo { iTrackDegree = degree };
            for (int k = 0; k < points; k++) info.vTrackPoint.Add(new TrackPointDef { position = new Vector3(id, k, 0) });
            map.Add(id, info);
        }
        var asset = new BY_FishTrackData();
        // Checked here so that bad input data fails during set-up and not later as a puzzling
        // missing record.
        Assert.True(asset.Compression(ref map));
        return asset;
    }

    private static BY_FishScriptData Scripts()
    {
        var map = new Dictionary<int, List<ScriptFrameDef>>
        {
            [5] = new() { new ScriptFrameDef { iActFrameIndex = 10, iTrackID = 7, iFishType = 2 }, new ScriptFrameDef { bBigFish = true, iActFrameIndex = 40, iTrackID = 9, iFishType = 3, iX = 1.5f } },
        };
        var asset = new BY_FishScriptData();
        Assert.True(asset.Compression(ref map));
        return asset;
    }

    private static BY_FishLineUpData Lineups()
    {
        // Main id 301 is used in both lineups below, with script 2 in the first and script 3 in
        // the second, which gives the search for the first match something to choose between.
        static FishInLineupDef Fish(int script, int act, int main) => new() { iScriptID = script, iActFrame = act, iMainID = main };
        var map = new Dictionary<int, List<LineupInfoDef>>
        {
            [4] = new()
            {
                new LineupInfoDef { iStartFrame = 0, iEndFrame = 100, vcFishLineup = { Fish(1, 0, 300), Fish(2, 5, 301) } },
                new LineupInfoDef { iStartFrame = 100, iEndFrame = 200, vcFishLineup = { Fish(3, 9, 301) } },
            },
        };
        var asset = new BY_FishLineUpData();
        Assert.True(asset.Compression(ref map));
        return asset;
    }

    private static BY_FishRandSwatchData Swatches(params int[] ids)
    {
        var map = new Dictionary<int, List<FishInSwatchDef>>();
        foreach (int id in ids)
        {
            // Each swatch has one fish with main id 50001 and one with 50000 plus its own id, so
            // swatch 2 holds 50001 and 50002. These ids lie above 32767 and would turn negative in
            // a signed 16-bit field.
            map.Add(id, new List<FishInSwatchDef>
            {
                new() { iMainID = 50001, iFishType = 4, iActFrame = 20, iTrackOrScriptID = 7 },
                new() { iMainID = (ushort)(50000 + id), iFishType = 5, iActFrame = 30, iTrackOrScriptID = 9 },
            });
        }
        var asset = new BY_FishRandSwatchData();
        Assert.True(asset.Compression(ref map));
        return asset;
    }

    /// <summary>
    /// Counts the error messages that contain the text, so a test can tell one failed attempt from
    /// two, which a plain contains check cannot.
    /// </summary>
    private int ErrorCount(string fragment) => Logs.Messages(LogType.Error).Count(m => m.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Tracks_load_once_per_path_and_keep_the_first_of_a_repeated_id()
    {
        // Without this key the stores cannot find the asset, which the test for failed paths
        // relies on.
        AssetUtilU5.AddBundleDirKey("MainGame");
        FishTrackUtil.LoadTrackData("MainGame/Levels/tracks_a");
        FishTrackUtil.LoadTrackData("MainGame/Levels/tracks_a");
        // Reading tracks_a a second time would log ids 7 and 9 as duplicates, so zero messages
        // show that the second call stopped at the path mark.
        Assert.Equal(0, ErrorCount("Decompression has key"));
        Assert.True(FishTrackUtil.m_dicTrackLoaded["MainGame/Levels/tracks_a"]);

        FishTrackUtil.LoadTrackData("MainGame/Levels/tracks_b");
        Assert.Equal(1, ErrorCount("BY_FishTrackData Decompression has key 7"));
        Assert.Equal(new[] { 7, 9, 11 }, FishTrackUtil.GetTrackIds().Order());
        // Track 7 keeps the 3 points and degree 2 of tracks_a. The duplicate in tracks_b costs
        // only itself, since track 11 from the same file is loaded.
        Assert.Equal(3, FishTrackUtil.GetTrack(7)!.Count);
        Assert.Equal(2, FishTrackUtil.GetTrack(7)!.iTrackDegree);
        Assert.Equal(4, FishTrackUtil.GetTrack(11)!.Count);
        Assert.Null(FishTrackUtil.GetTrack(8));

        // Track 9 has points 0 and 1. An index below or above that range, or an unknown track,
        // gives a zero vector and no exception.
        Assert.Equal(new Vector3(9, 1, 0), FishTrackUtil.GetTrackPoint(9, 1));
        Assert.Equal(Vector3.Zero, FishTrackUtil.GetTrackPoint(9, -1));
        Assert.Equal(Vector3.Zero, FishTrackUtil.GetTrackPoint(9, 2));
        Assert.Equal(Vector3.Zero, FishTrackUtil.GetTrackPoint(8, 0));

        // The store hands out its own records.
        Assert.Same(FishTrackUtil.GetTrack(9), FishTrackUtil.m_mapVcTrackPoint[9]);

        var tmp = new VectorTrackInfo { iTrackDegree = 1 };
        Assert.Equal(FishTrackUtil.TMP_TRACK_ID, FishTrackUtil.AddTmpTrack(FishTrackUtil.TMP_TRACK_ID, tmp));
        var tmp2 = new VectorTrackInfo { iTrackDegree = 2 };
        // A temporary track replaces what is stored under its id without a duplicate error, unlike
        // a track that comes from an asset.
        FishTrackUtil.AddTmpTrack(-9999, tmp2);
        Assert.Same(tmp2, FishTrackUtil.GetTrack(-9999));

        FishTrackUtil.ClearAllTrackData();
        Assert.Empty(FishTrackUtil.GetTrackIds());
        Assert.Empty(FishTrackUtil.m_dicTrackLoaded);
        // After clearing, the path loads again (from the facade's cache).
        FishTrackUtil.LoadTrackData("MainGame/Levels/tracks_a");
        Assert.Equal(new[] { 7, 9 }, FishTrackUtil.GetTrackIds().Order());
    }

    [Fact]
    public void A_failed_path_is_logged_once_and_not_tried_again_until_the_store_is_cleared()
    {
        // The same four loads run three times: without the bundle key, with the key but with the
        // paths already marked, and after clearing.
        void LoadAll()
        {
            FishTrackUtil.LoadTrackData("MainGame/Levels/tracks_a");
            FishScriptUtil.LoadScriptsData("MainGame/Levels/scripts");
            FishLineupUtil.LoadFishLineupData("MainGame/Levels/lineups");
            FishRandSwatchUtil.LoadRandSwatchData("MainGame/Levels/swatch_a");
        }
        string[] failures =
        {
            "LoadTrackData Error! assetPath = MainGame/Levels/tracks_a",
            "LoadScriptsData Failed! assetPath = MainGame/Levels/scripts",
            "LoadFishLineupData MainGame/Levels/lineups Failed!",
            "LoadRandSwatchData Failed! assetPath=MainGame/Levels/swatch_a",
        };
        // No bundle key is registered yet, so each of the four stores fails and logs its own
        // message once.
        LoadAll();
        foreach (var f in failures) Assert.Equal(1, ErrorCount(f));

        // The bundle key is there now, but a marked path is not tried again.
        AssetUtilU5.AddBundleDirKey("MainGame");
        LoadAll();
        // The counts stay at 1 and the lookups below give null, so the second round neither tried
        // again nor loaded anything, although it could now have succeeded.
        foreach (var f in failures) Assert.Equal(1, ErrorCount(f));
        Assert.Null(FishTrackUtil.GetTrack(7));
        Assert.Null(FishScriptUtil.GetScriptInfoByID(5));
        Assert.Null(FishLineupUtil.GetLineUp(4));
        Assert.Null(FishRandSwatchUtil.GetRandSwatch(1));

        // Clearing also forgets failed paths, so the next round reads the assets for the first
        // time.
        FishTrackUtil.ClearAllTrackData();
        FishScriptUtil.Clear();
        FishLineupUtil.ClearAllFishLieupData();
        FishRandSwatchUtil.Clear();
        LoadAll();
        Assert.NotNull(FishTrackUtil.GetTrack(7));
        Assert.NotNull(FishScriptUtil.GetScriptInfoByID(5));
        Assert.NotNull(FishLineupUtil.GetLineUp(4));
        Assert.NotNull(FishRandSwatchUtil.GetRandSwatch(1));
    }

    [Fact]
    public void Bad_paths_and_assets_of_another_class_count_as_missing()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        // An empty path and a null path are both turned away with the same message, hence the
        // count of 2.
        FishLineupUtil.LoadFishLineupData("");
        FishLineupUtil.LoadFishLineupData(null!);
        Assert.Equal(2, ErrorCount("LoadFishLineupData Path Is Null"));
        FishTrackUtil.LoadTrackData(null!);
        Assert.True(Logs.Contains(LogType.Error, "LoadTrackData Error! assetPath = "));

        // The file exists and loads, but it holds a script asset. The track store treats the wrong
        // class like a missing asset and stays empty.
        FishTrackUtil.LoadTrackData("MainGame/Levels/scripts");
        Assert.True(Logs.Contains(LogType.Error, "LoadTrackData Error! assetPath = MainGame/Levels/scripts"));
        Assert.Empty(FishTrackUtil.GetTrackIds());
        // The facade kept the script asset; the script store still takes it.
        FishScriptUtil.LoadScriptsData("MainGame/Levels/scripts");
        Assert.NotNull(FishScriptUtil.GetScriptInfoByID(5));

        FishScriptUtil.LoadScriptsData("MainGame/Levels/none");
        // A missing file is reported twice, first by the asset loading with the full file name and
        // then by the store with the path it was given.
        Assert.True(Logs.Contains(LogType.Error, "LoadAsset error:MainGame/Levels/none.asset"));
        Assert.True(Logs.Contains(LogType.Error, "LoadScriptsData Failed! assetPath = MainGame/Levels/none"));
    }

    [Fact]
    public void Scripts_are_looked_up_by_id_and_replaced_by_temporary_records()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        FishScriptUtil.LoadScriptsData("MainGame/Levels/scripts");
        ScriptInfo script = FishScriptUtil.GetScriptInfoByID(5)!;
        Assert.Equal(2, script.Count);
        ScriptFrameDef big = script.GetFrameByIndex(1)!;
        Assert.Equal((true, (ushort)40, (ushort)9, (ushort)3, 1.5f), (big.bBigFish, big.iActFrameIndex, big.iTrackID, big.iFishType, big.iX));
        Assert.Null(FishScriptUtil.GetScriptInfoByID(6));

        var frames = new List<ScriptFrameDef> { new() { iTrackID = 1 } };
        FishScriptUtil.AddTmpScript(FishScriptUtil.TRACK_EDITOR_TMP_SCRIPT_ID, frames);
        // Id 5 already came from the asset, and the temporary script takes its place.
        FishScriptUtil.AddTmpScript(5, frames);
        // The store keeps the list it is given and does not copy it, so both ids share one list,
        // and a later change to that list would show under both.
        Assert.Same(frames, FishScriptUtil.GetScriptInfoByID(-9999)!.frames);
        Assert.Equal(-9999, FishScriptUtil.GetScriptInfoByID(-9999)!.iScriptId);
        Assert.Same(frames, FishScriptUtil.GetScriptInfoByID(5)!.frames);

        FishScriptUtil.Clear();
        Assert.Null(FishScriptUtil.GetScriptInfoByID(5));
        Assert.Empty(FishScriptUtil.m_dicScriptLoaded);
    }

    [Fact]
    public void Lineups_find_the_first_fish_of_a_main_id()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        FishLineupUtil.LoadFishLineupData("MainGame/Levels/lineups");
        FishLineupUtil.LoadFishLineupData("MainGame/Levels/lineups");
        // A second read of the file would have logged id 4 as a duplicate, so the repeated call
        // stopped early.
        Assert.Equal(0, ErrorCount("Has Same Lineup"));
        VectorLineupInfo info = FishLineupUtil.GetLineUp(4)!;
        Assert.Equal(2, info.Count);

        // Lineups are searched in order, and the fish within each lineup in order. Main id 301 is
        // found as the second fish of lineup 0, with script 2, before the one with script 3 in
        // lineup 1.
        FishInLineupDef first = FishLineupUtil.JudgeIfHaveFish(4, 301)!;
        Assert.Same(info.lineups[0].vcFishLineup[1], first);
        Assert.Equal(2, first.iScriptID);
        // A known lineup without the fish and an unknown lineup both give null.
        Assert.Null(FishLineupUtil.JudgeIfHaveFish(4, 999));
        Assert.Null(FishLineupUtil.JudgeIfHaveFish(5, 300));

        var tmp = new List<LineupInfoDef> { new() { vcFishLineup = { new FishInLineupDef { iMainID = 999 } } } };
        FishLineupUtil.AddTmpLineup(FishLineupUtil.TRACK_EDITOR_TMP_LINEUP_ID, tmp);
        Assert.Equal(-9999, FishLineupUtil.GetLineUp(-9999)!.iLineupId);
        Assert.NotNull(FishLineupUtil.JudgeIfHaveFish(-9999, 999));
        // Adding under the same id replaces the whole record, so fish 999 from the first temporary
        // lineup can no longer be found.
        FishLineupUtil.AddTmpLineup(-9999, new List<LineupInfoDef>());
        Assert.Null(FishLineupUtil.JudgeIfHaveFish(-9999, 999));

        FishLineupUtil.ClearAllFishLieupData();
        Assert.Null(FishLineupUtil.GetLineUp(4));
        Assert.Empty(FishLineupUtil.m_dicLineupLoaded);
    }

    [Fact]
    public void One_swatch_asset_at_a_time_until_cleared()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        FishRandSwatchUtil.LoadRandSwatchData("MainGame/Levels/swatch_a");
        // This store takes an asset only while it holds no swatch, so swatch_b is ignored here,
        // even though its id 3 clashes with nothing.
        FishRandSwatchUtil.LoadRandSwatchData("MainGame/Levels/swatch_b");
        Assert.NotNull(FishRandSwatchUtil.GetRandSwatch(2));
        Assert.Null(FishRandSwatchUtil.GetRandSwatch(3));
        // The ignored path is not marked as tried, which is what lets it load after the store is
        // cleared.
        Assert.False(FishRandSwatchUtil.m_dicRandSwatchLoaded.ContainsKey("MainGame/Levels/swatch_b"));

        Assert.Equal((ushort)50002, FishRandSwatchUtil.JudgeIfHaveFish(2, 50002)!.iMainID);
        Assert.Equal(4, FishRandSwatchUtil.JudgeIfHaveFish(2, 50001)!.iFishType);
        Assert.Null(FishRandSwatchUtil.JudgeIfHaveFish(2, 50003));
        // Swatch 3 exists only in the ignored file, so the search gives null even for main id
        // 50001, which every swatch in these files contains.
        Assert.Null(FishRandSwatchUtil.JudgeIfHaveFish(3, 50001));

        FishRandSwatchUtil.Clear();
        FishRandSwatchUtil.LoadRandSwatchData("MainGame/Levels/swatch_b");
        Assert.NotNull(FishRandSwatchUtil.GetRandSwatch(3));
        Assert.Null(FishRandSwatchUtil.GetRandSwatch(1));

        // A temporary swatch also counts as a held swatch.
        FishRandSwatchUtil.ClearAllRandSwatchData();
        var frames = new List<FishInSwatchDef> { new() { iMainID = 7 } };
        FishRandSwatchUtil.AddTmpRandSwatch(FishRandSwatchUtil.TMP_RANDSWATCH_ID, frames);
        // The temporary swatch under -9999 is enough to block this load, so swatch 1 stays
        // missing.
        FishRandSwatchUtil.LoadRandSwatchData("MainGame/Levels/swatch_a");
        Assert.Null(FishRandSwatchUtil.GetRandSwatch(1));
        Assert.Same(frames, FishRandSwatchUtil.GetRandSwatch(-9999)!.m_lisFishInSwatch);
        Assert.Equal(-9999, FishRandSwatchUtil.GetRandSwatch(-9999)!.iRandSwatchId);
    }

    [Fact]
    public void Death_animation_asset_reads_its_curves()
    {
        AssetUtilU5.AddBundleDirKey("MainGame");
        // The type written in the file must give exactly this class, and the store classes are not
        // involved: the asset comes straight from the facade.
        var dead = Assert.IsType<BY_DeadAniData>(AssetUtilU5.GetAsset("MainGame/Levels/dead", ".asset", true, true));
        Assert.Equal(0.8f, dead.fDuration);
        // Only the z angle is in the file, and the two missing angles read as 0.
        Assert.Equal((0, 0, -90), (dead.iXAngle, dead.iYAngle, dead.iZAngle));
        Assert.Equal(2, dead.curveScale.Length);
        Assert.Equal(-1.25f, dead.curveScale[1].InTangent);
        Assert.Equal(1f, dead.curveScale.Evaluate(0f));
        // The last key is at 0.8, so time 1 lies past the end and the curve holds its last value,
        // 0.
        Assert.Equal(0f, dead.curveScale.Evaluate(1f));
        // The only key is at 0.4, and a time before it gives that key's value of 30 instead of 0.
        Assert.Equal(30f, dead.curveRotate.Evaluate(0f));
    }
}
