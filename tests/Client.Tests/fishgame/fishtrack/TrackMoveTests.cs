/*
 * Drives TrackMove along generated tracks and checks movement, turning, clip playback and event
 * delivery. Mover builds a fish with an animated child, StartTrack gives it a track, and Step
 * advances the engine, where a default step lasts 0.05 s, the time of one mover frame. Results are
 * read from three places: the transform and the mover's fields, the ClipLog of clip calls, and a
 * Lua table that records events. Lua handlers are bound before the first Step, so that they see
 * the first speed change.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

public sealed class TrackMoveTests : FishTestBase
{
    /// <summary>
    /// Appends "key=value" for every event. The value arrives as a Lua float, which is why the
    /// expected texts say 1.0 and not 1.
    /// </summary>
    private const string Recorder = "local t = { log = {} } function t.OnEvt(self, key, v) self.log[#self.log + 1] = key .. '=' .. v end return t";

    /// <summary>
    /// The model is attached before TrackMove is added, because the mover looks for its animation
    /// among the children when it is created; the other order would leave it without clips.
    /// </summary>
    private static (TrackMove Mover, ClipLog Anim) Mover()
    {
        var go = new SceneObject("fish");
        var model = new SceneObject("model");
        model.Transform.SetParent(go.Transform);
        var (anim, log) = ClipLog.On(model);
        var mover = go.AddComponent<TrackMove>();
        Assert.Same(anim, mover.m_animation); // found among the children at creation
        return (mover, log);
    }

    private static List<string> LuaLog(LuaTableRef tb)
    {
        var log = tb.GetTable("log")!;
        var list = new List<string>();
        // Lua sequences start at 1, so the last index is the length itself.
        for (long i = 1; i <= log.Length; i++) list.Add(log.GetString(i)!);
        return list;
    }

    /// <summary>40 points; point 1 shows "swim" (a clip of <paramref name="length"/> seconds) after half a second.</summary>
    private static TrackConfIterm ShowTrack(ClipLog anim, float length)
    {
        // The clip's length decides when the mover returns from a show to idle or run.
        ClipLog.AddClip(anim.GetComponent<Engine.Animation>()!, "swim", length);
        var track = LineTrack(40);
        track.listPoints[1].show = "swim";
        track.listPoints[1].fShowDelay = 0.5f;
        return track;
    }

    /// <summary>
    /// Point i lies at x = i, and the listed speeds are 0 at points 4 and 5. Five steps play points
    /// 0 to 4. Step six stays, and step seven plays point 6 without moving, so x remains 4 until
    /// point 7. Ten steps play all ten points; the eleventh ends the run, sending the speed change
    /// to 0 before OnTrackRunEnd.
    /// </summary>
    [Fact]
    public void A_track_plays_one_point_per_frame_stays_and_reports_to_lua_in_order()
    {
        using var lua = new LuaRuntime();
        var tb = lua.DoString(Recorder)!;
        var (mover, anim) = Mover();
        mover.RegisterHandle(tb, "OnEvt");
        mover.StartTrack(LineTrack(10, false, 1, 1, 1, 1, 0, 0, 1, 1, 1, 1));
        Assert.Equal(Vector3.Zero, mover.Transform.Position);

        Step(5);
        Assert.Equal(4f, mover.Transform.Position.X);
        Step(2); // the stay, and the first point after it, which is not jumped to
        Assert.Equal(4f, mover.Transform.Position.X);
        Step();
        Assert.Equal(7f, mover.Transform.Position.X);
        Step(2);
        Assert.True(mover.m_bRun);
        Assert.Equal(new[] { "OnSpeedChange=1.0", "OnSpeedChange=0.0", "OnSpeedChange=1.0" }, LuaLog(tb));

        Step(); // the eleventh mover frame ends the track
        Assert.False(mover.m_bRun);
        Assert.Equal(9f, mover.Transform.Position.X);
        Assert.Equal(new[] { "OnSpeedChange=1.0", "OnSpeedChange=0.0", "OnSpeedChange=1.0", "OnSpeedChange=0.0", "OnTrackRunEnd=0.0" }, LuaLog(tb));
        Assert.DoesNotContain(anim.Calls, c => c.StartsWith("play", StringComparison.Ordinal)); // a bound handler takes the speed changes
        Step(5);
        Assert.Equal(5, LuaLog(tb).Count);

        mover.CleanLua();
        Assert.False(tb.IsAlive);
    }

    /// <summary>
    /// Four engine frames of 0.2 s hold 0.8 s, enough for 16 mover frames, but only four run.
    /// m_iFrame is the next point to play, so it is 4 while the fish stands at point 3. The unused
    /// time is kept, which lets steps of zero length still play a frame each.
    /// </summary>
    [Fact]
    public void At_most_one_mover_frame_runs_per_engine_frame()
    {
        var (mover, _) = Mover();
        mover.StartTrack(LineTrack(30));
        Step(4, 0.2f);
        Assert.Equal(4, mover.m_iFrame);
        Assert.Equal(3f, mover.Transform.Position.X);
        Step(3, 0f); // the time owed is paid one frame at a time
        Assert.Equal(7, mover.m_iFrame);

        mover.PauseMove();
        Step(4);
        Assert.Equal(7, mover.m_iFrame);
        mover.ResumeMove();
        Step();
        Assert.Equal(8, mover.m_iFrame);
    }

    /// <summary>
    /// The run clip's rate is the point's speed divided by m_fNormalSpeed, here 1 / 2 = 0.5, and
    /// idle plays at 1. Nine frames on three points have wrapped twice.
    /// </summary>
    [Fact]
    public void Without_a_handler_speed_changes_play_idle_or_run_and_a_looping_track_never_ends()
    {
        var (mover, anim) = Mover();
        mover.m_fNormalSpeed = 2;
        var track = LineTrack(3, true, 1, 0, 1);
        mover.StartTrack(track);
        Assert.Same(track.listPoints, mover.m_listTrackPoints);
        Step(9);
        Assert.True(mover.m_bRun);
        Assert.Equal(2, mover.m_iCurLoop);
        Assert.Equal(new[] { "play run 0.5", "play idle 1", "play run 0.5" }, anim.Calls.Take(3));
    }

    /// <summary>
    /// Frames are clamped to the track, so -5 becomes 0 and 1000 becomes 9. A negative m_fQRate
    /// means that no turn is under way, while 0 marks one just begun. Point 9 lies along +X, 90
    /// degrees from the initial heading, so the turn lasts one second.
    /// </summary>
    [Fact]
    public void SetFrame_clamps_and_turns_only_toward_a_later_point()
    {
        var (mover, _) = Mover();
        mover.StartTrack(LineTrack(10));
        mover.PauseMove();
        mover.SetFrame(-5);
        Assert.Equal((0, Vector3.Zero, -0.1f), (mover.m_iFrame, mover.Transform.Position, mover.m_fQRate));
        mover.SetFrame(1000);
        Assert.Equal((9, new Vector3(9, 0, 0)), (mover.m_iFrame, mover.Transform.Position));
        Assert.Equal(0f, mover.m_fQRate);
        Assert.Equal(1f, mover.m_fQRateTimeD, 4); // 90 degrees at 90 degrees a second

        // Stopping empties the point list, after which SetFrame only logs an error.
        mover.StopTrack();
        using var log = new LogCapture();
        mover.SetFrame(1);
        Assert.Equal(new[] { "TrackMove:SetFrame error m_listTrackPoints.Count <= 0" }, log.Messages(LogType.Error));
    }

    /// <summary>
    /// Point 1 is placed so that its heading is the given number of degrees from +Z. For 30 degrees
    /// the turn takes 30 / 90 = 0.333 s: after 0.3 s the rate is 0.9 and the angle 27 degrees, and
    /// 0.05 s more completes it and sets the rate to -1. Fifteen degrees is under the threshold and
    /// never starts a turn.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(15f, false)]
    public void A_turn_runs_at_ninety_degrees_a_second_when_the_heading_changes_more_than_twenty(float degrees, bool turns)
    {
        var (mover, _) = Mover();
        var track = LineTrack(2);
        track.listPoints[1].pt = new Vector3(MathF.Sin(degrees * Mathx.Deg2Rad), 0, MathF.Cos(degrees * Mathx.Deg2Rad));
        mover.StartTrack(track);
        // Pausing stops the track frames but not the turn, so the rotation can be watched alone.
        mover.PauseMove();
        mover.SetFrame(1);
        if (!turns)
        {
            Assert.Equal(-0.1f, mover.m_fQRate);
            Step(10);
            Assert.Equal(Quaternion.Identity, mover.Transform.LocalRotation);
            return;
        }
        Step(3, 0.1f);
        Assert.InRange(mover.m_fQRate, 0.85f, 0.95f); // a third of a second is not over yet
        Assert.InRange(Mathx.Angle(Quaternion.Identity, mover.Transform.LocalRotation), 26f, 28f);
        Step(1, 0.05f);
        Assert.Equal(-1f, mover.m_fQRate);
        Assert.Equal(degrees, Mathx.Angle(Quaternion.Identity, mover.Transform.LocalRotation), 2);
    }

    [Fact]
    public void The_initial_rotation_turns_the_object_about_the_vertical_axis()
    {
        var (mover, _) = Mover();
        var track = LineTrack(3);
        track.iInitRotation = 90;
        mover.StartTrack(track);
        Assert.Equal(90f, Mathx.Angle(Quaternion.Identity, mover.Transform.LocalRotation), 3);
        // The turn's target is set along with the transform.
        Assert.Equal(mover.Transform.LocalRotation, mover.m_qEnd);
    }

    /// <summary>
    /// The clip lasts 0.2 s. Point 1 is reached at 0.1 s with a delay of 0.5 s, so its show is due
    /// at 0.6 s and ends at 0.8 s. Point 3 plays at 0.2 s and ends at 0.4 s without cancelling the
    /// waiting one. The checks fall 0.05 s beside these moments, so rounding cannot change the
    /// outcome.
    /// </summary>
    [Fact]
    public void A_delayed_show_plays_after_its_delay_then_idle_or_run_after_its_length()
    {
        var (mover, anim) = Mover();
        var track = ShowTrack(anim, 0.2f);
        track.listPoints[3].show = "swim"; // no delay: at once
        mover.StartTrack(track);

        Step(2); // t = 0.1: the delayed show's frame
        Assert.DoesNotContain("play swim 1", anim.Calls);
        Step(2); // t = 0.2: the undelayed show
        Assert.Equal(new[] { "play run 1", "play swim 1" }, anim.Calls);
        anim.Calls.Clear();
        Step(5); // t = 0.45: the undelayed show is over
        Assert.Equal(new[] { "play run 1" }, anim.Calls);
        Step(2); // t = 0.55: the delayed one still waits
        Assert.Single(anim.Calls);
        Step(2); // t = 0.65
        Assert.Equal(new[] { "play run 1", "play swim 1" }, anim.Calls);
        Step(2); // t = 0.75
        Assert.Equal("play swim 1", anim.Calls[^1]);
        Step(2); // t = 0.85
        Assert.Equal("play run 1", anim.Calls[^1]);
    }

    [Fact]
    public void A_show_that_is_already_playing_starts_again_from_its_beginning()
    {
        var (mover, anim) = Mover();
        var track = ShowTrack(anim, 1f);
        track.listPoints[1].fShowDelay = 0;
        track.listPoints[2].show = "swim";
        mover.StartTrack(track);
        Step(3);
        Assert.Equal(new[] { "play run 1", "play swim 1", "play swim 1" }, anim.Calls);
        var clips = anim.GetComponent<Engine.Animation>()!;
        // The second start rewinds the clip, and the rest of that step advances it by 0.05 s;
        // without a rewind it would stand at 0.1 s.
        Assert.Equal(0.05f, clips["swim"]!.Time, 4);
        Assert.False(clips.IsPlaying("run"));

        Assert.Equal((1f, 0f), (mover.GetAnimTime("swim"), mover.GetAnimTime("fly")));
        Assert.True(mover.IsAnimPlaying("idle")); // any clip playing counts
        // Another clip is still playing, but "fly" is no clip of this object, so the answer is
        // false.
        Assert.False(mover.IsAnimPlaying("fly"));
        mover.StopAnim("swim");
        Assert.False(mover.IsAnimPlaying("idle"));
    }

    [Fact]
    public void Restarting_stops_pending_shows_and_bad_tracks_are_refused()
    {
        var (mover, anim) = Mover();
        mover.StartTrack(ShowTrack(anim, 0.4f));
        Step(3);
        // The first track's show would be due at 0.6 s. The restart comes at 0.15 s, and twenty
        // more steps run well past it.
        mover.StartTrack(LineTrack(40));
        Step(20);
        Assert.DoesNotContain("play swim 1", anim.Calls);

        // A track needs at least two points. None of these three calls may disturb the track
        // already running.
        mover.StartTrack(LineTrack(1));
        mover.StartTrack(null);
        mover.StartTrackById(77);
        Assert.Equal(
            new[] { "TrackMove:Restart error m_listTrackPoints.Count=1", "TrackMove:Restart error m_listTrackPoints.Count=0", "error TrackMove.StartTrackById trackConf == null iTrackId=77" },
            Errors.Where(e => !e.StartsWith("LoadAsset", StringComparison.Ordinal)));
        Assert.True(mover.m_bRun); // the running track goes on
    }

    [Fact]
    public void Native_handlers_subscribe_and_a_new_binding_releases_the_old_table()
    {
        using var lua = new LuaRuntime();
        var first = lua.DoString(Recorder)!;
        var second = lua.DoString(Recorder)!;
        var (mover, _) = Mover();
        mover.RegisterHandle(first, "OnEvt");
        mover.RegisterHandle(second, "OnEvt");
        Assert.False(first.IsAlive);

        var native = new List<string>();
        // Kept in a variable so that the same delegate can be removed later. It is called in
        // addition to the Lua handler and receives the bound table.
        TrackMove.TrackMoveEvent handler = (tb, key, v) => native.Add(key + " " + v + " " + (tb == second));
        mover.m_funMoveEvent += handler;
        mover.StartTrack(LineTrack(2));
        Step(4);
        Assert.Equal(new[] { "OnSpeedChange=1.0", "OnSpeedChange=0.0", "OnTrackRunEnd=0.0" }, LuaLog(second));
        Assert.Equal(new[] { "OnSpeedChange 1 True", "OnSpeedChange 0 True", "OnTrackRunEnd 0 True" }, native);

        mover.m_funMoveEvent -= handler;
        mover.StartTrack(LineTrack(2));
        Step();
        Assert.Equal(3, native.Count);

        EngineObject.Destroy(mover.SceneObject);
        // The table is released when the destruction is carried out in this step.
        Step();
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void A_script_binds_its_own_table_through_the_binding_layer()
    {
        // The exposed assembly is what lets the script call RegisterHandle and SetFrame on the
        // mover. Replacing the return statement stores the recorder as a global instead, so both
        // the script and the test can reach it.
        LuaRuntime.ExposeAssembly(typeof(TrackMove).Assembly);
        using var lua = new LuaRuntime();
        lua.DoString(Recorder.Replace("return t", "recorder = t") + " function bind(mover) mover:RegisterHandle(recorder, 'OnEvt'); mover:SetFrame(1) end");
        var (mover, _) = Mover();
        mover.StartTrack(LineTrack(2));
        // Binding happens after StartTrack, yet the log still begins with the change to 1.0, so
        // StartTrack itself raises no event.
        lua.Globals.GetFunction("bind")!.Call(mover);
        Assert.Equal(1f, mover.Transform.Position.X);
        Step(3);
        Assert.Equal(new[] { "OnSpeedChange=1.0", "OnSpeedChange=0.0", "OnTrackRunEnd=0.0" }, LuaLog(lua.Globals.GetTable("recorder")!));
        Assert.Empty(Errors);
    }
}
