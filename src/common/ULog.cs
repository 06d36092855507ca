using System.Globalization;
using System.Text;
using Engine;

namespace Common.Util;

/// <summary>
/// The game's log facade. Lines below <see cref="m_iLv"/> are dropped; the rest go to the engine log
/// (note and debug as plain lines, warning and error as such). Also owns the optional file log "log.ini".
/// </summary>
/// <remarks>
/// The file log lives in <see cref="LogDirectory"/>, the app's data folder on external storage
/// (storage root + "/" + local file folder). It is null until the platform layer sets it at start-up;
/// while it is null the file log is off: <see cref="GetLogFilePath"/> gives the empty text and
/// <see cref="WritLogToFile"/> / <see cref="CleanLogFile"/> do nothing.
/// Lines reach the cache through <see cref="AddLogToCache"/> (the root object's engine log hook);
/// lines at or above <see cref="m_iWritFileLv"/> are kept, and a full cache is appended to the file.
/// </remarks>
public static class ULog
{
    public static int _NOTE = 0;
    public static int _DEBUG = 1;
    public static int _WARNING = 2;
    public static int _ERROR = 3;

    public static int m_iLv = _NOTE;
    public static int m_iWritFileLv = _DEBUG;
    public static int MAX_LOG_CACHE = 10;
    public static long MAX_LOG_FILE_SIZE = 20971520;
    public static List<string> m_listLogCache = new();
    public static bool m_bWritLog = true;
    public static string g_strLogFormat = "<color=#{0}>{1}</color>";
    public static string m_strLogFilePath = "";

    private static readonly object s_fileLock = new();
    private static string? s_logDirectory;
    private static string? s_refusedPath;

    [ThreadStatic]
    private static bool t_bWriting;

    /// <summary>
    /// Folder that holds "log.ini" (created on first use); null keeps the file log off.
    /// Setting it makes the next <see cref="GetLogFilePath"/> compute the path anew.
    /// </summary>
    public static string? LogDirectory
    {
        get => s_logDirectory;
        set
        {
            lock (s_fileLock)
            {
                s_logDirectory = value;
                m_strLogFilePath = "";
            }
        }
    }

    public static void Log(int iLv, string strLog)
    {
        if (iLv < m_iLv)
        {
            return;
        }
        if (iLv == _NOTE || iLv == _DEBUG)
        {
            Engine.Log.Info(strLog);
        }
        else if (iLv == _WARNING)
        {
            Engine.Log.Warning(strLog);
        }
        else if (iLv == _ERROR)
        {
            Engine.Log.Error(strLog);
        }
    }

    public static void Log(int iLv, string strLog, string strColor)
    {
        Log(iLv, string.Format(CultureInfo.InvariantCulture, g_strLogFormat, strColor, strLog));
    }

    public static void SetLv(int iLv, int iWritFileLv)
    {
        m_iLv = iLv;
        m_iWritFileLv = iWritFileLv;
        Engine.Log.Info("!!!! current log level is iLv:" + iLv.ToString(CultureInfo.InvariantCulture)
            + "  WritFileLv:" + iWritFileLv.ToString(CultureInfo.InvariantCulture));
        // The engine log has no type filter of its own yet; the mapping is kept for when it does.
        EngineFilter = FilterFor(iLv) ?? EngineFilter;
    }

    /// <summary>The engine log type filter that the last <see cref="SetLv"/> asked for (null: never set).</summary>
    public static LogType? EngineFilter { get; private set; }

    internal static LogType? FilterFor(int iLv)
    {
        if (iLv == _DEBUG) return LogType.Info;
        if (iLv == _WARNING) return LogType.Warning;
        if (iLv == _ERROR) return LogType.Error;
        return null;
    }

    public static string LogLvStr(int iLv)
    {
        if (iLv == _NOTE) return "_NOTE";
        if (iLv == _DEBUG) return "_DEBUG";
        if (iLv == _WARNING) return "_WARNING";
        if (iLv == _ERROR) return "_ERROR";
        return "";
    }

