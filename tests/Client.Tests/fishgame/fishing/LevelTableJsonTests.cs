/*
 * Checks that LevelTableJson turns the level table assets into JSON text and back. Exact strings
 * pin the field names, their order and the number format, and round trips confirm that the lists
 * return unchanged and can still be read by the assets' own methods. Input that cannot be used
 * must give null and one logged error that names the asset type, while a missing list is accepted
 * as empty.
 */
using System.Numerics;
using Engine;
using FishingGame;
using FishingGame.TollGate.Data;

namespace Client.Tests.FishGame.Fishing;

public class LevelTableJsonTests
{
    [Fact]
    public void Track_asset_json_lists_each_field_by_name()
    {
        var map = new Dictionary<int, VectorTrackInfo>
        {
            [40000] = new VectorTrackInfo
            {
                iTrackDegree = 2,
                vTrackPoint = { new TrackPointDef { position = new Vector3(0.5f, 1, -2), position2 = new Vector3(-0.5f, 1, -2), show = 0x13, aniSpeed = 100 } },
            },
        };
        var asset = new BY_FishTrackData();
        asset.Compression(ref map);
        string json = LevelTableJson.ToJson(asset);
        // The whole text is compared, so renaming or reordering a field of the asset breaks this
        // test. Positions appear as the scaled ints, 0.5 as 5000, and show 0x13 appears in decimal
        // as 19.
        Assert.Equal(
            "{\"m_lisTrackIds\":[40000],\"m_lisTrackSizes\":[1],\"m_lisTrackDegree\":[2],"
            + "\"m_lisX\":[5000],\"m_lisY\":[10000],\"m_lisZ\":[-20000],"
            + "\"m_lisX2\":[-5000],\"m_lisY2\":[10000],\"m_lisZ2\":[-20000],"
            + "\"m_lisShow\":[19],\"m_lisAniSpeed\":[100]}",
            json);

        var back = LevelTableJson.FromJson<BY_FishTrackData>(json)!;
        var read = new Dictionary<int, VectorTrackInfo>();
        back.Decompression(ref read);
        Assert.Equal(new Vector3(0.5f, 1, -2), read[40000].vTrackPoint[0].position);
        Assert.Equal(0x13, read[40000].vTrackPoint[0].show);
    }

    [Fact]
    public void Every_asset_survives_a_json_round_trip()
    {
        // The braces add to lists that the new asset already holds. -0.1f and 3e-7f have no exact
        // binary form, so they come back equal only if the text keeps enough digits.
        var scripts = new BY_FishScriptData { m_lisIndex = { 65536 + 1 }, m_lisBigFishActFrameIndex = { 65536 + 3 }, m_iTrackIDFishType = { 7 }, m_iX = { 1.25f }, m_iY = { -0.1f }, m_iZ = { 3e-7f } };
        var s2 = LevelTableJson.FromJson<BY_FishScriptData>(LevelTableJson.ToJson(scripts))!;
        Assert.Equal(scripts.m_lisIndex, s2.m_lisIndex);
        Assert.Equal(scripts.m_iY, s2.m_iY);
        Assert.Equal(scripts.m_iZ, s2.m_iZ);

        var lineups = new BY_FishLineUpData { m_lisIndex = { 4 }, m_lisLineupNum = { 1 }, m_lisStarFrame = { 0 }, m_lisEndFrame = { 9 }, m_lisFishInLineupNum = { 1 }, m_lisFishInLineupContent = { 1, 2, 3 } };
        var l2 = LevelTableJson.FromJson<BY_FishLineUpData>(LevelTableJson.ToJson(lineups))!;
        Assert.Equal(lineups.m_lisFishInLineupContent, l2.m_lisFishInLineupContent);

        var swatches = new BY_FishRandSwatchData { m_lisIndexAndSize = { 65536 + 1 }, m_lisMainID = { 5 }, m_lisActFrame = { 6 }, m_lisFishType = { 7 }, m_listTrackOrSrciptId = { 8 } };
        var w2 = LevelTableJson.FromJson<BY_FishRandSwatchData>(LevelTableJson.ToJson(swatches))!;
        Assert.Equal(swatches.m_listTrackOrSrciptId, w2.m_listTrackOrSrciptId);

        var transforms = new BY_TransformData();
        // The one entry is spread over four parallel lists, and each vector is written as an
        // object with X, Y and Z.
        transforms.AddTransformData(new TransformData { name = "gun", localScale = Vector3.One, localPosition = new Vector3(1, 2, 3), localRotate = new Vector3(0, 0, 90) });
        string tjson = LevelTableJson.ToJson(transforms);
        Assert.Equal(
            "{\"listNames\":[\"gun\"],\"listScales\":[{\"X\":1,\"Y\":1,\"Z\":1}],\"listPositions\":[{\"X\":1,\"Y\":2,\"Z\":3}],\"listRotate\":[{\"X\":0,\"Y\":0,\"Z\":90}]}",
            tjson);
        var t2 = LevelTableJson.FromJson<BY_TransformData>(tjson)!;
        // The lookup by name has to work on an asset that was filled only from JSON, without any
        // call to AddTransformData.
        Assert.True(t2.TryGetTransformData("gun", out var gun));
        Assert.Equal(new Vector3(1, 2, 3), gun.localPosition);
    }

