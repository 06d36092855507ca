/*
 * Feeds configuration text to TrackConf and MonsterConf and checks which values come out, what is
 * logged and what stays cached. Parser tests hand strings straight to LoadTrack or LoadTrackLine;
 * the room tests first store assets with PutAsset, then choose the room with SetRoomId or ReadConf
 * and look entries up by id. Both configurations are singletons, so the tests share their maps and
 * depend on starting with those maps and the Errors list empty. A recurring rule is that a refused
 * text returns null and leaves a previously cached entry in place.
 */
using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

public sealed class TrackConfTests : FishTestBase
{
    /// <summary>
    /// Holds a wrong or surplus line for nearly every place in the format. The sample row "1,2,3,4"
    /// has four fields and is skipped with an error, the three-field row among the control points
    /// is skipped without one, and "between" lies outside any section. The second param_start comes
    /// after the control points and must have no effect: if it were read, close=0 would undo the
    /// loop flag. In sample rows "swim#1.25" splits into a show name and a delay.
    /// </summary>
    private const string Track12 =
        "header line\n" +
        "param_start\n" +
        "initrotation=90\n" +
        "close=1\n" +
        "name=ignored\n" +
        "param_end\n" +
        "between\n" +
        "sample_pt_start\n" +
        "1.00,2.00,3.00,0.50,swim#1.25\n" +
        "1,2,3,0.5,\n" +
        "4.5,-6.25,0.125,0,idle,extra,fields\n" +
        "1,2,3,4\n" +
        "7.0,8.0,9.0,1.0,turn\n" +
        "sample_pt_end\n" +
        "bezier_pt_start\n" +
        "1.00,2.00,3.00,0.50,0.00,-1.50,1.00,swim#1.25,2\n" +
        "1,2,3\n" +
        "4.00,5.00,6.00,0.00,0.00,0.00,2.00,,0\n" +
        "bezier_pt_end\n" +
        "param_start\n" +
        "close=0\n" +
        "9,9,9,9,never\n";

    /// <summary>
    /// Each row replaces the line feeds in Track12, so the reader must split on a lone carriage
    /// return as well as on the two common endings.
    /// </summary>
    public static TheoryData<string> LineEnds => new() { "\n", "\r\n", "\r" };

