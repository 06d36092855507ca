/*
 * Feeds archives built in memory to ZipTool.ZepraUnZipAll and checks the result code, the logged
 * reason and what is on disk afterwards. The usual path is: a builder makes the bytes, Prepare
 * writes them beside Root and records a listing, the call runs directly with no frames stepped,
 * and AssertLeftAlone compares the listing. Two tests differ: one archive has to unpack, and the
 * mutated ones only have to end in time and leave no working folder. InputLimits is static state,
 * so the tests that lower a limit rely on Dispose to restore it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Assets.Games_Logic.Common.Util.NetResTool;
using Engine;

namespace Client.Tests.common.update;

/// <summary>Archives made to hurt: each is refused with result 2, and the target is left as it was.</summary>
public class ZipToolHostileTests : UpdateLoopTest
{
    /// <summary>
    /// Has no initializer, because C# runs field initializers before the base constructor; the
    /// constructor body assigns it instead.
    /// </summary>
    private readonly TempDir _outer;

    // Made after the base class has set the storage roots up.
    public ZipToolHostileTests() => _outer = TempDir.InStorage();

    private string Root => Path.Combine(_outer.Path, "root");

    /// <summary>
    /// Lies beside Root, not in it, so the archive does not show up in the listings that Prepare
    /// and AssertLeftAlone compare.
    /// </summary>
    private string ZipPath => Path.Combine(_outer.Path, "maingame.zip");

    public override void Dispose()
    {
        InputLimits.Reset();
        _outer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Null Data leaves the entry unopened and without content, as a folder name ending in a slash
    /// needs. Attributes of 0 keep what the archive class sets by itself.
    /// </summary>
    private sealed record Entry(string Name, byte[]? Data = null, int Attributes = 0, CompressionLevel Level = CompressionLevel.Optimal);

    private static byte[] Zip(params Entry[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block has to end
        // before the bytes are taken; leaveOpen keeps the stream usable after that.
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = archive.CreateEntry(e.Name, e.Level);
                if (e.Attributes != 0) entry.ExternalAttributes = e.Attributes;
                if (e.Data != null)
                {
                    using var w = entry.Open();
                    w.Write(e.Data);
                }
            }
        }
        return ms.ToArray();
    }

    /// <summary>Entries of <paramref name="count"/> times <paramref name="mib"/> MiB of zeros, written through one small buffer.</summary>
    private static byte[] ZeroBomb(int count, int mib)
    {
        using var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var chunk = new byte[1 << 20];
            for (int i = 0; i < count; i++)
            {
                // Disposed at the end of each round, because an archive in Create mode allows just
                // one entry to be open for writing at a time.
                using var w = archive.CreateEntry("maingame/zeros" + i + ".bin", CompressionLevel.Optimal).Open();
                for (int m = 0; m < mib; m++) w.Write(chunk);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Rewrites the uncompressed size every header of the archive gives, so that it lies.</summary>
    private static byte[] DeclareSize(byte[] zip, uint size)
    {
        // Tries each offset for the two header signatures: a local header holds the uncompressed
        // size at byte 22, a central directory header at byte 24. The fixed header lengths, 30 and
        // 46, keep the reads and writes inside the array. The array is changed in place and
        // returned.
        for (int i = 0; i + 30 <= zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && i + 46 <= zip.Length) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
        return zip;
    }

    /// <summary>
    /// Seeded by its length, so one size gives the same bytes on each run. Random bytes hardly
    /// compress, which keeps the packed size close to n.
    /// </summary>
    private static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    public static TheoryData<string> Shapes() => new()
    {
        "folder then file of one name",
        "file then something below it",
        "300-character name",
        "symbolic link",
        "device entry",
        "folder in the way",
        "broken second entry",
    };

    private byte[] ShapeArchive(string kind)
    {
        // Comes first in each shape, so the checks also show that a sound entry is not kept when a
        // later one is refused.
        var ok = new Entry("maingame/ok.ab", "fine"u8.ToArray());
        switch (kind)
        {
            case "folder then file of one name": return Zip(ok, new Entry("maingame/x/"), new Entry("maingame/x", "f"u8.ToArray()));
            case "file then something below it": return Zip(ok, new Entry("maingame/x", "f"u8.ToArray()), new Entry("maingame/x/y", "g"u8.ToArray()));
            case "300-character name": return Zip(ok, new Entry("maingame/" + new string('n', 300), "f"u8.ToArray()));
            // The upper 16 bits carry a Unix file mode: 0xA1FF is octal 120777, a symbolic link,
            // and 0x21B6 in the next case is octal 020666, a character device. The cast needs
            // unchecked because 0xA1FF0000 is above int.MaxValue.
            case "symbolic link": return Zip(ok, new Entry("maingame/link", "/etc"u8.ToArray(), unchecked((int)0xA1FF0000)));
            case "device entry": return Zip(ok, new Entry("maingame/dev", Array.Empty<byte>(), unchecked((int)0x21B60000)));
            case "folder in the way":
                // Made before Prepare takes its listing, so the folder counts as part of the state
                // that must survive.
                Directory.CreateDirectory(Path.Combine(Root, "other", "taken"));
                return Zip(ok, new Entry("other/taken", "f"u8.ToArray()));
            default:
                // The second entry's packed data is damaged: the first came out whole, but is not kept.
                var zip = Zip(ok, new Entry("maingame/two.ab", Noise(20000), Level: CompressionLevel.Optimal));
                // The first match is the name in the entry's local header, just ahead of its
                // packed bytes; the central directory repeats it only later. Noise keeps those
                // bytes near 20000 long, so the damaged stretch from 10 to 199 stays inside them.
                int data = zip.AsSpan().IndexOf("maingame/two.ab"u8) + "maingame/two.ab".Length;
                for (int i = data + 10; i < data + 200; i++) zip[i] ^= 0x5A;
                return zip;
        }
    }

    private (ZipTool zip, string[] before) Prepare(byte[] archive)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "keep.txt"), "keep");
        File.WriteAllBytes(ZipPath, archive);
        // Taken after keep.txt is in place, and sorted because the file system promises no order.
        var before = Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order().ToArray();
        return (Make<ZipTool>("zip"), before);
    }

    /// <summary>
    /// The listing compares paths only, so a leftover working folder fails it but changed content
    /// would not; keep.txt is read back for that reason.
    /// </summary>
    private void AssertLeftAlone(ZipTool zip, string[] before)
    {
        Assert.Equal(ZipTool.RT_ZIP_ERROR, zip.m_iResult);
        Assert.StartsWith("OnZipError:", zip.m_errInfo);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Root, "keep.txt")));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Entries_that_cannot_be_unpacked_refuse_the_archive_and_leave_nothing(string kind)
    {
        var (zip, before) = Prepare(ShapeArchive(kind));
        using var log = new LogCapture();

        zip.ZepraUnZipAll(ZipPath, Root);

        AssertLeftAlone(zip, before);
        Assert.True(log.Contains(LogType.Error, "ZipTool"), log.ToString());
    }

    [Theory]
    [InlineData("two gigabytes declared by a small archive", "InputLimits.MaxInflateRatio")]
    [InlineData("sizes that lie", "declared size and checksum")]
    [InlineData("more than the archive may hold", "InputLimits.MaxArchiveBytes")]
    public void Archives_that_inflate_too_far_are_refused_within_a_bounded_cost(string kind, string named)
    {
        // The second case really holds 64 MiB of zeros but declares 1000 bytes, so its headers
        // alone look harmless and the excess shows only while inflating.
        byte[] archive = kind switch
        {
            // Headers as an honest archive of 16 x 128 MiB of zeros gives them; only the headers are read before refusing.
            "two gigabytes declared by a small archive" => DeclareSize(ZeroBomb(16, 1), 128u << 20),
            "sizes that lie" => DeclareSize(ZeroBomb(1, 64), 1000),
            _ => Zip(new Entry("maingame/a", Noise(400_000)), new Entry("maingame/b", Noise(400_000)), new Entry("maingame/c", Noise(400_000))),
        };
        // Three entries of 400,000 bytes make 1,200,000, over the limit, while two would still fit
        // at 800,000: it is the sum that has to be checked.
        if (kind == "more than the archive may hold") InputLimits.MaxArchiveBytes = 1_000_000;
        var (zip, before) = Prepare(archive);
        using var log = new LogCapture();

        // Counts allocations of the whole process, so work on another thread is included. The
        // archive is built before this reading and does not weigh in.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        zip.ZepraUnZipAll(ZipPath, Root);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        AssertLeftAlone(zip, before);
        Assert.True(log.Contains(LogType.Error, named), log.ToString());
        // The bound of 16 MiB is a quarter of what the lying archive inflates to, so holding its
        // whole output in memory would fail here.
        Assert.InRange(allocated, 0, 16L << 20);
    }

    [Theory]
    [InlineData("an entry the list does not name", "is not in the module's signed list")]
    [InlineData("bytes other than the signed ones", "does not have the SHA-256 its signed list gives")]
    [InlineData("a size other than the signed one", "its signed list 3")]
    public void With_a_signed_list_every_entry_must_be_the_named_bytes(string kind, string named)
    {
        byte[] good = "good"u8.ToArray();
        // Maps an entry name to its SHA-256 in hex and its size. Each case breaks one rule:
        // extra.ab is missing from the map, "evil" has the four bytes of "good" but another hash,
        // and the last lists 3 for four bytes whose hash is right.
        var signed = new Dictionary<string, (string, long)>
        {
            ["maingame/ok.ab"] = (Common.Util.ModuleSignature.Sha256Hex(good), kind == "a size other than the signed one" ? 3 : good.Length),
        };
        var entries = new List<Entry> { new("maingame/ok.ab", kind == "bytes other than the signed ones" ? "evil"u8.ToArray() : good) };
        if (kind == "an entry the list does not name") entries.Add(new Entry("maingame/extra.ab", good));
        var (zip, before) = Prepare(Zip(entries.ToArray()));
        zip.m_dicSigned = signed;
        using var log = new LogCapture();

        zip.ZepraUnZipAll(ZipPath, Root);

        AssertLeftAlone(zip, before);
        Assert.True(log.Contains(LogType.Error, named), log.ToString());
    }

    [Fact]
    public void An_archive_of_more_entries_than_the_limit_is_refused_from_its_directory_count()
    {
        InputLimits.MaxArchiveEntries = 10;
        // One entry above the limit, and all without data, so only their number can cause the
        // refusal.
        var (zip, before) = Prepare(Zip(Enumerable.Range(0, 11).Select(i => new Entry("maingame/e" + i)).ToArray()));
        using var log = new LogCapture();

        zip.ZepraUnZipAll(ZipPath, Root);

        AssertLeftAlone(zip, before);
        Assert.True(log.Contains(LogType.Error, "declares 11 entries, more than InputLimits.MaxArchiveEntries (10)"), log.ToString());
    }

    [Fact]
    public void A_repetitive_entry_within_deflate_s_own_ratio_unpacks()
    {
        // 64 MiB of zeros packs about 1030 to 1: a legitimate file, never taken for a bomb.
        var (zip, _) = Prepare(ZeroBomb(1, 64));

        zip.ZepraUnZipAll(ZipPath, Root);

        // Fails if the ratio limit is ever set below what deflate reaches on zeros, which would
        // turn down honest files.
        Assert.Equal(ZipTool.RT_OK, zip.m_iResult);
        Assert.Equal(64L << 20, new FileInfo(Path.Combine(Root, "maingame", "zeros0.bin")).Length);
    }

    [Fact]
    public void A_target_or_archive_outside_the_storage_roots_is_refused()
    {
        var (zip, _) = Prepare(Zip(new Entry("maingame/a.ab", "a"u8.ToArray())));
        using var log = new LogCapture();
        // Begins with the text of the persistent root, so a plain prefix comparison without a
        // separator would take it for a path inside.
        string outside = StorageRoots.Persistent + "-elsewhere-" + Guid.NewGuid().ToString("N");

        zip.ZepraUnZipAll(ZipPath, outside);
        Assert.Equal(ZipTool.RT_ZIP_ERROR, zip.m_iResult);
        Assert.False(Directory.Exists(outside));

        // A refused archive path gives RT_OPEN_FAILED, whereas the refused target above gives
        // RT_ZIP_ERROR.
        zip.ZepraUnZipAll("/etc/hostname", Root);
        Assert.Equal(ZipTool.RT_OPEN_FAILED, zip.m_iResult);
        Assert.True(log.Contains(LogType.Error, "ZipTool: refused a path outside the app's storage: /etc/hostname"));
        Assert.True(log.Contains(LogType.Error, "ZipTool: refused a path outside the app's storage: " + outside));
    }

    [Fact]
    public async Task Mutated_archives_never_crash_or_hang_the_reader()
    {
        // A missing, unreadable or non-positive setting falls back to 300 rounds. The fixed seed
        // below repeats the same mutations, so a failing round can be reproduced.
        int count = int.TryParse(Environment.GetEnvironmentVariable("FISH_FUZZ_COUNT"), out var n) && n > 0 ? n : 300;
        var seed = Zip(
            new Entry("maingame/"),
            new Entry("maingame/a.ab", Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, 300)))),
            new Entry("maingame/sub/b.ab", Noise(700), Level: CompressionLevel.NoCompression),
            new Entry("maingame/c.txt", "hello hello hello"u8.ToArray()));
        var rng = new Random(1234);
        var zip = Make<ZipTool>("zip");
        Directory.CreateDirectory(Root);
        using var log = new LogCapture();
        for (int i = 0; i < count; i++)
        {
            var bytes = (byte[])seed.Clone();
            int edits = 1 + rng.Next(8);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(bytes.Length);
                // Each edit sets a random byte, flips one bit or writes 0xFF; a round makes one to
                // eight of them.
                bytes[at] = rng.Next(3) switch
                {
                    0 => (byte)rng.Next(256),
                    1 => (byte)(bytes[at] ^ (1 << rng.Next(8))),
                    _ => 0xFF,
                };
            }
            // About one round in ten also cuts the archive at a random length, which can be 0.
            if (rng.Next(10) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            File.WriteAllBytes(ZipPath, bytes);

            // A hang shows as a time-out, a crash as the exception itself.
            await Task.Run(() => zip.ZepraUnZipAll(ZipPath, Root)).WaitAsync(TimeSpan.FromSeconds(60));
            // The result code is not checked, since a mutation may leave the archive readable;
            // what has to hold is that no working folder stays in the target.
            Assert.DoesNotContain(Directory.EnumerateDirectories(Root), d => Path.GetFileName(d).StartsWith(".unzip-", StringComparison.Ordinal));
            // An archive that still unpacked must not pass its files on to the next round.
            EmptyFolder(Root);
        }
    }

    private static void EmptyFolder(string root)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(root))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
    }
}
