using System.Globalization;
using Assets.Games_Logic.Common.Util.NetResTool;
using Engine;

namespace Common.Util;

/// <summary>
/// Brings one resource module up to date with the resource server, as a state machine stepped once per
/// frame: empties the local module when its version changed, downloads the file list "files.dat",
/// compares it with the local copy (<see cref="ResChecker"/>), fetches the whole module as a zip when
/// more files than <see cref="m_iDownZipFileNum"/> are missing (then lists and compares again), or else
/// the missing files two at a time, cleans up and reports the result through <see cref="m_OnNetResEnd"/>.
/// </summary>
/// <remarks>
/// An engine behaviour: add it to a scene object, bind the callbacks, set <see cref="m_iDownZipFileNum"/>,
/// then <see cref="ResetResInfo"/>, set <see cref="m_iResGlobalRid"/> and <see cref="StartDown"/>.
/// Every run ends with exactly one <see cref="m_OnNetResEnd"/>.
/// The file list comes with its signed sidecar ("files.dat.sha256", "files.dat.sig", see
/// <see cref="ModuleSignature"/>), fetched into a staging folder beside the module and checked before
/// anything of the installed module changes; an unsigned list is refused unless the development setting
/// allows it. Once the list is accepted, a changed version empties the module folder and the version key
/// is stored, before any listed file is fetched: an interrupted run is completed by the next one's check.
/// Every fetched file must have the SHA-256 the signed list gives before it is moved into place, and the
/// list itself is moved into the module folder only when the run ends well.
/// </remarks>
public class NetResTool : Behaviour
{
    public enum RES_ST
    {
        ST_NO = 0,
        ST_START = 1,
        ST_RELEASE_RES = 2,
        ST_DOWN_FILES_DAT = 3,
        ST_WAIT_DOWN_FILES_DAT = 4,
        ST_RES_CHECK = 5,
        ST_WAIT_RES_CHECK = 6,
        ST_WAIT_DOWN_ALL = 7,
        ST_WAIT_DOWN_ZIP = 8,
        ST_WAIT_UNZIP = 9,
        ST_DELE_RUBBISH = 10,
    }

    public delegate void DeleOnStartDownFilesDat();
    public delegate void DeleOnStartCheckRes(int iTotalNum);
    public delegate void DeleOnCheckResProgress(string strResName, int iTotalNum, int iCurNum);
    public delegate void DeleOnStartDownFiles(int iTotalNum, int iTotalSize);
    public delegate void DeleOnDownFileProgress(int iCurNum, float fTotalPercent);
    public delegate void DeleOnStartDeleteRubbish();
    public delegate void DeleOnNetResEnd(int iResult);
    public delegate void DeleOnUnzipStart(long iEntriesTotal);
    public delegate void DeleOnUnzipProgress(long iEntries, long iEntriesTotal);
    public delegate void DeleOnDownLoadZipFile(long iDownloadedSize, long iTotalSize);
    public delegate void DeleOnUnzipFinished(int iResult, string errInfo, string strZipFilePath);

    public const int RT_OK = 0;
    public const int RT_DOWN_FILES_DAT_FAILED = 1;
    public const int RT_DOWN_FILE_FAILED = 2;
    public const int RT_DOWN_STOPED = 3;

    public const string KEY_RES_MODULE_VERSION = "key_res_module_version_";

    /// <summary>Per module, the highest release number of a signed list this client has accepted.</summary>
    public const string KEY_RES_MODULE_RELEASE = "key_res_module_release_";

