/*
 * Runs a table of named writers against four storage roots, then checks what reached the disk and
 * what was logged. WritersAndRoots pairs the names, Root turns a root name into a folder, and
 * Write calls the helper so that its result lands at "made" inside a fresh folder. Two further
 * tests cover deletes and moves out of a read-only root and a download aimed at one. A new writer
 * needs an entry in s_writers as well as a case in Write.
 */
using System.IO.Compression;
using Assets.Games_Logic.Common.Util.NetResTool;
using Common.Util;
using Engine;

namespace Client.Tests.common;

/// <summary>
/// Scripts write only below the persistent and cache roots: every writing helper they can reach refuses
/// the packaged (streaming) and built-in roots with one clear line and writes nothing there; reads from
/// those roots stay as they are.
/// </summary>
public sealed class WriteGateTests : ClientTestBase
{
    /// <summary>
    /// Only the shared part of the refusal line, matched as a substring, because callers may put
    /// their own name in front as DownloadOne does.
    /// </summary>
    private const string Refused = "refused a write outside the app's writable storage";

    /// <summary>
    /// These are keys for the switch in Write and must match its labels exactly; a name without a
    /// case throws ArgumentException.
    /// </summary>
    private static readonly string[] s_writers =
    {
        "IOHelper.WriteFileReset", "IOHelper.WriteFile", "IOHelper.WriteAllBytes", "IOHelper.FileAdd", "IOHelper.CreateFile",
        "IOHelper.FileCopy", "IOHelper.FileMove", "IOHelper.CopyDirectory", "IOHelper.CreateDirectory", "CTools.CreateFile",
        "ZipTool.StartUnZip", "ULog file log",
    };

    /// <summary>
    /// Twelve writers times four roots give 48 cases, each reported under its own writer and root.
    /// </summary>
    public static TheoryData<string, string> WritersAndRoots()
    {
        var rows = new TheoryData<string, string>();
        foreach (var writer in s_writers)
        {
            foreach (var root in new[] { "streaming", "builtin", "persistent", "cache" })
            {
                rows.Add(writer, root);
            }
        }
        return rows;
    }

    /// <summary>
    /// The last arm takes any other name, so a misspelt root is tested as the cache instead of
    /// failing.
    /// </summary>
    private static string Root(string name) => name switch
    {
        "streaming" => StorageRoots.Streaming,
        "builtin" => StorageRoots.Builtin,
        "persistent" => StorageRoots.Persistent,
        _ => StorageRoots.TemporaryCache,
    };

