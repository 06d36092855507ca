/*
 * Checks the four packed level table assets (tracks, scripts, random swatches and lineups) by
 * writing a map with Compression, comparing the flat lists it fills, and reading those lists back
 * with Decompression. The writers store counts next to ids, and the readers use those counts to
 * cut the flat lists into records, so many tests damage or skip one record and then look at the
 * record after it. The small static helpers build input records, and LogCapture collects the error
 * texts that the tests compare. No test touches a file or a store; each one creates its own assets
 * and maps.
 */
using System.Numerics;
using Engine;
using FishingGame;
using FishingGame.TollGate.Data;

namespace Client.Tests.FishGame.Fishing;

public class LevelTableAssetTests
{
    /// <summary>
    /// Points are given as tuples in the order position, second position, show, aniSpeed, and are
    /// added in that order, which is also the order in which the writer lays them out.
    /// </summary>
    private static VectorTrackInfo Track(int degree, params (Vector3 p, Vector3 p2, byte show, ushort ani)[] points)
    {
        var info = new VectorTrackInfo { iTrackDegree = degree };
        foreach (var (p, p2, show, ani) in points)
        {
            info.vTrackPoint.Add(new TrackPointDef { position = p, position2 = p2, show = show, aniSpeed = ani });
        }
        return info;
    }

    /// <summary>
    /// A degree 3 track whose single point differs only in x, so one number identifies the track in
    /// the flat lists: x = 3 shows up in m_lisX as 30000.
    /// </summary>
    private static VectorTrackInfo OnePointTrack(float x) => Track(3, (new Vector3(x, 0, 0), Vector3.Zero, 0, 0));

    [Fact]
    public void Track_points_are_stored_times_10000_truncated_and_read_back()
    {
        // Id 40000, degree 65535 and aniSpeed 65535 lie above 32767, so a signed 16-bit step
        // anywhere on the way would change them.
        var map = new Dictionary<int, VectorTrackInfo>
        {
            [7] = Track(4,
                (new Vector3(1.23456f, -0.5f, 2f), new Vector3(-1.99999f, 0f, 0.00015f), 0x21, 65535),
                (new Vector3(0, 0, 0), new Vector3(3, 3, 3), 0, 1)),
            [40000] = Track(65535, (new Vector3(-0.00009f, 0, 0), Vector3.Zero, 2, 7)),
        };
        var asset = new BY_FishTrackData();
        Assert.True(asset.Compression(ref map));

        // The id, size and degree lists hold one entry per track in map order, while the point
        // lists below hold one entry per point. Sizes 2 and 1 mean that point entries 0 and 1
        // belong to track 7 and entry 2 belongs to track 40000.
        Assert.Equal(new ushort[] { 7, 40000 }, asset.m_lisTrackIds);
        Assert.Equal(new ushort[] { 2, 1 }, asset.m_lisTrackSizes);
        Assert.Equal(new ushort[] { 4, 65535 }, asset.m_lisTrackDegree);
        // Scaling cuts towards zero and does not round: 1.23456 becomes 12345.6 and is stored as
        // 12345, -1.99999 becomes -19999 and not -20000, and -0.00009 becomes 0.
        Assert.Equal(new[] { 12345, 0, 0 }, asset.m_lisX);
        Assert.Equal(new[] { -5000, 0, 0 }, asset.m_lisY);
        Assert.Equal(new[] { 20000, 0, 0 }, asset.m_lisZ);
        Assert.Equal(new[] { -19999, 30000, 0 }, asset.m_lisX2);
        Assert.Equal(new[] { 0, 30000, 0 }, asset.m_lisY2);
        Assert.Equal(new[] { 1, 30000, 0 }, asset.m_lisZ2);
        Assert.Equal(new byte[] { 0x21, 0, 2 }, asset.m_lisShow);
        Assert.Equal(new ushort[] { 65535, 1, 7 }, asset.m_lisAniSpeed);

        var read = new Dictionary<int, VectorTrackInfo>();
        Assert.True(asset.Decompression(ref read));
        Assert.Equal(new[] { 7, 40000 }, read.Keys);
        TrackPointDef p = read[7].vTrackPoint[0];
        // The digits cut by the writer are gone for good, so the reader returns 1.2345 for
        // 1.23456. Values with at most four decimals, such as -0.5, come back unchanged.
        Assert.Equal(new Vector3(1.2345f, -0.5f, 2f), p.position);
        Assert.Equal(new Vector3(-1.9999f, 0f, 0.0001f), p.position2);
        Assert.Equal((0x21, 65535), (p.show, p.aniSpeed));
        Assert.Equal(4, read[7].iTrackDegree);
        Assert.Equal(2, read[7].Count);
        Assert.Equal(65535, read[40000].iTrackDegree);
    }

