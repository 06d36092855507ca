/*
 * Pins down the bundle scrambling: from index 0 on, every twentieth byte is XORed with the next
 * entry of a key table, and the table repeats when it runs out. ABAssetInfo decodes on the client
 * side and BundleScramble applies the same scheme for the packer, so their tables must agree. The
 * tests use small arrays whose changed positions can be worked out by hand.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common.res;

public sealed class ScrambleTests
{
    [Fact]
    public void DecodeTouchesEveryTwentiethByteFromTheTable()
    {
        var key = ABAssetInfo.g_bEncryBundleKey;
        Assert.Equal(56, key.Length);
        Assert.Equal(BundleScramble.DefaultKey(), key);

        var empty = Array.Empty<byte>();
        ABAssetInfo.DecodeBundle(empty);

        // Indexes run from 0 to 19, so only the first byte is touched. XOR with zero leaves the
        // table entry itself visible.
        var twenty = new byte[20];
        ABAssetInfo.DecodeBundle(twenty);
        Assert.Equal(new byte[] { 0x67 }.Concat(new byte[19]), twenty);

        var data = new byte[21];
        data[20] = 0xFF;
        ABAssetInfo.DecodeBundle(data);
        Assert.Equal(0x67, data[0]);
        // Index 20 is the second scrambled position and takes the second table entry: 0xFF ^ 0x90
        // gives 0x6F.
        Assert.Equal(0xFF ^ 0x90, data[20]);
        Assert.All(data[1..20], b => Assert.Equal(0, b));
        ABAssetInfo.DecodeBundle(data);
        Assert.Equal(0, data[0]);
        Assert.Equal(0xFF, data[20]);
    }

    [Fact]
    public void TablePositionWrapsAfterFiftySixScrambledBytes()
    {
        var data = new byte[20 * 57 + 1];
        BundleScramble.Apply(data, new byte[] { 1, 2, 3 }, 20);
        // A key of three bytes wraps after index 40, so index 60 takes the first entry again.
        Assert.Equal(new byte[] { 1, 2, 3, 1 }, new[] { data[0], data[20], data[40], data[60] });
        var full = new byte[20 * 57];
        BundleScramble.Apply(full, BundleScramble.DefaultKey());
        // Index 1120 is the 57th scrambled byte, so a table of 56 entries is back at its first
        // one.
        Assert.Equal(full[0], full[20 * 56]);
        BundleScramble.Apply(data, ReadOnlySpan<byte>.Empty);
        BundleScramble.Apply(data, new byte[] { 9 }, 0);
        // An empty key and a gap of 0 both leave the data alone, so the 1 from the first call is
        // still there.
        Assert.Equal(1, data[0]);
    }

    [Fact]
    public void LoadFromMemoryLeavesTheCallersArrayScrambled()
    {
        var bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 };
        var copy = (byte[])bytes.Clone();
        using var logs = new LogCapture();
        // These bytes are no bundle, so the load gives null; the point is that decoding happens on
        // a copy and the caller's array keeps its values.
        Assert.Null(ABAssetInfo.LoadFromMemory(bytes));
        Assert.Equal(copy, bytes);
        Assert.Null(ABAssetInfo.LoadFromMemory(Array.Empty<byte>()));
        Assert.Null(ABAssetInfo.LoadFromMemoryAsync(null));
    }

    [Fact]
    public void KeySettingReplacesTheTable()
    {
        var hex = string.Concat(Enumerable.Range(0, 56).Select(i => i.ToString("x2")));
        Assert.Equal(Enumerable.Range(0, 56).Select(i => (byte)i), BundleScramble.KeyFromSettings(_ => hex));
        using var logs = new LogCapture();
        Assert.Equal(BundleScramble.DefaultKey(), BundleScramble.KeyFromSettings(_ => "abcd"));
        Assert.True(logs.Contains(LogType.Error, BundleScramble.KeyVariable + " must hold 56 bytes"));
        // The rejected setting must not appear in the log, since it may be a real key; the message
        // only names the variable and the length.
        Assert.False(logs.Contains("abcd"));
        Assert.Equal(BundleScramble.DefaultKey(), BundleScramble.KeyFromSettings(_ => null));
    }
}
