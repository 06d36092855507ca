using System.Text.Json.Nodes;
using ArtGen;

namespace DevServer.ScriptSocket;

/// <summary>Settings of the sample fish room the script-socket server runs for each connection.</summary>
public sealed class FishRoomOptions
{
    /// <summary>Seed of the room's random choices; each connection adds its own number to it.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Coins a player has on entering.</summary>
    public long StartBalance { get; set; } = 1000;

    /// <summary>Coins one shot costs.</summary>
    public int ShotCost { get; set; } = 1;

    /// <summary>A hit catches a fish with the chance CatchScale / its multiple (1 or more: always).</summary>
    public double CatchScale { get; set; } = 1.0;

    /// <summary>Single fish in the room at most (formations come on top).</summary>
    public int MaxFish { get; set; } = 26;

    /// <summary>Fish already swimming when a player enters.</summary>
    public int InitialFish { get; set; } = 14;

    /// <summary>Server frames between two new single fish.</summary>
    public int SpawnEveryFrames { get; set; } = 10;

    /// <summary>Server frames between two formations (the first comes after this many frames); 0: none.</summary>
    public int FormationEveryFrames { get; set; } = 600;

    /// <summary>Server frames between two timeline messages.</summary>
    public int SyncEveryFrames { get; set; } = 20;
}

/// <summary>
/// The game logic of one player's fish room, on the server's 50 ms timeline: which fish swim on
/// which compiled track from which frame, the formations, the player's balance and score, and
/// whether a reported hit catches its fish. It only decides and builds the messages; the socket
/// service sends them. Not thread-safe: the service calls it under the session's lock.
/// </summary>
public sealed class FishRoomGame
{
    public const int FrameMs = 50;
    private const int FirstFormationUid = 1_000_000;

    private readonly FishRoomOptions m_options;
    private readonly Random m_random;
    private readonly Dictionary<long, LiveFish> m_fish = new();
    private long m_nextUid = 1;
    private long m_nextFormationUid = FirstFormationUid;
    private int m_lastSpawnFrame;
    private int m_lastFormationFrame;
    private int m_lastSyncFrame;

    private sealed record LiveFish(long Uid, int FishId, int TrackId, int Start, int End);

    public FishRoomGame(FishRoomOptions options, int sessionNumber)
    {
        m_options = options ?? throw new ArgumentNullException(nameof(options));
        m_random = new Random(options.Seed + sessionNumber);
    }

    public long Balance { get; private set; }
    public long Score { get; private set; }
    public bool Entered { get; private set; }

    /// <summary>Fish (single and formation) the room holds now.</summary>
    public int FishCount => m_fish.Count;

    /// <summary>The player enters at <paramref name="frame"/>: the room fills with fish already on their way.</summary>
    public JsonObject Enter(int frame)
    {
        Entered = true;
        Balance = m_options.StartBalance;
        Score = 0;
        m_fish.Clear();
        var list = new JsonArray();
        for (int i = 0; i < m_options.InitialFish; i++)
        {
            // Somewhere between a tenth and three quarters along its track.
            var fish = NewFish(frame, 0.1 + m_random.NextDouble() * 0.65);
            list.Add(FishJson(fish));
        }
        m_lastSpawnFrame = m_lastFormationFrame = m_lastSyncFrame = frame;
        return new JsonObject
        {
            ["cmd"] = "room_enter", ["frame"] = frame, ["room"] = LevelGen.RoomId, ["balance"] = Balance,
            ["score"] = Score, ["cost"] = m_options.ShotCost, ["fish"] = list,
        };
    }