    /// <summary>
    /// The id and the point count must fit in 16 unsigned bits, and the degree must lie in 1 to
    /// 65535. The cases take ids above and below that range, a count of 70000, and degrees just
    /// outside both ends.
    /// </summary>
    [Theory]
    [InlineData(65536, 1, 3, "1Number Too Big key:65536 count:1")]
    [InlineData(-9999, 1, 3, "1Number Too Big key:-9999 count:1")]
    [InlineData(2, 70000, 3, "1Number Too Big key:2 count:70000")]
    [InlineData(2, 1, 65536, "track degree error! 65536")]
    [InlineData(2, 1, 0, "track degree error! 0")]
    public void Track_writer_stops_at_a_value_that_does_not_fit(int id, int points, int degree, string error)
    {
        var bad = new VectorTrackInfo { iTrackDegree = degree };
        for (int i = 0; i < points; i++) bad.vTrackPoint.Add(default);
        // The bad track stands between two good ones. A writer that skipped it would still store
        // track 3, so finding only track 1 afterwards proves that the write ends at the bad
        // record.
        var map = new Dictionary<int, VectorTrackInfo> { [1] = OnePointTrack(1), [id] = bad, [3] = OnePointTrack(3) };
        var asset = new BY_FishTrackData();
        using var log = new LogCapture();
        Assert.False(asset.Compression(ref map));
        Assert.Equal(new[] { error }, log.Messages(LogType.Error));
        // What was written before the error stays in the lists, and nothing of the bad track is
        // added. A caller therefore has to look at the returned false and not at whether the lists
        // are empty.
        Assert.Equal(new ushort[] { 1 }, asset.m_lisTrackIds);
        Assert.Equal(new[] { 10000 }, asset.m_lisX);
    }

    [Fact]
    public void Track_reader_keeps_the_first_of_a_repeated_id_and_reads_on()
    {
        var first = new BY_FishTrackData();
        var mapA = new Dictionary<int, VectorTrackInfo> { [7] = OnePointTrack(1) };
        first.Compression(ref mapA);
        var second = new BY_FishTrackData();
        // The repeated track 7 sits in the middle and has two points, unlike the stored one. The
        // reader must step over both of them to find track 9; if it did not, track 9 would begin
        // at x = 70.
        var mapB = new Dictionary<int, VectorTrackInfo>
        {
            [3] = OnePointTrack(3),
            [7] = Track(3, (new Vector3(70, 0, 0), Vector3.Zero, 0, 0), (new Vector3(71, 0, 0), Vector3.Zero, 0, 0)),
            [9] = Track(5, (new Vector3(9, 0, 0), Vector3.Zero, 0, 0), (new Vector3(9.5f, 0, 0), Vector3.Zero, 0, 0)),
        };
        second.Compression(ref mapB);

        var store = new Dictionary<int, VectorTrackInfo>();
        using var log = new LogCapture();
        first.Decompression(ref store);
        second.Decompression(ref store);
        Assert.Equal(new[] { "BY_FishTrackData Decompression has key 7" }, log.Messages(LogType.Error));
        // The record already in the map wins: x stays 1 with one point, and the later version with
        // 70 and 71 is dropped apart from its error message.
        Assert.Equal(1f, store[7].vTrackPoint[0].position.X);
        Assert.Equal(1, store[7].Count);
        Assert.Equal(new[] { 9f, 9.5f }, store[9].vTrackPoint.Select(p => p.position.X));
        Assert.Equal(5, store[9].iTrackDegree);
    }