    /// <summary>
    /// The cases are a number too large for a 16-bit list, a text that breaks off, and the valid
    /// JSON word null. All three must end as a null result with an error, never as an exception for
    /// the caller.
    /// </summary>
    [Theory]
    [InlineData("{\"m_lisTrackIds\":[70000]}")]
    [InlineData("{\"m_lisTrackIds\":[1,")]
    [InlineData("null")]
    public void Bad_json_gives_none_and_an_error(string json)
    {
        using var log = new LogCapture();
        Assert.Null(LevelTableJson.FromJson<BY_FishTrackData>(json));
        Assert.True(log.Contains(LogType.Error, "LevelTableJson.FromJson BY_FishTrackData"));
    }

    [Fact]
    public void A_list_missing_from_the_json_reads_as_empty()
    {
        // Most point lists are absent and m_lisX is an explicit null. Track 1 claims zero points,
        // so reading it needs none of them and succeeds.
        var asset = LevelTableJson.FromJson<BY_FishTrackData>("{\"m_lisTrackIds\":[1],\"m_lisTrackSizes\":[0],\"m_lisTrackDegree\":[3],\"m_lisX\":null}")!;
        var read = new Dictionary<int, VectorTrackInfo>();
        Assert.True(asset.Decompression(ref read));
        Assert.Equal(0, read[1].Count);
    }

    [Theory]
    [InlineData("BY_FishScriptData", "{\"m_lisIndex\":[65537],\"m_iX\":[31e309],\"m_iY\":[0],\"m_iZ\":[0]}", 1)]
    [InlineData("BY_FishScriptData", "{\"m_lisIndex\":[65537],\n\"m_iX\":[1],\n\"m_iY\":[-1e39]}", 3)]
    [InlineData("BY_FishScriptData", "{\"m_iZ\":[\"NaN\"]}", 1)]
    [InlineData("BY_TransformData", "{\"listNames\":[\"gun\"],\n\"listScales\":[{\"X\":1,\"Y\":1e309,\"Z\":1}]}", 2)]
    public void A_number_that_is_not_finite_refuses_the_table_naming_the_line(string type, string json, int line)
    {
        using var log = new LogCapture();
        // The type argument must be known at compile time, so the type name from the test data
        // selects one of two calls.
        object? asset = type == "BY_TransformData" ? LevelTableJson.FromJson<BY_TransformData>(json) : LevelTableJson.FromJson<BY_FishScriptData>(json);
        Assert.Null(asset);
        var error = Assert.Single(log.Messages(LogType.Error));
        Assert.StartsWith("LevelTableJson.FromJson " + type + " failed: ", error);
        // The message gives the line and then a JSON path, which starts at the root sign $.
        Assert.Contains("(line " + line + ", $.", error);
    }
}