    /// <summary>Advances the room to <paramref name="frame"/>: fish that left are forgotten, new ones come; the messages to send.</summary>
    public List<JsonObject> Tick(int frame)
    {
        var messages = new List<JsonObject>();
        if (!Entered) return messages;
        foreach (var (uid, fish) in m_fish)
        {
            // Removing the current entry while enumerating is allowed.
            if (fish.End <= frame) m_fish.Remove(uid);
        }
        if (frame - m_lastSpawnFrame >= m_options.SpawnEveryFrames)
        {
            m_lastSpawnFrame = frame;
            if (m_fish.Values.Count(f => f.Uid < FirstFormationUid) < m_options.MaxFish)
            {
                var spawn = FishJson(NewFish(frame, 0));
                spawn["cmd"] = "spawn";
                spawn["frame"] = frame;
                messages.Add(spawn);
            }
        }
        if (m_options.FormationEveryFrames > 0 && frame - m_lastFormationFrame >= m_options.FormationEveryFrames)
        {
            m_lastFormationFrame = frame;
            messages.Add(NewFormation(frame, 1));
        }
        if (frame - m_lastSyncFrame >= m_options.SyncEveryFrames)
        {
            m_lastSyncFrame = frame;
            messages.Add(new JsonObject { ["cmd"] = "frame", ["frame"] = frame });
        }
        return messages;
    }

    /// <summary>A shot: the cost leaves the balance, or the shot is refused when the balance is short.</summary>
    public JsonObject Fire(int frame)
    {
        bool ok = Entered && Balance >= m_options.ShotCost;
        if (ok) Balance -= m_options.ShotCost;
        var reply = new JsonObject { ["cmd"] = "fire", ["frame"] = frame, ["balance"] = Balance };
        if (!ok) reply["refused"] = true;
        return reply;
    }

    /// <summary>
    /// A shot hit fish <paramref name="uid"/>: a live fish is caught by chance and its coins go to
    /// the balance and the score. The answer is a "catch" message, or null when nothing is caught
    /// (an unknown or departed fish, or luck).
    /// </summary>
    public JsonObject? Hit(long uid, int frame)
    {
        if (!Entered || !m_fish.TryGetValue(uid, out var fish) || fish.End <= frame || fish.Start > frame) return null;
        int multiple = LevelGen.Monster(fish.FishId)?.Multiple ?? 1;
        if (m_random.NextDouble() >= m_options.CatchScale / multiple) return null;
        m_fish.Remove(uid);
        long coins = (long)multiple * m_options.ShotCost;
        Balance += coins;
        Score += coins;
        return new JsonObject
        {
            ["cmd"] = "catch", ["frame"] = frame, ["uid"] = uid, ["fishId"] = fish.FishId, ["coins"] = coins,
            ["balance"] = Balance, ["score"] = Score,
        };
    }

    private LiveFish NewFish(int frame, double along)
    {
        var track = LevelGen.Tracks[m_random.Next(LevelGen.Tracks.Count)];
        var monster = LevelGen.Monsters[m_random.Next(LevelGen.Monsters.Count)];
        int length = LevelGen.TrackFrames(track.Id);
        int start = frame - (int)(length * along);
        var fish = new LiveFish(m_nextUid++, monster.Id, track.Id, start, start + length);
        m_fish[fish.Uid] = fish;
        return fish;
    }

    private JsonObject NewFormation(int frame, int lineId)
    {
        long first = m_nextFormationUid;
        var entries = LevelGen.Formations[lineId];
        foreach (var e in entries)
        {
            // The client plays the formation from the message on; each fish enters at its own frame.
            int start = frame + e.Frame;
            var fish = new LiveFish(m_nextFormationUid++, e.FishId, e.TrackId, start, start + LevelGen.TextTrackFrames(e.TrackId) + 20);
            m_fish[fish.Uid] = fish;
        }
        return new JsonObject { ["cmd"] = "formation", ["frame"] = frame, ["line"] = lineId, ["uid"] = first, ["count"] = entries.Count };
    }

    private static JsonObject FishJson(LiveFish f) => new()
    {
        ["uid"] = f.Uid, ["fishId"] = f.FishId, ["trackId"] = f.TrackId, ["start"] = f.Start,
    };
}
