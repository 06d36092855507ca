/*
 * Covers DataOutputStream, which appends fixed-width little-endian fields to a growing buffer that
 * ToByteArray hands out. Most cases pair one write with its exact bytes; the last tests check that
 * the result is a copy, that a record survives a trip through DataInputStream, and that null text
 * is refused.
 */
using Common.Util;

namespace Client.Tests.common;

public class DataOutputStreamTests
{
    /// <summary>
    /// Each case gets a new stream, so no bytes carry over between them.
    /// </summary>
    private static byte[] Write(Action<DataOutputStream> write)
    {
        var s = new DataOutputStream();
        write(s);
        return s.ToByteArray();
    }

    /// <summary>
    /// A string field has its width in bytes, not characters. The text is nine bytes, three per
    /// character, so a width of 8 cuts the third character after two bytes, and a width of 12 adds
    /// three zeros.
    /// </summary>
    public static TheoryData<string, Action<DataOutputStream>, byte[]> Cases => new()
    {
        { "int 1", s => s.WriteInt(1), new byte[] { 1, 0, 0, 0 } },
        { "short -2", s => s.WriteShort(-2), new byte[] { 0xFE, 0xFF } },
        { "long 1", s => s.WriteLong(1), new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 } },
        { "ushort", s => s.WriteUShort(0xABCD), new byte[] { 0xCD, 0xAB } },
        { "uint", s => s.WriteUInt(0xDEADBEEF), new byte[] { 0xEF, 0xBE, 0xAD, 0xDE } },
        { "ulong", s => s.WriteULong(ulong.MaxValue), Enumerable.Repeat((byte)0xFF, 8).ToArray() },
        { "sbyte", s => s.WriteSByte(-1), new byte[] { 0xFF } },
        { "float 1.5", s => s.WriteFloat(1.5f), new byte[] { 0, 0, 0xC0, 0x3F } },
        { "double -1", s => s.WriteDouble(-1.0), new byte[] { 0, 0, 0, 0, 0, 0, 0xF0, 0xBF } },
        { "bytes and empty", s => { s.WriteBytes(new byte[] { 7, 8 }); s.WriteEmpty(3); s.WriteByte(9); }, new byte[] { 7, 8, 0, 0, 0, 9 } },
        { "text cut inside a character", s => s.WriteString("中文字", 8), new byte[] { 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87, 0xE5, 0xAD } },
        { "text padded", s => s.WriteString("中文字", 12), new byte[] { 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87, 0xE5, 0xAD, 0x97, 0, 0, 0 } },
        { "empty text", s => s.WriteString("", 2), new byte[] { 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_fixed_width_little_endian_fields(string name, Action<DataOutputStream> write, byte[] expected)
    {
        // The name only labels the case in test output; this line gives the parameter a use.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(expected, Write(write));
    }

    [Fact]
    public void ToByteArray_copies_and_keeps_the_buffer()
    {
        var s = new DataOutputStream();
        s.WriteByte(1);
        var first = s.ToByteArray();
        // Changing the returned array must not reach the stream, and taking it doesn't end
        // writing: the next result still starts with 1 and has the new 2.
        first[0] = 99;
        s.WriteByte(2);
        Assert.Equal(new byte[] { 1, 2 }, s.ToByteArray());
    }

    [Fact]
    public void Record_round_trips_through_the_reader()
    {
        var s = new DataOutputStream();
        // The record carries no field names or lengths, so the reads must repeat the writes in
        // order and width, including the 16 bytes for the name and the 4 skipped ones. Negative
        // and extreme values show that signs and full ranges survive.
        s.WriteInt(-5);
        s.WriteString("name", 16);
        s.WriteLong(long.MinValue);
        s.WriteFloat(-0.25f);
        s.WriteEmpty(4);
        s.WriteUShort(65535);
        var r = new DataInputStream(s.ToByteArray(), 0);
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal("name", r.ReadString(16));
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-0.25f, r.ReadFloat());
        r.ReadEmpty(4);
        Assert.Equal((ushort)65535, r.ReadUShort());
    }

    [Fact]
    public void Null_text_throws()
    {
        Assert.Throws<ArgumentNullException>(() => new DataOutputStream().WriteString(null!, 4));
    }
}