    /// <summary>
    /// Keeps a line for the file log when the file log is on and the level reaches <see cref="m_iWritFileLv"/>;
    /// once <see cref="MAX_LOG_CACHE"/> lines wait, they are appended to the file. May be called from any
    /// thread; it never throws (a failed write is dropped, the lines stay lost rather than break the logger).
    /// Lines the file writer logs about itself are not kept.
    /// </summary>
    public static void AddLogToCache(int iLv, string strLog)
    {
        if (t_bWriting || !m_bWritLog || s_logDirectory == null || iLv < m_iWritFileLv)
        {
            return;
        }
        bool full;
        lock (m_listLogCache)
        {
            m_listLogCache.Add(LogLvStr(iLv) + " " + strLog);
            full = m_listLogCache.Count >= MAX_LOG_CACHE;
        }
        if (full)
        {
            try
            {
                WritLogToFile();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Logging must not fail the caller; the lines of this round are given up.
            }
        }
    }

    /// <summary>
    /// The path when it lies below the app's storage roots, else null. A refused path is logged once,
    /// not at every write (the log must not flood itself).
    /// </summary>
    private static string? Confine(string path)
    {
        if (path == s_refusedPath)
        {
            return null;
        }
        // Every use is a write (the folder, the log file, its removal): the read-only roots are refused.
        var full = Engine.StorageRoots.ConfineWrite(path, "ULog");
        if (full == null)
        {
            s_refusedPath = path;
        }
        return full;
    }

    public static string GetLogFilePath()
    {
        lock (s_fileLock)
        {
            if (m_strLogFilePath.Length == 0 && s_logDirectory != null)
            {
                if (Confine(s_logDirectory) is { } dir && !Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                m_strLogFilePath = s_logDirectory + "/log.ini";
                Engine.Log.Info("ULog::GetLogFilePath m_strLogFilePath=" + m_strLogFilePath);
            }
            return m_strLogFilePath;
        }
    }

    public static void WritLogToFile()
    {
        if (!m_bWritLog || s_logDirectory == null)
        {
            return;
        }
        string[] lines;
        lock (m_listLogCache)
        {
            if (m_listLogCache.Count == 0)
            {
                return;
            }
            lines = m_listLogCache.ToArray();
            m_listLogCache.Clear();
        }
        bool wasWriting = t_bWriting;
        t_bWriting = true;
        try
        {
            lock (s_fileLock)
            {
                // The log's folder and path can be set from scripts: only the app's own storage is written.
                if (Confine(GetLogFilePath()) is not { } path)
                {
                    return;
                }
                FileStream fs;
                if (File.Exists(path))
                {
                    fs = new FileStream(path, FileMode.Append, FileAccess.Write);
                    Log(_DEBUG, "==========file.Length = " + fs.Length.ToString(CultureInfo.InvariantCulture));
                    if (fs.Length > MAX_LOG_FILE_SIZE)
                    {
                        fs.Dispose();
                        fs = new FileStream(path, FileMode.Create, FileAccess.Write);
                        Log(_DEBUG, "==========CleanLogFile==========");
                    }
                }
                else
                {
                    fs = new FileStream(path, FileMode.Create, FileAccess.Write);
                }
                using (var writer = new StreamWriter(fs, new UTF8Encoding(false)))
                {
                    writer.NewLine = "\n";
                    foreach (var line in lines)
                    {
                        writer.WriteLine(line);
                    }
                }
            }
        }
        finally
        {
            t_bWriting = wasWriting;
        }
    }

    public static void CleanLogFile()
    {
        lock (m_listLogCache)
        {
            m_listLogCache.Clear();
        }
        if (s_logDirectory == null)
        {
            return;
        }
        bool wasWriting = t_bWriting;
        t_bWriting = true;
        try
        {
            lock (s_fileLock)
            {
                if (Confine(GetLogFilePath()) is { } path && File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }
        finally
        {
            t_bWriting = wasWriting;
        }
    }
}
