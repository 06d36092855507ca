using System.Globalization;
using Engine;

namespace Common.Util;

/// <summary>One line of a module's file list: path relative to the module folder, CRC-32 (lower-case hex) and size.</summary>
public struct ResCheckerFileInfo
{
    public string strFileName;
    public string strCrc;
    public int iSize;
}

/// <summary>
/// Compares a module's downloaded file list with the local copy by CRC-32 on a thread of its own, deletes
/// local files that changed and lists what must be fetched, leaving out what the packaged copy already
/// holds in the listed form. The caller steps it on the main thread (<see cref="Update"/>, or
/// <see cref="UpdateCheck"/> from <see cref="NetResTool"/>); every callback runs there.
/// </summary>
/// <remarks>
/// Names in the list come from the server: a name that is not a plain relative path inside the module
/// folder makes the whole list unusable (<see cref="m_bListError"/>), and nothing is compared or deleted.
/// A stop ends the CRC pass before its next file; a new check waits until that pass has ended.
/// </remarks>
public class ResChecker
{
    public enum CHECK_ST
    {
        ST_NO = 0,
        ST_START = 1,
        ST_CHECK_NEED_DOWN = 2,
    }

    public delegate void DeleOnResCheckerStart(int iTotalNum);
    public delegate void DeleOnResCheckerEnd(ref List<ResCheckerFileInfo> listNeedDown, ref List<string> listNeedDel);
    public delegate void DeleOnResCheckerProgress(string strFileName, int iTotalNum, int iCurNum);
    public delegate void DeleOnResCheckStoped();

    public const string FILES_DAT = "files.dat";
    public const string ABMAP = "abmap.txt";

    public DeleOnResCheckerStart? m_OnResCheckerStart;
    public DeleOnResCheckerEnd? m_OnResCheckerEnd;
    public DeleOnResCheckerProgress? m_OnResCheckerProgress;
    public DeleOnResCheckStoped? m_OnResCheckStoped;
    public string m_strDownDirPath = "";
    public string m_strResModuleName = "";
    public Dictionary<string, string> m_dirStreamFilesCrc = new(StringComparer.Ordinal);
    public List<ResCheckerFileInfo> m_listFiles = new();
    public volatile int m_iCurCompIndex = -1;
    public List<string> m_listNeedDel = new();
    public List<ResCheckerFileInfo> m_listNeedDown = new();
    public Crc32? m_crcTool;
    public bool m_bNextStop;
    public volatile bool m_bCrcThreadRun;
    public CHECK_ST m_state = CHECK_ST.ST_NO;

    /// <summary>
    /// The downloaded list of the last check could not be used (missing, empty, a line naming a file that is
    /// not three fields, a name leaving the module folder, or a name its signed list has no digest for); the
    /// check then ends with nothing to fetch.
    /// </summary>
    public bool m_bListError;

    /// <summary>Why <see cref="m_bListError"/> is set.</summary>
    public string m_strListError = "";

    /// <summary>
    /// The SHA-256 of every listed file from the list's verified signature, or null for an unsigned list.
    /// With it, a local file is current only when its SHA-256 matches too, every listed name must have
    /// one, and a changed file that is to be fetched again stays in place until its verified replacement
    /// is moved over it (so a failed run leaves the installed module as it was).
    /// </summary>
    public Dictionary<string, string>? m_dicSha256;

    /// <summary>The list to read instead of dir + m + "/files.dat" (a verified copy not yet moved into place); empty for that one.</summary>
    public string m_strFilesDatPath = "";

    // The stop flag of the running CRC pass; each pass has its own, so a stopped pass cannot touch the next.
    private sealed class PassControl
    {
        public volatile bool bStop;
    }

    private PassControl? m_pass;

    /// <summary>A check runs, or the CRC pass of a stopped one has not ended yet.</summary>
    public bool IsBusy() => m_state != CHECK_ST.ST_NO || m_bCrcThreadRun;

