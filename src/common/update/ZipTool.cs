using System.Collections;
using System.Globalization;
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
/// Archives come from the server. The archive and the target must lie below the app's storage roots.
/// Before anything is written the whole archive is checked (<see cref="UnzipPlan"/>): an entry whose name
/// leaves the target, that is a link, whose name is too long, that is both a file and a folder, or whose
/// declared size passes the input limits refuses the archive (result 2). Entries are then inflated into a
/// staging folder, each bounded by its declared size and the limits, and moved into place only when all
/// of them came out whole, so a refused archive leaves nothing behind. Links inside the target are never
/// followed: an existing link in a file's place is replaced, a linked folder on an entry's path refuses
/// the archive.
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

    /// <summary>
    /// What a signed list says each file entry must be, by entry name: its SHA-256 (lower-case hex) and its
    /// size (-1 when the list gives none). When set, an archive with an entry that is not named here, or
    /// whose bytes are not the named ones, is refused before anything reaches the target; a known size is
    /// the entry's bound in place of the ratio of <see cref="InputLimits.MaxInflateRatio"/>. Null: no list.
    /// </summary>
    [HostOnly]
    public Dictionary<string, (string Sha256, long Size)>? m_dicSigned;

    private const string Who = "ZipTool";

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
        if (StorageRoots.ConfineWrite(strToDir + "/" + ArchiveName(m_strZipFilePath), Who) is { } moduleFolder)
        {
            EmptyModuleFolder(moduleFolder);
        }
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
        var signed = m_dicSigned;
        var worker = new Thread(() =>
        {
            try
            {
                UnZipGuarded(zip, to, signed);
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

    /// <summary>
    /// The worker's extraction of every entry of the archive into <paramref name="strToDir"/>. Never throws:
    /// every failure ends as result 1 (the archive did not open) or 2 (it was refused or broke midway),
    /// and a failed archive leaves nothing behind in the target.
    /// </summary>
    public void ZepraUnZipAll(string strZipFilePath, string strToDir) => UnZipGuarded(strZipFilePath, strToDir, m_dicSigned);

    private void UnZipGuarded(string strZipFilePath, string strToDir, Dictionary<string, (string Sha256, long Size)>? signed)
    {
        try
        {
            UnZipAll(strZipFilePath, strToDir, signed);
        }
        catch (Exception ex)
        {
            // Whatever the archive holds, the unzip ends with a result; a broken entry is no reason to stop the app.
            Log.Error("ZipTool unzip failed: " + ex.Message);
            OnZipError(ex.Message);
        }
    }

    private void UnZipAll(string strZipFilePath, string strToDir, Dictionary<string, (string Sha256, long Size)>? signed)
    {
        string? zipFull = StorageRoots.Confine(strZipFilePath, Who);
        ZipArchive? archive = null;
        if (zipFull != null && ZipDirectory.EntryCount(zipFull) is long declaredEntries && declaredEntries > InputLimits.MaxArchiveEntries)
        {
            // Counted from the archive's directory record, before the reader builds an object per entry.
            Refuse("the archive declares " + declaredEntries + " entries, more than InputLimits.MaxArchiveEntries (" + InputLimits.MaxArchiveEntries + ")");
            return;
        }
        if (zipFull != null)
        {
            try
            {
                archive = ZipFile.OpenRead(zipFull);
            }
            catch (Exception ex)
            {
                // A file that is no archive, or one whose directory is broken in any way, did not open.
                Log.Warning("ZipTool cannot open " + strZipFilePath + ": " + ex.Message);
            }
        }
        if (archive == null)
        {
            m_errInfo = "ZipFile.ZepraUnZipAll failed strZipFilePath =" + strZipFilePath;
            m_iResult = RT_OPEN_FAILED;
            return;
        }
        using (archive)
        {
            var entries = archive.Entries;
            Interlocked.Exchange(ref m_iEntriesTotal, entries.Count);
            if (entries.Count > InputLimits.MaxArchiveEntries)
            {
                Refuse("the archive holds " + entries.Count + " entries, more than InputLimits.MaxArchiveEntries (" + InputLimits.MaxArchiveEntries + ")");
                return;
            }
            if (StorageRoots.ConfineWrite(strToDir, Who) is not { } root)
            {
                Refuse("the target folder is outside the app's writable storage: " + strToDir);
                return;
            }
            root = Path.TrimEndingDirectorySeparator(root);
            var plan = new UnzipPlan(root, signed);
            if (plan.Check(entries) is { } refusal)
            {
                Refuse(refusal);
                return;
            }
            string staging = Path.Combine(root, ".unzip-" + Guid.NewGuid().ToString("N"));
            var made = new List<string>();
            try
            {
                // Every entry is inflated into the staging folder first: only a whole, sound archive reaches the target.
                Directory.CreateDirectory(staging);
                long budget = InputLimits.MaxArchiveBytes;
                for (int i = 0; i < entries.Count; i++)
                {
                    if (!plan.IsFolder(i))
                    {
                        var want = signed != null && signed.TryGetValue(entries[i].FullName, out var w) ? w : ((string Sha256, long Size)?)null;
                        long written = Inflate(entries[i], StagedFile(staging, i), budget, want, out var tooBig);
                        if (tooBig != null)
                        {
                            Refuse(tooBig);
                            return;
                        }
                        budget -= written;
                    }
                    OnExtractProgress(i + 1);
                }
                for (int i = 0; i < entries.Count; i++)
                {
                    string target = plan.Target(i);
                    MakeFolder(root, plan.IsFolder(i) ? target : Path.GetDirectoryName(target)!, made);
                    if (plan.IsFolder(i))
                    {
                        continue;
                    }
                    var existing = new FileInfo(target);
                    if (existing.LinkTarget != null)
                    {
                        existing.Delete();
                    }
                    File.Move(StagedFile(staging, i), target, overwrite: true);
                }
                made.Clear();
            }
            finally
            {
                // Folders this archive made are taken back when it failed; the staging folder always goes.
                for (int i = made.Count - 1; i >= 0; i--)
                {
                    TryDelete(made[i]);
                }
                TryDelete(staging);
            }
        }
    }

    private static string StagedFile(string staging, int index) => Path.Combine(staging, index.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Inflates one entry into <paramref name="file"/>, stopping before the least of its declared size,
    /// what its packed size may inflate to and what is left of the archive's budget is passed. Returns the
    /// bytes written; <paramref name="tooBig"/> says which bound was passed or that the entry came out
    /// other than it declares, or is null.
    /// </summary>
    private static long Inflate(ZipArchiveEntry entry, string file, long budget, (string Sha256, long Size)? signed, out string? tooBig)
    {
        // A size the signed list gives is the bound; without one, what deflate can reach from the packed size.
        long byRatio = signed is { Size: >= 0 } known ? known.Size : InputLimits.MaxInflatedSize(entry.CompressedLength);
        long cap = Math.Min(entry.Length, Math.Min(byRatio, budget));
        using var input = entry.Open();
        using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        var crc = new Crc32();
        using var sha = signed != null ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256) : null;
        long written = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (written + n > cap)
            {
                tooBig = written + n > byRatio
                    ? signed is { Size: >= 0 }
                        ? "entry " + entry.FullName + " inflates past the " + byRatio + " bytes its signed list gives"
                        : "entry " + entry.FullName + " inflates past InputLimits.MaxInflateRatio (" + InputLimits.MaxInflateRatio + " times its " + entry.CompressedLength + " packed bytes)"
                    : written + n > budget
                        ? "entry " + entry.FullName + " takes the archive past InputLimits.MaxArchiveBytes (" + InputLimits.MaxArchiveBytes + " bytes)"
                        : "entry " + entry.FullName + " inflates past the " + entry.Length + " bytes it declares";
                return written;
            }
            output.Write(buffer, 0, n);
            crc.Append(buffer.AsSpan(0, n));
            sha?.AppendData(buffer, 0, n);
            written += n;
        }
        // The reader stops at the declared size: a size that lies, or damaged data, shows in the checksum.
        tooBig = written != entry.Length || crc.Value != entry.Crc32
            ? "entry " + entry.FullName + " does not match its declared size and checksum"
            : sha != null && !string.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), signed!.Value.Sha256, StringComparison.OrdinalIgnoreCase)
                ? "entry " + entry.FullName + " does not have the SHA-256 its signed list gives"
                : null;
        return written;
    }

    /// <summary>Creates <paramref name="dir"/>, noting in <paramref name="made"/> the topmost folder it had to make.</summary>
    private static void MakeFolder(string root, string dir, List<string> made)
    {
        string? top = null;
        for (string? d = dir; d != null && d.Length > root.Length && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            top = d;
        }
        Directory.CreateDirectory(dir);
        if (top != null)
        {
            made.Add(top);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZipTool cannot remove " + path + ": " + ex.Message);
        }
    }

    private void Refuse(string why)
    {
        Log.Error("ZipTool refused the archive: " + why);
        OnZipError(why);
    }

    private void OnExtractProgress(long iExtracted) => Interlocked.Exchange(ref m_iEntriesExtracted, iExtracted);

    private void OnZipError(string message)
    {
        m_errInfo = "OnZipError:" + message;
        m_iResult = RT_ZIP_ERROR;
        // The worker stops at the first error; its end marks the state, so the end is reported once.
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
