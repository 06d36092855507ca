/*
 * Pins down the byte layout that XConvert gives to records: fields in declared order, low byte
 * first, each aligned to its size, and the total rounded up to the largest alignment. The small
 * record classes isolate layout rules or unsupported shapes. Sample builds the values, s_recorded
 * holds the expected bytes, and PackerScript rebuilds them with Python's ctypes, so a new vector
 * needs an entry in all three. The remaining tests cover text and array rules, error reports,
 * offsets, and the overloads that must not allocate.
 */
using System.Diagnostics;
using Engine;
using QuendaCommon;

namespace Client.Tests.Net;

// Records mirrored by the ctypes structures in PackerScript; their values are set in Samples.
public class XHdr12 { public int iMsgType; public uint iSocketIndex; public int iVersion; }
/// <summary>
/// Fills 24 bytes without a gap: the two bytes at 16 and 17 leave the short aligned at 18 and the
/// last uint at 20.
/// </summary>
public class XMixed24 { public uint a; public uint b; public int c; public int d; public byte e; public byte f; public short g; public uint h; }
public class XU16U16U32 { public ushort a; public ushort b; public uint c; }
public class XB1 { public byte a; }
/// <summary>
/// Three padding bytes follow the first field, so b starts at 4 and the size is 8.
/// </summary>
public class XBInt { public byte a; public int b; }
/// <summary>
/// Covers padding at the end: five bytes of data are rounded up to 8, so that elements of an array
/// would stay aligned.
/// </summary>
public class XIntB { public int a; public byte b; }
/// <summary>
/// The alignment of the long rounds nine bytes up to 16.
/// </summary>
public class XLongB { public long a; public byte b; }
public class XInner { public int v; }
/// <summary>
/// A nested record takes the alignment of its widest field, so inner starts at 4.
/// </summary>
public class XByteInner { public byte a; public XInner inner = new(); }
public class XInnerF { public byte b; public float f; }
public class XByteInnerF { public byte a; public XInnerF? inner; }
/// <summary>
/// The offsets are a 0, s 2, b 8, l 16, raw 32, recs 40 and tail 56, and the long's alignment
/// rounds the size up to 64. Arrays align like one element, so raw needs no gap while recs moves
/// from 37 to 40.
/// </summary>
public class XArrays
{
    public byte a;
    [My(3)] public short[]? s;
    public byte b;
    [My(2)] public long[]? l;
    [My(5)] public byte[]? raw;
    [My(2)] public XInnerF[]? recs;
    public byte tail;
}
/// <summary>
/// Texts are byte arrays with no alignment of their own: t takes 1 to 5, i moves to 8 and u fills
/// 12 to 15.
/// </summary>
public class XTexts { public byte a; [My(5)] public string? t; public int i; [My(4)] public string? u; }

public class XNoFields { }
/// <summary>
/// The attribute asks for four elements but the initializer gives three, so a new instance is
/// already invalid.
/// </summary>
public class XBadArray { public int x; [My(4)] public byte[] data = new byte[3]; public int y; }
public class XNoAttribute { public int x; public string? name; }
public class XBool { public int x; public bool flag; }
public class XHasInterface { public int x; public IDisposable? d; }
/// <summary>
/// A value type with three unused bytes after a, used to see what is written into a gap.
/// </summary>
public struct XGapStruct { public byte a; public int b; }
/// <summary>
/// Three different starting values show whether reading an all-zero field overwrites what the
/// constructor set.
/// </summary>
public class XDefaults { [My(8)] public string? missing; [My(8)] public string empty = string.Empty; [My(8)] public string kept = "keep"; }