    /// <summary>
    /// Starts a check of <paramref name="strDownDirPath"/> + m + "/files.dat". False when it did not start
    /// (busy, or the folder does not exist).
    /// </summary>
    public bool StartCheck(string strDownDirPath, string strResModuleName)
    {
        if (IsBusy())
        {
            Log.Error("ResChecker.StartCheck error is checking");
            return false;
        }
        if (!Directory.Exists(strDownDirPath))
        {
            Log.Error("StartCheck error dir not find :" + strDownDirPath);
            return false;
        }
        m_dirStreamFilesCrc.Clear();
        string streamPath = PlatformAPI.GetStreamAssetsPath() + strResModuleName + "/" + FILES_DAT;
        string streamText = IOHelper.ReadTxtInStream(streamPath);
        if (string.IsNullOrEmpty(streamText))
        {
            Log.Error("ResChecker.StartCheck read streamfiles error strStreamFilesPath = " + streamPath);
        }
        else
        {
            foreach (var raw in streamText.Split('\n'))
            {
                var fields = raw.TrimEnd('\r').Split('\t');
                if (fields.Length >= 3)
                {
                    m_dirStreamFilesCrc[fields[0]] = fields[1];
                }
            }
            Log.Info("ResChecker.StartCheck m_dirStreamFilesCrc.Count = " + m_dirStreamFilesCrc.Count);
        }
        m_strDownDirPath = strDownDirPath.Replace('\\', '/');
        m_strResModuleName = strResModuleName;
        m_listNeedDown = new List<ResCheckerFileInfo>();
        m_listNeedDel = new List<string>();
        m_listFiles = new List<ResCheckerFileInfo>();
        m_bListError = false;
        m_strListError = "";
        m_iCurCompIndex = -1;
        m_bNextStop = false;
        m_bCrcThreadRun = false;
        m_state = CHECK_ST.ST_START;
        return true;
    }

    /// <summary>Asks a running check to stop; its end is then reported through <see cref="m_OnResCheckStoped"/>.</summary>
    public void StopCheck()
    {
        if (m_state != CHECK_ST.ST_NO)
        {
            m_bNextStop = true;
        }
    }

    /// <summary>Ten steps of the check, for a caller that steps the checker itself.</summary>
    public void Update()
    {
        for (int i = 0; i < 10; i++)
        {
            UpdateCheck();
        }
    }

    internal void UpdateCheck()
    {
        if (m_state == CHECK_ST.ST_NO)
        {
            return;
        }
        if (m_bNextStop)
        {
            m_bNextStop = false;
            if (m_pass != null)
            {
                m_pass.bStop = true;
            }
            m_state = CHECK_ST.ST_NO;
            m_OnResCheckStoped?.Invoke();
            return;
        }
        if (m_state == CHECK_ST.ST_START)
        {
            ReadFiles();
            m_OnResCheckerStart?.Invoke(m_listFiles.Count);
            m_state = CHECK_ST.ST_CHECK_NEED_DOWN;
            if (!m_bListError)
            {
                StartCrcThread();
            }
            return;
        }
        if (m_bCrcThreadRun)
        {
            int index = m_iCurCompIndex;
            if (index >= 0 && index < m_listFiles.Count)
            {
                m_OnResCheckerProgress?.Invoke(m_listFiles[index].strFileName, m_listFiles.Count, index + 1);
            }
            return;
        }
        Log.Info("ResChecker.OnResCheckEnd m_listNeedDown.Count = " + m_listNeedDown.Count);
        m_state = CHECK_ST.ST_NO;
        var need = m_listNeedDown;
        var del = m_listNeedDel;
        m_OnResCheckerEnd?.Invoke(ref need, ref del);
    }

    /// <summary>Reads the downloaded list; an unusable one sets <see cref="m_bListError"/> and leaves the list empty.</summary>
    private void ReadFiles()
    {
        string path = m_strFilesDatPath.Length > 0 ? m_strFilesDatPath : m_strDownDirPath + m_strResModuleName + "/" + FILES_DAT;
        var files = ReadList(path, m_strDownDirPath + m_strResModuleName, m_dicSha256, out string error);
        if (files == null)
        {
            SetListError(error);
            return;
        }
        m_listFiles = files;
        Log.Info("ResChecker.ReadFiles ok Files Count=" + files.Count);
    }

