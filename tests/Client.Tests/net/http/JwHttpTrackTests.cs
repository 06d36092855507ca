/*
 * Checks the new-player track messages that JwHttpTrack sends through the layer's lobby channel,
 * and the marks in its Prefs that hold back repeats. With GAME_ORV one mark per user id stores the
 * furthest step reached; with GAME_BY3D each combination of step, value and user id has its own
 * mark, compared with a limit. Tests set up a layer with a game type, call the track methods,
 * drain the channel, then compare what the host received with the stored marks.
 */
using System.Buffers.Binary;
using System.Text;
using DevServer.Lobby;
using Engine;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

public class JwHttpTrackTests
{
    /// <summary>
    /// The address must be written before state.Layer() reads it, and the game type set before any
    /// track call, since it decides which kind of message and mark is used.
    /// </summary>
    private static JwHttpLogicLayer Layer(HttpLayerState state, LobbyTestHost host, int gameType)
    {
        state.WriteAgent("[agent_info]\nagent_id=31\n");
        state.WriteProduct("net.txt", "[release]\nhttp_url=" + host.Url("/lobby") + "\n");
        var layer = state.Layer();
        layer.m_AppInfo.iGameType = gameType;
        return layer;
    }

    /// <summary>Runs frames until the lobby channel is idle, then returns the tracks the service got.</summary>
    private static List<LobbyTrack> Drain(JwHttpLogicLayer layer, LobbyTestHost host)
    {
        var pool = layer.Dispatcher!.RequestPool;
        // All three counts matter: a request may be waiting, held by a worker, or finished but not
        // yet handled. Checking fewer could end the wait while a track is still on its way.
        Frames.Until(() => pool.WaitingCount == 0 && pool.ThreadNum == 0 && pool.FinishedCount == 0, Frames.Step, "the channel to settle");
        var tracks = new List<LobbyTrack>();
        while (host.Options.Tracks.TryDequeue(out var t)) tracks.Add(t);
        // Up to three workers post at once, so the service sees them in any order.
        return tracks.OrderBy(t => t.Type).ThenBy(t => t.UserId).ToList();
    }

    [Fact]
    public async Task Adventure_steps_go_out_once_each_and_never_backwards()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = Layer(state, host, HttpAppInfo.GAME_ORV);
        // The second round repeats every step, and the lone call after the loop goes back from
        // 20040 to 20020; none of these may send anything.
        for (int round = 0; round < 2; round++)
        {
            JwHttpTrack.OnAppLaunch();
            JwHttpTrack.OnCheckResEnd();
            JwHttpTrack.OnBeginDownRes();
            JwHttpTrack.OnDownResEnd();
        }
        JwHttpTrack.OnCheckResEnd();
        var tracks = Drain(layer, host);
        Assert.Equal(new[] { 20010, 20020, 20030, 20040 }, tracks.Select(t => t.Type));
        Assert.Equal(20040, JwHttpTrack.Prefs.GetInt("new_player_track_type_0", 0));

