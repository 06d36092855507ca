/*
 * Builds a table of fuzz targets, each with a name, a function that makes a valid seed and an
 * action that feeds bytes to one reader, and hands them to FuzzHarness.Run. Seeds come from the
 * program's own writers for frames and level tables, and from constant text or hand-built packets
 * for the rest, so mutation starts from well-formed input. The actions mostly drop their results,
 * because the check is that no unexpected exception escapes. Where a reader returns something
 * usable, several actions go on to read, encode or decompress it, which takes the input past the
 * parser.
 */
using System.Numerics;
using System.Text;
using Common.Util;
using FishingGame;
using FishingGame.TollGate.Data;
using FishTrack;
using FuzzKit;
using Kelto;
using QuendaCommon;

namespace Client.Tests.Fuzz;

/// <summary>
/// The client's readers of outside data under mutated input: socket frames and script-socket packets,
/// JSON, configuration and table text, track and formation texts, level tables. Each must answer every
/// input without throwing (beyond what its contract throws), hanging or allocating past its bound.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class ClientFuzzTests : IDisposable
{
    private readonly Engine.LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Has both point sections, with five fields in a sample row and nine in a bezier row, and
    /// shows the animation field both filled and empty.
    /// </summary>
    private const string TrackSeed =
        "name\nparam_start\ninitrotation=90\nclose=1\nparam_end\nsample_pt_start\n"
        + "1.00,2.00,3.00,0.50,swim#1.25\n1.10,2.00,3.00,0.50,\n1.20,2.00,3.00,0.00,\nsample_pt_end\n"
        + "bezier_pt_start\n0.00,0.00,0.00,1.00,0.00,0.00,0.50,swim#1,2\n4.00,0.00,0.00,1.00,0.00,0.00,0.50,,0\nbezier_pt_end\n";

    /// <summary>
    /// Besides plain rows this holds a comment, an empty line and a row with a fourth field.
    /// </summary>
    private const string LineSeed = "# frame,fish,track\n0,1,12\n20,2,13\n\n45,3,12,extra\n";

    /// <summary>
    /// The configuration target reads "list" in section "net" by name, so renaming either here
    /// would leave its list getters with nothing to parse.
    /// </summary>
    private const string ConfSeed = "[info]\nver_maingame=12\nname=fish room\n; note\n[net]\nhost=127.0.0.1\nport=8766\nlist=1,2,3\n";

    /// <summary>
    /// Columns are separated by tabs and named in the first row; ExcelTable asks for three of them
    /// by these names, so keep the two in step.
    /// </summary>
    private const string TableSeed = "fish_id\tnormal_move_speed\tres_path\tname\n1\t1.5\tFish/fish_1\tclown\n#skip\n2\t2.25\tFish/fish_2\tshark\n";

    private const string JsonSeed = """{"room_type":30001,"userId":"u12","list":[1,2.5,-3e2,true,false,null],"o":{"a":"\u4e2d\n\"q\""}}""";

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Bytes that are not valid UTF-8 turn into replacement characters instead of throwing, so a
    /// mutated input still reaches the reader as text.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    private static byte[] Frames()
    {
        var pack = new DataPackDefault();
        // Three payloads in a row: a short one, one of 300 bytes, whose length does not fit in a
        // single byte, and an empty one.
        return [.. pack.Pack(Utf8("hello"), false), .. pack.Pack(new byte[300], true), .. pack.Pack(Array.Empty<byte>(), false)];
    }

    /// <summary>Feeds the stream in pieces of a size taken from the input, as a socket hands them over.</summary>
    private static void PushFrames(byte[] stream)
    {
        var pack = new DataPackDefault();
        // The last byte sets a piece size from 1 to 23: 100 gives 1 + 100 % 23 = 9. The split
        // depends on the input alone, so a failing input fails again. An empty stream skips the
        // loop.
        int step = 1 + (stream.Length > 0 ? stream[^1] % 23 : 0);
        for (int at = 0; at < stream.Length; at += step)
        {
            int n = Math.Min(step, stream.Length - at);
            // A negative result is the reader's refusal of the stream, so the rest is not pushed.
            if (pack.PushData(stream.AsSpan(at, n).ToArray(), n) < 0) return;
            // One piece can complete several frames, so packets are taken until none is left
            // before the next piece goes in.
            while (pack.GetData() is not null)
            {
            }
        }
    }

    private static byte[] ScriptPackets()
    {
        // The header is the payload length in two bytes, high byte first: the 26 bytes of the
        // login text get 0, 26.
        byte[] Packet(byte[] payload) => [(byte)(payload.Length >> 8), (byte)payload.Length, .. payload];
        return [.. Packet(Utf8("{\"cmd\":\"login\",\"userId\":3}")), .. Packet(Array.Empty<byte>()), .. Packet(new byte[] { 1, 2, 3, 0x80, 0 })];
    }

    private static void FeedPackets(byte[] stream)
    {
        // Both parsers get the same stream, so each also meets payloads meant for the other. They
        // are new for each input, so no half-read packet carries over.
        foreach (var parser in new PacketParserBase[] { new JsonPacketParser(), new SprotoPacketParser() })
        {
            // Walking the result matters: if Feed yields packets lazily, the parsing happens only
            // here.
            foreach (var packet in parser.Feed(stream))
            {
                _ = packet;
            }
        }
    }

    private static void ExcelTable(byte[] b)
    {
        var table = new ExcelFileParse();
        try
        {
            table.LoadStr(Text(b));
        }
        catch (InvalidDataException)
        {
            return; // two equal titles: the table's documented refusal
        }
        // Reads rows until the table says there are no more. The getters meet mutated cells, and
        // res_path holds plain text in the seed, so the vector getter starts from a cell that is
        // no vector.
        for (int row = 0; table.HasRowIndex(row); row++)
        {
            table.GetInt(row, "fish_id", 0);
            table.GetFloat(row, "normal_move_speed", 0f);
            table.GetVector3(row, "res_path");
        }
    }

    private static byte[] LevelSeed<T>(T asset) where T : class => Utf8(LevelTableJson.ToJson(asset));

    public static TheoryData<FuzzTarget> Targets() => new()
    {
        new FuzzTarget("socket frames", Frames, PushFrames),
        new FuzzTarget("script-socket packets", ScriptPackets, FeedPackets),
        new FuzzTarget("json", () => Utf8(JsonSeed), b =>
        {
            bool ok = true;
            var v = Json.Decode(Text(b), ref ok);
            // Only a value that decoded is encoded, so whatever the reader accepts the writer has
            // to take as well.
            if (ok) Json.Encode(v);
        }),
        new FuzzTarget("configuration text", () => Utf8(ConfSeed), b =>
        {
            var conf = new ConfFileParse();
            conf.LoadStr(Text(b));
            // The parsed configuration is written out and parsed again, so text made from mutated
            // keys and values must be readable too.
            new ConfFileParse().LoadStr(conf.GetSerialString());
            conf.GetIntList("net", "list", ',');
            conf.GetFloatList("net", "list", ',');
        }),
        new FuzzTarget("table text", () => Utf8(TableSeed), ExcelTable),
        new FuzzTarget("track text", () => Utf8(TrackSeed), b => TrackText.TryParseTrack(Text(b), "fuzz", out _)),
        new FuzzTarget("formation text", () => Utf8(LineSeed), b => TrackText.TryParseLine(Text(b), "fuzz", out _)),
        new FuzzTarget("level table: tracks", () => LevelSeed(Tracks()), b =>
        {
            var map = new Dictionary<int, VectorTrackInfo>();
            LevelTableJson.FromJson<BY_FishTrackData>(Text(b))?.Decompression(ref map);
        }),
        new FuzzTarget("level table: scripts", () => LevelSeed(new BY_FishScriptData
        {
            m_lisIndex = { (3 << 16) + 2 }, m_lisBigFishActFrameIndex = { 0x10000 + 3, 9 }, m_iTrackIDFishType = { (12 << 16) + 1, (13 << 16) + 2 },
            m_iX = { 1.25f, 2 }, m_iY = { -0.5f, 0 }, m_iZ = { 3, 4 },
        }), b =>
        {
            // The seed packs two numbers into one int, split at bit 16: (3 << 16) + 2 is 196610
            // and holds 3 and 2.
            var map = new Dictionary<int, ScriptInfo>();
            LevelTableJson.FromJson<BY_FishScriptData>(Text(b))?.Decompression(ref map);
        }),
        new FuzzTarget("level table: line-ups", () => LevelSeed(new BY_FishLineUpData
        {
            m_lisIndex = { 4 }, m_lisLineupNum = { 2 }, m_lisStarFrame = { 0, 10 }, m_lisEndFrame = { 9, 20 }, m_lisFishInLineupNum = { 1, 1 },
            m_lisFishInLineupContent = { 1, 2, 3, 4, 5, 6 },
        }), b =>
        {
            // The seed is one line-up of two parts, frames 0 to 9 and 10 to 20, with one fish each
            // and six content numbers, three per fish. Counts and contents are separate lists, so
            // mutation can make them disagree.
            var map = new Dictionary<int, VectorLineupInfo>();
            LevelTableJson.FromJson<BY_FishLineUpData>(Text(b))?.Decompression(ref map);
        }),
        new FuzzTarget("level table: swatches", () => LevelSeed(new BY_FishRandSwatchData
        {
            m_lisIndexAndSize = { (5 << 16) + 2 }, m_lisMainID = { 5, 6 }, m_lisActFrame = { 6, 7 }, m_lisFishType = { 7, 8 }, m_listTrackOrSrciptId = { 8, 9 },
        }), b =>
        {
            // The seed's index entry is 327682, which is 5 above bit 16 and 2 below, and the other
            // lists hold two entries each. A mutated entry no longer has to match their length.
            var map = new Dictionary<int, VectorSwatchInfo>();
            LevelTableJson.FromJson<BY_FishRandSwatchData>(Text(b))?.Decompression(ref map);
        }),
        new FuzzTarget("level table: transforms", () =>
        {
            var t = new BY_TransformData();
            t.AddTransformData(new TransformData { name = "gun", localScale = Vector3.One, localPosition = new Vector3(1, 2, 3), localRotate = new Vector3(0, 0, 90) });
            return LevelSeed(t);
        }, b => LevelTableJson.FromJson<BY_TransformData>(Text(b))),
    };

    private static BY_FishTrackData Tracks()
    {
        // A single track under key 7 with two points; Compression turns it into the packed asset,
        // so the seed has the form that Decompression expects.
        var map = new Dictionary<int, VectorTrackInfo>
        {
            [7] = new VectorTrackInfo
            {
                iTrackDegree = 3,
                vTrackPoint =
                {
                    new TrackPointDef { position = new Vector3(0.5f, 1, -2), position2 = new Vector3(-0.5f, 1, -2), show = 0x13, aniSpeed = 100 },
                    new TrackPointDef { position = new Vector3(0.6f, 1, -2), position2 = new Vector3(-0.6f, 1, -2), show = 0, aniSpeed = 90 },
                },
            },
        };
        var asset = new BY_FishTrackData();
        asset.Compression(ref map);
        return asset;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_input_is_refused_or_read_without_a_fault(FuzzTarget target) => FuzzHarness.Run(target);
}
