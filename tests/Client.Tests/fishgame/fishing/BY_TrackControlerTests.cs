/*
 * Drives the track controller by hand and compares the body's position, rotation and scale with
 * values worked out from small tracks. The timeline has 50 ms server frames, and a track's degree
 * is the number of frames between two points. Tests register a track, call Init with its id and a
 * start frame, then step the engine and call Update, or use calls that place the body at once.
 * Tracks, depth bands, the camera transform and the time scale are static, so they are set up
 * before a test and put back after it.
 */
using System.Numerics;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

/// <summary>The track controller on the server's 50 ms timeline, driven frame by frame.</summary>
public sealed class BY_TrackControlerTests : IDisposable
{
    private const int TRACK = 101;
    private const float Tolerance = 1e-3f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "track-ctrl-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _logs = new();
    private readonly EngineLoop _loop;
    private readonly SceneObject _fish;

    /// <summary>
    /// Clears static state first, so that leftovers from another test cannot decide the outcome.
    /// The bands give scale 1 at z 0, 0.5 at z 10 and 0.25 at z 20, linear in between. With 20
    /// points of degree 3 the track lasts 60 frames, or 3 s, and one step between points takes 0.15
    /// s.
    /// </summary>
    public BY_TrackControlerTests()
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _root });
        FishTrackUtil.ClearAllTrackData();
        BY_TrackControler._cameraTrans = null;
        SetBands((0, 1f), (10, 0.5f), (20, 0.25f));

        // 20 points of degree 3: point k at (k, -k, k), mirrored at (-k, k, k); point 2 shows 5 and locks y.
        var track = new VectorTrackInfo { iTrackDegree = 3 };
        for (int k = 0; k < 20; k++)
        {
            // Position, depth and animation speed all grow with k, so a wrong point shows up in
            // the numbers. In 0x25 the low four bits are the show value 5 and the high four bits
            // are the lock axis 2, which is y.
            track.vTrackPoint.Add(new TrackPointDef
            {
                position = new Vector3(k, -k, k),
                position2 = new Vector3(-k, k, k),
                show = k == 2 ? (byte)0x25 : (byte)0,
                aniSpeed = (ushort)(k * 10),
            });
        }
        FishTrackUtil.AddTmpTrack(TRACK, track);
        _fish = new SceneObject("Fish");
    }

    public void Dispose()
    {
        FishTrackUtil.ClearAllTrackData();
        BY_TrackControler._cameraTrans = null;
        // Three equal bands at depth 0 with scale 1 are the same values BY_TrackInfo takes when
        // its configuration is missing.
        SetBands((0, 1f), (0, 1f), (0, 1f));
        Time.TimeScale = 1f;
        _loop.Dispose();
        _logs.Dispose();
        try
        {
            // The folder may not exist if nothing was written to it; the exception for that is an
            // IOException too, so clean-up does not fail the test.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes the bands in rising depth order, since it writes the static fields directly and does
    /// not go through the sorting in LoadConf.
    /// </summary>
    private static void SetBands((int d, float s) close, (int d, float s) far, (int d, float s) farFar)
    {
        (BY_TrackInfo.iCloseupZDepath, BY_TrackInfo.fCloseupScale) = close;
        (BY_TrackInfo.iFarAwayZDepth, BY_TrackInfo.fFarAwayScale) = far;
        (BY_TrackInfo.iFarFarAwayZDepth, BY_TrackInfo.fFarFarAwayScale) = farFar;
    }

    // Runs frames of dt seconds of real time, calling Update once in each.
    private void Run(BY_TrackControler c, float dt, int frames)
    {
        for (int n = 0; n < frames; n++)
        {
            // The engine steps first, so that Update sees the frame time of this step. With a dt
            // of 0 the clock stands still but the body is still placed.
            _loop.Step(dt);
            c.Update();
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, "expected " + expected + ", got " + actual);
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        Assert.True(Mathx.Angle(expected, actual) < 0.05f, "expected " + Mathx.ToEuler(expected) + ", got " + Mathx.ToEuler(actual));
    }

    /// <summary>
    /// Headings of the straight track: each step is (1, -1, 1), or (-1, 1, 1) on the mirrored path.
    /// </summary>
    private static readonly Quaternion Along = Mathx.LookRotation(new Vector3(1, -1, 1));
    private static readonly Quaternion AlongMirrored = Mathx.LookRotation(new Vector3(-1, 1, 1));

    public static TheoryData<string, int, bool, bool, float, int, Vector3, Quaternion, float, int> Placements => new()
    {
        // name, start frame, cycle, symmetry, frame time, frames, position, rotation, scale, server frame
        { "start frame 30 is point 10", 30, false, false, 0f, 1, new Vector3(10, -10, 10), Along, 0.5f, 30 },
        { "half a step after frame 30", 30, false, false, 0.075f, 1, new Vector3(10.5f, -10.5f, 10.5f), Along, 0.4875f, 31 },
        { "0.375 s from the start, point 2 locks y", 0, false, false, 0.125f, 3, new Vector3(2.5f, -2.5f, 2.5f), Mathx.Euler(0, 45, 0), 0.875f, 7 },
        { "mirrored path", 30, false, true, 0f, 1, new Vector3(-10, 10, 10), AlongMirrored, 0.5f, 30 },
        { "cycle: 4 s is 1 s into the track", 80, true, false, 0f, 1, new Vector3(6.6667f, -6.6667f, 6.6667f), Along, 0.66667f, 80 },
        { "cycle: third pass", 130, true, false, 0f, 1, new Vector3(3.3333f, -3.3333f, 3.3333f), Along, 0.83333f, 130 },
        { "last segment: no third point, no turn", 56, false, false, 0.025f, 1, new Vector3(18.8333f, -18.8333f, 18.8333f), Quaternion.Identity, 0.27917f, 56 },
        { "frame 57 places nothing", 57, false, false, 0f, 1, Vector3.Zero, Quaternion.Identity, 1f, 57 },
        { "past the end places nothing", 200, false, false, 0.05f, 2, Vector3.Zero, Quaternion.Identity, 1f, 202 },
    };

    /// <summary>
    /// Point position is time divided by 0.15 s. Three frames of 0.125 s give 0.375 s, so point
    /// 2.5, z 2.5, scale 1 - 2.5 * 0.05 = 0.875 and server frame 7. In a cycle the position wraps
    /// after 3 s but the server frame does not: frame 130 is 6.5 s, 0.5 s into the third pass. From
    /// frame 57 on, the last point has no next one, so the body keeps the untouched zero position,
    /// identity rotation and scale 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Places_the_body_on_the_server_timeline(string name, int start, bool cycle, bool symmetry, float dt, int frames,
        Vector3 position, Quaternion rotation, float scale, int serverFrame)
    {
        var c = new BY_TrackControler { cycle = cycle, symmetry = symmetry };
        c.Init(_fish.Transform, TRACK, start);
        Run(c, dt, frames);
        AssertNear(position, _fish.Transform.LocalPosition);
        AssertNear(rotation, _fish.Transform.LocalRotation);
        AssertNear(new Vector3(scale), _fish.Transform.LocalScale);
        Assert.True(serverFrame == c.serverFrameIndex, name + ": server frame " + c.serverFrameIndex);
    }

    [Fact]
    public void Init_sets_the_clock_from_the_server_frame()
    {
        // Before Init a controller counts as stopped and at its end, so it can exist without a
        // track.
        var c = new BY_TrackControler();
        Assert.True(c.m_bStoped);
        Assert.True(c.moveEnd);
        _fish.Transform.LocalRotation = Mathx.Euler(0, 30, 0);
        c.cur2Position = Vector3.One;
        c.Init(_fish.Transform, TRACK, 30);
        Assert.False(c.m_bStoped);
        // 30 frames of 0.05 s make 1.5 s; the cycle time is 20 points * 3 frames * 0.05 s = 3 s.
        Assert.Equal(1.5f, c.moveTime);
        Assert.Equal(3f, c.cycleTime, 4);
        Assert.Equal(3, c.trackDegree);
        // Init clears the rotation set above, so a body used again does not start with its old
        // turn.
        Assert.Equal(Quaternion.Identity, _fish.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, c.cur2Position);
        // The controller holds the registered track's own list, not a copy, so a change to that
        // list reaches it.
        Assert.Same(FishTrackUtil.GetTrack(TRACK)!.vTrackPoint, c.trackPoints);
    }

    [Fact]
    public void Track_end_stops_moving_one_point_early_and_ends_at_frame_60()
    {
        var c = new BY_TrackControler();
        // Starts in the last segment that can be placed. The clock goes from 2.8 s to 2.825 s,
        // then to 2.875 s, which is frame 57 and beyond the last step, so the body stays where it
        // was.
        c.Init(_fish.Transform, TRACK, 56);
        Run(c, 0.025f, 1);
        Vector3 last = _fish.Transform.LocalPosition;
        Run(c, 0.05f, 1);
        Assert.Equal(57, c.serverFrameIndex);
        Assert.Equal(last, _fish.Transform.LocalPosition);
        Assert.False(c.moveEnd);
        c.SkipFrame(2);
        Assert.Equal(59, c.serverFrameIndex);
        Assert.False(c.moveEnd);
        // Zero and negative counts are ignored; the clock does not run backwards.
        c.SkipFrame(0);
        c.SkipFrame(-4);
        Assert.Equal(59, c.serverFrameIndex);
        // Frame 60 is 20 points * 3 frames, the first frame at which moveEnd holds, although the
        // body stopped moving at frame 57.
        c.SkipFrame(1);
        Assert.Equal(60, c.serverFrameIndex);
        Assert.True(c.moveEnd);
        Assert.Equal(last, _fish.Transform.LocalPosition);

        // moveEnd follows the cycle flag at once, without another Update: a cycling track has no
        // end.
        c.cycle = true;
        Assert.False(c.moveEnd);
    }

    [Fact]
    public void Skip_frame_moves_on_and_places_at_once()
    {
        var c = new BY_TrackControler();
        c.Init(_fish.Transform, TRACK, 0);
        // No Update follows, so SkipFrame itself must place the body: 30 frames are 1.5 s, point
        // 10.
        c.SkipFrame(30);
        Assert.Equal(1.5f, c.moveTime, 5);
        AssertNear(new Vector3(10, -10, 10), _fish.Transform.LocalPosition);
    }

    [Fact]
    public void Stop_and_freeze_hold_the_body()
    {
        var c = new BY_TrackControler();
        c.Init(_fish.Transform, TRACK, 30);
        c.Stop(true);
        Run(c, 0.05f, 3);
        Assert.Equal(1.5f, c.moveTime);
        // Init sets the clock but does not place the body, and a stopped Update does not either,
        // so the position is still zero.
        Assert.Equal(Vector3.Zero, _fish.Transform.LocalPosition);
        c.Stop(false);
        c.Freeze(true);
        Run(c, 0.05f, 1);
        Assert.Equal(1.5f, c.moveTime);
        // Time that passed while stopped or frozen is not caught up: one frame after the release
        // the clock reads 1.55 s.
        c.Freeze(false);
        Run(c, 0.05f, 1);
        Assert.Equal(1.55f, c.moveTime, 5);
    }

    [Fact]
    public void Move_offset_is_added_and_counts_for_the_depth()
    {
        // The offset moves z from 10 to 13, which is 0.3 of the way to the band at 20: 0.5 - 0.3 *
        // 0.25 = 0.425, doubled by extraScale to 0.85.
        var c = new BY_TrackControler { extraScale = 2f };
        c.Init(_fish.Transform, TRACK, 30);
        // A step of zero keeps the clock at 1.5 s; SetMoveOffset then places the body without an
        // Update.
        _loop.Step(0f);
        c.SetMoveOffset(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), c.m_vOffset);
        AssertNear(new Vector3(11, -8, 13), _fish.Transform.LocalPosition);
        // z 13: a tenth of the way from 0.5 to 0.25 is 0.425, times the extra scale.
        AssertNear(new Vector3(0.85f), _fish.Transform.LocalScale);
    }

    [Fact]
    public void Lost_time_is_made_up_at_double_speed_then_replenish_turns_off()
    {
        // Cycling keeps the track going, as the clock passes its 3 s length before the test ends.
        var c = new BY_TrackControler { cycle = true };
        c.Init(_fish.Transform, TRACK, 0);
        Time.TimeScale = 0.5f;
        // 40 frames of 0.05 s are 2 s of real time but 1 s of scaled time. The body moves by the
        // scaled second, and totalScaledTime collects the lost one.
        Run(c, 0.05f, 40);
        Assert.Equal(1f, c.totalScaledTime, 3);
        Assert.Equal(1f, c.moveTime, 3);

        Time.TimeScale = 1f;
        c.replenish = true;
        int frames = 0;
        // While replenishing, a frame adds its own 0.05 s and 0.05 s of the lost time. The limit
        // of 100 frames ends the loop if the flag never turns off.
        while (c.replenish && frames < 100)
        {
            float before = c.moveTime;
            Run(c, 0.05f, 1);
            frames++;
            Assert.Equal(0.1f, c.moveTime - before, 3);
        }
        // The 1 s of lost time shrinks by 0.05 s a frame: 18 frames leave 0.1 s and 19 leave 0.05
        // s. Float rounding may decide between them, so both counts are accepted, and a small rest
        // stays unpaid.
        Assert.InRange(frames, 18, 19);
        Assert.InRange(c.totalScaledTime, 0.05f, 0.1001f);
        Assert.Equal(1f + 0.1f * frames, c.moveTime, 3);

        float t = c.moveTime;
        // With replenish off the speed is normal again, two frames adding 0.1 s.
        Run(c, 0.05f, 2);
        Assert.Equal(t + 0.1f, c.moveTime, 3);

        // Lost time alone does not speed the fish up.
        Time.TimeScale = 0.5f;
        Run(c, 0.05f, 10);
        Assert.Equal(t + 0.1f + 0.25f, c.moveTime, 3);
    }

    [Fact]
    public void Point_values_follow_the_server_frame()
    {
        var c = new BY_TrackControler();
        Assert.Equal((0, 0, 0), (c.playShow, c.lockAxis, c.aniSpeed));
        // Frame 6 is the first frame of point 2 (6 / 3). playShow is given on that frame and is
        // gone on frame 7, while lockAxis and aniSpeed still hold there. Frame 9 belongs to point
        // 3, with speed 30.
        c.Init(_fish.Transform, TRACK, 6);
        Assert.Equal((5, 2, 20), (c.playShow, c.lockAxis, c.aniSpeed));
        c.serverFrameIndex = 7;
        Assert.Equal((0, 2, 20), (c.playShow, c.lockAxis, c.aniSpeed));
        c.serverFrameIndex = 9;
        Assert.Equal((0, 0, 30), (c.playShow, c.lockAxis, c.aniSpeed));
        // Frame 60 would be point 20, one past the last, and -3 lies before the first; both read
        // as zeros instead of throwing.
        c.serverFrameIndex = 60;
        Assert.Equal((0, 0, 0), (c.playShow, c.lockAxis, c.aniSpeed));
        c.serverFrameIndex = -3;
        Assert.Equal((0, 0, 0), (c.playShow, c.lockAxis, c.aniSpeed));
    }

    [Fact]
    public void Missing_tracks_and_degree_zero_are_refused()
    {
        // A refused Init leaves an empty track of degree 1. The clock is set to 10 * 0.05 = 0.5 s
        // and then stays there, and moveEnd is true, so callers waiting for the end are not held
        // up.
        var c = new BY_TrackControler();
        c.Init(_fish.Transform, 999, 10);
        Assert.True(_logs.Contains(LogType.Error, "BY_TrackControler Init Track Error! 999 fish:Fish"));
        Assert.Empty(c.trackPoints);
        Assert.Equal(1, c.trackDegree);
        Run(c, 0.05f, 2);
        Assert.Equal(0.5f, c.moveTime);
        Assert.True(c.moveEnd);

        var flat = new VectorTrackInfo { iTrackDegree = 0 };
        flat.vTrackPoint.Add(default);
        flat.vTrackPoint.Add(default);
        // The temporary id is -9999, as the logged message shows. Degree 0 is refused like a
        // missing track, although the record and its points exist.
        FishTrackUtil.AddTmpTrack(FishTrackUtil.TMP_TRACK_ID, flat);
        c.Init(_fish.Transform, FishTrackUtil.TMP_TRACK_ID, 0);
        Assert.True(_logs.Contains(LogType.Error, "BY_TrackControler Init Track Error! -9999 fish:Fish"));
        Run(c, 0.05f, 1);

        c.Init(_fish.Transform, TRACK, 0);
        // The setter logs and keeps the old degree, so the number of frames per point cannot
        // become zero.
        c.trackDegree = 0;
        Assert.True(_logs.Contains(LogType.Error, "BY_TrackControler trackDegree error! 0"));
        Assert.Equal(3, c.trackDegree);

        // A destroyed body is left alone.
        SceneObject.Destroy(_fish);
        _loop.Step(0.05f);
        c.Update();
        // The clock still runs without a body: 0.05 s from Update and 0.05 s from the skipped
        // frame.
        c.SkipFrame(1);
        Assert.Equal(0.1f, c.moveTime, 5);
    }

    // Three-point tracks of degree 1, placed half way along the first step.
    public static TheoryData<string, int, Vector3, Vector3, byte, Quaternion, bool, bool> Rotations
    {
        get
        {
            // The test gives the body this rotation before the run, so a row that expects it says
            // the mode left the rotation alone.
            Quaternion preset = Mathx.Euler(10, 0, 0);
            Vector3 o = Vector3.Zero, x1 = new(1, 0, 0), x2 = new(2, 0, 0), y1 = new(0, 1, 0), y2 = new(0, 2, 0);
            // Mode 0 blends the headings of two steps: +x is yaw 90 and +z is yaw 0, so half way
            // is 45. Show 0x10 locks x: the step (1, 0, 1) becomes (0, 0, 1), while (1, 0, 0)
            // becomes zero and gives no heading. Modes 3 and 4 roll the body by 180 degrees, 5 and
            // 6 mirror it through the sign of its scale, and 7 yaws to the side, with a roll when
            // moving left.
            return new()
            {
                // name, mode, P1, P2 (P0 at the origin), show of P0, rotation, x mirrored, y mirrored
                { "0 straight", 0, x1, x2, 0, Mathx.Euler(0, 90, 0), false, false },
                { "0 between two steps", 0, x1, new Vector3(1, 0, 1), 0, Mathx.Euler(0, 45, 0), false, false },
                { "0 diagonal", 0, new Vector3(1, 0, 1), new Vector3(2, 0, 2), 0, Mathx.Euler(0, 45, 0), false, false },
                { "0 x locked", 0, new Vector3(1, 0, 1), new Vector3(2, 0, 2), 0x10, Quaternion.Identity, false, false },
                { "0 locked to nothing", 0, x1, x2, 0x10, preset, false, false },
                { "0 standing still", 0, o, x1, 0, preset, false, false },
                { "1 never turns", 1, x1, x2, 0, preset, false, false },
                { "3 moving right", 3, x1, x2, 0, Mathx.Euler(0, 0, 180), false, false },
                { "3 moving left", 3, -x1, -x2, 0, Quaternion.Identity, false, false },
                { "3 straight up", 3, y1, y2, 0, preset, false, false },
                { "4 moving down", 4, -y1, -y2, 0, Mathx.Euler(0, 0, 180), false, false },
                { "4 moving up", 4, y1, y2, 0, preset, false, false },
                { "5 moving right", 5, x1, x2, 0, preset, true, false },
                { "5 moving left", 5, -x1, -x2, 0, preset, false, false },
                { "6 moving down", 6, -y1, -y2, 0, preset, false, true },
                { "6 moving up", 6, y1, y2, 0, preset, false, false },
                { "7 moving right", 7, x1, x2, 0, Mathx.Euler(0, 90, 0), false, false },
                { "7 moving left, belly down", 7, -x1, -x2, 0, Mathx.Euler(0, -90, 180), false, false },
                { "7 straight up", 7, y1, y2, 0, Quaternion.Identity, false, false },
                { "7 only in depth", 7, new Vector3(0, 0, 1), new Vector3(0, 0, 2), 0, preset, false, false },
                { "unknown mode", 9, x1, x2, 0, preset, false, false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_modes(string name, int mode, Vector3 p1, Vector3 p2, byte show0, Quaternion rotation, bool mirrorX, bool mirrorY)
    {
        var track = new VectorTrackInfo { iTrackDegree = 1 };
        track.vTrackPoint.Add(new TrackPointDef { show = show0 });
        track.vTrackPoint.Add(new TrackPointDef { position = p1 });
        track.vTrackPoint.Add(new TrackPointDef { position = p2 });
        FishTrackUtil.AddTmpTrack(7, track);
        var c = new BY_TrackControler { rotation = mode };
        c.Init(_fish.Transform, 7, 0);
        // Must come after Init, which resets the rotation to identity.
        _fish.Transform.LocalRotation = Mathx.Euler(10, 0, 0);
        // Degree 1 makes a step 0.05 s long, so 0.025 s is half of it and the body stands at half
        // of P1.
        Run(c, 0.025f, 1);
        AssertNear(rotation, _fish.Transform.LocalRotation);
        AssertNear(p1 * 0.5f, _fish.Transform.LocalPosition);
        Vector3 s = _fish.Transform.LocalScale;
        // Mirroring is in the sign of x or y; the size itself depends on the depth bands, so only
        // signs and equal magnitudes are checked.
        Assert.True((s.X < 0) == mirrorX && (s.Y < 0) == mirrorY && s.Z > 0, name + ": scale " + s);
        Assert.Equal(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    [Fact]
    public void Turning_follows_each_new_step_the_path_and_the_track()
    {
        var track = new VectorTrackInfo { iTrackDegree = 1 };
        foreach (var (p, p2) in new[] { (new Vector3(0, 0, 0), new Vector3(0, 0, 0)), (new Vector3(1, 0, 0), new Vector3(-1, 0, 0)), (new Vector3(1, 0, 1), new Vector3(-2, 0, 0)), (new Vector3(1, 0, 2), new Vector3(-3, 0, 0)) })
        {
            track.vTrackPoint.Add(new TrackPointDef { position = p, position2 = p2 });
        }
        FishTrackUtil.AddTmpTrack(7, track);
        var c = new BY_TrackControler();
        c.Init(_fish.Transform, 7, 0);
        Run(c, 0.025f, 1);
        AssertNear(Mathx.Euler(0, 45, 0), _fish.Transform.LocalRotation);
        // The path is switched in the middle of a step and no time passes. The turn must be worked
        // out again for the mirrored points, which lead straight along -x, yaw -90.
        c.symmetry = true;
        Run(c, 0f, 1);
        AssertNear(Mathx.Euler(0, -90, 0), _fish.Transform.LocalRotation);
        c.symmetry = false;
        // At 0.075 s the body is half way through the second step; that step and the next both run
        // along +z, so the turn is identity.
        Run(c, 0.05f, 1);
        Assert.Equal(1, c.serverFrameIndex);
        AssertNear(Quaternion.Identity, _fish.Transform.LocalRotation);

        // A new record under the same id, bound again: its own steps.
        var turned = new VectorTrackInfo { iTrackDegree = 1 };
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) })
        {
            turned.vTrackPoint.Add(new TrackPointDef { position = p });
        }
        FishTrackUtil.AddTmpTrack(7, turned);
        // The new record goes first along +z and then along +x, so half way lies between yaw 0 and
        // yaw 90.
        c.Init(_fish.Transform, 7, 0);
        Run(c, 0.025f, 1);
        AssertNear(Mathx.Euler(0, 45, 0), _fish.Transform.LocalRotation);
    }

    [Fact]
    public void Mode_0_locks_no_axis_after_the_first_pass_of_a_cycle()
    {
        var track = new VectorTrackInfo { iTrackDegree = 1 };
        track.vTrackPoint.Add(new TrackPointDef { show = 0x10 });
        track.vTrackPoint.Add(new TrackPointDef { position = new Vector3(1, 0, 1) });
        track.vTrackPoint.Add(new TrackPointDef { position = new Vector3(2, 0, 2) });
        FishTrackUtil.AddTmpTrack(7, track);
        var c = new BY_TrackControler { cycle = true };
        // Three points of degree 1 make a pass of 3 frames, so frame 3 starts the second pass at
        // point 0, whose show value locks x. With that lock the heading would be identity, as in
        // the "0 x locked" row; here it stays 45.
        c.Init(_fish.Transform, 7, 3);
        Run(c, 0.025f, 1);
        Assert.Equal(3, c.serverFrameIndex);
        AssertNear(new Vector3(0.5f, 0, 0.5f), _fish.Transform.LocalPosition);
        AssertNear(Mathx.Euler(0, 45, 0), _fish.Transform.LocalRotation);
    }

    [Fact]
    public void Mode_2_faces_the_main_camera_found_on_the_first_init()
    {
        // The camera must exist before Init, which looks it up and keeps it in the static field
        // that the constructor cleared. From the origin it lies along -z, hence yaw 180.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var c = new BY_TrackControler { rotation = 2 };
        c.Init(_fish.Transform, TRACK, 30);
        Assert.Same(cam.Transform, BY_TrackControler._cameraTrans);
        Run(c, 0f, 1);
        // The turn comes before the move: the body looked from where it stood.
        AssertNear(Mathx.Euler(0, 180, 0), _fish.Transform.LocalRotation);
        AssertNear(new Vector3(10, -10, 10), _fish.Transform.LocalPosition);
    }
}
