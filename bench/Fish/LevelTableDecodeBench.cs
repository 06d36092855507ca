/*
 * Measures how long a compressed track table takes to become a dictionary of track records. Setup
 * generates random tracks, has BY_FishTrackData compress them, and saves the result both as JSON
 * and as a flat byte array. RawRead only copies the arrays out of those bytes and builds no
 * records, so it is the floor for the other two. Decompression starts from the asset in memory,
 * and FromJson parses the text first.
 */
using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FishingGame;
using FishingGame.TollGate.Data;

namespace Bench.Fish;

/// <summary>
/// Decoding a compiled track table of about 10 MB (1,600 tracks of 240 points) into track records,
/// against a raw little-endian read of the same arrays from bytes; and the whole road from the
/// asset's JSON.
/// </summary>
[MemoryDiagnoser]
public class LevelTableDecodeBench
{
    private const int Tracks = 1_600;
    private const int Points = 240;
    private const int PointCount = Tracks * Points;

    private BY_FishTrackData _asset = null!;
    private byte[] _raw = null!;
    private string _json = null!;

    [GlobalSetup]
    public void Setup()
    {
        var map = new Dictionary<int, VectorTrackInfo>();
        var rnd = new Random(7);
        for (int id = 0; id < Tracks; id++)
        {
            var info = new VectorTrackInfo { iTrackDegree = 3 };
            for (int k = 0; k < Points; k++)
            {
                var p = new Vector3((float)rnd.NextDouble() * 20f - 10f, (float)rnd.NextDouble() * 10f - 5f, (float)rnd.NextDouble() * 30f);
                // The mask keeps show between 0 and 63, so it repeats along a track of 240 points,
                // while aniSpeed runs from 0 to 239.
                info.vTrackPoint.Add(new TrackPointDef { position = p, position2 = -p, show = (byte)(k & 0x3F), aniSpeed = (ushort)k });
            }
            map.Add(id, info);
        }
        _asset = new BY_FishTrackData();
        // Stops the run here, since a table that failed to compress would give meaningless
        // timings.
        if (!_asset.Compression(ref map)) throw new InvalidOperationException("track table did not compress");
        _json = LevelTableJson.ToJson(_asset);

        // The same lists as little-endian bytes: three u16 per track, six i32, one byte and one u16 per point.
        _raw = new byte[Tracks * 6 + PointCount * 27];
        // Shared by the writers below, so the order of their calls is the layout, and RawRead must
        // follow it. The total is 1,600 × 6 + 384,000 × 27 = 10,377,600 bytes.
        int o = 0;
        void U16(List<ushort> l) { foreach (ushort v in l) { BinaryPrimitives.WriteUInt16LittleEndian(_raw.AsSpan(o), v); o += 2; } }
        void I32(List<int> l) { foreach (int v in l) { BinaryPrimitives.WriteInt32LittleEndian(_raw.AsSpan(o), v); o += 4; } }
        U16(_asset.m_lisTrackIds); U16(_asset.m_lisTrackSizes); U16(_asset.m_lisTrackDegree);
        I32(_asset.m_lisX); I32(_asset.m_lisY); I32(_asset.m_lisZ); I32(_asset.m_lisX2); I32(_asset.m_lisY2); I32(_asset.m_lisZ2);
        _asset.m_lisShow.ToArray().CopyTo(_raw, o); o += PointCount;
        U16(_asset.m_lisAniSpeed);
    }

    /// <summary>Size of the table's arrays in bytes.</summary>
    public int Bytes => _raw.Length;

    [Benchmark(Baseline = true, Description = "raw little-endian read of the arrays")]
    public int RawRead()
    {
        ReadOnlySpan<byte> s = _raw;
        int o = 0;
        // Each call moves o past what it read. The local functions go through _raw because a local
        // function can't capture the span s.
        ushort[] U16(int n) { var a = new ushort[n]; for (int i = 0; i < n; i++, o += 2) a[i] = BinaryPrimitives.ReadUInt16LittleEndian(_raw.AsSpan(o)); return a; }
        int[] I32(int n) { var a = new int[n]; for (int i = 0; i < n; i++, o += 4) a[i] = BinaryPrimitives.ReadInt32LittleEndian(_raw.AsSpan(o)); return a; }
        // Operands run from left to right, so these three calls step over ids, sizes and degrees
        // in turn.
        int sum = U16(Tracks).Length + U16(Tracks).Length + U16(Tracks).Length;
        for (int k = 0; k < 6; k++) sum += I32(PointCount)[0];
        byte[] show = s.Slice(o, PointCount).ToArray();
        // Must come before the return, whose U16 call reads the speeds that follow the show bytes.
        o += PointCount;
        return sum + show.Length + U16(PointCount).Length;
    }

    [Benchmark(Description = "BY_FishTrackData.Decompression")]
    public int Decompression()
    {
        // A new map for each call, so that each run fills an empty dictionary and pays for its
        // growth.
        var map = new Dictionary<int, VectorTrackInfo>();
        _asset.Decompression(ref map);
        return map.Count;
    }

    [Benchmark(Description = "asset JSON, then Decompression")]
    public int FromJson()
    {
        BY_FishTrackData asset = LevelTableJson.FromJson<BY_FishTrackData>(_json)!;
        var map = new Dictionary<int, VectorTrackInfo>();
        asset.Decompression(ref map);
        return map.Count;
    }
}