    [Fact]
    public void Track_reader_refuses_short_data_and_degree_zero()
    {
        var asset = new BY_FishTrackData();
        var map = new Dictionary<int, VectorTrackInfo> { [1] = OnePointTrack(1), [2] = OnePointTrack(2), [3] = OnePointTrack(3) };
        asset.Compression(ref map);
        // Track 2 gets a degree that the reader refuses, and track 3 gets a size beyond the stored
        // points. Only track 1 stays intact.
        asset.m_lisTrackDegree[1] = 0;
        asset.m_lisTrackSizes[2] = 5; // claims more points than stored

        var store = new Dictionary<int, VectorTrackInfo>();
        using var log = new LogCapture();
        Assert.False(asset.Decompression(ref store));
        Assert.Equal(new[] { 1 }, store.Keys);
        // Two messages from one read show that a zero degree does not end the loop: the reader
        // goes on to the third track and there finds the data too short.
        Assert.Equal(2, log.Messages(LogType.Error).Count());
        Assert.True(log.Contains(LogType.Error, "degree"));
        Assert.True(log.Contains(LogType.Error, "shorter"));
    }

    /// <summary>
    /// Y is the negated x and z is fixed at 0.5, so an axis stored in the wrong list would give a
    /// different number.
    /// </summary>
    private static ScriptFrameDef Fish(bool big, ushort act, ushort track, ushort type, float x = 0) =>
        new() { bBigFish = big, iActFrameIndex = act, iTrackID = track, iFishType = type, iX = x, iY = -x, iZ = 0.5f };

    [Fact]
    public void Script_words_pack_id_count_big_fish_and_track_type()
    {
        var map = new Dictionary<int, List<ScriptFrameDef>>
        {
            [5] = new() { Fish(false, 10, 1, 2, 1.5f), Fish(true, 40, 65535, 7), Fish(false, 65535, 40000, 65535) },
            [40000] = new() { Fish(true, 0, 0, 0) },
        };
        var asset = new BY_FishScriptData();
        Assert.True(asset.Compression(ref map));
        // The id fills the upper 16 bits and the frame count the lower 16. For id 5 with 3 frames
        // the word is 327683. For id 40000 the product exceeds the int range and wraps to a
        // negative word, hence the unchecked casts.
        Assert.Equal(new[] { 5 * 65536 + 3, unchecked((int)(40000u * 65536 + 1)) }, asset.m_lisIndex);
        // The big fish flag adds 65536 to the act frame index, so a big fish at 40 gives 65576.
        // The largest index, 65535, stays just below the flag and is not mistaken for it.
        Assert.Equal(new[] { 10, 65536 + 40, 65535, 65536 }, asset.m_lisBigFishActFrameIndex);
        // The track id takes the upper half and the fish type the lower half. Track 65535 with
        // type 7 wraps to -65529 as an int, and the reader has to split it without carrying the
        // sign.
        Assert.Equal(new[] { 65536 + 2, unchecked((int)(65535u * 65536 + 7)), unchecked((int)(40000u * 65536 + 65535)), 0 }, asset.m_iTrackIDFishType);
        Assert.Equal(new[] { 1.5f, 0, 0, 0 }, asset.m_iX);
        Assert.Equal(new[] { -1.5f, 0, 0, 0 }, asset.m_iY);

        var read = new Dictionary<int, ScriptInfo>();
        Assert.True(asset.Decompression(ref read));
        // Ids from 32768 read back as written, not negative.
        Assert.Equal(new[] { 5, 40000 }, read.Keys);
        Assert.Equal(40000, read[40000].iScriptId);
        ScriptFrameDef big = read[5].GetFrameByIndex(1)!;
        Assert.Equal((true, (ushort)40, (ushort)65535, (ushort)7), (big.bBigFish, big.iActFrameIndex, big.iTrackID, big.iFishType));
        ScriptFrameDef last = read[5].GetFrameByIndex(2)!;
        Assert.Equal((false, (ushort)65535, (ushort)40000, (ushort)65535), (last.bBigFish, last.iActFrameIndex, last.iTrackID, last.iFishType));
        Assert.Equal((1.5f, -1.5f, 0.5f), (read[5].frames[0].iX, read[5].frames[0].iY, read[5].frames[0].iZ));
        // Script 5 has frames 0 to 2, so index 3 is one past the end and gives null instead of an
        // exception.
        Assert.Null(read[5].GetFrameByIndex(3));
    }

