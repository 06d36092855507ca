/*
 * Covers DataInputStream, which reads fixed-width little-endian fields from a byte array and moves
 * its position on by each field's width. Reads past the end don't throw but return filler values,
 * while negative positions do throw. Since the position is kept between calls, the order of reads
 * within a test matters.
 */
using Common.Util;

namespace Client.Tests.common;

public class DataInputStreamTests
{
    private static DataInputStream In(params byte[] bytes) => new(bytes, 0);

    [Fact]
    public void Integers_read_little_endian()
    {
        // The first eight bytes are 1 in the low half and 2 in the high half: 2 times 4294967296,
        // plus 1, is 8589934593.
        var s = In(0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00,
                   0xFE, 0xFF, 0x34, 0x12, 0x78, 0x56, 0x34, 0x12, 0x80, 0xFF);
        Assert.Equal(8589934593L, s.ReadLong());
        Assert.Equal((short)-2, s.ReadShort());
        Assert.Equal((ushort)0x1234, s.ReadUShort());
        Assert.Equal(0x12345678, s.ReadInt());
        Assert.Equal((sbyte)-128, s.ReadSByte());
        Assert.Equal((byte)255, s.ReadByte());
    }

    [Fact]
    public void All_ones_read_as_max_unsigned_and_minus_one()
    {
        var ff = Enumerable.Repeat((byte)0xFF, 8).ToArray();
        Assert.Equal(18446744073709551615UL, new DataInputStream(ff, 0).ReadULong());
        Assert.Equal(-1L, new DataInputStream(ff, 0).ReadLong());
        Assert.Equal(uint.MaxValue, new DataInputStream(ff, 0).ReadUInt());
    }

    [Fact]
    public void Offset_and_ReSeek_count_from_the_array_start()
    {
        var bytes = new byte[] { 9, 1, 0, 0, 0, 2 };
        var s = new DataInputStream(bytes, 1);
        Assert.Equal(1, s.ReadInt());
        // Seeking counts from the start of the array, not from the constructor's offset, so this
        // reaches the 9. One byte read and four skipped then lead to index 5.
        s.ReSeek(0);
        Assert.Equal(9, s.ReadByte());
        s.ReadEmpty(4);
        Assert.Equal(2, s.ReadByte());
    }

    [Fact]
    public void Floats_and_doubles_are_ieee_little_endian()
    {
        var s = In(0x00, 0x00, 0xC0, 0x3F, 0, 0, 0, 0, 0, 0, 0xF0, 0xBF);
        Assert.Equal(1.5f, s.ReadFloat());
        Assert.Equal(-1.0, s.ReadDouble());
    }

    /// <summary>
    /// Missing bytes count as 0xFF: 34 12 is filled up to FFFF1234, and no bytes at all give -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x34, 0x12 }, unchecked((int)0xFFFF1234))]
    [InlineData(new byte[] { 0x01 }, unchecked((int)0xFFFFFF01))]
    [InlineData(new byte[0], -1)]
    public void ReadInt_past_the_end_fills_missing_bytes_and_above_with_ones(byte[] bytes, int expected)
    {
        Assert.Equal(expected, new DataInputStream(bytes, 0).ReadInt());
    }

    [Fact]
    public void Reads_past_the_end_do_not_fail()
    {
        var s = In(0x05);
        s.ReadEmpty(10);
        Assert.Equal((byte)255, s.ReadByte());
        Assert.Equal((sbyte)-1, s.ReadSByte());
        Assert.Equal((short)-1, s.ReadShort());
        Assert.Equal(-1L, s.ReadLong());
        // Float is the exception to the all-ones filler, which would be NaN as a float; past the
        // end it gives 0.
        Assert.Equal(0f, s.ReadFloat());
        var t = new DataInputStream(new byte[] { 0x07, 0x00 }, 0);
        Assert.Equal(unchecked((long)0xFFFFFFFFFFFF0007UL), t.ReadLong());
        var u = new DataInputStream(new byte[] { 0x61, 0x62 }, 0);
        // A string field longer than the remaining data returns what is there.
        Assert.Equal("ab", u.ReadString(8));
        Assert.Equal("", u.ReadString(4));
    }

    [Fact]
    public void ReadString_stops_at_the_first_zero_character()
    {
        byte[] bytes = { 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87, 0xE5, 0xAD, 0x97, 0, 0, 0, (byte)'x' };
        var s = new DataInputStream(bytes, 0);
        // The text takes nine bytes and three zeros pad it. The whole 12-byte field is consumed
        // although the text stops earlier, so the next read starts at "x".
        Assert.Equal("中文字", s.ReadString(12));
        Assert.Equal("x", s.ReadString(1));
        Assert.Equal("a", DataInputStream.getStringWithoutZero("a\0b"));
        Assert.Equal("ab", DataInputStream.getStringWithoutZero("ab"));
    }

    [Fact]
    public void Negative_offsets_throw()
    {
        Assert.ThrowsAny<ArgumentException>(() => new DataInputStream(new byte[4], -1));
        var s = In(1, 2);
        Assert.ThrowsAny<ArgumentException>(() => s.ReSeek(-1));
        Assert.ThrowsAny<ArgumentException>(() => s.ReadEmpty(-5));
    }
}