    /// <summary>A source file in the persistent root that copies and moves start from.</summary>
    private static string Source(string name, string text = "from persistent")
    {
        // A new folder for each call keeps sources apart and makes the folder hold nothing but
        // this one file, which the directory copy relies on.
        string dir = Path.Combine(StorageRoots.Persistent, "src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
        return Path.Combine(dir, name);
    }

    /// <summary>Runs the writer aimed at the folder <paramref name="dir"/>; the path it would have made.</summary>
    private void Write(string writer, string dir)
    {
        // Depending on the writer this becomes a file or a folder, so the caller accepts either.
        string target = Path.Combine(dir, "made");
        switch (writer)
        {
            case "IOHelper.WriteFileReset": IOHelper.WriteFileReset(target, "x"); break;
            case "IOHelper.WriteFile": IOHelper.WriteFile(target, "x", true); break;
            case "IOHelper.WriteAllBytes": IOHelper.WriteAllBytes(target, new byte[] { 1 }); break;
            case "IOHelper.FileAdd": IOHelper.FileAdd(target, "x"); break;
            case "IOHelper.CreateFile": IOHelper.CreateFile(target); break;
            // The source of a copy or move lies in a writable root, so the target alone decides
            // whether the call is refused.
            case "IOHelper.FileCopy": IOHelper.FileCopy(Source("a.txt"), target); break;
            case "IOHelper.FileMove": IOHelper.FileMove(Source("a.txt"), target); break;
            case "IOHelper.CopyDirectory": IOHelper.CopyDirectory(Path.GetDirectoryName(Source("a.txt"))!, target); break;
            case "IOHelper.CreateDirectory": IOHelper.CreateDirectory(target); break;
            case "CTools.CreateFile": CTools.CreateFile(target); break;
            case "ZipTool.StartUnZip":
            {
                // ZipFile.Open does not create missing folders, and its Create mode fails when the
                // zip already exists.
                Directory.CreateDirectory(StorageRoots.Persistent);
                string zip = Path.Combine(StorageRoots.Persistent, "made.zip");
                // The entry sits below "made/", so unpacking into dir produces the path the test
                // looks for. Both usings must close before the unzip starts, since the archive is
                // completed on disposal.
                using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
                using (var w = new StreamWriter(archive.CreateEntry("made/a.txt").Open()))
                {
                    w.Write("zipped");
                }
                var tool = new SceneObject("zip").AddComponent<ZipTool>();
                tool.m_fStartDelay = 0;
                tool.StartUnZip(zip, dir);
                // The worker of the unzip; then its result is reported.
                var until = Environment.TickCount64 + 10000;
                // Step drives the component on this thread and the short sleep leaves time for the
                // worker. After ten seconds the loop just ends without failing, and the caller's
                // checks then see the missing result.
                while (tool.m_iState != ZipTool.ST.ST_NO && Environment.TickCount64 < until)
                {
                    Step();
                    Thread.Sleep(2);
                }
                break;
            }
            case "ULog file log":
                // The target serves as the log folder here, so it is the folder and not a file
                // that shows the write went through.
                ULog.LogDirectory = target;
                try
                {
                    // The line goes straight into the cache because an empty cache would write
                    // nothing and prove nothing.
                    ULog.m_listLogCache.Add("a line");
                    ULog.WritLogToFile();
                }
                finally
                {
                    // The setting is static and would otherwise send later log lines to this
                    // folder, even when the write above throws.
                    ULog.LogDirectory = null;
                }
                break;
            default: throw new ArgumentException(writer);
        }
    }

    [Theory]
    [MemberData(nameof(WritersAndRoots))]
    public void Writes_reach_the_persistent_and_cache_roots_only(string writer, string root)
    {
        string dir = Path.Combine(Root(root), "gate-" + Guid.NewGuid().ToString("N"));
        // Made with the plain .NET call, which does not pass through the helpers under test, so it
        // works in the read-only roots too.
        Directory.CreateDirectory(dir);
        using var log = new LogCapture();

        Write(writer, dir);

        bool writable = root is "persistent" or "cache";
        string made = Path.Combine(dir, "made");
        Assert.Equal(writable, File.Exists(made) || Directory.Exists(made));
        // Checks both directions: a refused write has to be logged, and an allowed one must not
        // log a refusal.
        Assert.Equal(!writable, log.Contains(LogType.Error, Refused));
        if (!writable)
        {
            // Catches leftovers under other names as well, such as a temporary file made before
            // the refusal.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
    }

    [Fact]
    public void Deletes_and_moves_out_of_the_read_only_roots_are_refused_and_reads_stay()
    {
        string dir = Path.Combine(StorageRoots.Streaming, "gate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        string key = Path.Combine(dir, "module_key.pem");
        File.WriteAllText(key, "packaged");
        using var log = new LogCapture();

        IOHelper.FileDel(key);
        // The target is writable here, but a move also removes its source, so the source's root
        // has to be checked too.
        IOHelper.FileMove(key, Path.Combine(StorageRoots.Persistent, "stolen.pem"));
        IOHelper.DeleteDirectory(dir);

        // One read proves that the file is unchanged and that reading from this root still works.
        Assert.Equal("packaged", IOHelper.ReadFile(key));
        Assert.True(Directory.Exists(Path.Combine(dir, "sub")));
        Assert.False(File.Exists(Path.Combine(StorageRoots.Persistent, "stolen.pem")));
        // One error for each of the three calls, so no refusal is silent or logged twice.
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains(Refused, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_download_aimed_at_a_read_only_root_fails_at_once_with_nothing_written()
    {
        var one = new SceneObject("dl").AddComponent<DownloadOne>();
        one.m_bUseDeplus = false;
        // Stays null unless onFailed runs, which tells a missing callback from a wrong code.
        int? code = null;
        one.onFailed = (_, c) => code = c;
        string target = Path.Combine(StorageRoots.Streaming, "net.txt");
        using var log = new LogCapture();

        one.StartDown("http://127.0.0.1:9/net.txt", target);
        // A single step has to be enough, as the refusal depends on the target path and not on any
        // answer from the network.
        Step();

        Assert.Equal(DownloadOne.ERR_PATH_REFUSED, code);
        Assert.True(log.Contains(LogType.Error, "DownloadOne: " + Refused), log.ToString());
        // The download's temporary file next to the target counts as a write too.
        Assert.False(File.Exists(target) || File.Exists(target + DownloadOne.TMP_SUFFIX));
    }
}
