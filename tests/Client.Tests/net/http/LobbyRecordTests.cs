/*
 * Checks the packed byte layout of the lobby's HTTP records, and the digest that goes out with a
 * login. The layout table feeds a reflection test that sets one field at a time, packs the record
 * with XConvert.ToByte and looks for the marker in the bytes; other tests hand prepared buffers to
 * XConvert.ToObject. Offsets are matched to fields by position, so a row must follow the order in
 * which reflection returns them. The tests work on buffers in memory and need neither a server nor
 * an engine loop.
 */
using System.Buffers.Binary;
using System.Text;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

public class LobbyRecordTests
{
    // (record type, packed size, field offsets in declared order)
    public static TheoryData<Type, int, int[]> Layouts => new()
    {
        { typeof(CheckVersionMsg), 128, new[] { 0, 4, 16, 20, 24, 28, 32, 80 } },
        { typeof(CheckVersionRes), 408, new[] { 0, 4, 8, 12, 24, 280 } },
        { typeof(CheckVersionResOk), 28, new[] { 0, 4, 8, 12, 24 } },
        { typeof(AgentUserLoginMsg), 440, new[] { 0, 4, 68, 132, 172, 212, 224, 228, 232, 236, 240, 276, 280, 320 } },
        { typeof(AgentUserLoginRes), 192, new[] { 0, 4, 24, 28, 48, 80 }.Concat(Enumerable.Range(0, 18).Select(i => 120 + 4 * i)).ToArray() },
        { typeof(CommonRes), 132, new[] { 0, 4 } },
        { typeof(AgentTokenLoginMsg), 84, new[] { 0, 4, 44, 56, 60, 64, 68, 76, 80 } },
        { typeof(V3NewPlayerTrackMsg), 196, new[] { 0, 4, 8, 12, 92, 96, 136, 148, 180, 184, 188, 192 } },
        { typeof(NewPlayerTrackMsg), 324, new[] { 0, 4, 8, 12, 92, 96, 136, 148, 180, 184, 188, 192, 196 } },
        { typeof(BY3DV3NewPlayerTrackMsg), 112, new[] { 0, 4, 8, 48, 60, 92, 96, 100, 104, 108 } },
    };

    /// <summary>Each field, set alone to a marker, shows up at its offset and nowhere else.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_record_has_its_size_and_field_offsets(Type type, int size, int[] offsets)
    {
        var fields = type.GetFields().Where(f => !f.IsStatic).ToArray();
        Assert.Equal(offsets.Length, fields.Length);
        // A record fresh from its constructor already packs to full size, so the length cannot
        // depend on how much text it holds.
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type))!.Length);
        for (int i = 0; i < fields.Length; i++)
        {
            var record = Activator.CreateInstance(type)!;
            bool text = fields[i].FieldType == typeof(string);
            // The four bytes of the marker differ and none is zero: little-endian packing gives 04
            // 03 02 01, so a swapped order or a lost byte shows.
            fields[i].SetValue(record, text ? "Z" : 0x01020304);
            var bytes = XConvert.ToByte(record)!;
            if (text)
            {
                Assert.Equal((byte)'Z', bytes[offsets[i]]);
                // Counting over the whole record catches a write outside the field, and padding
                // that is not zero.
                Assert.Equal(1, bytes.Count(b => b != 0));
            }
            else
            {
                Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offsets[i])));
                Assert.Equal(4, bytes.Count(b => b != 0));
            }
        }
    }

    [Fact]
    public void Long_package_name_is_cut_to_48_bytes_without_a_terminating_zero()
    {
        var bytes = XConvert.ToByte(new CheckVersionMsg { szPkgName = new string('p', 60) })!;
        // The field spans 32 to 79, so the 12 surplus characters must be dropped and not spill
        // into the field at 80.
        Assert.Equal(Enumerable.Repeat((byte)'p', 48), bytes[32..80]);
        Assert.All(bytes[80..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Version_check_replies_decode_by_their_result()
    {
        // iResult 1, server version 120, time 0x11223344, strSpe "ab", message, address.
        var res = new byte[408];
        res[0] = 1;
        res[4] = 120;
        BinaryPrimitives.WriteInt32LittleEndian(res.AsSpan(8), 0x11223344);
        res[12] = (byte)'a';
        res[13] = (byte)'b';
        Encoding.UTF8.GetBytes("发现新版本").CopyTo(res, 24);
        Encoding.UTF8.GetBytes("http://u/app.apk").CopyTo(res, 280);
        var offered = XConvert.ToObject<CheckVersionRes>(res);
        Assert.Equal((1, 120, 0x11223344, "ab", "发现新版本", "http://u/app.apk"),
                     (offered.iResult, offered.iServerVersionNum, offered.iServerTime, offered.strSpe, offered.szMsgText, offered.szUpdateURL));

        // Four little-endian integers around 12 bytes of empty text: 78 hex at offset 4 is 120,
        // and 07 lands at offset 24.
        var ok = Convert.FromHexString("00000000" + "78000000" + "00000000" + "000000000000000000000000" + "07000000");
        var accepted = XConvert.ToObject<CheckVersionResOk>(ok);
        Assert.Equal((0, 120, 7), (accepted.iResult, accepted.iServerVersionNum, accepted.iResGlobalRid));
    }

    [Fact]
    public void Failed_login_decodes_from_byte_0_as_common_reply()
    {
        var bytes = new byte[192];
        bytes[0] = 3;
        Encoding.UTF8.GetBytes("账号或密码错误").CopyTo(bytes, 4);
        // The message takes 21 bytes, more than the 20 between offsets 4 and 24 of the login
        // record, so only iResult is read from that type.
        Assert.Equal(3, XConvert.ToObject<AgentUserLoginRes>(bytes).iResult);
        var fail = XConvert.ToObject<CommonRes>(bytes);
        Assert.Equal((3, "账号或密码错误"), (fail.iResult, fail.szMsgText));
    }

    [Theory]
    [InlineData("00:1A:2B:3C:4D:5E", 10000019, 123, ":1A10000019123")]
    [InlineData("ab", 5, 6, "00056")] // shorter than the cut: padded, not an exception
    [InlineData(null, 1, 2, "00012")]
    public void Login_digest_is_made_of_the_mac_cut_agent_and_time(string? mac, int agent, int time, string source)
    {
        // The cut is three characters from index 2, here ":1A"; what is missing is filled with
        // zeros, so "ab" and null both give "000".
        Assert.Equal(source, JwHttpLogicLayer.LoginInfoSource(mac, agent, time));
        string digest = JwHttpLogicLayer.LoginInfoMD5(mac, agent, time);
        Assert.Equal(Common.Util.CTools.Md5Hash(source + HttpSettings.Current.LoginSalt), digest);
        var bytes = XConvert.ToByte(new AgentUserLoginMsg { strInfoMD5 = digest })!;
        Assert.Equal(digest, Encoding.ASCII.GetString(bytes, 240, 32));
        // The 32 digits end at 272, and the slot runs on to 276.
        Assert.Equal(new byte[4], bytes[272..276]);
    }
}