    [Fact]
    public void Script_fish_flag_is_big_only_for_exactly_0x10000()
    {
        // The lists are filled by hand to put 2 in the upper half of the flag word. The reader
        // compares that half with exactly 1, so this fish is not big, while the lower half still
        // gives act frame 40.
        var asset = new BY_FishScriptData();
        asset.m_lisIndex.Add(5 * 65536 + 1);
        asset.m_lisBigFishActFrameIndex.Add(2 * 65536 + 40);
        asset.m_iTrackIDFishType.Add(0);
        // Every list needs its one entry here, because the reader gives up on a script whose data
        // is too short.
        asset.m_iX.Add(0); asset.m_iY.Add(0); asset.m_iZ.Add(0);
        var read = new Dictionary<int, ScriptInfo>();
        asset.Decompression(ref read);
        Assert.False(read[5].frames[0].bBigFish);
        Assert.Equal(40, read[5].frames[0].iActFrameIndex);
    }

    [Fact]
    public void Script_and_swatch_writers_refuse_ids_outside_16_bits()
    {
        using var log = new LogCapture();
        var scripts = new Dictionary<int, List<ScriptFrameDef>> { [70000] = new() { Fish(false, 1, 1, 1) } };
        Assert.False(new BY_FishScriptData().Compression(ref scripts));
        // This swatch holds no fish, so the id -1 alone is the reason for the refusal, and the
        // message reports count 0.
        var swatches = new Dictionary<int, List<FishInSwatchDef>> { [-1] = new() };
        Assert.False(new BY_FishRandSwatchData().Compression(ref swatches));
        Assert.Equal(new[] { "4Number Too Big key:70000 count:1", "5Number Too Big key:-1 count:0" }, log.Messages(LogType.Error));
    }

    [Fact]
    public void Swatch_round_trip_with_high_ids()
    {
        var map = new Dictionary<int, List<FishInSwatchDef>>
        {
            [50000] = new()
            {
                new FishInSwatchDef { iMainID = 60000, iFishType = 3, iActFrame = -20, iTrackOrScriptID = 33000, iExistFramesOrTrack = 9 },
                new FishInSwatchDef { iMainID = 1, iFishType = 65535, iActFrame = 100000, iTrackOrScriptID = 0 },
            },
            [2] = new(),
        };
        var asset = new BY_FishRandSwatchData();
        Assert.True(asset.Compression(ref map));
        // A swatch without fish still gets its index word, here id 2 with count 0, and so reads
        // back below as a record with no entries rather than going missing.
        Assert.Equal(new[] { unchecked((int)(50000u * 65536 + 2)), 2 * 65536 }, asset.m_lisIndexAndSize);
        Assert.Equal(new[] { 60000, 1 }, asset.m_lisMainID);
        Assert.Equal(new[] { -20, 100000 }, asset.m_lisActFrame);
        Assert.Equal(new[] { 3, 65535 }, asset.m_lisFishType);
        Assert.Equal(new[] { 33000, 0 }, asset.m_listTrackOrSrciptId);

        var read = new Dictionary<int, VectorSwatchInfo>();
        Assert.True(asset.Decompression(ref read));
        Assert.Equal(new[] { 50000, 2 }, read.Keys);
        FishInSwatchDef f = read[50000].GetFishInSwatchByIndex(0)!;
        // iExistFramesOrTrack is not carried through the asset: 9 goes in and 0 comes out.
        Assert.Equal(((ushort)60000, (ushort)3, -20, (ushort)33000, (ushort)0), (f.iMainID, f.iFishType, f.iActFrame, f.iTrackOrScriptID, f.iExistFramesOrTrack));
        Assert.Equal(0, read[2].Count);
        Assert.Equal(50000, read[50000].iRandSwatchId);
    }

