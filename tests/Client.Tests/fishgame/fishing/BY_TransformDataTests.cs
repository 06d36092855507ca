/*
 * Checks a store of named transforms kept as four parallel lists, where one index across names,
 * scales, positions and rotations makes up an entry. Lookups go through a map built from the lists
 * on first use, and adding an entry has to keep both the lists and the map right. Each test starts
 * from a new three-entry asset in which the name "a" occurs twice.
 */
using System.Numerics;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public class BY_TransformDataTests
{
    private static BY_TransformData Asset()
    {
        var asset = new BY_TransformData();
        asset.listNames.AddRange(new[] { "a", "b", "a" });
        asset.listScales.AddRange(new[] { Vector3.One, new Vector3(2), new Vector3(3) });
        asset.listPositions.AddRange(new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ });
        asset.listRotate.AddRange(new[] { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(0, 0, 45) });
        return asset;
    }

    [Fact]
    public void Lookup_builds_the_map_once_and_keeps_the_first_of_a_name()
    {
        var asset = Asset();
        using var log = new LogCapture();
        Assert.True(asset.TryGetTransformData("a", out var a));
        Assert.True(asset.TryGetTransformData("b", out var b));
        // Two lookups but a single message: the repeated "a" is reported while the map is built,
        // and the second lookup uses the same map.
        Assert.Equal(new[] { "BY_TransformData Init Dictionary Same Id Error! name=a" }, log.Messages(LogType.Error));
        Assert.Equal((Vector3.One, Vector3.UnitX), (a.localScale, a.localPosition));
        Assert.Equal(new Vector3(0, 90, 0), b.localRotate);

        Assert.False(asset.TryGetTransformData("missing", out var none));
        // A miss returns false and hands out the asset's shared zero object instead of null. Its
        // scale is zero, not one.
        Assert.Same(asset.zero, none);
        Assert.Equal(Vector3.Zero, none.localScale);
    }

    [Fact]
    public void Adding_a_known_name_overwrites_every_index_of_it()
    {
        var asset = Asset();
        var replacement = new TransformData { name = "a", localScale = new Vector3(9), localPosition = new Vector3(8), localRotate = new Vector3(7) };
        // Indexes 0 and 2 both hold "a" and are both overwritten, so no list grows. The lookup
        // returns the added object itself.
        asset.AddTransformData(replacement);
        Assert.Equal(3, asset.listNames.Count);
        Assert.Equal(new[] { new Vector3(9), new Vector3(2), new Vector3(9) }, asset.listScales);
        Assert.Equal(new[] { new Vector3(7), new Vector3(0, 90, 0), new Vector3(7) }, asset.listRotate);
        Assert.True(asset.TryGetTransformData("a", out var a));
        Assert.Same(replacement, a);

        asset.AddTransformData(new TransformData { name = "c", localPosition = new Vector3(5) });
        Assert.Equal(new[] { "a", "b", "a", "c" }, asset.listNames);
        // An unknown name is appended at index 3, the same place in the names and the positions,
        // so the lists stay aligned.
        Assert.Equal(new Vector3(5), asset.listPositions[3]);
        Assert.True(asset.TryGetTransformData("c", out _));
    }

    [Fact]
    public void Copy_has_its_own_lists_and_builds_its_own_map()
    {
        var asset = Asset();
        var copy = asset.Copy();
        // Added after the copy was taken: with shared lists the copy would have four names and
        // find "z".
        asset.AddTransformData(new TransformData { name = "z" });
        Assert.Equal(3, copy.listNames.Count);
        Assert.False(copy.TryGetTransformData("z", out _));
        Assert.True(copy.TryGetTransformData("b", out var b));
        Assert.Equal(new Vector3(2), b.localScale);
    }
}
