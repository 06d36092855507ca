/*
 * Runs ZipTool through its frame-driven entry, StartUnZip, on small archives and checks the start,
 * progress and finish reports together with the files left on disk. NewTool hooks the three
 * callbacks to an Outcome, which has to happen before the start; Run then steps engine frames
 * until the state is back at ST_NO, and only then are the reports complete. The last test reaches
 * the tool through the ZipToolTestcs behaviour and follows it by its log lines.
 */
using System.IO.Compression;
using System.Text;
using Assets.Games_Logic.Common.Util.NetResTool;
using Assets.Games_Logic.TestScript;
using Engine;

namespace Client.Tests.common.update;

public class ZipToolTests : UpdateLoopTest
{
    /// <summary>
    /// Keeps lists instead of last values, so that a report sent twice fails Assert.Single.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<long> Starts = new();
        public readonly List<(long done, long total)> Progress = new();
        public readonly List<(int result, string err, string path)> Finishes = new();
    }

    private static (ZipTool, Outcome) NewTool()
    {
        var zip = Make<ZipTool>("zip");
        // Drops the wait in game time before the work begins; the test of a busy tool keeps the
        // default to check that wait.
        zip.m_fStartDelay = 0f;
        var o = new Outcome();
        zip.m_deleUnzipStart = t => o.Starts.Add(t);
        zip.m_deleUnzipProgress = (d, t) => o.Progress.Add((d, t));
        zip.m_deleUnzipFinished = (r, e, p) => o.Finishes.Add((r, e, p));
        return (zip, o);
    }

    /// <summary>
    /// Waits for the idle state and not for the finish report, so that a surplus report would be
    /// recorded too. RunUntil throws a TimeoutException after 20 seconds.
    /// </summary>
    private void Run(ZipTool zip) => RunUntil(() => zip.m_iState == ZipTool.ST.ST_NO);

    private static void WriteZip(string path, params string[] names)
    {
        using var fs = File.Create(path);
        using var archive = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var name in names)
        {
            var entry = archive.CreateEntry(name);
            // A name ending in a slash is a folder entry and gets no content. Other entries hold
            // their own name, which shows which entry a file on disk came from.
            if (!name.EndsWith('/'))
            {
                using var w = entry.Open();
                w.Write(Encoding.UTF8.GetBytes("content of " + name));
            }
        }
    }

    [Fact]
    public void Unzips_into_the_emptied_module_folder_with_progress_per_entry()
    {
        using var root = TempDir.InStorage();
        WriteZip(root.File("maingame.zip"), "maingame/", "maingame/a.ab", "maingame/sub/b.ab", "maingame/abmap.txt");
        Directory.CreateDirectory(root.File("maingame/old"));
        File.WriteAllText(root.File("maingame/old/stale.ab"), "stale");
        File.WriteAllText(root.File("keep.txt"), "outside the module");
        var (zip, o) = NewTool();

        // The path is given with backslash separators and reported back with slashes.
        zip.StartUnZip(root.Path + "\\maingame.zip", root.Path);
        // No frame has run yet, so StartUnZip has to empty the module folder before it returns.
        Assert.False(File.Exists(root.File("maingame/old/stale.ab")));
        Run(zip);

        // The folder entry counts as well: four names give a total of 4.
        Assert.Equal(new long[] { 4 }, o.Starts);
        Assert.Equal((4L, 4L), o.Progress[^1]);
        // Pairs each report with the next one. The count has to rise strictly, so a repeated value
        // fails, while a skipped one would pass.
        Assert.True(o.Progress.Zip(o.Progress.Skip(1)).All(p => p.First.done < p.Second.done));
        var finish = Assert.Single(o.Finishes);
        Assert.Equal((0, "", root.Path + "/maingame.zip"), finish);
        Assert.Equal("content of maingame/sub/b.ab", File.ReadAllText(root.File("maingame/sub/b.ab")));
        Assert.Equal("outside the module", File.ReadAllText(root.File("keep.txt")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("maingame/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("maingame\\..\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    public void An_entry_that_leaves_the_target_refuses_the_whole_archive(string bad)
    {
        using var outer = TempDir.InStorage();
        string root = Path.Combine(outer.Path, "root");
        Directory.CreateDirectory(root);
        string zipPath = Path.Combine(root, "maingame.zip");
        // The sound entry stands ahead of the bad one, so its absence later shows that the refusal
        // covers earlier entries too.
        WriteZip(zipPath, "maingame/ok.ab", bad);
        var (zip, o) = NewTool();
        using var log = new LogCapture();

        zip.StartUnZip(zipPath, root);
        Run(zip);

        var finish = Assert.Single(o.Finishes);
        Assert.Equal(ZipTool.RT_ZIP_ERROR, finish.result);
        Assert.StartsWith("OnZipError:", finish.err);
        Assert.True(log.Contains(LogType.Error, "ZipTool refused entry outside the target: " + bad));
        Assert.False(File.Exists(Path.Combine(root, "maingame/ok.ab")));
        // The target may hold only the archive, and its parent only the target: neither a working
        // folder nor a file written one level up may remain. The refusal also has to come before
        // the start report.
        Assert.Equal(new[] { zipPath }, Directory.EnumerateFileSystemEntries(root));
        Assert.Equal(new[] { root }, Directory.EnumerateFileSystemEntries(outer.Path));
        Assert.Empty(o.Starts);
    }

    [Fact]
    public void Links_in_the_target_are_never_followed()
    {
        using var outer = TempDir.InStorage();
        string root = Path.Combine(outer.Path, "root");
        string elsewhere = Path.Combine(outer.Path, "elsewhere");
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "precious.txt"), "keep");
        // The module folder itself is a link: it is removed as a link, its target stays whole.
        Directory.CreateSymbolicLink(Path.Combine(root, "maingame"), elsewhere);
        // Another folder on an entry's path is a link: the archive is refused.
        Directory.CreateSymbolicLink(Path.Combine(root, "other"), elsewhere);
        string zipPath = Path.Combine(root, "maingame.zip");
        WriteZip(zipPath, "maingame/a.ab", "other/evil.txt");
        var (zip, o) = NewTool();

        zip.StartUnZip(zipPath, root);
        Run(zip);

        Assert.Equal(ZipTool.RT_ZIP_ERROR, Assert.Single(o.Finishes).result);
        Assert.Equal(new[] { Path.Combine(elsewhere, "precious.txt") }, Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(elsewhere, "precious.txt")));
    }

    [Fact]
    public void A_file_that_is_no_archive_ends_with_result_1_and_a_second_start_while_busy_is_refused()
    {
        using var root = TempDir.InStorage();
        File.WriteAllText(root.File("maingame.zip"), "not a zip");
        // Made without NewTool, to keep the default start delay that the stepping below measures.
        var zip = Make<ZipTool>("zip");
        var o = new List<(int, string, string)>();
        zip.m_deleUnzipFinished = (r, e, p) => o.Add((r, e, p));
        using var log = new LogCapture();

        zip.StartUnZip(root.File("maingame.zip"), root.Path);
        zip.StartUnZip(root.File("other.zip"), root.Path);
        Assert.True(log.Contains(LogType.Error, "ZipTool StartUnZip error is Ziping"));
        // The refused call must not overwrite the path of the job that is under way.
        Assert.Equal(root.File("maingame.zip"), zip.m_strZipFilePath);

        // The worker waits one second of game time: before it nothing happens, however long the wall clock runs.
        for (int i = 0; i < 9; i++)
        {
            Loop.Step(0.1f);
        }
        // Nine frames gave 0.9 seconds of game time, and the next brings it to 0.901, still under
        // one second. The sleep adds real time only, which must not count.
        Thread.Sleep(200);
        Loop.Step(0.001f);
        Assert.Empty(o);
        Assert.Equal(ZipTool.ST.ST_ENTRIING, zip.m_iState);

        // Frames of 0.02 seconds cover the remaining 0.099 in about five steps, after which the
        // work begins and fails.
        Run(zip);
        Assert.Equal(new[] { (1, "ZipFile.ZepraUnZipAll failed strZipFilePath =" + root.File("maingame.zip"), root.File("maingame.zip")) }, o);
    }

    [Fact]
    public void An_archive_without_entries_reports_only_the_finish()
    {
        using var root = TempDir.InStorage();
        // No names make a valid archive with nothing in it, so the result is 0, unlike the 1 for a
        // file that is no archive.
        WriteZip(root.File("empty.zip"));
        var (zip, o) = NewTool();

        zip.StartUnZip(root.File("empty.zip"), root.Path);
        Run(zip);

        Assert.Empty(o.Starts);
        Assert.Empty(o.Progress);
        Assert.Equal(0, Assert.Single(o.Finishes).result);
    }

    [Fact]
    public void The_test_behaviour_unzips_maingame_from_the_storage_root_and_logs_each_report()
    {
        using var root = TempDir.InStorage();
        WriteZip(root.File("maingame.zip"), "maingame/a.ab", "maingame/b.ab");
        using var log = new LogCapture();
        var test = Make<ZipToolTestcs>("ZipToolTestcs");
        // Set before the first frame runs, so that the path is in place when the behaviour begins
        // to unzip.
        test.m_strRootPath = root.Path;

        // The behaviour hooks its own callbacks to the tool, so its log line for the finish serves
        // as the signal to stop.
        RunUntil(() => log.Contains("ZipToolTestcs::DeleUnzipFinished"));

        Assert.NotNull(test.zipTool);
        Assert.Same(test.zipTool, test.SceneObject.GetComponent<ZipTool>());
        Assert.True(log.Contains(LogType.Info, "ZipToolTestcs::DeleUnzipStart iEntriesTotal=2"), log.ToString());
        // Two files and no folder entry make a total of 2, and the final progress report has to
        // reach it.
        Assert.True(log.Contains(LogType.Info, "ZipToolTestcs::DeleUnzipProgress iEntries=2 iEntriesTotal=2"));
        Assert.True(log.Contains(LogType.Info, "ZipToolTestcs::DeleUnzipFinished iResult=0 erroInfo="));
        Assert.Equal("content of maingame/b.ab", File.ReadAllText(root.File("maingame/b.ab")));
    }
}
