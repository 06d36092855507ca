/*
 * Exercises the framer that turns payloads into length-prefixed frames and cuts a received byte
 * stream back into payloads. Pack builds a frame, PushData takes stream pieces of any size and
 * returns the number of waiting payloads or -1 for a broken stream, and GetData hands the payloads
 * out one at a time. The tests build streams with Frame, feed them in different cuts and collect
 * the result with Drain. A fuzz test with a fixed seed repeats this on intact and damaged streams.
 */
using Engine;
using QuendaCommon;

namespace Client.Tests.Net;

public class DataPackDefaultTests
{
    /// <summary>
    /// Passing false sets the second header byte to 01, the plain flag, as the header test shows.
    /// </summary>
    private static byte[] Frame(params byte[] payload) => new DataPackDefault().Pack(payload, false);

    /// <summary>
    /// Empties the queue of finished payloads. The end is null and not an empty array, because a
    /// frame without payload yields a valid zero-length array that must not stop the loop.
    /// </summary>
    private static List<byte[]> Drain(DataPackDefault pack)
    {
        var all = new List<byte[]>();
        byte[]? p;
        while ((p = pack.GetData()) != null)
        {
            all.Add(p);
        }
        return all;
    }

    [Fact]
    public void Frame_header_is_marker_plain_flag_and_big_endian_total()
    {
        var payload = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var pack = new DataPackDefault();
        // The total counts the 4 header bytes as well: 4 + 10 = 14 = 0x0E.
        Assert.Equal("03 01 00 0E 01 02 03 04 05 06 07 08 09 0A", Hex(pack.Pack(payload, false)));
        Assert.Equal("03 00 00 0E", Hex(pack.Pack(payload, true).AsSpan(0, 4).ToArray()));
        // The largest total is 0x7FFF = 32767, the top of a signed 16-bit value, which leaves
        // 32763 bytes for the payload.
        Assert.Equal("03 01 7F FF", Hex(pack.Pack(new byte[DataPackDefault.MaxPayload], false).AsSpan(0, 4).ToArray()));
        Assert.Throws<ArgumentException>(() => pack.Pack(new byte[DataPackDefault.MaxPayload + 1], false));
    }