    public ResChecker m_pResChecker = new();
    public DownloadOne? m_pDownloadOne;
    public DownloadMulti? m_pDownLoadMulti;
    public ZipTool? m_zipTool;
    public string m_strZipPath = "";
    public static string m_strSuffix = ".qd123";
    public string m_strResModuleName = "";
    public string m_strUrl = "";
    public int m_iVersion;
    public DeleOnStartDownFilesDat? m_OnStartDownFilesDat;
    public DeleOnStartCheckRes? m_OnStartCheckRes;
    public DeleOnCheckResProgress? m_OnCheckResProgress;
    public DeleOnStartDownFiles? m_OnStartDownFiles;
    public DeleOnDownFileProgress? m_OnDownFileProgress;
    public DeleOnStartDeleteRubbish? m_OnStartDeleteRubbish;
    public DeleOnNetResEnd? m_OnNetResEnd;
    public DeleOnUnzipStart? m_OnUnzipStart;
    public DeleOnUnzipProgress? m_OnUnzipProgress;
    public DeleOnDownLoadZipFile? m_OnDownLoadZipFile;
    public DeleOnUnzipFinished? m_OnUnzipFinished;
    public int m_iDownZipFileNum = 100;
    public int m_iResGlobalRid;
    public RES_ST m_state = RES_ST.ST_NO;
    public int m_iResult;
    public List<string> m_listNeedDel = new();
    public bool m_bHasTryDownZip;
    public int m_iToolVersion = 2;

    // The three parts of a list (files.dat, its signature, the signed list) are fetched at once, files.dat
    // by the single downloader and the other two by downloaders of their own; the list is taken once all
    // three have ended.
    private const int LIST_PART_FILES = 0;
    private const int LIST_PART_SIG = 1;
    private const int LIST_PART_SIDECAR = 2;
    private readonly DownloadOne?[] m_listParts = new DownloadOne?[3];
    private readonly bool[] m_listPartOk = new bool[3];
    private readonly int[] m_listPartCode = new int[3];
    private int m_iListPartsLeft;
    private bool m_bListSigned;
    private ModuleRelease m_release = ModuleRelease.None;

    protected override void Awake()
    {
        m_iResGlobalRid = 0;
        m_pDownloadOne = SceneObject.AddComponent<DownloadOne>();
        m_pDownloadOne.onSuccess = OnDownloadOneSuccess;
        m_pDownloadOne.onFailed = OnDownloadOneFailed;
        m_pDownloadOne.onProgress = OnDownloadOneProgress;
        m_listParts[LIST_PART_FILES] = m_pDownloadOne;
        for (int part = LIST_PART_SIG; part <= LIST_PART_SIDECAR; part++)
        {
            var one = SceneObject.AddComponent<DownloadOne>();
            one.onSuccess = (d, _) => OnListPartDone(d, true, 0);
            one.onFailed = (d, code) => OnListPartDone(d, false, code);
            m_listParts[part] = one;
        }
        m_zipTool = SceneObject.AddComponent<ZipTool>();
        m_zipTool.m_deleUnzipStart = OnUnzipStart;
        m_zipTool.m_deleUnzipProgress = OnUnzipProgress;
        m_zipTool.m_deleUnzipFinished = OnUnzipFinished;
        m_pResChecker.m_OnResCheckerStart = OnResCheckerStart;
        m_pResChecker.m_OnResCheckerProgress = OnResCheckerProgress;
        m_pResChecker.m_OnResCheckerEnd = OnResCheckerEnd;
    }

    /// <summary>Stores module, version and base URL and requests a start (only when idle); the zip may be tried again.</summary>
    public void ResetResInfo(string strResModuleName, int iVersion, string strUrl)
    {
        m_bHasTryDownZip = false;
        StartDown();
        m_strResModuleName = strResModuleName ?? "";
        m_iVersion = iVersion;
        m_strUrl = strUrl ?? "";
    }

    public void StartDown()
    {
        if (m_state != RES_ST.ST_NO)
        {
            return;
        }
        m_state = RES_ST.ST_START;
        m_iResult = RT_OK;
        m_strZipPath = "";
        Log.Info("NetResTools:StartDown m_iResGlobalRid = " + m_iResGlobalRid.ToString(CultureInfo.InvariantCulture));
    }

    public void StopDown()
    {
        switch (m_state)
        {
            case RES_ST.ST_NO:
                return;
            case RES_ST.ST_WAIT_DOWN_FILES_DAT:
            case RES_ST.ST_WAIT_DOWN_ZIP:
                // The zip download stops too: nothing of a stopped run goes on writing.
                foreach (var one in m_listParts)
                {
                    one?.Stop();
                }
                break;
            case RES_ST.ST_WAIT_RES_CHECK:
                m_pResChecker.StopCheck();
                break;
            case RES_ST.ST_WAIT_DOWN_ALL:
                m_pDownLoadMulti?.StopDown();
                break;
        }
        End(RT_DOWN_STOPED);
    }