    /// <summary>
    /// Leaving out the fish tuples gives a lineup with an empty fish list, which the writer must
    /// still count.
    /// </summary>
    private static LineupInfoDef Lineup(int start, int end, params (int script, int act, int main)[] fish)
    {
        var l = new LineupInfoDef { iStartFrame = start, iEndFrame = end };
        foreach (var (s, a, m) in fish) l.vcFishLineup.Add(new FishInLineupDef { iScriptID = s, iActFrame = a, iMainID = m });
        return l;
    }

    [Fact]
    public void Lineup_lists_and_a_second_write_start_from_empty()
    {
        var map = new Dictionary<int, List<LineupInfoDef>>
        {
            [100000] = new() { Lineup(0, 50, (1, 2, 3), (4, 5, 6)), Lineup(60, 70) },
            [-3] = new(),
        };
        var asset = new BY_FishLineUpData();
        Assert.True(asset.Compression(ref map));
        // The same map is written twice on purpose. Without clearing first, each list checked
        // below would hold its content two times.
        Assert.True(asset.Compression(ref map));
        Assert.Equal(new[] { 100000, -3 }, asset.m_lisIndex);
        // Counts are nested: m_lisLineupNum has one entry per id, m_lisFishInLineupNum one per
        // lineup, and the content list three ints per fish in the order script, act frame, main
        // id. Two fish therefore take six ints, and the empty lineup takes none.
        Assert.Equal(new[] { 2, 0 }, asset.m_lisLineupNum);
        Assert.Equal(new[] { 0, 60 }, asset.m_lisStarFrame);
        Assert.Equal(new[] { 50, 70 }, asset.m_lisEndFrame);
        Assert.Equal(new[] { 2, 0 }, asset.m_lisFishInLineupNum);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, asset.m_lisFishInLineupContent);