        // Spot checks of the 324-byte layout: total length at 4, the OS name in 80 bytes from 12,
        // agent id 31 at 184. The 128 at 192 fits the room behind it, as 196 + 128 = 324.
        var bytes = tracks[0].Bytes;
        Assert.Equal(324, bytes.Length);
        Assert.Equal((6706, 324, 0, 31, 128), (BinaryPrimitives.ReadUInt16LittleEndian(bytes), BitConverter.ToInt32(bytes, 4),
                                             BitConverter.ToInt32(bytes, 8), BitConverter.ToInt32(bytes, 184), BitConverter.ToInt32(bytes, 192)));
        Assert.Equal(JwHttpPlatform.OsName(), Encoding.UTF8.GetString(bytes, 12, 80).TrimEnd('\0'));
    }

    /// <summary>
    /// Id 77 from the first call is used again when the second passes 0. The 129-character log text
    /// is refused with an error, so step 20030 is neither sent nor marked and the mark stays at
    /// 20020.
    /// </summary>
    [Fact]
    public async Task Adventure_user_id_sticks_and_keys_the_mark()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = Layer(state, host, HttpAppInfo.GAME_ORV);
        layer.SendNewPlayerTrackMsg(77, 20010, "");
        layer.SendNewPlayerTrackMsg(0, 20020, "");
        using (var log = new LogCapture())
        {
            layer.SendNewPlayerTrackMsg(0, 20030, new string('x', 129));
            Assert.True(log.Contains(LogType.Error, "SendNewPlayerTrackMsg error szLog.Length = 129"));
        }
        var tracks = Drain(layer, host);
        Assert.Equal(new[] { (20010, 77), (20020, 77) }, tracks.Select(t => (t.Type, t.UserId)));
        Assert.Equal(20020, JwHttpTrack.Prefs.GetInt("new_player_track_type_77", 0));
    }

    /// <summary>
    /// A mark written without a send would lose the step for good. Before Init neither game type's
    /// key is set, so the same launch call still goes out once Init has run.
    /// </summary>
    [Fact]
    public async Task A_step_that_could_not_be_sent_is_not_marked()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        state.WriteProduct("net.txt", "[release]\nhttp_url=" + host.Url("/lobby") + "\n");
        var layer = JwHttpLogicLayer.GetInstance()!;
        JwHttpTrack.OnAppLaunch(); // before Init: nothing sent
        layer.m_AppInfo.iGameType = HttpAppInfo.GAME_BY3D;
        JwHttpTrack.OnAppLaunch();
        Assert.Equal(0, JwHttpTrack.Prefs.GetInt("new_player_track_type_0", 0));
        Assert.Equal(0, JwHttpTrack.Prefs.GetInt("app_track_type_30010_1", 0));

        layer.Init();
        JwHttpTrack.OnAppLaunch();
        Assert.Single(Drain(layer, host));
    }

    [Fact]
    public async Task Fishing_launch_is_sent_once_across_a_restart()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = Layer(state, host, HttpAppInfo.GAME_BY3D);
        JwHttpTrack.OnAppLaunch();
        JwHttpTrack.OnAppLaunch();
        // Arguments run type, value, user id, log text, limit. The 9 passed as limit has no
        // effect, so the second call sends nothing.
        JwHttpLogicLayer.SendNewPlayerTrackMsg(30020, 0, 5, "", 9); // the limit is always 1
        JwHttpLogicLayer.SendNewPlayerTrackMsg(30020, 0, 5, "", 9);
        var tracks = Drain(layer, host);
        Assert.Equal(new[] { (30010, 1, 0), (30020, 0, 5) }, tracks.Select(t => (t.Type, t.Value, t.UserId)));
        // Each mark stands at 2 after two calls although one track was sent. The user id joins the
        // key only when it is not 0, as the two key names show.
        Assert.Equal(2, JwHttpTrack.Prefs.GetInt("app_track_type_30010_1", 0));
        Assert.Equal(2, JwHttpTrack.Prefs.GetInt("app_track_type_30020_0_5", 0));
        Assert.Equal(112, tracks[0].Bytes.Length);

        // A new run of the engine with the same preferences stays silent.
        var prefs = JwHttpTrack.Prefs;
        // The preferences are held across the reset and put back before the launch call, so the
        // stored mark alone has to stop the repeat.
        JwHttpLogicLayer.ResetForTests();
        layer = Layer(state, host, HttpAppInfo.GAME_BY3D);
        JwHttpTrack.Prefs = prefs;
        JwHttpTrack.OnAppLaunch();
        Assert.Empty(Drain(layer, host));
    }

    /// <summary>
    /// A limit of 0 means no limit: both calls are sent and no mark is written, so the key still
    /// reads its default 0.
    /// </summary>
    [Fact]
    public async Task Fishing_step_without_limit_goes_out_every_time_with_its_log_tail()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = Layer(state, host, HttpAppInfo.GAME_BY3D);
        JwHttpTrack.SendNewPlayerTrackMsgBy3d(30099, 2, 0, "abc", 0);
        JwHttpTrack.SendNewPlayerTrackMsgBy3d(30099, 2, 0, "abc", 0);
        var tracks = Drain(layer, host);
        Assert.Equal(2, tracks.Count);
        var bytes = tracks[0].Bytes;
        // The fixed part is 112 bytes, with the tail length in its last four at 108. "abc" is
        // padded to a 60-byte tail.
        Assert.Equal(112 + 60, bytes.Length);
        Assert.Equal(60, BitConverter.ToInt32(bytes, 108));
        Assert.Equal("abc"u8.ToArray(), bytes[112..115]);
        Assert.Equal(0, JwHttpTrack.Prefs.GetInt("app_track_type_30099_2", 0));
    }

    /// <summary>
    /// Lengths below 59 count as 59, then the result is rounded up to a multiple of 4: 3 becomes 59
    /// and then 60, 61 becomes 64, 64 stays, and 65 becomes 68.
    /// </summary>
    [Theory]
    [InlineData(3, 60)]
    [InlineData(61, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 68)]
    public void Fishing_log_tail_is_at_least_59_bytes_rounded_up_to_4(int textBytes, int logLen)
    {
        var msg = new BY3DV3NewPlayerTrackMsg { iMsgType = 12292 };
        // PackWithLog also writes the padded length into msg.iLogLen, so the object and the packed
        // bytes must agree.
        var bytes = JwHttpTrack.PackWithLog(msg, new string('q', textBytes));
        Assert.Equal(logLen, msg.iLogLen);
        Assert.Equal(112 + logLen, bytes.Length);
        Assert.Equal(logLen, BitConverter.ToInt32(bytes, 108));
        Assert.All(bytes[112..(112 + textBytes)], b => Assert.Equal((byte)'q', b));
        Assert.All(bytes[(112 + textBytes)..], b => Assert.Equal(0, b));
    }
}
