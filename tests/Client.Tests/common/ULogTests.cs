/*
 * Exercises the static ULog logger: its level filter, its cache of pending lines and the log file
 * that the cache is written to. ULog keeps its settings and cache in static fields, so the
 * constructor and Dispose both call Reset to keep one test from leaking into the next. Lines that
 * go to the engine log are read back through a LogCapture, while the file tests point
 * ULog.LogDirectory at a temporary folder and inspect the file. That folder has to be set first,
 * because without one nothing is cached or written.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public sealed class ULogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder. It has to
    /// lie in the writable storage, because the file log refuses other places.
    /// </summary>
    private readonly TempDir _dir = TempDir.InStorage();

    public ULogTests() => Reset();

    public void Dispose()
    {
        // ULog lets go of the folder before the folder is deleted.
        Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// A null LogDirectory switches the file log off. The size bound is 20 * 1024 * 1024 = 20971520
    /// bytes.
    /// </summary>
    private static void Reset()
    {
        ULog.m_iLv = ULog._NOTE;
        ULog.m_iWritFileLv = ULog._DEBUG;
        ULog.m_bWritLog = true;
        ULog.MAX_LOG_FILE_SIZE = 20971520;
        // A line left here would end up in the next test's file and break its exact comparison.
        ULog.m_listLogCache.Clear();
        ULog.LogDirectory = null;
    }

    /// <summary>
    /// A null expectation means that no line may appear. With minimum 2, level 1 is dropped and
    /// level 2 itself passes. Level 4 is above minimum 0 and is still dropped, because it names no
    /// known level.
    /// </summary>
    [Theory]
    [InlineData(2, 1, null)]
    [InlineData(2, 2, LogType.Warning)]
    [InlineData(2, 3, LogType.Error)]
    [InlineData(0, 0, LogType.Info)]
    [InlineData(0, 1, LogType.Info)]
    [InlineData(0, 4, null)]
    [InlineData(0, -1, null)]
    public void Log_drops_lines_below_the_level_and_unknown_levels(int minLv, int lv, LogType? expected)
    {
        ULog.m_iLv = minLv;
        using var cap = new LogCapture();
        ULog.Log(lv, "line");
        var lines = cap.Lines.Where(l => l.Message == "line").ToList();
        if (expected == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            // Single also proves that the line was logged only once.
            Assert.Equal(expected, Assert.Single(lines).Type);
        }
    }

    [Fact]
    public void Colour_overload_wraps_the_line()
    {
        using var cap = new LogCapture();
        // The colour is given without the hash sign, which ULog adds inside the tag.
        ULog.Log(ULog._DEBUG, "abc", "990A00");
        Assert.Contains(cap.Lines, l => l.Message == "<color=#990A00>abc</color>");
    }

    [Fact]
    public void SetLv_logs_and_maps_levels_to_engine_filter()
    {
        using var cap = new LogCapture();
        ULog.SetLv(ULog._WARNING, ULog._ERROR);
        Assert.Equal(2, ULog.m_iLv);
        Assert.Equal(3, ULog.m_iWritFileLv);
        Assert.Contains(cap.Lines, l => l.Message == "!!!! current log level is iLv:2  WritFileLv:3");
        Assert.Equal(LogType.Warning, ULog.EngineFilter);
        // Going back to _NOTE leaves the engine filter where the previous call put it, at Warning,
        // so lowering the level does not widen the filter.
        ULog.SetLv(ULog._NOTE, ULog._DEBUG);
        Assert.Equal(LogType.Warning, ULog.EngineFilter);
        // A level without an engine counterpart gives null instead of a default.
        Assert.Null(ULog.FilterFor(7));
        Assert.Equal(LogType.Info, ULog.FilterFor(ULog._DEBUG));
        Assert.Equal(LogType.Error, ULog.FilterFor(ULog._ERROR));
    }

    [Theory]
    [InlineData(0, "_NOTE")]
    [InlineData(1, "_DEBUG")]
    [InlineData(2, "_WARNING")]
    [InlineData(3, "_ERROR")]
    [InlineData(7, "")]
    public void LogLvStr_names_levels(int lv, string name) => Assert.Equal(name, ULog.LogLvStr(lv));

    /// <summary>
    /// Even an error line is not cached while no folder is set, so the cache cannot grow without a
    /// file to empty it into.
    /// </summary>
    [Fact]
    public void File_log_is_off_until_a_folder_is_set()
    {
        ULog.AddLogToCache(ULog._ERROR, "x");
        Assert.Empty(ULog.m_listLogCache);
        Assert.Equal("", ULog.GetLogFilePath());
        // These two calls pass simply by not throwing when there is no path to work on.
        ULog.WritLogToFile();
        ULog.CleanLogFile();
    }

    [Fact]
    public void GetLogFilePath_creates_the_folder_and_ends_with_log_ini()
    {
        // The folder does not exist yet, so finding it later proves that GetLogFilePath made it.
        string folder = Path.Combine(_dir.Path, "data");
        ULog.LogDirectory = folder;
        using var cap = new LogCapture();
        string path = ULog.GetLogFilePath();
        Assert.EndsWith("/log.ini", path);
        Assert.True(Directory.Exists(folder));
        Assert.Contains(cap.Lines, l => l.Message == "ULog::GetLogFilePath m_strLogFilePath=" + path);
        // The second call returns the same path without logging it again, so the count below stays
        // at one over both calls.
        Assert.Equal(path, ULog.GetLogFilePath());
        Assert.Single(cap.Lines, l => l.Message.StartsWith("ULog::GetLogFilePath", StringComparison.Ordinal));
    }

    /// <summary>
    /// The folder would be created on the way to the file path, so its absence shows that an empty
    /// cache ends the write before the path is asked for.
    /// </summary>
    [Fact]
    public void WritLogToFile_with_empty_cache_touches_no_file()
    {
        ULog.LogDirectory = Path.Combine(_dir.Path, "data");
        ULog.WritLogToFile();
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "data")));
    }

    [Fact]
    public void WritLogToFile_appends_lines_as_utf8_without_mark()
    {
        ULog.LogDirectory = _dir.Path;
        // This character takes three bytes in UTF-8 (E4 B8 80), which tells UTF-8 from a one-byte
        // encoding. A byte order mark would put EF BB BF in front of it.
        ULog.m_listLogCache.Add("一");
        ULog.m_listLogCache.Add("b");
        ULog.WritLogToFile();
        ULog.m_listLogCache.Add("c");
        ULog.WritLogToFile();
        var bytes = File.ReadAllBytes(ULog.GetLogFilePath());
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0x80, (byte)'\n', (byte)'b', (byte)'\n', (byte)'c', (byte)'\n' }, bytes);
        Assert.Empty(ULog.m_listLogCache);
    }

    /// <summary>
    /// The old file is 4 bytes long. With extra 0 the bound is 4, the file is not over it and the
    /// new line is appended; with extra 1 the bound is 3 and the file is replaced. CleanLogFile
    /// also empties the cache, so the pending line has to survive that clean to reach the new file.
    /// </summary>
    [Theory]
    [InlineData(0, "old\nnew\n")]
    [InlineData(1, "new\n")]
    public void Log_file_over_the_size_bound_is_started_afresh(int extra, string expected)
    {
        ULog.LogDirectory = _dir.Path;
        string path = ULog.GetLogFilePath();
        File.WriteAllText(path, "old\n");
        ULog.MAX_LOG_FILE_SIZE = 4 - extra;
        ULog.m_listLogCache.Add("new");
        using var cap = new LogCapture();
        ULog.WritLogToFile();
        Assert.Equal(expected, File.ReadAllText(path));
        // The logged length is the size before the new line is written.
        Assert.Contains(cap.Lines, l => l.Message == "==========file.Length = 4");
        Assert.Equal(extra == 1, cap.Contains("==========CleanLogFile=========="));
    }

    [Fact]
    public void AddLogToCache_keeps_lines_from_the_file_level_and_flushes_a_full_cache()
    {
        ULog.LogDirectory = _dir.Path;
        ULog.m_iWritFileLv = ULog._WARNING;
        ULog.AddLogToCache(ULog._DEBUG, "dropped");
        Assert.Empty(ULog.m_listLogCache);
        // One line short of the limit, so everything is still in memory.
        for (int i = 0; i < ULog.MAX_LOG_CACHE - 1; i++)
        {
            ULog.AddLogToCache(ULog._ERROR, "e" + i);
        }
        Assert.Equal(ULog.MAX_LOG_CACHE - 1, ULog.m_listLogCache.Count);
        // Asking for the path creates the folder at most, not the file, so this check does not
        // disturb itself.
        Assert.False(File.Exists(ULog.GetLogFilePath()));
        // A line exactly at the file level is kept, and as it fills the cache it sets off the
        // write.
        ULog.AddLogToCache(ULog._WARNING, "last");
        Assert.Empty(ULog.m_listLogCache);
        var lines = File.ReadAllLines(ULog.GetLogFilePath());
        Assert.Equal("_ERROR e0", lines[0]);
        Assert.Equal("_WARNING last", lines[^1]);
    }

    [Fact]
    public void Engine_log_hook_fills_the_file_without_the_writers_own_lines()
    {
        ULog.LogDirectory = _dir.Path;
        // The path is resolved and its log line is gone before the hook starts to listen.
        File.WriteAllText(ULog.GetLogFilePath(), "");
        // Feeds engine log lines back into the cache. A full cache is written from inside this
        // hook, and the writer logs lines of its own while doing so; those would come back here
        // and must not be stored.
        void Hook(LogType type, string message, string stack) =>
            ULog.AddLogToCache(type >= LogType.Error ? ULog._ERROR : type == LogType.Warning ? ULog._WARNING : ULog._DEBUG, message);
        Log.Received += Hook;
        try
        {
            // Three full caches give three writes, with the last one on the very last line, so
            // nothing is left pending when the file is read.
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < ULog.MAX_LOG_CACHE; i++)
                {
                    Log.Info("line " + i);
                }
            }
        }
        finally
        {
            // The event is static, so a hook left in place would go on collecting lines during
            // later tests.
            Log.Received -= Hook;
        }
        var lines = File.ReadAllLines(ULog.GetLogFilePath());
        // The exact count shows both that no line was lost during a write and that none of the
        // writer's lines slipped in.
        Assert.Equal(3 * ULog.MAX_LOG_CACHE, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("_DEBUG line ", l));
    }

    [Fact]
    public void CleanLogFile_deletes_the_file_and_empties_the_cache()
    {
        ULog.LogDirectory = _dir.Path;
        File.WriteAllText(ULog.GetLogFilePath(), "x");
        // A pending line must go too, or the next write would bring old text back into a new file.
        ULog.m_listLogCache.Add("y");
        ULog.CleanLogFile();
        Assert.False(File.Exists(ULog.GetLogFilePath()));
        Assert.Empty(ULog.m_listLogCache);
    }
}