        var read = new Dictionary<int, VectorLineupInfo>();
        using var log = new LogCapture();
        Assert.True(asset.Decompression(ref read));
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 100000, -3 }, read.Keys);
        VectorLineupInfo v = read[100000];
        Assert.Equal((100000, 2), (v.iLineupId, v.Count));
        Assert.Equal((0, 50, 2), (v.GetFrameByIndex(0)!.iStartFrame, v.GetFrameByIndex(0)!.iEndFrame, v.GetFrameByIndex(0)!.Count));
        FishInLineupDef second = v.GetFrameByIndex(0)!.GetFishInLineupByIndex(1)!;
        Assert.Equal((4, 5, 6), (second.iScriptID, second.iActFrame, second.iMainID));
        Assert.Equal(0, v.GetFrameByIndex(1)!.Count);
        Assert.Equal(0, read[-3].Count);

        // Reading the same asset into the same map again: every id is a duplicate.
        Assert.True(asset.Decompression(ref read));
        // Duplicates are logged one by one but do not make the read fail, which is why
        // Decompression still returned true above.
        Assert.Equal(
            new[] { "BY_FishLineUpData.Decompression Has Same Lineup: 100000", "BY_FishLineUpData.Decompression Has Same Lineup: -3" },
            log.Messages(LogType.Error));
    }

    [Fact]
    public void Lineup_reader_skips_a_duplicate_with_its_fish_and_stops_at_short_data()
    {
        var asset = new BY_FishLineUpData();
        var map = new Dictionary<int, List<LineupInfoDef>>
        {
            [1] = new() { Lineup(0, 1, (9, 9, 9)) },
            [2] = new() { Lineup(5, 6, (7, 8, 9), (10, 11, 12)) },
            [3] = new() { Lineup(20, 21, (30, 31, 32)) },
        };
        asset.Compression(ref map);
        // Id 2 is already held, so the reader skips it, but it must still step past its lineup and
        // its two fish. Only then does id 3 start at content entry 9, where its script id 30
        // stands.
        var store = new Dictionary<int, VectorLineupInfo> { [2] = new VectorLineupInfo { iLineupId = 2 } };
        using var log = new LogCapture();
        Assert.True(asset.Decompression(ref store));
        Assert.Equal(30, store[3].lineups[0].vcFishLineup[0].iScriptID);
        Assert.Single(log.Messages(LogType.Error));

        // A thousand fish would need 3000 ints, far more than the 12 stored. The reader returns
        // false at id 3 and leaves it out, while ids 1 and 2, read before it, stay in the map.
        asset.m_lisFishInLineupNum[2] = 1000;
        var other = new Dictionary<int, VectorLineupInfo>();
        Assert.False(asset.Decompression(ref other));
        Assert.Equal(new[] { 1, 2 }, other.Keys);

        asset.m_lisFishInLineupNum[2] = -4; // a count of 0 or below holds no fish
        // Ids 1 and 2 are still in the map from the failed read and would count as duplicates if
        // it were not cleared.
        other.Clear();
        Assert.True(asset.Decompression(ref other));
        Assert.Equal(0, other[3].lineups[0].Count);
    }

    [Fact]
    public void Script_and_swatch_readers_stop_at_short_data()
    {
        using var log = new LogCapture();
        var scripts = new BY_FishScriptData();
        // The index word promises two frames, but only one flag word follows and the other lists
        // are empty. The script is left out altogether instead of being stored with fewer frames.
        scripts.m_lisIndex.Add(1 * 65536 + 2);
        scripts.m_lisBigFishActFrameIndex.Add(1);
        var sread = new Dictionary<int, ScriptInfo>();
        Assert.False(scripts.Decompression(ref sread));
        Assert.Empty(sread);

        // A list that is null counts as short data too, so the reader returns false instead of
        // throwing.
        var swatches = new BY_FishRandSwatchData { m_lisMainID = null! };
        swatches.m_lisIndexAndSize.Add(4 * 65536 + 1);
        var wread = new Dictionary<int, VectorSwatchInfo>();
        Assert.False(swatches.Decompression(ref wread));
        Assert.Equal(2, log.Messages(LogType.Error).Count());
    }

    [Fact]
    public void Writers_replace_what_an_earlier_write_left()
    {
        var tracks = new BY_FishTrackData();
        // The second map shares no id with the first, so a leftover from the first write would
        // show up as an extra id or x value.
        var t1 = new Dictionary<int, VectorTrackInfo> { [1] = OnePointTrack(1), [2] = OnePointTrack(2) };
        var t2 = new Dictionary<int, VectorTrackInfo> { [3] = OnePointTrack(3) };
        tracks.Compression(ref t1);
        tracks.Compression(ref t2);
        Assert.Equal(new ushort[] { 3 }, tracks.m_lisTrackIds);
        Assert.Equal(new[] { 30000 }, tracks.m_lisX);

        var scripts = new BY_FishScriptData();
        var s1 = new Dictionary<int, List<ScriptFrameDef>> { [1] = new() { Fish(false, 1, 1, 1) } };
        scripts.Compression(ref s1);
        scripts.Compression(ref s1);
        Assert.Single(scripts.m_lisIndex);
        Assert.Single(scripts.m_iX);
    }

    [Fact]
    public void Readers_make_a_map_when_given_none()
    {
        var tracks = new BY_FishTrackData();
        var t = new Dictionary<int, VectorTrackInfo> { [1] = OnePointTrack(1) };
        tracks.Compression(ref t);
        // Decompression takes its map by ref, so it can create one and hand it back through the
        // variable when the caller passes null.
        Dictionary<int, VectorTrackInfo> none = null!;
        Assert.True(tracks.Decompression(ref none));
        Assert.Single(none);
    }

    [Fact]
    public void FishInLineupDef_copies_its_three_fields()
    {
        // The three values differ from each other, so a copy that mixed up two fields would fail,
        // both in the constructor and in Copy.
        var a = new FishInLineupDef { iScriptID = 1, iActFrame = 2, iMainID = 3 };
        var b = new FishInLineupDef(a);
        Assert.Equal((1, 2, 3), (b.iScriptID, b.iActFrame, b.iMainID));
        var c = new FishInLineupDef();
        c.Copy(new FishInLineupDef { iScriptID = 7, iActFrame = 8, iMainID = 9 });
        Assert.Equal((7, 8, 9), (c.iScriptID, c.iActFrame, c.iMainID));
    }
}
