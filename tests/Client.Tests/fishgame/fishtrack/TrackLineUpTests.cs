/*
 * Plays fish formations through TrackLineUp and checks which monsters appear, on which frame, and
 * what is left after a stop or restart. The constructor stores a small room with monsters, tracks
 * and formations, and LineUp attaches the component to a new object. Restart reads the chosen
 * formation and creates a container, then each Step advances the engine and lets due entries spawn
 * as children of it. The tests mostly observe that container, so its lifetime matters: CleanUp and
 * Restart both discard the old one.
 */
using Engine;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

public sealed class TrackLineUpTests : FishTestBase
{
    /// <summary>
    /// Formation 4 ends on frame 40, formation 5 on frame 2, and formation 6 names track 99, for
    /// which no asset exists. Track 13 is track 12 with every z changed from 0 to 5, so a position
    /// tells which track a fish follows. ReadConf comes after the assets because it reads the table
    /// at once.
    /// </summary>
    public TrackLineUpTests()
    {
        const string room = "MainGame/Config/GameRoom3/";
        PutAsset(room + "game_monster_conf.txt", "fish_id\tnormal_move_speed\tres_path\tname\n7\t1\tMainGame/Fish/fish_7\tshark\n8\t1\tMainGame/Fish/fish_7\tcrab\n");
        PutAsset("MainGame/Fish/fish_7.prefab",
            """{"name":"Fish7","children":[{"name":"model","components":[{"type":"Engine.Animation"}]}]}""");
        PutBuiltin(TrackLineUp.LINE_TEMPLATE + ".prefab", """{"name":"LineBezierCurve","components":[{"type":"Engine.LineRenderer"}]}""");
        const string track = "param_start\nparam_end\nsample_pt_start\n0,0,0,1,\n1,0,0,1,\n2,0,0,1,\n";
        PutAsset(room + "trackconf/track/12.txt", track);
        PutAsset(room + "trackconf/track/13.txt", track.Replace(",0,0,1", ",0,5,1"));
        PutAsset(room + "trackconf/line/4.txt", "0,7,12\n0,8,13\n40,7,12\n");
        PutAsset(room + "trackconf/line/5.txt", "0,8,13\n2,7,12\n");
        PutAsset(room + "trackconf/line/6.txt", "0,7,12\n1,7,99\n");
        TrackConf.GetInstance().SetRoomId(3, "MainGame");
        MonsterConf.GetInstance().ReadConf(3, "MainGame");
    }

    private static TrackLineUp LineUp(int id, bool showTrack = false)
    {
        var lineUp = new SceneObject("lineup").AddComponent<TrackLineUp>();
        lineUp.m_iTrackLineId = id;
        lineUp.m_bShowTrack = showTrack;
        return lineUp;
    }