    /// <summary>Address of a listed file: U + "/" + file + suffix, spaces as "%20", then "?rid=" + CRC + "888" + rid.</summary>
    public string GetUrlFull(string strFile, string strCrc)
    {
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}", m_strUrl, strFile, m_strSuffix).Replace(" ", "%20");
        return url + "?rid=" + strCrc + "888" + m_iResGlobalRid.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Address of the zipped module: U + ".zip" + suffix, spaces as "%20", then "?rid=" + rid.</summary>
    public string GetZipUrlFull()
    {
        string url = string.Format(CultureInfo.InvariantCulture, "{0}.zip{1}", m_strUrl, m_strSuffix).Replace(" ", "%20");
        return url + "?rid=" + m_iResGlobalRid.ToString(CultureInfo.InvariantCulture);
    }

    public static string GetPlatformName() => "android";

    protected string GetDownPathRoot() => PlatformAPI.GetAssetDownPath() + m_strResModuleName + "/";

    protected string GetDownPathFull(string file) => GetDownPathRoot() + file;

    protected override void Update()
    {
        if (m_state == RES_ST.ST_NO)
        {
            return;
        }
        for (int i = 0; i < 10; i++)
        {
            m_pResChecker.UpdateCheck();
        }
        switch (m_state)
        {
            case RES_ST.ST_START:
                // The version is compared once the list is accepted (see AcceptList); the list is asked for in this same frame.
                m_state = RES_ST.ST_DOWN_FILES_DAT;
                DownFilesDat();
                break;
            case RES_ST.ST_DOWN_FILES_DAT:
                DownFilesDat();
                break;
            case RES_ST.ST_RES_CHECK:
                StartResCheck();
                break;
            case RES_ST.ST_DELE_RUBBISH:
                DeleteRubbish();
                InstallList();
                End(m_iResult);
                break;
        }
    }

    private string VersionKey => KEY_RES_MODULE_VERSION + m_strResModuleName;