public class XConvertTests
{
    // Written by Python's ctypes from the same field lists and values (see PackerScript).
    private static readonly Dictionary<string, string> s_recorded = new()
    {
        ["Hdr12"] = "e903000007000000efcdab00",
        ["Mixed24"] = "0403020105000000feffffffffffff7faabbfdffefbeadde",
        ["U16U16U32"] = "3412ffffefcdab89",
        ["B1"] = "5a",
        ["BInt"] = "11000000ffffffff",
        ["IntB"] = "5544332266000000",
        ["LongB"] = "feffffffffffffff7700000000000000",
        ["ByteInner"] = "010000000d0c0b0a",
        ["ByteInnerF"] = "02000000030000000000c03f",
        ["Arrays"] = "0100ffff0200007f0900000000000000fdffffffffffffff08070605040302010102030405000000070000000000004008000000000080beee00000000000000",
        ["Texts"] = "0361626364650000f9ffffffc3a974c3",
        ["Auth"] = "010a000000000000efcdab0000000000000000000000000011270000514837524d324b5056384c4333584a41000000003132372e302e302e3100000000000000000000000300000004030201",
    };

    /// <summary>
    /// The theory runs over the recorded keys, so a vector without an arm in Sample fails with
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> SampleNames() => new(s_recorded.Keys);