    [Theory]
    [MemberData(nameof(LineEnds))]
    public void A_track_file_is_read_section_by_section(string lineEnd)
    {
        // The last argument asks for caching, which the final assertion checks by comparing
        // references.
        var track = TrackConf.GetInstance().LoadTrack(12, Track12.Replace("\n", lineEnd), true);

        Assert.NotNull(track);
        Assert.Equal((90, true), (track!.iInitRotation, track.bLoop));
        Assert.Equal(4, track.listPoints.Count);
        var p0 = track.listPoints[0];
        Assert.Equal((new Vector3(1, 2, 3), 0.5f, "swim", 1.25f), (p0.pt, p0.fSpeed, p0.show, p0.fShowDelay));
        Assert.Equal((new Vector3(1, 2, 3), 0.5f, (string?)null, 0f), (track.listPoints[1].pt, track.listPoints[1].fSpeed, track.listPoints[1].show, track.listPoints[1].fShowDelay));
        Assert.Equal((new Vector3(4.5f, -6.25f, 0.125f), 0f, "idle"), (track.listPoints[2].pt, track.listPoints[2].fSpeed, track.listPoints[2].show));
        Assert.Equal("turn", track.listPoints[3].show);
        // An exact match on the whole list also proves that the short control-point row and the
        // unknown "name" parameter log nothing.
        Assert.Equal(new[] { "LoadTrack error strTemp.Length = 4" }, Errors);

        Assert.Equal(2, track.listBezierPoints.Count);
        var b0 = track.listBezierPoints[0];
        // The control row 1,2,3,0.5,0,-1.5,1,swim#1.25,2 gives a position, then handle1 as an
        // offset, a speed, a show and a stay time. handle2 has no fields of its own and is handle1
        // negated. Unlike in sample rows, the show text keeps its "#1.25" suffix.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0.5f, 0, -1.5f), new Vector3(-0.5f, 0, 1.5f), 1f, "swim#1.25", 2f),
            (b0.position, b0.handle1, b0.handle2, b0.speed, b0.show, b0.stayTime));
        Assert.Equal((2f, (string?)null), (track.listBezierPoints[1].speed, track.listBezierPoints[1].show));
        Assert.Same(track, TrackConf.GetInstance().m_mapTrack[12]);
    }

    /// <summary>
    /// Only the value 1 loops. In the last row leading blanks are ignored and the value is what
    /// stands between the first and second equals sign, so "close=1=3" reads as 1.
    /// </summary>
    [Theory]
    [InlineData("close=1", true)]
    [InlineData("close=2", false)]
    [InlineData("close=0", false)]
    [InlineData("  close=1=3", true)]
    public void The_close_parameter_loops_only_for_one(string line, bool loop)
    {
        var track = TrackConf.GetInstance().LoadTrack(1, "param_start\n" + line + "\nparam_end\nsample_pt_start\n0,0,0,1,\n", false);
        Assert.Equal(loop, track!.bLoop);
        Assert.Empty(TrackConf.GetInstance().m_mapTrack); // not cached without bCache
    }

    /// <summary>
    /// In the second row only param_start is misspelt, by case, yet the correct sample section
    /// after it yields nothing: a section opens only once the earlier one was recognised. The third
    /// row opens the section but holds no points. All four end in the same single error and cache
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("param_start\nparam_end\nsample_pt_start \n0,0,0,1,\n")] // markers are compared whole
    [InlineData("Param_Start\nparam_end\nsample_pt_start\n0,0,0,1,\n")]
    [InlineData("param_start\nparam_end\nsample_pt_start\nsample_pt_end\n")]
    [InlineData("")]
    public void A_track_without_sample_points_is_none(string text)
    {
        Assert.Null(TrackConf.GetInstance().LoadTrack(5, text, true));
        Assert.Equal(new[] { "LoadTrack error listPoints.Count = 0" }, Errors);
        Assert.Empty(TrackConf.GetInstance().m_mapTrack);
    }

    [Theory]
    [InlineData("1.0,x,3,1,", 7)]
    [InlineData("1,2,3,1,swim#", 7)]
    [InlineData("1,2,3,1,swim#later", 7)]
    [InlineData("1,0,0,1,\nsample_pt_end\nbezier_pt_start\n1,2,3,0,0,0,1,,soon", 10)]
    [InlineData("1,2,NaN,1,", 7)]
    [InlineData("1e30900,2,3,1,", 7)]
    [InlineData("1,2,3,-Infinity,", 7)]
    [InlineData("1,2,3,1,swim#1e39", 7)]
    [InlineData("1,0,0,1,\nsample_pt_end\nbezier_pt_start\n1,2,3,0,0,0,1,,NaN", 10)]
    public void A_number_that_does_not_read_fails_the_whole_file_naming_file_and_line(string samples, int line)
    {
        var conf = TrackConf.GetInstance();
        conf.SetRoomId(3, "MainGame");
        // A valid track is cached under the same id first, so the test can tell "nothing stored"
        // from "old entry overwritten or removed".
        var good = conf.LoadTrack(12, "param_start\nparam_end\nsample_pt_start\n0,0,0,1,\n", true);
        string text = "param_start\ninitrotation=10\nparam_end\nsample_pt_start\n0,0,0,1,\n0,0,0,1,\n" + samples + "\n";

        Assert.Null(conf.LoadTrack(12, text, true));
        Assert.Same(good, conf.m_mapTrack[12]); // the half-read track replaced nothing
        var error = Assert.Single(Errors);
        Assert.StartsWith("LoadTrack parse error in MainGame/Config/GameRoom3/trackconf/track/12 line " + line + ":", error);
    }

    /// <summary>
    /// The limit is inclusive and applies to each list separately: with a limit of 3, one sample
    /// and three control points pass although they total four, while a fourth point in either list
    /// refuses the track.
    /// </summary>
    [Theory]
    [InlineData(3, 1, null)]
    [InlineData(4, 1, "LoadTrack refused MainGame/Config/GameRoom3/trackconf/track/12: more than 3 sample points (InputLimits.MaxTrackPoints)")]
    [InlineData(1, 3, null)]
    [InlineData(1, 4, "LoadTrack refused MainGame/Config/GameRoom3/trackconf/track/12: more than 3 control points (InputLimits.MaxTrackPoints)")]
    public void A_track_past_the_point_limit_is_refused_whole(int samples, int controls, string? error)
    {
        var conf = TrackConf.GetInstance();
        conf.SetRoomId(3, "MainGame");
        var good = conf.LoadTrack(12, "param_start\nparam_end\nsample_pt_start\n0,0,0,1,\n", true);
        string text = "param_start\nparam_end\nsample_pt_start\n" + string.Concat(Enumerable.Repeat("0,0,0,1,\n", samples))
            + "sample_pt_end\nbezier_pt_start\n" + string.Concat(Enumerable.Repeat("0,0,0,0,0,0,1,,0\n", controls)) + "bezier_pt_end\n";
        // The limit is static and shared with other tests, hence the reset in the finally block.
        // It is lowered only after the good track has been loaded.
        InputLimits.MaxTrackPoints = 3;
        try
        {
            var track = conf.LoadTrack(12, text, true);
            if (error is null)
            {
                Assert.Equal((samples, controls), (track!.listPoints.Count, track.listBezierPoints.Count));
                Assert.Empty(Errors);
            }
            else
            {
                Assert.Null(track);
                Assert.Same(good, conf.m_mapTrack[12]);
                Assert.Equal(error, Assert.Single(Errors));
            }

            // Formation files obey the same limit, counted in entries. These calls come after the
            // Assert.Single above because the refused one adds a second error.
            Assert.NotNull(conf.LoadTrackLine(4, "0,1,1\n1,1,1\n2,1,1\n", true));
            Assert.Null(conf.LoadTrackLine(5, "0,1,1\n1,1,1\n2,1,1\n3,1,1\n", true));
            Assert.False(conf.m_mapLine.ContainsKey(5));
            Assert.Contains("LoadTrackLine refused MainGame/Config/GameRoom3/trackconf/line/5: more than 3 entries (InputLimits.MaxTrackPoints)", Errors);
        }
        finally
        {
            InputLimits.Reset();
        }
    }

    /// <summary>
    /// The culture used here takes a comma for decimals and a dot for grouping, so
    /// culture-dependent parsing would read "1.5" as 15. The previous culture is restored in the
    /// finally block, since it would otherwise leak into later code on this thread.
    /// </summary>
    [Fact]
    public void Numbers_read_the_same_whatever_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            var track = TrackConf.GetInstance().LoadTrack(1, "param_start\nparam_end\nsample_pt_start\n1.5,2.25,1000.5,0.75,a#0.5\n", false);
            Assert.Equal((new Vector3(1.5f, 2.25f, 1000.5f), 0.75f, 0.5f), (track!.listPoints[0].pt, track.listPoints[0].fSpeed, track.listPoints[0].fShowDelay));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// An entry needs frame, fish and track: "5,8" is dropped silently and a fourth field is
    /// ignored. The text mixes both line endings on purpose. A text with only comments gives null
    /// without an error, whereas an unreadable number rejects the whole formation, including the
    /// good entry before it. No room is set, so the message names the bare id 6.
    /// </summary>
    [Fact]
    public void Formation_entries_skip_comments_short_and_empty_lines()
    {
        var conf = TrackConf.GetInstance();
        var entries = conf.LoadTrackLine(4, "# frame,fish,track\r\n0,7,12\r\n\r\n5,8\r\n40,9,13,ignored\n#40,1,1", true);
        Assert.Equal(new[] { (0, 7, 12), (40, 9, 13) }, entries!.Select(e => (e.iFrame, e.iFishId, e.iTrackId)));
        Assert.Same(entries, conf.m_mapLine[4]);

        Assert.Null(conf.LoadTrackLine(5, "# only\n#comments\n", true));
        Assert.False(conf.m_mapLine.ContainsKey(5));
        Assert.Empty(Errors);

        Assert.Null(conf.LoadTrackLine(6, "0,7,12\n1,seven,12\n", true));
        Assert.False(conf.m_mapLine.ContainsKey(6));
        Assert.StartsWith("LoadTrackLine parse error in 6 line 2:", Assert.Single(Errors));
    }

    [Fact]
    public void Tracks_and_formations_come_from_the_rooms_folders_and_are_cached()
    {
        PutAsset("MainGame/Config/GameRoom3/trackconf/track/12.txt", "param_start\nparam_end\nsample_pt_start\n0,0,0,1,\n1,0,0,1,\n");
        PutAsset("MainGame/Config/GameRoom3/trackconf/line/2.txt", "0,7,12\n");
        var conf = TrackConf.GetInstance();
        conf.SetRoomId(3, "MainGame");
        Assert.Equal(("MainGame/Config/GameRoom3/trackconf/track/", "MainGame/Config/GameRoom3/trackconf/line/"), (conf.m_strTrackRootDir, conf.m_strLineRootDir));

        // The first lookup loads and parses the file; later ones must return the same object.
        var track = conf.GetTrackById(12);
        Assert.Equal(2, track!.listPoints.Count);
        Assert.True(conf.IfHasTrackId(12));
        Assert.Same(track, conf.GetTrackById(12));
        Assert.False(AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Config/GameRoom3/trackconf/track/12")); // the text is not kept

        // Asking whether an id exists tries to load it, so an unknown id also logs an asset error.
        Assert.False(conf.IfHasTrackId(99));
        Assert.Contains(Errors, e => e.StartsWith("LoadAsset error:", StringComparison.Ordinal));

        // The file is changed after the first read to show where the second argument matters: true
        // returns the cached formation with frame 0, false parses the new text with frame 3
        // without replacing the cached one.
        var cachedLine = conf.GetTrackLineById(2, true);
        PutAsset("MainGame/Config/GameRoom3/trackconf/line/2.txt", "3,8,12\n");
        Assert.Same(cachedLine, conf.GetTrackLineById(2, true));
        Assert.Equal(3, conf.GetTrackLineById(2, false)![0].iFrame); // read again, cache untouched
        Assert.Same(cachedLine, conf.m_mapLine[2]);

        conf.RemoveTrackById(12);
        conf.RemoveTrackLineById(2);
        Assert.Empty(conf.m_mapTrack);
        Assert.Empty(conf.m_mapLine);
        // Loads the track again so that the change of room has something to clear.
        conf.GetTrackById(12);
        conf.SetRoomId(4, "MainGame");
        Assert.Empty(conf.m_mapTrack);
    }

    /// <summary>
    /// A bad speed does not drop the row; the monster stays in the table with speed 0. Rows in the
    /// messages count from 0 and leave out the header.
    /// </summary>
    [Fact]
    public void A_monster_speed_that_is_not_finite_is_refused_naming_the_table_and_row()
    {
        PutAsset("MainGame/Config/GameRoom3/game_monster_conf.txt",
            "fish_id\tnormal_move_speed\tres_path\tname\n1\tNaN\tMainGame/Fish/a\ta\n2\t1e309\tMainGame/Fish/b\tb\n3\t2.5\tMainGame/Fish/c\tc\n");
        var monsters = MonsterConf.GetInstance();
        monsters.ReadConf(3, "MainGame");

        Assert.Equal(new[] { 0f, 0f, 2.5f }, monsters.m_mapMonsterConf.Values.Select(m => m.fNormalSpeed));
        Assert.Equal(
            new[]
            {
                "MonsterConf MainGame/Config/GameRoom3/game_monster_conf row 0: normal_move_speed is not a finite number: NaN; 0 is used",
                "MonsterConf MainGame/Config/GameRoom3/game_monster_conf row 1: normal_move_speed is not a finite number: 1e309; 0 is used",
            },
            Errors);
    }

    /// <summary>
    /// Rows count from 0 after the header. The four hand-written rows are 0 to 3, so id 10 is row 4
    /// and id 205 is row 199, the last one read; 206 is past the limit. The repeated id 7 uses up a
    /// row without adding an entry, which leaves 199.
    /// </summary>
    [Fact]
    public void The_monster_table_keeps_the_first_row_of_an_id_and_at_most_200_rows()
    {
        var rows = new System.Text.StringBuilder("fish_id\tnormal_move_speed\tres_path\tname\textra\n");
        rows.Append("7\t1.5\tMainGame/Fish/fish_7\tshark\tx\n");
        rows.Append("7\t9\tMainGame/Fish/other\tdup\tx\n");
        rows.Append("8\t2\t../../secret/fish\tcrab\tx\n");
        rows.Append("9\t2\tMainGame/../../../up\tcrab\tx\n");
        for (int i = 10; i < 257; i++) rows.Append(i).Append("\t1\tMainGame/Fish/f\tf").Append(i).Append("\tx\n");
        PutAsset("MainGame/Config/GameRoom3/game_monster_conf.txt", rows.ToString());

        var monsters = MonsterConf.GetInstance();
        monsters.ReadConf(3, "MainGame");

        Assert.Equal(new[] { "MainGame" }, AssetUtilU5.m_listResourceDirKey);
        Assert.Equal(new[] { "MainGame/Atlas" }, AssetUtilU5.m_listAltasPath);
        Assert.Equal(199, monsters.m_mapMonsterConf.Count); // rows 0..199, one of them a repeated id
        var shark = monsters.GetConfByFishId(7)!;
        Assert.Equal((7, 1.5f, "MainGame/Fish/fish_7", "shark"), (shark.iFishId, shark.fNormalSpeed, shark.strResPath, shark.strFishName));
        Assert.Contains("MonsterConf FishId repetition 7", Errors);
        // A path that climbs out with ".." is replaced by an empty one, but the monster itself
        // stays available.
        Assert.Equal("", monsters.GetConfByFishId(8)!.strResPath);
        Assert.Equal("", monsters.GetConfByFishId(9)!.strResPath);
        Assert.Equal(2, Errors.Count(e => e.Contains("refused a path that leaves the module folders", StringComparison.Ordinal)));
        Assert.NotNull(monsters.GetConfByFishId(205));
        Assert.Null(monsters.GetConfByFishId(206));
        // Ids 8 and 9 share the name "crab" and the first wins. The match is case-sensitive, and 0
        // means not found, as for "dup", whose row was dropped.
        Assert.Equal(8, monsters.GetFishIdByName("crab"));
        Assert.Equal(0, monsters.GetFishIdByName("Crab"));
        Assert.Equal(0, monsters.GetFishIdByName("dup"));

        // Reading a room without a table must empty the map, or monsters of the earlier room would
        // remain.
        monsters.ReadConf(5, "MainGame"); // no table for room 5
        Assert.Empty(monsters.m_mapMonsterConf);
    }
}