    /// <summary>
    /// Starts the check of the accepted list (unless the CRC pass of a stopped run is still ending: then
    /// a later frame tries again) and takes its first step at once, so that the CRC pass starts now.
    /// </summary>
    private void StartResCheck()
    {
        if (m_pResChecker.IsBusy())
        {
            return;
        }
        m_state = RES_ST.ST_WAIT_RES_CHECK;
        m_pResChecker.m_strFilesDatPath = StagePath(ResChecker.FILES_DAT);
        if (!m_pResChecker.StartCheck(PlatformAPI.GetAssetDownPath(), m_strResModuleName))
        {
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        m_pResChecker.UpdateCheck();
    }

    private void CheckVersion()
    {
        int stored = Preferences.GetInt(VersionKey, 0);
        if (stored == m_iVersion)
        {
            return;
        }
        string dir = PlatformAPI.GetAssetDownPath() + m_strResModuleName;
        Log.Info(m_strResModuleName + " version change delete dir=" + dir);
        if (m_strResModuleName.Length > 0 && Directory.Exists(dir))
        {
            try
            {
                IOHelper.DeleteDirectory(dir);
                Log.Info(m_strResModuleName + " version change delete ok");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(m_strResModuleName + " version change delete failed: " + ex.Message);
            }
        }
    }

    /// <summary>Where the parts of a fetched list wait until the run has accepted and used them.</summary>
    private string StagePath(string file) => PlatformAPI.GetAssetDownPath() + m_strResModuleName + ".list/" + file;

    private void DownFilesDat()
    {
        if (m_listParts.Any(one => one == null || one.IsDownLoading()))
        {
            // A downloader is still ending work of a stopped run; its result is not ours.
            return;
        }
        m_OnStartDownFilesDat?.Invoke();
        m_state = RES_ST.ST_WAIT_DOWN_FILES_DAT;
        m_iListPartsLeft = m_listParts.Length;
        for (int part = LIST_PART_FILES; part <= LIST_PART_SIDECAR; part++)
        {
            DownListPart(part);
        }
    }

    private void DownListPart(int part)
    {
        string file = part switch
        {
            LIST_PART_SIG => ModuleSignature.SIG_FILE,
            LIST_PART_SIDECAR => ModuleSignature.SIDECAR_FILE,
            _ => ResChecker.FILES_DAT,
        };
        var one = m_listParts[part]!;
        // The list is small and must be this release's: never spliced onto an old partial copy.
        one.m_bBreakResume = false;
        one.m_strCheckCrc = "";
        one.m_strCheckSha256 = "";
        one.m_lMaxBytes = ModuleSignature.MAX_LIST_BYTES;
        if (one != m_pDownloadOne)
        {
            // The list's helpers go the way the single downloader is set to go.
            one.m_bUseDeplus = m_pDownloadOne!.m_bUseDeplus;
            one.m_iTimeOut = m_pDownloadOne.m_iTimeOut;
            one.m_iReadWriteTimeOut = m_pDownloadOne.m_iReadWriteTimeOut;
        }
        one.StartDown(GetUrlFull(file, ""), StagePath(file));
    }

    /// <summary>One part of the list ended; once all three have, the list is judged.</summary>
    private void OnListPartDone(DownloadOne one, bool ok, int code)
    {
        if (m_state != RES_ST.ST_WAIT_DOWN_FILES_DAT)
        {
            return;
        }
        int part = Array.IndexOf(m_listParts, one);
        m_listPartOk[part] = ok;
        m_listPartCode[part] = code;
        if (--m_iListPartsLeft == 0)
        {
            TakeList();
        }
    }

    /// <summary>The list's parts are in the staging folder: check the signature, then take the list.</summary>
    private void TakeList()
    {
        string m = m_strResModuleName;
        if (!m_listPartOk[LIST_PART_FILES])
        {
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        if (!m_listPartOk[LIST_PART_SIG])
        {
            int code = m_listPartCode[LIST_PART_SIG];
            if (code != 404)
            {
                Log.Error("NetResTool: the signature " + ModuleSignature.SIG_FILE + " of " + m + " could not be fetched (" + code + "); the update stops");
                End(RT_DOWN_FILES_DAT_FAILED);
                return;
            }
            if (!ModuleSignature.AllowUnsigned)
            {
                Log.Error("NetResTool: the file list of " + m + " is not signed (no " + ModuleSignature.SIG_FILE + "); unsigned lists are refused ("
                    + ModuleSignature.AllowUnsignedVariable + "=1 allows them for development)");
                End(RT_DOWN_FILES_DAT_FAILED);
                return;
            }
            Log.Warning("NetResTool: the file list of " + m + " is not signed; it is used because " + ModuleSignature.AllowUnsignedVariable
                + "=1 (development setting)");
            AcceptList(null);
            return;
        }
        if (!m_listPartOk[LIST_PART_SIDECAR])
        {
            Log.Error("NetResTool: the signed list " + ModuleSignature.SIDECAR_FILE + " of " + m + " could not be fetched (" + m_listPartCode[LIST_PART_SIDECAR] + "); the update stops");
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        Dictionary<string, string>? sha;
        ModuleRelease release = ModuleRelease.None;
        string error;
        try
        {
            sha = ModuleSignature.Verify(m, File.ReadAllBytes(StagePath(ResChecker.FILES_DAT)),
                File.ReadAllBytes(StagePath(ModuleSignature.SIDECAR_FILE)), File.ReadAllBytes(StagePath(ModuleSignature.SIG_FILE)), out release, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            sha = null;
            error = ex.Message;
        }
        if (sha == null)
        {
            Log.Error("NetResTool: the file list of " + m + " is refused: " + error + "; the installed module is kept");
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        if (!IsReleaseAcceptable(release))
        {
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        m_release = release;
        AcceptList(sha);
    }

    private string ReleaseKey => KEY_RES_MODULE_RELEASE + m_strResModuleName;

    /// <summary>
    /// A signed release older than the highest one accepted before is a replay: refused, unless the
    /// development setting allows it. A first install accepts any release.
    /// </summary>
    private bool IsReleaseAcceptable(ModuleRelease release)
    {
        int highest = Preferences.GetInt(ReleaseKey, 0);
        if (release.Number >= highest)
        {
            return true;
        }
        string what = "NetResTool: the signed list of " + m_strResModuleName + " is release " + release.Number.ToString(CultureInfo.InvariantCulture)
            + ", older than release " + highest.ToString(CultureInfo.InvariantCulture) + " already accepted";
        if (ModuleSignature.AllowOlder)
        {
            Log.Warning(what + "; it is used because " + ModuleSignature.AllowOlderVariable + "=1 (development setting)");
            return true;
        }
        Log.Error(what + "; the update stops and the installed module is kept");
        return false;
    }

    /// <summary>
    /// The list is accepted (verified, or unsigned and allowed) and names its files well: a changed version empties the module folder
    /// and is stored now, before any listed file is fetched; then the check compares against it.
    /// </summary>
    private void AcceptList(Dictionary<string, string>? sha)
    {
        if (ResChecker.ReadList(StagePath(ResChecker.FILES_DAT), PlatformAPI.GetAssetDownPath() + m_strResModuleName, sha, out string error) == null)
        {
            Log.Error("NetResTool.OnResCheckerEnd files.dat unusable: " + error);
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        m_bListSigned = sha != null;
        if (!m_bListSigned)
        {
            m_release = ModuleRelease.None;
        }
        m_pResChecker.m_dicSha256 = sha;
        bool changed = false;
        if (Preferences.GetInt(VersionKey, 0) != m_iVersion)
        {
            CheckVersion();
            Preferences.SetInt(VersionKey, m_iVersion);
            changed = true;
        }
        if (m_bListSigned && m_release.Number > Preferences.GetInt(ReleaseKey, 0))
        {
            Preferences.SetInt(ReleaseKey, m_release.Number);
            changed = true;
        }
        if (changed)
        {
            // The version and the release are written in one save of the store.
            Preferences.Save();
        }
        m_state = RES_ST.ST_RES_CHECK;
        StartResCheck();
    }

    /// <summary>The run went well: the list it used takes the place of the installed one.</summary>
    private void InstallList()
    {
        string root = GetDownPathRoot();
        try
        {
            Directory.CreateDirectory(root);
            foreach (var file in new[] { ResChecker.FILES_DAT, ModuleSignature.SIDECAR_FILE, ModuleSignature.SIG_FILE })
            {
                string staged = StagePath(file);
                if (file != ResChecker.FILES_DAT && !m_bListSigned)
                {
                    // A signature of another list must not stay beside this one.
                    IOHelper.FileDel(root + file);
                }
                else if (File.Exists(staged))
                {
                    File.Move(staged, root + file, overwrite: true);
                }
            }
            Directory.Delete(PlatformAPI.GetAssetDownPath() + m_strResModuleName + ".list", recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("NetResTool: the file list of " + m_strResModuleName + " could not be put in place: " + ex.Message);
        }
        ModuleSignature.ClearCache();
    }

    private void End(int iResult)
    {
        m_iResult = iResult;
        m_state = RES_ST.ST_NO;
        m_OnNetResEnd?.Invoke(iResult);
    }

    // ---- the single downloader: file list and zip ----

    private void OnDownloadOneSuccess(DownloadOne one, string path)
    {
        if (m_state == RES_ST.ST_WAIT_DOWN_FILES_DAT)
        {
            OnListPartDone(one, true, 0);
        }
        else if (m_state == RES_ST.ST_WAIT_DOWN_ZIP)
        {
            m_state = RES_ST.ST_WAIT_UNZIP;
            m_zipTool!.m_dicSigned = SignedEntries();
            m_zipTool.StartUnZip(path, PlatformAPI.GetAssetDownPath());
        }
    }

    /// <summary>
    /// What the unzip must find in the zip, by entry name (module folder + "/" + listed name): the signed
    /// list's SHA-256 and the size files.dat gives. Null for an unsigned list (development only).
    /// </summary>
    private Dictionary<string, (string Sha256, long Size)>? SignedEntries()
    {
        var sha = m_pResChecker.m_dicSha256;
        if (!m_bListSigned || sha == null)
        {
            return null;
        }
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var f in m_pResChecker.m_listFiles)
        {
            sizes[f.strFileName] = f.iSize;
        }
        var entries = new Dictionary<string, (string Sha256, long Size)>(sha.Count, StringComparer.Ordinal);
        foreach (var (name, digest) in sha)
        {
            entries[m_strResModuleName + "/" + name] = (digest, sizes.TryGetValue(name, out long size) ? size : -1);
        }
        return entries;
    }

    private void OnDownloadOneFailed(DownloadOne one, int code)
    {
        if (m_state == RES_ST.ST_WAIT_DOWN_ZIP)
        {
            m_bHasTryDownZip = true;
            m_state = RES_ST.ST_DOWN_FILES_DAT;
        }
        else if (m_state == RES_ST.ST_WAIT_DOWN_FILES_DAT)
        {
            OnListPartDone(one, false, code);
        }
    }

    private void OnDownloadOneProgress(DownloadOne one, long done, long total)
    {
        if (m_state == RES_ST.ST_WAIT_DOWN_ZIP)
        {
            m_OnDownLoadZipFile?.Invoke(done, total);
        }
    }

    // ---- the checker ----

    private void OnResCheckerStart(int iTotalNum)
    {
        if (m_state == RES_ST.ST_WAIT_RES_CHECK)
        {
            m_OnStartCheckRes?.Invoke(iTotalNum);
        }
    }

    private void OnResCheckerProgress(string strFileName, int iTotalNum, int iCurNum)
    {
        if (m_state == RES_ST.ST_WAIT_RES_CHECK)
        {
            m_OnCheckResProgress?.Invoke(strFileName, iTotalNum, iCurNum);
        }
    }

    private void OnResCheckerEnd(ref List<ResCheckerFileInfo> listNeedDown, ref List<string> listNeedDel)
    {
        Log.Info("NetResTool.OnResCheckerEnd listNeedDown=" + listNeedDown.Count + "  listNeedDel=" + listNeedDel.Count);
        if (m_state != RES_ST.ST_WAIT_RES_CHECK)
        {
            return;
        }
        if (m_pResChecker.m_bListError)
        {
            Log.Error("NetResTool.OnResCheckerEnd files.dat unusable: " + m_pResChecker.m_strListError);
            End(RT_DOWN_FILES_DAT_FAILED);
            return;
        }
        if (!m_bHasTryDownZip && listNeedDown.Count > m_iDownZipFileNum && m_bListSigned && !m_release.HasZip)
        {
            // The zip is trusted only as far as the signed list vouches for it: without its digest, single files.
            m_bHasTryDownZip = true;
            Log.Warning("NetResTool.OnResCheckerEnd the signed list of " + m_strResModuleName + " names no zip; the files are fetched one by one");
        }
        if (!m_bHasTryDownZip && listNeedDown.Count > m_iDownZipFileNum)
        {
            m_bHasTryDownZip = true;
            m_state = RES_ST.ST_WAIT_DOWN_ZIP;
            string url = GetZipUrlFull();
            m_pDownloadOne!.m_bBreakResume = true;
            m_pDownloadOne.m_strCheckCrc = "";
            // A signed list names the zip's bytes and size: the download is bounded by it and checked before the unzip.
            m_pDownloadOne.m_strCheckSha256 = m_bListSigned ? m_release.ZipSha256 : "";
            m_pDownloadOne.m_lMaxBytes = m_bListSigned ? m_release.ZipSize : 0;
            m_pDownloadOne.StartDown(url, PlatformAPI.GetAssetDownPath() + m_strResModuleName + ".zip");
            m_OnDownLoadZipFile?.Invoke(0, 0);
            Log.Info("NetResTool.OnResCheckerEnd DownZip url= " + url);
            return;
        }
        m_state = RES_ST.ST_WAIT_DOWN_ALL;
        m_listNeedDel = listNeedDel;
        if (listNeedDown.Count == 0)
        {
            m_OnStartDeleteRubbish?.Invoke();
            m_state = RES_ST.ST_DELE_RUBBISH;
            Log.Info("NetResTool.OnResCheckerEnd no file need down go--");
            return;
        }
        if (m_pDownLoadMulti == null)
        {
            m_pDownLoadMulti = SceneObject.AddComponent<DownloadMulti>();
            m_pDownLoadMulti.SetMultiNum(2);
            m_pDownLoadMulti.onSuccess = OnDownMultiSuccess;
            m_pDownLoadMulti.onFailed = OnDownMultiFailed;
            m_pDownLoadMulti.onProgress = OnDownMultiProgress;
        }
        m_pDownLoadMulti.Reset();
        string root = GetDownPathRoot();
        var sha = m_pResChecker.m_dicSha256;
        long total = 0;
        foreach (var f in listNeedDown)
        {
            // The checker refused lists with names outside the module; checked again where the file is written.
            string? path = ModulePath.Resolve(root, f.strFileName);
            if (path == null)
            {
                Log.Error("NetResTool.OnResCheckerEnd refused name outside the module: " + f.strFileName);
                End(RT_DOWN_FILES_DAT_FAILED);
                return;
            }
            m_pDownLoadMulti.AddNeedDownFile(GetUrlFull(f.strFileName, f.strCrc), path, f.iSize, f.strCrc,
                sha != null && sha.TryGetValue(f.strFileName, out var digest) ? digest : "");
            total += f.iSize;
        }
        m_pDownLoadMulti.StartDown();
        if (m_state == RES_ST.ST_WAIT_DOWN_ALL)
        {
            m_OnStartDownFiles?.Invoke(listNeedDown.Count, (int)Math.Min(total, int.MaxValue));
            Log.Info("NetResTool.OnResCheckerEnd down files all ");
        }
    }

    // ---- the batch ----

    private void OnDownMultiSuccess()
    {
        if (m_state == RES_ST.ST_WAIT_DOWN_ALL)
        {
            m_OnStartDeleteRubbish?.Invoke();
            m_state = RES_ST.ST_DELE_RUBBISH;
        }
    }

    private void OnDownMultiFailed(int code)
    {
        if (m_state == RES_ST.ST_WAIT_DOWN_ALL)
        {
            End(RT_DOWN_FILE_FAILED);
        }
    }

    private void OnDownMultiProgress(int iFiles, int iCount, long done, long total)
    {
        if (m_state != RES_ST.ST_WAIT_DOWN_ALL)
        {
            return;
        }
        float fraction = total <= 0 ? 0f : Math.Clamp((float)((double)done / total), 0f, 1f);
        m_OnDownFileProgress?.Invoke(iFiles, fraction);
    }

    // ---- the unzip ----

    private void OnUnzipStart(long iEntriesTotal) => m_OnUnzipStart?.Invoke(iEntriesTotal);

    private void OnUnzipProgress(long iEntries, long iEntriesTotal) => m_OnUnzipProgress?.Invoke(iEntries, iEntriesTotal);

    private void OnUnzipFinished(int iResult, string errInfo, string strZipFilePath)
    {
        if (m_state != RES_ST.ST_WAIT_UNZIP)
        {
            return;
        }
        m_bHasTryDownZip = true;
        m_strZipPath = strZipFilePath;
        m_state = RES_ST.ST_DOWN_FILES_DAT;
        m_OnUnzipFinished?.Invoke(iResult, errInfo, strZipFilePath);
    }

    private void DeleteRubbish()
    {
        string root = GetDownPathRoot();
        foreach (var name in m_listNeedDel)
        {
            string? path = ModulePath.Resolve(root, name);
            if (path != null && File.Exists(path))
            {
                Log.Info("DeleteRubbish: " + path);
                TryDelete(path);
            }
        }
        if (m_strZipPath.Length > 0 && File.Exists(m_strZipPath))
        {
            Log.Info("DeleteRubbishZip: " + m_strZipPath);
            TryDelete(m_strZipPath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("NetResTool delete failed: " + path + " " + ex.Message);
        }
    }
}
