/*
 * Checks that helpers taking a path from a script refuse to read, write or create anything outside
 * the storage roots. Each test works against a folder outside them that holds one file,
 * victim.txt, then checks that the folder still has only that file with its text unchanged, and
 * that the refusal was logged. The helpers covered are CTools, the ULog file log, the decode
 * thread, the preference mirror and the picture cache.
 */
using Common.Util;
using Engine;
using Kelto;

namespace Client.Tests.common;

/// <summary>
/// Helpers beside <see cref="IOHelper"/> that take a path a script can set: each keeps to the app's
/// storage roots whichever way the path tries to leave them.
/// </summary>
public sealed class ScriptPathHelpersTests : ClientTestBase
{
    private readonly string _outside;

    public ScriptPathHelpersTests()
    {
        // The folder is a sibling whose name begins with the full persistent path, so a check that
        // only compares the start of the strings, without a separator, would wrongly let it
        // through.
        _outside = StorageRoots.Persistent + "-out-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "keep");
    }

    public override void Dispose()
    {
        // The log's folder and its cached lines are static and must not reach the next test.
        ULog.LogDirectory = null;
        ULog.m_listLogCache.Clear();
        Directory.Delete(_outside, true);
        base.Dispose();
    }

    private string[] OutsideEntries() => Directory.EnumerateFileSystemEntries(_outside).Select(e => Path.GetFileName(e)).Order().ToArray();

    [Theory]
    [InlineData("absolute")]
    [InlineData("dotdot")]
    [InlineData("relative")]
    [InlineData("link")]
    public void File_helpers_for_scripts_refuse_paths_outside_the_storage_roots(string kind)
    {
        // The same target is written as an absolute path, with parent steps, as a relative path or
        // through a link, according to kind.
        string victim = IOHelperTests.OutsidePath(kind, _outside, "victim.txt");

        // CTools
        Assert.False(CTools.FileIsExists(victim));
        // Refused reads look like a missing file to the script: false, null or an empty string,
        // with no exception.
        Assert.Null(CTools.GetFileInfo(victim));
        Assert.Equal("", CTools.ReadTxtFile(victim));
        // Tried on the existing file, which must not be emptied, and then on a new name, which
        // must not appear.
        CTools.CreateFile(victim);
        CTools.CreateFile(IOHelperTests.OutsidePath(kind, _outside, "made.txt"));

        // The file log, pointed out of the storage by a script.
        ULog.LogDirectory = IOHelperTests.OutsidePath(kind, _outside, "logs");
        // Something has to be waiting in the cache, or the write below would have nothing to do
        // and prove nothing.
        ULog.AddLogToCache(ULog._ERROR, "line");
        ULog.WritLogToFile();
        // Sets the finished file path directly, past the folder setting, so the write and the
        // clean-up have to check the path themselves.
        ULog.m_strLogFilePath = victim;
        ULog.AddLogToCache(ULog._ERROR, "line");
        ULog.WritLogToFile();
        ULog.CleanLogFile();

        // The decode thread, asked for a file by name.
        var decode = new AsyncDecodeRequest(victim);
        // Decoding runs on another thread, so frames are stepped with short sleeps, up to 200
        // times 5 ms, until the request is done.
        for (int i = 0; i < 200 && !decode.isDone; i++)
        {
            Step();
            Thread.Sleep(5);
        }
        Assert.True(decode.isFailed);
        Assert.Null(decode.buffer);

        Assert.Equal(new[] { "victim.txt" }, OutsideEntries());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        Assert.True(Logs.Contains(LogType.Error, "CTools: refused"));
        Assert.True(Logs.Contains(LogType.Error, "ULog: refused"));
        Assert.True(Logs.Contains(LogType.Error, "DecodeThread: refused"));
    }

    [Fact]
    public void The_preference_mirror_is_not_written_outside_the_storage_roots()
    {
        MyPlayerPrefs.SetString("k", "v");
        // SetString has already loaded the mirror from a valid path. Changing the path now shows
        // that Save checks it again and does not rely on the check made at loading.
        MyPlayerPrefs.g_strPath = Path.Combine(_outside, "victim.txt");
        MyPlayerPrefs.Save();
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "victim.txt")));

        // The mirror's folder name comes from a setting scripts can change.
        string dir = PlatformAPI.g_strLocalFileDir;
        try
        {
            // Reset makes the next access work out the path anew from the folder name set below.
            MyPlayerPrefs.Reset();
            PlatformAPI.g_strLocalFileDir = "../../" + Path.GetFileName(_outside);
            MyPlayerPrefs.SetString("k", "v");
            MyPlayerPrefs.Save();
        }
        finally
        {
            // The folder name is static, so it is restored even when a call above throws.
            PlatformAPI.g_strLocalFileDir = dir;
        }
        Assert.Equal(new[] { "victim.txt" }, OutsideEntries());
        Assert.True(Logs.Contains(LogType.Error, "MyPlayerPrefs: refused"));
    }

    [Fact]
    public void The_picture_cache_stays_in_the_persistent_folder_and_never_follows_a_link_out()
    {
        var tex = new Texture2D(4, 3);
        const string url = "http://pictures/../../../etc/a.png";
        VendiUtil.SaveURLTexture2D(url, tex);
        // The file name is the hash of the address as a decimal number, so the slashes and parent
        // steps in the address never become part of the path.
        string cache = Path.Combine(StorageRoots.Persistent, VendiUtil.GetHashCode(url).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(File.Exists(cache));

        File.Delete(cache);
        // The cache file now is a link to the victim. Both the save and the load must refuse it,
        // or the first would overwrite the victim and the second would read it.
        File.CreateSymbolicLink(cache, Path.Combine(_outside, "victim.txt"));
        VendiUtil.SaveURLTexture2D(url, tex);
        Assert.Null(VendiUtil.LoadURLTexture2D(url));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        Assert.True(Logs.Contains(LogType.Error, "VendiUtil: refused"));
    }
}
