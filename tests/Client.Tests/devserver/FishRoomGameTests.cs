/*
 * Plays the server's fish room without any network, by calling it with explicit frame numbers.
 * Enter must come first to fill the room; after that Tick moves the timeline on, Fire charges for
 * shots and Hit settles catches, and each answers with JSON that the tests read. The numbers are
 * checked against the LevelGen tables, and one test checks those tables against each other.
 */
using System.Text.Json.Nodes;
using ArtGen;
using DevServer.ScriptSocket;

namespace Client.Tests.devserver;

public class FishRoomGameTests
{
    /// <summary>
    /// Short intervals make a run of 100 frames enough to see each kind of timeline event. The
    /// final 1 is the same in each room.
    /// </summary>
    private static FishRoomGame Room(double catchScale = 1, long balance = 1000) =>
        new(new FishRoomOptions { CatchScale = catchScale, StartBalance = balance, SpawnEveryFrames = 10, FormationEveryFrames = 100, SyncEveryFrames = 20 }, 1);

    [Fact]
    public void Entering_fills_the_room_with_fish_already_on_their_tracks()
    {
        var room = Room();
        var enter = room.Enter(5000);
        Assert.Equal(1000, (long)enter["balance"]!);
        var fish = enter["fish"]!.AsArray();
        Assert.Equal(14, fish.Count);
        foreach (var f in fish)
        {
            // A fish carries the frame on which its track began, so 5000 - start is how far along
            // the track it already is.
            int track = (int)f!["trackId"]!, start = (int)f["start"]!;
            // Between a tenth and three quarters along a known track: on the screen now.
            Assert.InRange(5000 - start, LevelGen.TrackFrames(track) / 10, LevelGen.TrackFrames(track) * 3 / 4);
            Assert.NotNull(LevelGen.Monster((int)f["fishId"]!));
        }
    }

    [Fact]
    public void The_timeline_brings_fish_formations_and_frames_and_lets_departed_fish_go()
    {
        var room = Room();
        room.Enter(0);
        var cmds = new List<string>();
        for (int frame = 1; frame <= 100; frame++)
        {
            cmds.AddRange(room.Tick(frame).Select(m => (string)m["cmd"]!));
        }
        // With spawns every 10 frames, syncs every 20 and formations every 100, frames 1 to 100
        // give 10, 5 and 1.
        Assert.Equal(10, cmds.Count(c => c == "spawn"));
        Assert.Equal(5, cmds.Count(c => c == "frame"));
        Assert.Equal(1, cmds.Count(c => c == "formation"));
        // Long after every track ended, only what came on that frame is left: one fish and a formation.
        room.Tick(5000);
        Assert.Equal(1 + LevelGen.Formations[1].Count, room.FishCount);
    }

    [Fact]
    public void Shots_cost_coins_and_a_short_balance_refuses_them()
    {
        // A shot costs one coin here: two coins pay for two shots, and the third is refused with
        // the balance left at 0.
        var room = Room(balance: 2);
        room.Enter(0);
        Assert.Null(room.Fire(1)["refused"]);
        Assert.Null(room.Fire(2)["refused"]);
        var third = room.Fire(3);
        Assert.True((bool)third["refused"]!);
        Assert.Equal(0, (long)third["balance"]!);
    }

    [Fact]
    public void A_hit_on_a_live_fish_catches_it_once_and_pays_its_multiple()
    {
        // The large scale is there to make the first hit catch the fish, so the test doesn't hang
        // on chance.
        var room = Room(catchScale: 1000);
        var enter = room.Enter(1000);
        var f = enter["fish"]!.AsArray()[0]!;
        long uid = (long)f["uid"]!;
        // The prize is the fish's multiple for a one-coin shot. No shot was fired, so the balance
        // is exactly 1000 plus that.
        int multiple = LevelGen.Monster((int)f["fishId"]!)!.Multiple;
        JsonObject caught = room.Hit(uid, 1001)!;
        Assert.Equal(multiple, (long)caught["coins"]!);
        Assert.Equal(1000 + multiple, (long)caught["balance"]!);
        Assert.Equal(multiple, (long)caught["score"]!);
        // A caught fish has left the room, so a second hit gives null, just like a uid that was
        // never handed out.
        Assert.Null(room.Hit(uid, 1002));
        Assert.Null(room.Hit(987654, 1002));
    }

    [Fact]
    public void Generated_level_data_agrees_with_the_room_tables()
    {
        Assert.All(LevelGen.Formations.Values.SelectMany(e => e), e =>
        {
            Assert.NotNull(LevelGen.Monster(e.FishId));
            Assert.True(LevelGen.TextTrackFrames(e.TrackId) > 0);
        });
        string table = LevelGen.MonsterTable();
        // The table has one line more than there are monsters.
        Assert.Equal(LevelGen.Monsters.Count + 1, table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("{\"type\":\"FishingGame.TollGate.Data.BY_FishTrackData\"", LevelGen.TrackAssetJson());
    }
}