    [Fact]
    public void Frames_split_at_every_byte_come_out_whole_and_in_order()
    {
        // Three frames of 7, 4 and 44 bytes, 55 in total; the middle one has no payload and so
        // consists of its header alone.
        var stream = Frame(1, 2, 3).Concat(Frame()).Concat(Frame(Enumerable.Range(0, 40).Select(i => (byte)i).ToArray())).ToArray();
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            // The first cut visits every position, while the second moves in steps of 7 to keep
            // the number of combinations down. When both are equal the middle piece is empty, so
            // pushing zero bytes is covered too.
            for (int cut2 = cut; cut2 <= stream.Length; cut2 += 7)
            {
                var pack = new DataPackDefault();
                Assert.True(pack.PushData(stream[..cut], cut) >= 0);
                Assert.True(pack.PushData(stream[cut..cut2], cut2 - cut) >= 0);
                Assert.True(pack.PushData(stream[cut2..], stream.Length - cut2) >= 0);
                var got = Drain(pack);
                Assert.Equal(3, got.Count);
                Assert.Equal(new byte[] { 1, 2, 3 }, got[0]);
                Assert.Empty(got[1]);
                Assert.Equal(40, got[2].Length);
                Assert.Equal(39, got[2][39]);
            }
        }
    }

    [Fact]
    public void One_byte_pieces_and_several_frames_in_one_piece()
    {
        var stream = Frame(9).Concat(Frame(8, 7)).ToArray();
        var pack = new DataPackDefault();
        Assert.Equal(2, pack.PushData(stream, stream.Length));
        Assert.Equal(new[] { new byte[] { 9 }, new byte[] { 8, 7 } }, Drain(pack));

        int last = 0;
        foreach (var b in stream)
        {
            // The same framer is used again after Drain. The last push returns 2 although it
            // completes just one frame, so the result counts what is waiting and not what this
            // call added.
            last = pack.PushData(new[] { b }, 1);
            Assert.True(last >= 0);
        }
        Assert.Equal(2, last);
        Assert.Equal(2, Drain(pack).Count);
    }

    /// <summary>
    /// The length is read as signed, so FF FF is -1, and 2 is refused because a total below the
    /// 4-byte header is impossible. In the last row the first frame is whole (total 5, payload 00)
    /// and the 07 after it fails as the next marker.
    /// </summary>
    [Theory]
    [InlineData("41 01 00 05 00", "bad frame marker 0x41")]
    [InlineData("03 01 00 02", "bad frame length 2")]
    [InlineData("03 01 FF FF 00", "bad frame length -1")]
    [InlineData("03 01 00 05 00 07", "bad frame marker 0x07")]
    public void Broken_frames_give_minus_one_with_a_log_line(string hex, string why)
    {
        using var log = new LogCapture();
        var pack = new DataPackDefault();
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(-1, pack.PushData(bytes, bytes.Length));
        Assert.True(log.Contains(LogType.Error, "NetConnection.OnRead, exp: " + why), log.ToString());
    }

    [Fact]
    public void Leftover_header_bytes_are_checked_at_once_and_earlier_frames_survive()
    {
        var pack = new DataPackDefault();
        var good = Frame(5);
        var piece = good.Concat(new byte[] { 0x41, 0x01 }).ToArray();
        // Two leftover bytes are too short for a header, yet the wrong marker 0x41 is reported now
        // and not when more data arrives.
        Assert.Equal(-1, pack.PushData(piece, piece.Length));
        Assert.Equal(new[] { new byte[] { 5 } }, Drain(pack));
        // The partial frame is dropped: the framer starts clean.
        Assert.Equal(1, pack.PushData(Frame(6), 5));

        var held = new DataPackDefault();
        Assert.Equal(0, held.PushData(new byte[] { 0x03, 0x01 }, 2));
        // The held 03 01 was a valid beginning; these bytes complete the header with total 1,
        // which is below the header size.
        Assert.Equal(-1, held.PushData(new byte[] { 0x00, 0x01 }, 2));
    }

    [Fact]
    public void Fuzz_random_and_mutated_frames_never_throw_and_stay_well_formed()
    {
        // The fixed seed gives the same sequence on each run, so a failing round can be
        // reproduced.
        var rng = new Random(1234);
        using var log = new LogCapture();
        int frames = 0;
        int failures = 0;
        for (int round = 0; round < 10_000; round++)
        {
            var pack = new DataPackDefault();
            var payloads = new List<byte[]>();
            var stream = new List<byte>();
            int count = rng.Next(1, 4);
            for (int i = 0; i < count; i++)
            {
                var payload = new byte[rng.Next(0, 64)];
                rng.NextBytes(payload);
                payloads.Add(payload);
                stream.AddRange(pack.Pack(payload, false));
            }
            var bytes = stream.ToArray();
            bool mutated = round % 2 == 1;
            if (mutated)
            {
                int flips = rng.Next(1, 4);
                for (int i = 0; i < flips; i++)
                {
                    // The new value may equal the old byte, or land in a payload where the framer
                    // does not notice it. A mutated round may therefore still succeed, and its
                    // frames are checked for size alone.
                    bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                }
                if (rng.Next(4) == 0)
                {
                    // The upper bound is exclusive, so at least one byte is cut off; the stream
                    // may even become empty, and then the push loop below does not run.
                    bytes = bytes[..rng.Next(bytes.Length)];
                }
                if (rng.Next(8) == 0)
                {
                    bytes = new byte[rng.Next(1, 80)];
                    rng.NextBytes(bytes);
                }
            }
            var got = new List<byte[]>();
            bool failed = false;
            int pos = 0;
            while (pos < bytes.Length && !failed)
            {
                int len = Math.Min(rng.Next(1, 40), bytes.Length - pos);
                int r = pack.PushData(bytes[pos..(pos + len)], len);
                pos += len;
                // Draining comes before the loop ends on a failure, so frames that were finished
                // ahead of the damage are still collected.
                got.AddRange(Drain(pack));
                failed = r < 0;
            }
            foreach (var p in got)
            {
                Assert.True(p.Length <= DataPackDefault.MaxPayload);
            }
            if (!mutated)
            {
                Assert.False(failed);
                Assert.Equal(payloads, got);
            }
            frames += got.Count;
            failures += failed ? 1 : 0;
        }
        // These floors guard against a fuzz run that passes because it tested nothing: enough
        // frames must come out and enough streams must be refused.
        Assert.True(frames > 10_000);
        Assert.True(failures > 1000);
    }

    private static string Hex(byte[] b) => BitConverter.ToString(b).Replace("-", " ");
}
