using System.Globalization;
using System.Numerics;
using System.Text;
using FishingGame;
using FishingGame.TollGate.Data;

namespace ArtGen;

/// <summary>One compiled track of the sample room: a cubic Bezier curve in world units, sampled into points.</summary>
public sealed record RoomTrack(int Id, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, int Points);

/// <summary>
/// One text track of the formations: a swim from one point to another with a gentle wave, one sample
/// per 0.05 s. <paramref name="InitRotation"/> turns the fish toward its way at the start (degrees about
/// the vertical axis: 90 heads toward +x, 270 toward -x).
/// </summary>
public sealed record TextTrack(int Id, Vector2 From, Vector2 To, int Frames, int InitRotation);

/// <summary>One row of the room's monster table: the fish's look (ArtGen shape and colour) and its multiple (coins per shot cost).</summary>
public sealed record RoomMonster(int Id, string Name, int Shape, string Colour, int Multiple, float Speed)
{
    /// <summary>The fish template of the monster in the main module.</summary>
    public string ResPath => "MainGame/Prefabs/Fish/fish_" + Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fish picture (without suffix) in the main module.</summary>
    public string Sprite => "MainGame/Art/Fish/fish_" + Shape.ToString(CultureInfo.InvariantCulture) + "_" + Colour;
}

/// <summary>One fish of a formation: the 0.05 s frame it enters at, its monster id and its text track.</summary>
public sealed record FormationEntry(int Frame, int FishId, int TrackId);

/// <summary>
/// Writes the sample room's level data into a module folder: the compiled tracks as the level-table
/// asset "Config/GameRoom1/fish_track.asset", the monster table "game_monster_conf", the formation
/// text tracks under "trackconf/track/" and the formation under "trackconf/line/". The game server reads the same tables (<see cref="Tracks"/>,
/// <see cref="Formations"/>), so the fish it announces and the paths the client plays always agree.
/// The room's view is 12.8 x 7.2 world units around the origin; the tracks start and end outside it.
/// </summary>
public static class LevelGen
{
    public const int RoomId = 1;
    public const int TrackDegree = 3;
    public const string RoomFolder = "Config/GameRoom1";
    public const string TrackAsset = RoomFolder + "/fish_track.asset";

    /// <summary>The monsters of the room by id (the table "game_monster_conf").</summary>
    public static IReadOnlyList<RoomMonster> Monsters { get; } =
    [
        new(1, "小丑鱼", 1, "orange", 2, 1.0f),
        new(2, "蓝刺尾鱼", 2, "blue", 3, 1.0f),
        new(3, "黄金鱼", 3, "yellow", 5, 0.9f),
        new(4, "绿鳗", 2, "green", 8, 0.8f),
        new(5, "紫神仙鱼", 3, "purple", 12, 0.8f),
        new(6, "红鲷鱼", 1, "red", 20, 0.7f),
    ];

    public static RoomMonster? Monster(int id) => Monsters.FirstOrDefault(m => m.Id == id);

    /// <summary>The compiled tracks, ids 1 to 8: the server picks among them for single fish.</summary>
    public static IReadOnlyList<RoomTrack> Tracks { get; } =
    [
        new(1, new(-8, 1.5f), new(-3, 4), new(3, -1), new(8, 1.2f), 110),
        new(2, new(8, -1), new(3, 2.5f), new(-3, -3.5f), new(-8, 0.5f), 120),
        new(3, new(-8, -2.5f), new(-2, -1), new(2, 3), new(8, 2.5f), 100),
        new(4, new(8, 2.8f), new(2, 0), new(-2, 3.5f), new(-8, -1.5f), 130),
        new(5, new(-3, -5), new(-6, 2), new(6, 2), new(3, -5), 120),
        new(6, new(-8, 0), new(-4, -3), new(4, 3), new(8, 0), 90),
        new(7, new(8, 0.3f), new(4, -3), new(-4, -3), new(-8, 2), 140),
        new(8, new(-8, 2.5f), new(-2, -3), new(2, 4), new(8, -2), 115),
    ];

    /// <summary>The text tracks of the formations (ids from 101).</summary>
    public static IReadOnlyList<TextTrack> TextTracks { get; } =
    [
        new(101, new(-8, 1.6f), new(8, 1.6f), 280, 90),
        new(102, new(8, -0.6f), new(-8, -0.6f), 280, 270),
    ];