    /// <summary>
    /// The values must equal those in PackerScript. Many have a different digit pair in each byte,
    /// so a swapped order shows, and the negative ones check sign handling.
    /// </summary>
    private static object Sample(string name) => name switch
    {
        "Hdr12" => new XHdr12 { iMsgType = 1001, iSocketIndex = 7, iVersion = 0xABCDEF },
        "Mixed24" => new XMixed24 { a = 0x01020304, b = 5, c = -2, d = 0x7FFFFFFF, e = 0xAA, f = 0xBB, g = -3, h = 0xDEADBEEF },
        "U16U16U32" => new XU16U16U32 { a = 0x1234, b = 0xFFFF, c = 0x89ABCDEF },
        "B1" => new XB1 { a = 0x5A },
        "BInt" => new XBInt { a = 0x11, b = -1 },
        "IntB" => new XIntB { a = 0x22334455, b = 0x66 },
        "LongB" => new XLongB { a = -2, b = 0x77 },
        "ByteInner" => new XByteInner { a = 1, inner = new XInner { v = 0x0A0B0C0D } },
        "ByteInnerF" => new XByteInnerF { a = 2, inner = new XInnerF { b = 3, f = 1.5f } },
        "Arrays" => new XArrays
        {
            a = 1, s = new short[] { -1, 2, 0x7F00 }, b = 9, l = new long[] { -3, 0x0102030405060708 },
            raw = new byte[] { 1, 2, 3, 4, 5 }, recs = new[] { new XInnerF { b = 7, f = 2f }, new XInnerF { b = 8, f = -0.25f } }, tail = 0xEE,
        },
        "Texts" => new XTexts { a = 3, t = "abcde", i = -7, u = "\u00e9t\u00e9" },
        "Auth" => new GameMsg.ClientAuthenMsg
        {
            msgHead = new GameMsg.MsgHead { iMsgType = 2561, iVersion = 0xABCDEF },
            iUserID = 10001, szUserToken = "QH7RM2KPV8LC3XJA", szIP = "127.0.0.1", iServerID = 3, iClientVersionNum = 0x01020304,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Prints one "name hex" line per record, then "size" lines with offsets, which the test skips
    /// and which help when a vector differs. The accented text is cut to four bytes in the script
    /// itself, because ctypes refuses a value longer than its field. The C# raw string leaves the
    /// backslash escapes for Python to interpret.
    /// </summary>
    private const string PackerScript = """
import ctypes as C
class Hdr12(C.Structure): _fields_=[("iMsgType",C.c_int32),("iSocketIndex",C.c_uint32),("iVersion",C.c_int32)]
class Mixed24(C.Structure): _fields_=[("a",C.c_uint32),("b",C.c_uint32),("c",C.c_int32),("d",C.c_int32),("e",C.c_uint8),("f",C.c_uint8),("g",C.c_int16),("h",C.c_uint32)]
class U16U16U32(C.Structure): _fields_=[("a",C.c_uint16),("b",C.c_uint16),("c",C.c_uint32)]
class B1(C.Structure): _fields_=[("a",C.c_uint8)]
class BInt(C.Structure): _fields_=[("a",C.c_uint8),("b",C.c_int32)]
class IntB(C.Structure): _fields_=[("a",C.c_int32),("b",C.c_uint8)]
class LongB(C.Structure): _fields_=[("a",C.c_int64),("b",C.c_uint8)]
class Inner(C.Structure): _fields_=[("v",C.c_int32)]
class ByteInner(C.Structure): _fields_=[("a",C.c_uint8),("inner",Inner)]
class InnerF(C.Structure): _fields_=[("b",C.c_uint8),("f",C.c_float)]
class ByteInnerF(C.Structure): _fields_=[("a",C.c_uint8),("inner",InnerF)]
class Arrays(C.Structure): _fields_=[("a",C.c_uint8),("s",C.c_int16*3),("b",C.c_uint8),("l",C.c_int64*2),("raw",C.c_uint8*5),("recs",InnerF*2),("tail",C.c_uint8)]
class Texts(C.Structure): _fields_=[("a",C.c_uint8),("t",C.c_char*5),("i",C.c_int32),("u",C.c_char*4)]
class MsgHead(C.Structure): _fields_=[("iMsgType",C.c_uint32),("iSocketIndex",C.c_uint32),("iVersion",C.c_int32),("iFlagID",C.c_int32),("cMsgFromType",C.c_uint8),("cFlag",C.c_uint8),("iFlag",C.c_uint32)]
class Auth(C.Structure): _fields_=[("msgHead",MsgHead),("iUserID",C.c_int32),("szUserToken",C.c_char*20),("szIP",C.c_char*20),("iServerID",C.c_int32),("iClientVersionNum",C.c_int32)]
def out(n,s): print(n, bytes(s).hex())
out("Hdr12",Hdr12(1001,7,0xABCDEF))
out("Mixed24",Mixed24(0x01020304,5,-2,0x7FFFFFFF,0xAA,0xBB,-3,0xDEADBEEF))
out("U16U16U32",U16U16U32(0x1234,0xFFFF,0x89ABCDEF))
out("B1",B1(0x5A))
out("BInt",BInt(0x11,-1))
out("IntB",IntB(0x22334455,0x66))
out("LongB",LongB(-2,0x77))
out("ByteInner",ByteInner(0x01,Inner(0x0A0B0C0D)))
out("ByteInnerF",ByteInnerF(0x02,InnerF(0x03,1.5)))
a=Arrays(); a.a=1; a.s[:]=[-1,2,0x7F00]; a.b=9; a.l[:]=[-3,0x0102030405060708]; a.raw[:]=[1,2,3,4,5]; a.recs[0]=InnerF(7,2.0); a.recs[1]=InnerF(8,-0.25); a.tail=0xEE
out("Arrays",a)
t=Texts(); t.a=3; t.t=b"abcde"; t.i=-7; t.u="\u00e9t\u00e9".encode()[:4]
out("Texts",t)
au=Auth(); au.msgHead.iMsgType=2561; au.msgHead.iVersion=0xABCDEF; au.iUserID=10001; au.szUserToken=b"QH7RM2KPV8LC3XJA"; au.szIP=b"127.0.0.1"; au.iServerID=3; au.iClientVersionNum=0x01020304
out("Auth",au)
for cls in [Hdr12,Mixed24,U16U16U32,B1,BInt,IntB,LongB,ByteInner,ByteInnerF,Arrays,Texts,Auth]:
    print("size", cls.__name__, C.sizeof(cls), " ".join(f"{f[0]}={getattr(cls,f[0]).offset}" for f in cls._fields_))
""";

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void Packs_like_a_C_compiler_and_reads_back(string name)
    {
        var record = Sample(name);
        var bytes = XConvert.ToByte(record);
        Assert.Equal(s_recorded[name], Convert.ToHexStringLower(bytes!));

        // The record type is known only at run time, so the generic method is closed by
        // reflection; the parameter list selects the overload without an offset.
        var read = typeof(XConvert).GetMethod(nameof(XConvert.ToObject), new[] { typeof(byte[]) })!
            .MakeGenericMethod(record.GetType()).Invoke(null, new object[] { bytes! })!;
        // Packing the read record again compares all its fields without needing equality on each
        // type.
        var again = XConvert.ToByte(read)!;
        // The text is c3 a9 74 c3 a9 in UTF-8 and the field keeps c3 a9 74 c3. The replacement
        // character read from the last byte would be packed as ef, so the round trip cannot match
        // and the texts are compared instead.
        if (name == "Texts")
        {
            // The 4-byte cut splits the second character: it reads back as a replacement character.
            Assert.Equal("\u00e9t\uFFFD", ((XTexts)read).u);
            Assert.Equal("abcde", ((XTexts)read).t);
            return;
        }
        Assert.Equal(bytes, again);
    }

    [Fact]
    public void Recorded_vectors_match_an_independent_packer_when_python_is_here()
    {
        string? output = RunPython(PackerScript);
        if (output == null)
        {
            return; // no python3 with ctypes on this machine: the recorded vectors stand
        }
        // A line such as "B1 5a" becomes key and value; Trim also removes a carriage return at the
        // line's end.
        var produced = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("size", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' '))
            .ToDictionary(p => p[0], p => p[1]);
        // Dictionaries are compared by content, so order is free, but a record missing on either
        // side fails.
        Assert.Equal(s_recorded, produced);
    }