    /// <summary>
    /// Filters by prefix because the container also holds the LineTrack_ objects when tracks are
    /// shown.
    /// </summary>
    private static List<string> Monsters(TrackLineUp lineUp) =>
        lineUp.m_objContain!.Transform.Select(t => t.Name).Where(n => n.StartsWith("monster_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_formation_spawns_its_monsters_on_their_frames_and_stops_after_the_last()
    {
        var lineUp = LineUp(4, showTrack: true);
        lineUp.Restart();
        var container = lineUp.m_objContain!;
        Assert.Same(lineUp.Transform, container.Transform.Parent);
        // The track lines exist before any frame runs. Track 12 is used by two entries but is
        // drawn once.
        Assert.Equal(new[] { "LineTrack_12", "LineTrack_13" }, container.Transform.Select(t => t.Name));
        var line = container.Transform.Find("LineTrack_13")!.GetComponent<LineRenderer>()!;
        Assert.Equal(new[] { 0f, 1f, 2f }, Positions(line).Select(p => p.X));
        Assert.All(Positions(line), p => Assert.Equal(5f, p.Z));

        // The first step plays frame 0, where two entries are due together. Another 39 steps reach
        // frame 39, and the next one plays frame 40, spawns the last fish and stops the run.
        Step();
        Assert.Equal(new[] { "monster_7", "monster_8" }, Monsters(lineUp));
        var mover = container.Transform.Find("monster_8")!.GetComponent<TrackMove>()!;
        Assert.True(mover.m_bRun);
        Assert.NotNull(mover.m_animation); // added with the clip player of the template's child
        Assert.Equal(5f, mover.Transform.Position.Z);

        Step(39);
        Assert.Equal(2, Monsters(lineUp).Count);
        Assert.True(lineUp.m_bRun);
        Step();
        Assert.Equal(new[] { "monster_7", "monster_8", "monster_7" }, Monsters(lineUp));
        Assert.False(lineUp.m_bRun);
        Step(5);
        Assert.Equal(3, Monsters(lineUp).Count);
        Assert.Empty(Errors);

        lineUp.CleanUp();
        // Destruction takes effect with the engine step, so the container is checked only
        // afterwards, though the field is null as well.
        Step();
        Assert.False(container.IsAlive);
        Assert.Null(lineUp.m_objContain);
    }

    /// <summary>
    /// The step lengths reveal leftover time. If the first run's 0.04 s were carried over, the 0.02
    /// s step would total 0.06 s and spawn a fish already; with the time reset, 0.06 s is reached
    /// only by the following step. m_iMaxFrame must be 2, taken from formation 5, not the 40 of
    /// formation 4.
    /// </summary>
    [Fact]
    public void A_restarted_formation_starts_from_its_first_frame_with_its_own_length()
    {
        var lineUp = LineUp(4);
        lineUp.Restart();
        Step(1, 0.04f);
        var old = lineUp.m_objContain!;

        lineUp.m_iTrackLineId = 5;
        lineUp.Restart();
        Assert.Equal((0, 2, 0f), (lineUp.m_iFrame, lineUp.m_iMaxFrame, lineUp.m_fTime));
        Step(1, 0.02f); // the time owed by the earlier run is gone
        Assert.False(old.IsAlive);
        Assert.Empty(Monsters(lineUp));
        Step(1, 0.04f);
        Assert.Equal(new[] { "monster_8" }, Monsters(lineUp));
        Step(2);
        Assert.Equal(new[] { "monster_8", "monster_7" }, Monsters(lineUp));
        Assert.False(lineUp.m_bRun);
    }

    [Fact]
    public void Unknown_formations_tracks_and_monsters_are_logged_and_nothing_plays()
    {
        var lineUp = LineUp(9);
        lineUp.Restart();
        Assert.Contains("无效的鱼阵id:9", Errors);
        Assert.Null(lineUp.m_objContain);
        Assert.False(lineUp.m_bRun);
        Step();

        // The first entry of formation 6 is valid, but one unknown track keeps the whole formation
        // from running.
        lineUp.m_iTrackLineId = 6;
        lineUp.Restart();
        Assert.Contains("无效的轨迹id:99", Errors);
        Assert.False(lineUp.m_bRun);

        lineUp.m_iTrackLineId = 4;
        lineUp.Restart();
        // No step has run since this restart, so the empty list below reflects only the two direct
        // calls: one with an unknown monster, one with an unknown track.
        lineUp.AddTrackFish(55, 12);
        lineUp.AddTrackFish(7, 98);
        Assert.Contains("error TrackLineUp.AddTrackFish mConf == null iFishId=55", Errors);
        Assert.Contains("error TrackLineUp.AddTrackFish trackConf == null iTrackId=98", Errors);
        Assert.Empty(Monsters(lineUp));

        lineUp.CleanUp(); // while playing: the formation stops instead of spawning outside any container
        Assert.False(lineUp.m_bRun);
        // Fifty steps would cover all 40 frames of formation 4, had it kept running.
        Step(50);
        Assert.Empty(EngineObject.FindObjectsOfType<TrackMove>());
    }
}