    /// <summary>
    /// The files a downloaded list names, or null (logged, the reason in <paramref name="error"/>) when the
    /// list is missing, empty, has a line that names a file but is not three fields, names a file outside
    /// <paramref name="moduleDir"/>, or (with <paramref name="sha"/>) a file its signed list has no digest for.
    /// Blank and whitespace-only lines name no file and are skipped.
    /// </summary>
    public static List<ResCheckerFileInfo>? ReadList(string path, string moduleDir, Dictionary<string, string>? sha, out string error)
    {
        if (!File.Exists(path))
        {
            Log.Error("ResChecker.ReadFiles error not Exists strFilesPath = " + path);
            error = "file list missing";
            return null;
        }
        string text;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > ModuleSignature.MAX_LIST_BYTES)
            {
                // The same bound as a downloaded list: a local file of any size is never read whole.
                Log.Error("ResChecker.ReadFiles error the list is " + length + " bytes, more than " + ModuleSignature.MAX_LIST_BYTES + " strFilesPath = " + path);
                error = "file list larger than " + ModuleSignature.MAX_LIST_BYTES + " bytes";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ResChecker.ReadFiles error read strFilesPath = " + path + " " + ex.Message);
            error = "file list unreadable";
            return null;
        }
        var files = new List<ResCheckerFileInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            var fields = line.Split('\t');
            if (fields.Length != 3)
            {
                Log.Error("ResChecker.ReadFiles error bad line: " + Shorten(line));
                error = "bad line in the file list";
                return null;
            }
            if (ModulePath.Resolve(moduleDir, fields[0]) == null)
            {
                Log.Error("ResChecker.ReadFiles refused name outside the module: " + Shorten(fields[0]));
                error = "name outside the module folder: " + Shorten(fields[0]);
                return null;
            }
            if (!seen.Add(fields[0]))
            {
                continue;
            }
            if (sha != null && !sha.ContainsKey(fields[0]))
            {
                Log.Error("ResChecker.ReadFiles error no SHA-256 in the signed list for " + Shorten(fields[0]));
                error = "the signed list gives no SHA-256 for " + Shorten(fields[0]);
                return null;
            }
            int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size);
            files.Add(new ResCheckerFileInfo { strFileName = fields[0], strCrc = fields[1], iSize = Math.Max(0, size) });
        }
        if (files.Count == 0)
        {
            Log.Error("ResChecker.ReadFiles error empty strFilesPath = " + path);
            error = "empty file list";
            return null;
        }
        error = "";
        return files;
    }

    private void SetListError(string why)
    {
        m_bListError = true;
        m_strListError = why;
        m_listFiles = new List<ResCheckerFileInfo>();
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s.Substring(0, 120) + "...";

    private void StartCrcThread()
    {
        var pass = new PassControl();
        m_pass = pass;
        var files = m_listFiles;
        var stream = m_dirStreamFilesCrc;
        var sha = m_dicSha256;
        string moduleDir = m_strDownDirPath + m_strResModuleName + "/";
        m_crcTool ??= new Crc32();
        var crc = m_crcTool;
        m_bCrcThreadRun = true;
        var thread = new Thread(() =>
        {
            var need = new List<ResCheckerFileInfo>();
            try
            {
                for (int i = 0; i < files.Count && !pass.bStop; i++)
                {
                    m_iCurCompIndex = i;
                    CheckOne(files[i], moduleDir + files[i].strFileName, stream, sha, crc, need);
                }
            }
            catch (Exception ex)
            {
                Log.Error("ResChecker crc thread error: " + ex.Message);
            }
            finally
            {
                if (!pass.bStop)
                {
                    m_listNeedDown = need;
                }
                m_bCrcThreadRun = false;
            }
        })
        {
            IsBackground = true,
            Name = "ResChecker",
        };
        thread.Start();
    }

    private static void CheckOne(ResCheckerFileInfo info, string localPath, Dictionary<string, string> stream,
        Dictionary<string, string>? sha, Crc32 crc, List<ResCheckerFileInfo> need)
    {
        bool packagedCurrent = stream.TryGetValue(info.strFileName, out var streamCrc) && streamCrc == info.strCrc
            && !info.strFileName.Contains(ABMAP, StringComparison.Ordinal);
        if (File.Exists(localPath))
        {
            if (GetFileCrc(crc, localPath) == info.strCrc
                && (sha == null || ModuleSignature.FileSha256(localPath) == sha[info.strFileName]))
            {
                return;
            }
            // With a signed list a file to be fetched again is replaced only by its verified bytes.
            if (sha == null || packagedCurrent)
            {
                try
                {
                    File.Delete(localPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error("ResChecker delete changed file failed: " + localPath + " " + ex.Message);
                }
            }
        }
        if (packagedCurrent)
        {
            return;
        }
        need.Add(info);
    }

    /// <summary>The CRC-32 of a whole file as lower-case hex without leading zeros; the empty text when it cannot be read.</summary>
    internal static string GetFileCrc(Crc32 crc, string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            crc.Reset();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
            }
            return Crc32.ToHex(crc.Value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