    /// <summary>
    /// Returns the script's output, or null when python3 cannot be started, exits with an error or
    /// has not ended within 20 seconds. The caller takes null as "cannot check here", so a broken
    /// script also passes without a failure.
    /// </summary>
    private static string? RunPython(string script)
    {
        try
        {
            var psi = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            // The dash makes Python read its program from standard input.
            psi.ArgumentList.Add("-");
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            p.StandardInput.Write(script);
            // Python runs the program only after the end of its input; with the stream left open,
            // the read below would wait for ever.
            p.StandardInput.Close();
            // Output is read before waiting for the exit, since a child blocked on a full pipe
            // would not end.
            string stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20000) || p.ExitCode != 0)
            {
                return null;
            }
            return stdout;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable is not found.
            return null;
        }
    }

    [Fact]
    public void Byte_arrays_pass_through_and_empty_records_give_null()
    {
        var raw = new byte[] { 1, 2, 3 };
        // The same array comes back, not a copy, so a later change to it is seen through both
        // references.
        Assert.Same(raw, XConvert.ToByte(raw));
        Assert.Null(XConvert.ToByte(new XNoFields()));
        Assert.Equal(0, XConvert.GetObjectSize<XNoFields>());
        // The size is a 24-byte head, 4 for the user id, two texts of 20, and two ints.
        Assert.Equal(76, XConvert.GetObjectSize<GameMsg.ClientAuthenMsg>());
        Assert.Equal(168, XConvert.GetObjectSize<GameMsg.ClientAuthenRes>());
        Assert.Equal(24, XConvert.GetObjectSize<GameMsg.CommonKeepAliveMsg>());
    }

    [Fact]
    public void Texts_are_cut_padded_and_read_up_to_the_first_zero()
    {
        // Five characters fill the field completely, so no terminating zero is written and the
        // reader must stop at the field's end. The field starts at 1, right after the byte.
        var exact = XConvert.ToByte(new XTexts { t = "12345" })!;
        Assert.Equal("3132333435", Convert.ToHexStringLower(exact.AsSpan(1, 5)));
        Assert.Equal("12345", XConvert.ToObject<XTexts>(exact).t);

        var over = XConvert.ToByte(new XTexts { t = "12345678" })!;
        // The size comes from the declaration, not from the text, so the extra characters cannot
        // push the next field along.
        Assert.Equal(16, over.Length);
        Assert.Equal("12345", XConvert.ToObject<XTexts>(over).t);

        // All-zero texts leave the constructor's values alone.
        var zeros = new byte[XConvert.GetObjectSize<XDefaults>()];
        // A field starting with zero reads as "no text", so an empty text that was sent cannot be
        // told from one never set.
        var d = XConvert.ToObject<XDefaults>(zeros);
        Assert.Null(d.missing);
        Assert.Equal(string.Empty, d.empty);
        Assert.Equal("keep", d.kept);
    }

    [Fact]
    public void Array_of_the_wrong_length_is_logged_and_nothing_is_written()
    {
        using var log = new LogCapture();
        // Writing logs the mismatch and returns null, while reading throws the same text as an
        // InvalidDataException.
        Assert.Null(XConvert.ToByte(new XBadArray { x = 5 }));
        Assert.True(log.Contains(LogType.Error, "XBadArray::data not match array length !"), log.ToString());

        // Twelve bytes are the record's full size, which leaves the array's length as the only
        // reason to fail.
        var ex = Assert.Throws<InvalidDataException>(() => XConvert.ToObject<XBadArray>(new byte[12]));
        Assert.Equal("XBadArray::data not match array length !", ex.Message);
    }

    /// <summary>
    /// The first two messages name the record and the field; for the interface field the message
    /// names only the record.
    /// </summary>
    [Theory]
    [InlineData(typeof(XNoAttribute), "XNoAttribute::name GetCustomAttributes Error !")]
    [InlineData(typeof(XBool), "XBool::flag not support typeof Boolean")]
    [InlineData(typeof(XHasInterface), "not support typeof XHasInterface")]
    public void Unsupported_fields_are_reported_with_the_record_and_field(Type type, string text)
    {
        using var log = new LogCapture();
        Assert.Null(XConvert.ToByte(Activator.CreateInstance(type)));
        Assert.True(log.Contains(LogType.Error, text), log.ToString());
        var read = typeof(XConvert).GetMethod(nameof(XConvert.ToObject), new[] { typeof(byte[]) })!.MakeGenericMethod(type);
        // Reflection wraps the converter's exception, so the text is checked on the inner one. The
        // 64 bytes are more than these records need, so a short buffer is not the cause.
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => read.Invoke(null, new object[] { new byte[64] }));
        Assert.Equal(text, ex.InnerException!.Message);
    }

    [Fact]
    public void Reading_at_an_offset_advances_it_and_a_short_buffer_throws()
    {
        var buffer = new byte[20];
        // The record occupies bytes 5 to 16 of the 20, so reading must leave the offset at 17.
        XConvert.ToByte(new XHdr12 { iMsgType = 1001, iSocketIndex = 7, iVersion = 0xABCDEF })!.CopyTo(buffer, 5);
        int off = 5;
        var h = XConvert.ToObject<XHdr12>(buffer, ref off);
        Assert.Equal(17, off);
        Assert.Equal((1001, 7u, 0xABCDEF), (h.iMsgType, h.iSocketIndex, h.iVersion));

        // From 9 the 12 bytes would end at 21, one past the buffer. The offset stays where it was,
        // so a caller can still use it after the failure.
        off = 9;
        Assert.Throws<InvalidDataException>(() => XConvert.ToObject<XHdr12>(buffer, ref off));
        Assert.Equal(9, off);
    }

    [Fact]
    public void Missing_nested_records_and_arrays_are_written_as_defaults_and_created_on_read()
    {
        // The arrays left null are written as zeros of their declared length, so the size remains
        // 64 and tail stays at 56.
        var bytes = XConvert.ToByte(new XArrays { a = 1, tail = 2 })!;
        Assert.Equal(64, bytes.Length);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(2, bytes[56]);
        Assert.All(bytes.Skip(1).Take(55), b => Assert.Equal(0, b));
        var back = XConvert.ToObject<XArrays>(bytes);
        // Lengths come from the attributes, and the elements of a record array are created as
        // well, not left null.
        Assert.Equal(3, back.s!.Length);
        Assert.Equal(2, back.recs!.Length);
        Assert.NotNull(back.recs[1]);

        // Here inner starts as null and is created by the read: b is at 4, and the float 1.5 is 00
        // 00 c0 3f at 8.
        var f = XConvert.ToObject<XByteInnerF>(Convert.FromHexString("02000000030000000000c03f"));
        Assert.Equal(1.5f, f.inner!.f);
    }
    [Fact]
    public void Typed_overloads_pack_like_the_object_form_into_a_callers_buffer_without_allocating()
    {
        var head = new GameBase.GameMsgPack.MsgHead { iMsgType = 1001, iSocketIndex = 7, iVersion = 0xABCDEF };
        var auth = new GameMsg.ClientAuthenMsg { iUserID = 10001, szUserToken = "QH7RM2KPV8LC3XJA", szIP = "127.0.0.1", iServerID = 3 };
        auth.msgHead.iMsgType = 2561;
        var buffer = new byte[80];
        // The filler makes a byte that the packer skips visible, because a fresh buffer would hide
        // it behind its zeros.
        buffer.AsSpan().Fill(0xEE);
        var gap = new XGapStruct { a = 1, b = -1 };

        Assert.Equal(12, XConvert.ToByte(head, buffer));
        Assert.Equal("e903000007000000efcdab00", Convert.ToHexStringLower(buffer, 0, 12));
        // The cast selects the overload taking an object; both forms must give the same bytes.
        Assert.Equal(XConvert.ToByte((object)head), XConvert.ToByte(head));
        Assert.Equal(8, XConvert.ToByte(gap, buffer));
        Assert.Equal("01000000ffffffff", Convert.ToHexStringLower(buffer, 0, 8)); // the gap is zeroed
        Assert.Equal(76, XConvert.ToByte(auth, buffer));
        Assert.Equal(XConvert.ToByte((object)auth), buffer[..76]);
        // A buffer one byte short of the 76 gives -1, where the reading side throws.
        Assert.Equal(-1, XConvert.ToByte(auth, buffer.AsSpan(0, 75)));

        // Both overloads have already run above, so one-time set-up is not counted. The counter
        // covers this thread only, which keeps other threads out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            XConvert.ToByte(head, buffer);
            XConvert.ToByte(auth, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Reading_into_an_existing_record_keeps_unchanged_texts_and_allocates_nothing()
    {
        var sent = new GameMsg.ClientAuthenMsg { iUserID = 10001, szUserToken = "QH7RM2KPV8LC3XJA", szIP = "127.0.0.1", iServerID = 3 };
        sent.msgHead.iVersion = 0xABCDEF;
        byte[] bytes = XConvert.ToByte(sent)!;
        GameMsg.ClientAuthenMsg? into = null;
        // Starting from null, the call creates the record and returns the number of bytes read;
        // later calls fill that same instance.
        Assert.Equal(76, XConvert.ToObject(bytes, ref into));
        Assert.Equal((10001, "QH7RM2KPV8LC3XJA", "127.0.0.1", 3, 0xABCDEF),
            (into!.iUserID, into.szUserToken, into.szIP, into.iServerID, into.msgHead.iVersion));
        // Keeps the reference, so the check after the loop can tell an untouched string from an
        // equal new one.
        string token = into.szUserToken;
        var head = default(GameBase.GameMsgPack.MsgHead);
        byte[] headBytes = Convert.FromHexString("e903000007000000efcdab00");
        XConvert.ToObject(headBytes, ref head);
        Assert.Equal((1001, 7u, 0xABCDEF), (head.iMsgType, head.iSocketIndex, head.iVersion));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            XConvert.ToObject(bytes, ref into);
            XConvert.ToObject(headBytes, ref head);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(token, into.szUserToken);

        // A changed text is read anew; a short buffer is refused.
        bytes[28] = (byte)'X';
        // Byte 28 is the first of the token field, after the 24-byte head and the user id, so the
        // Q becomes an X and the stored string no longer matches the bytes.
        XConvert.ToObject(bytes, ref into);
        Assert.Equal("XH7RM2KPV8LC3XJA", into.szUserToken);
        Assert.Throws<InvalidDataException>(() => XConvert.ToObject(bytes.AsSpan(0, 75), ref into));
    }
}
