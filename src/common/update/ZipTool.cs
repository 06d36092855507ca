using System.Collections;
using System.IO.Compression;
using Common.Util;
using Engine;

namespace Assets.Games_Logic.Common.Util.NetResTool;

/// <summary>
/// Unpacks a module archive on a worker thread: empties the module's folder under the target, waits
/// <see cref="m_fStartDelay"/> seconds (so a screen can show the step), extracts every entry into the
/// target keeping its relative path, and reports start, progress in entries and the end from its
/// per-frame step on the main thread. An engine behaviour: the wait is a routine on it.
/// </summary>
/// <remarks>
/// Entry names come from the server: a name that is rooted, holds "..", a backslash or a drive colon, or
/// resolves outside the target, refuses the whole archive before anything is written (result 2).
/// Links inside the target are never followed: an existing link in the way is replaced, a linked folder
/// on an entry's path refuses the archive.
/// </remarks>
public class ZipTool : Behaviour
{
    public enum ST
    {
        ST_NO = 0,
        ST_ENTRIING = 1,
        ST_WAIT_END = 2,
    }

    public delegate void DeleUnzipStart(long iEntriesTotal);
    public delegate void DeleUnzipProgress(long iEntries, long iEntriesTotal);
    public delegate void DeleUnzipFinished(int iResult, string errInfo, string strZipFilePath);

    public const int RT_OK = 0;
    public const int RT_OPEN_FAILED = 1;
    public const int RT_ZIP_ERROR = 2;

    public long m_iEntriesExtractedPro;
    public long m_iEntriesExtracted;
    public long m_iEntriesTotal;
    public volatile int m_iResult;
    public volatile string m_errInfo = "";
    public string m_strZipFilePath = "";
    public string m_strToDir = "";
    public volatile ST m_iState = ST.ST_NO;
    public DeleUnzipStart? m_deleUnzipStart;
    public DeleUnzipProgress? m_deleUnzipProgress;
    public DeleUnzipFinished? m_deleUnzipFinished;

    /// <summary>Seconds between <see cref="StartUnZip"/> and the start of the worker.</summary>
    public float m_fStartDelay = 1f;


    public void StartUnZip(string strZipFilePath, string strToDir)
    {
        if (m_iState != ST.ST_NO)
        {
            Log.Error("ZipTool StartUnZip error is Ziping");
            return;
        }
        m_iState = ST.ST_ENTRIING;
        Interlocked.Exchange(ref m_iEntriesExtractedPro, 0);
        Interlocked.Exchange(ref m_iEntriesExtracted, 0);
        Interlocked.Exchange(ref m_iEntriesTotal, 0);
        m_iResult = RT_OK;
        m_errInfo = "";
        m_strZipFilePath = strZipFilePath.Replace('\\', '/');
        m_strToDir = strToDir;
        EmptyModuleFolder(strToDir + "/" + ArchiveName(m_strZipFilePath));
        if (IsAlive && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(LoadAsync());
        }
        else
        {
            // No routine can run on an inactive object: the worker starts at once instead of never.
            StartWorker();
        }
    }

    /// <summary>Waits <see cref="m_fStartDelay"/> seconds, then starts the worker thread.</summary>
    public IEnumerator LoadAsync()
    {
        yield return new WaitForSeconds(m_fStartDelay);
        StartWorker();
    }

    /// <summary>Per-frame step: reports progress, then the end.</summary>
    protected override void Update()
    {
        if (m_iState == ST.ST_WAIT_END)
        {
            // Entries finished since the last frame are reported before the end.
            ReportProgress();
            m_iState = ST.ST_NO;
            m_deleUnzipFinished?.Invoke(m_iResult, m_errInfo, m_strZipFilePath);
            return;
        }
        if (m_iState == ST.ST_ENTRIING)
        {
            ReportProgress();
        }
    }

