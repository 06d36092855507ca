/*
 * Drives StreamingResTool over real files: a packaged folder with a files.dat list is copied into
 * the local download folder, and the tests check the reports, the copied files and the per-version
 * flag in MyPlayerPrefs. Package has to write the list before Copy starts the tool; Copy then
 * steps the engine loop until an "end" report is recorded. The preferences are reset around each
 * test, because a flag left over would make the tool skip its copy.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common.update;

public class StreamingResToolTests : UpdateLoopTest
{
    private const string M = "maingame";

    public StreamingResToolTests() => MyPlayerPrefs.Reset();

    public override void Dispose()
    {
        MyPlayerPrefs.Reset();
        base.Dispose();
    }

    private static string Packaged => PlatformAPI.GetStreamAssetsPath() + M + "/";
    private static string Local => PlatformAPI.GetAssetDownPath() + M + "/";

    private static void Package(params (string name, string text)[] files)
    {
        Directory.CreateDirectory(Packaged);
        var list = new List<string>();
        foreach (var (name, text) in files)
        {
            string path = Packaged + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            // Name, checksum in hex and size, split by tabs. text.Length counts characters, which
            // equals the file's byte count only for ASCII, so keep the test contents ASCII.
            list.Add(name + "\t" + Crc32.ToHex(Crc32.Compute(File.ReadAllBytes(path))) + "\t" + text.Length);
        }
        // The closing newline lets a test append a further list line as it is.
        File.WriteAllText(Packaged + "files.dat", string.Join("\n", list) + "\n");
    }

    private (StreamingResTool, List<string>) NewTool()
    {
        var tool = Make<StreamingResTool>("streaming");
        var events = new List<string>();
        tool.m_OnStreamingResStart = n => events.Add("start " + n);
        // The total arrives first and the index second; swapped here so that the first of two
        // files reads "1/2".
        tool.m_OnStreamingResProgress = (n, i) => events.Add(i + "/" + n);
        tool.m_OnStreamingResEnd = r => events.Add("end " + r);
        return (tool, events);
    }

    private void Copy(StreamingResTool tool, List<string> events, int version = 617)
    {
        // An "end" left from an earlier run would stop the wait after a single frame.
        events.Clear();
        tool.StartCheckRes(M, version);
        RunUntil(() => events.Any(e => e.StartsWith("end", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_run_copies_the_missing_packaged_files_once_per_version()
    {
        Package(("abmap.txt", "MainGame/x.txt\tmaingame/a.ab"), ("a.ab", "bundle a"), ("sub/b.ab", "bundle b"));
        Directory.CreateDirectory(Local);
        File.WriteAllText(Local + "a.ab", "newer local copy");
        var (tool, events) = NewTool();

        Copy(tool, events);

        Assert.Equal(new[] { "start 2", "1/2", "2/2", "end 0" }, events);
        Assert.Equal("bundle b", File.ReadAllText(Local + "sub/b.ab"));
        Assert.Equal("newer local copy", File.ReadAllText(Local + "a.ab"));
        Assert.Equal(1, MyPlayerPrefs.GetInt("stream_res_time_maingame_617", 0));

        // The flag for 617 is set, so the deleted file stays away. Version 618 has its own flag,
        // and the one missing file is copied again.
        File.Delete(Local + "sub/b.ab");
        Copy(tool, events);
        Assert.Equal(new[] { "end 0" }, events);
        Assert.False(File.Exists(Local + "sub/b.ab"));

        Copy(tool, events, version: 618);
        Assert.Equal(new[] { "start 1", "1/1", "end 0" }, events);
    }

    [Theory]
    [InlineData("no packaged list")]
    [InlineData("listed file missing")]
    [InlineData("name outside the module")]
    public void A_copy_that_cannot_finish_reports_failure_and_tries_again_next_time(string fault)
    {
        Package(("a.ab", "bundle a"));
        switch (fault)
        {
            case "no packaged list": File.Delete(Packaged + "files.dat"); break;
            case "listed file missing": File.AppendAllText(Packaged + "files.dat", "gone.ab\t1f\t3\n"); break;
            case "name outside the module": File.AppendAllText(Packaged + "files.dat", "../../evil.txt\t1f\t3\n"); break;
        }
        var (tool, events) = NewTool();

        Copy(tool, events);

        Assert.Equal("end 1", events[^1]);
        // The flag stays unset on failure, which is what lets a later start with the same version
        // copy again.
        Assert.Equal(0, MyPlayerPrefs.GetInt("stream_res_time_maingame_617", 0));
        Assert.False(File.Exists(Local + "gone.ab"));
        Assert.False(File.Exists(PlatformAPI.GetAssetDownPath() + "../evil.txt"));
    }
}