    /// <summary>The formations by id: a parade of fish on the text tracks.</summary>
    public static IReadOnlyDictionary<int, IReadOnlyList<FormationEntry>> Formations { get; } = new Dictionary<int, IReadOnlyList<FormationEntry>>
    {
        [1] = Enumerable.Range(0, 6).SelectMany(i => new[] { new FormationEntry(i * 12, 1, 101), new FormationEntry(i * 12 + 6, 2, 102) }).ToList(),
    };

    /// <summary>Server frames (50 ms) a fish takes over a compiled track, or 0 for an unknown id.</summary>
    public static int TrackFrames(int trackId) => Tracks.FirstOrDefault(t => t.Id == trackId) is { } t ? t.Points * TrackDegree : 0;

    /// <summary>Frames (50 ms) a text track lasts, or 0 for an unknown id.</summary>
    public static int TextTrackFrames(int trackId) => TextTracks.FirstOrDefault(t => t.Id == trackId)?.Frames ?? 0;

    /// <summary>Writes the room's level data under <paramref name="moduleDir"/> and returns the full paths written.</summary>
    public static IReadOnlyList<string> Generate(string moduleDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(moduleDir);
        var written = new List<string>();
        void Save(string relative, string text)
        {
            string path = Path.GetFullPath(Path.Combine(moduleDir, relative));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            written.Add(path);
        }

        Save(TrackAsset, TrackAssetJson());
        Save(RoomFolder + "/game_monster_conf.txt", MonsterTable());
        foreach (var t in TextTracks)
        {
            Save(RoomFolder + "/trackconf/track/" + t.Id.ToString(CultureInfo.InvariantCulture) + ".txt", TrackText(t));
        }
        foreach (var (id, entries) in Formations)
        {
            var sb = new StringBuilder("# frame,fishId,trackId\n");
            foreach (var e in entries) sb.Append(CultureInfo.InvariantCulture, $"{e.Frame},{e.FishId},{e.TrackId}\n");
            Save(RoomFolder + "/trackconf/line/" + id.ToString(CultureInfo.InvariantCulture) + ".txt", sb.ToString());
        }
        return written;
    }

    /// <summary>The monster table: tab-separated with a title row.</summary>
    public static string MonsterTable()
    {
        var sb = new StringBuilder("fish_id\tnormal_move_speed\tres_path\tname\tsprite\tmultiple\n");
        foreach (var m in Monsters)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{m.Id}\t{m.Speed:0.0}\t{m.ResPath}\t{m.Name}\t{m.Sprite}\t{m.Multiple}\n");
        }
        return sb.ToString();
    }

    /// <summary>The compiled tracks as a level-table asset file (the packer's data-asset JSON).</summary>
    public static string TrackAssetJson()
    {
        var map = new Dictionary<int, VectorTrackInfo>();
        foreach (var t in Tracks)
        {
            var info = new VectorTrackInfo { iTrackDegree = TrackDegree };
            for (int k = 0; k < t.Points; k++)
            {
                float u = k / (float)(t.Points - 1);
                var p = Bezier(t, u);
                // The mirrored path swims the same curve reflected left to right.
                info.vTrackPoint.Add(new TrackPointDef { position = new Vector3(p, 0), position2 = new Vector3(-p.X, p.Y, 0), aniSpeed = 100 });
            }
            map.Add(t.Id, info);
        }
        var asset = new BY_FishTrackData();
        if (!asset.Compression(ref map)) throw new InvalidOperationException("the sample tracks do not fit the level table");
        return "{\"type\":\"" + typeof(BY_FishTrackData).FullName + "\",\"data\":" + LevelTableJson.ToJson(asset) + "}";
    }

    /// <summary>A text track: the parameter block, one sample line per frame, no control points.</summary>
    public static string TrackText(TextTrack t)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"param_start\ninitrotation={t.InitRotation}\nclose=0\nparam_end\nsample_pt_start\n");
        for (int k = 0; k < t.Frames; k++)
        {
            var p = Vector2.Lerp(t.From, t.To, k / (float)(t.Frames - 1));
            // A gentle wave across the straight line.
            float wave = MathF.Sin(k * 0.05f) * 0.35f;
            sb.Append(CultureInfo.InvariantCulture, $"{p.X:0.00},{p.Y + wave:0.00},0.00,1.00,\n");
        }
        sb.Append("sample_pt_end\nbezier_pt_start\nbezier_pt_end\n");
        return sb.ToString();
    }

    private static Vector2 Bezier(RoomTrack t, float u)
    {
        float v = 1 - u;
        return v * v * v * t.P0 + 3 * v * v * u * t.P1 + 3 * v * u * u * t.P2 + u * u * u * t.P3;
    }
}