    private void ReportProgress()
    {
        long extracted = Interlocked.Read(ref m_iEntriesExtracted);
        if (extracted == m_iEntriesExtractedPro)
        {
            return;
        }
        long total = Interlocked.Read(ref m_iEntriesTotal);
        if (m_iEntriesExtractedPro == 0)
        {
            m_deleUnzipStart?.Invoke(total);
        }
        m_deleUnzipProgress?.Invoke(extracted, total);
        m_iEntriesExtractedPro = extracted;
    }

    /// <summary>Starts the worker thread (once per unzip).</summary>
    private void StartWorker()
    {
        string zip = m_strZipFilePath;
        string to = m_strToDir;
        var worker = new Thread(() =>
        {
            try
            {
                ZepraUnZipAll(zip, to);
            }
            catch (Exception ex)
            {
                OnZipError(ex.Message);
            }
            finally
            {
                m_iState = ST.ST_WAIT_END;
            }
        })
        {
            IsBackground = true,
            Name = "ZipTool",
        };
        worker.Start();
    }

    /// <summary>The worker's extraction of every entry of the archive into <paramref name="strToDir"/>.</summary>
    public void ZepraUnZipAll(string strZipFilePath, string strToDir)
    {
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(strZipFilePath);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_errInfo = "ZipFile.ZepraUnZipAll failed strZipFilePath =" + strZipFilePath;
            m_iResult = RT_OPEN_FAILED;
            return;
        }
        using (archive)
        {
            var entries = archive.Entries;
            Interlocked.Exchange(ref m_iEntriesTotal, entries.Count);
            string root = Path.GetFullPath(strToDir);
            var targets = new string[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                string? target = ModulePath.Resolve(root, entries[i].FullName);
                if (target == null)
                {
                    Log.Error("ZipTool refused entry outside the target: " + entries[i].FullName);
                    OnZipError("entry leaves the target folder: " + entries[i].FullName);
                    return;
                }
                targets[i] = target;
            }
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                string target = targets[i];
                bool isDir = entry.FullName.EndsWith('/');
                string dir = isDir ? target : Path.GetDirectoryName(target)!;
                if (HasLinkBetween(root, dir))
                {
                    Log.Error("ZipTool refused entry through a link: " + entry.FullName);
                    OnZipError("entry goes through a link: " + entry.FullName);
                    return;
                }
                Directory.CreateDirectory(dir);
                if (!isDir)
                {
                    var existing = new FileInfo(target);
                    if (existing.LinkTarget != null)
                    {
                        existing.Delete();
                    }
                    entry.ExtractToFile(target, overwrite: true);
                }
                OnExtractProgress(i + 1);
            }
        }
    }

    private void OnExtractProgress(long iExtracted) => Interlocked.Exchange(ref m_iEntriesExtracted, iExtracted);

    private void OnZipError(string message)
    {
        m_errInfo = "OnZipError:" + message;
        m_iResult = RT_ZIP_ERROR;
        // The worker stops at the first error; its end marks the state, so the end is reported once.
    }

    /// <summary>Whether a folder between the root (excluded) and <paramref name="dir"/> (included) is a link.</summary>
    private static bool HasLinkBetween(string root, string dir)
    {
        string rootDir = Path.TrimEndingDirectorySeparator(root);
        for (string? d = Path.TrimEndingDirectorySeparator(dir); d != null && d.Length > rootDir.Length; d = Path.GetDirectoryName(d))
        {
            var info = new DirectoryInfo(d);
            if (info.Exists && info.LinkTarget != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The archive's file name without extension: the text between the last "/" and the last ".".</summary>
    internal static string ArchiveName(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        int start = slash + 1;
        return dot > start ? path.Substring(start, dot - start) : path.Substring(start);
    }

    private static void EmptyModuleFolder(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists)
            {
                return;
            }
            if (info.LinkTarget != null)
            {
                // A link in the module's place: remove the link, never what it points at.
                Log.Warning("ZipTool module folder is a link, removed: " + folder);
                info.Delete();
                return;
            }
            IOHelper.DeleteDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ZipTool empty folder failed: " + folder + " " + ex.Message);
        }
    }
}
