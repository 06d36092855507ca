using Engine;

namespace Common.Util;

/// <summary>
/// Downloads a list of files through a fixed number of <see cref="DownloadOne"/> slots, retrying a failed
/// file up to 3 attempts in all, and reports file and byte progress for the whole list. Main thread only.
/// </summary>
/// <remarks>
/// An engine behaviour; its slots are <see cref="DownloadOne"/> behaviours on the same scene object, each
/// stepped by the frame loop. Destroying the batch stops its slots.
/// </remarks>
public class DownloadMulti : Behaviour
{
    public struct DownFileInfo
    {
        public string strUrlFull;
        public string strFilePath;
        public short iFailedCnt;
        /// <summary>CRC-32 the downloaded file must have (empty: not checked).</summary>
        public string strCrc;
        /// <summary>SHA-256 the downloaded file must have before it is moved into place (empty: not checked).</summary>
        public string strSha256;
        /// <summary>The size the list gives; the download may not grow beyond it (0: unknown).</summary>
        public long iSize;
    }

    public const int MAX_TRY = 3;

    public List<DownFileInfo> m_listNeedDown = new();
    public List<DownloadOne> m_listDownOne = new();
    public int m_iCurDownIndex;
    public Action? onSuccess;
    public Action<int>? onFailed;
    public Action<int, int, long, long>? onProgress;
    public bool m_bIsRuning;
    public long m_iTotalSize;
    public long m_iHasDownSize;
    public int m_iHasDownFileNum;

    // Each StartDown opens a new batch; a slot carries the batch it was started for in m_iData2, so a
    // slot that is still winding down from an earlier, stopped batch is not taken for this one.
    private int m_iBatch;

    public void SetMultiNum(int n)
    {
        while (m_listDownOne.Count < n)
        {
            var one = SceneObject.AddComponent<DownloadOne>();
            one.m_bBreakResume = false;
            one.onSuccess = OnDownloadOneSuccess;
            one.onFailed = OnDownloadOneFailed;
            one.onProgressStep = OnDownloadOneProgressStep;
            m_listDownOne.Add(one);
        }
        for (int i = m_listDownOne.Count - 1; i >= Math.Max(n, 0); i--)
        {
            var one = m_listDownOne[i];
            m_listDownOne.RemoveAt(i);
            // A removed slot reports nothing more to this batch, even before its destroy runs.
            one.onSuccess = null;
            one.onFailed = null;
            one.onProgressStep = null;
            if (one.IsDownLoading())
            {
                one.Stop();
            }
            Destroy(one);
        }
    }

    public void Reset()
    {
        m_listNeedDown.Clear();
        foreach (var one in m_listDownOne)
        {
            one.Stop();
        }
        m_iTotalSize = 0;
    }

    /// <summary>
    /// Adds a file to the batch; a download whose bytes have another CRC-32 (<paramref name="strCrc"/>) or
    /// SHA-256 (<paramref name="strSha256"/>) counts as a failed attempt, and one whose server announces
    /// more than <paramref name="iFileSize"/> bytes (when above 0) fails before any byte is fetched.
    /// </summary>
    public void AddNeedDownFile(string strUrlFull, string strFilePath, int iFileSize, string strCrc = "", string strSha256 = "")
    {
        m_listNeedDown.Add(new DownFileInfo
        {
            strUrlFull = strUrlFull, strFilePath = strFilePath, iFailedCnt = 0, strCrc = strCrc ?? "", strSha256 = strSha256 ?? "", iSize = iFileSize,
        });
        m_iTotalSize += iFileSize;
    }

    public void StartDown()
    {
        if (m_bIsRuning)
        {
            Log.Error("DownloadMulti.StartDown error,the tool is Runing");
            return;
        }
        m_iCurDownIndex = 0;
        m_iBatch++;
        m_bIsRuning = true;
        m_iHasDownSize = 0;
        m_iHasDownFileNum = 0;
        CheckDown();
    }

    public void StopDown()
    {
        foreach (var one in m_listDownOne)
        {
            if (one.IsDownLoading())
            {
                one.Stop();
            }
        }
        m_bIsRuning = false;
    }

    public bool IsRuning() => m_bIsRuning;

    /// <summary>The slots stop with the batch.</summary>
    protected override void OnDestroy()
    {
        foreach (var one in m_listDownOne)
        {
            if (one != null && one.IsDownLoading())
            {
                one.Stop();
            }
        }
        m_bIsRuning = false;
    }

    protected void CheckDown()
    {
        if (m_iHasDownFileNum >= m_listNeedDown.Count)
        {
            onProgress?.Invoke(m_iHasDownFileNum, m_listNeedDown.Count, m_iHasDownSize, m_iTotalSize);
            // Not running any more before the owner hears of it, so it may start the next batch at once.
            m_bIsRuning = false;
            onSuccess?.Invoke();
            return;
        }
        foreach (var one in m_listDownOne)
        {
            if (m_iCurDownIndex >= m_listNeedDown.Count)
            {
                break;
            }
            if (one.IsDownLoading())
            {
                continue;
            }
            var info = m_listNeedDown[m_iCurDownIndex];
            one.m_iData1 = m_iCurDownIndex;
            one.m_iData2 = m_iBatch;
            m_iCurDownIndex++;
            Start(one, info);
        }
    }

    /// <summary>
    /// Whether a slot's result counts for the running batch. A slot that ends work of an earlier batch
    /// is free again: it is handed the next file instead.
    /// </summary>
    private bool TakeResult(DownloadOne one)
    {
        if (!m_bIsRuning)
        {
            return false;
        }
        if (one.m_iData2 != m_iBatch)
        {
            CheckDown();
            return false;
        }
        return true;
    }

    public void OnDownloadOneSuccess(DownloadOne one, string strFilePath)
    {
        if (!TakeResult(one))
        {
            return;
        }
        m_iHasDownFileNum++;
        CheckDown();
    }

    public void OnDownloadOneFailed(DownloadOne one, int code)
    {
        if (!TakeResult(one))
        {
            return;
        }
        // The bytes of the failed attempt no longer count: the next attempt starts from the first byte.
        m_iHasDownSize = Math.Max(0, m_iHasDownSize - one.lastProgress);
        if (code == DownloadOne.ERR_STOPED)
        {
            StopDown();
            onFailed?.Invoke(code);
            return;
        }
        int index = one.m_iData1;
        if (index < 0 || index >= m_listNeedDown.Count)
        {
            return;
        }
        var info = m_listNeedDown[index];
        info.iFailedCnt++;
        m_listNeedDown[index] = info;
        if (info.iFailedCnt < MAX_TRY)
        {
            Log.Warning("DownloadMulti.OnDownloadOneFailed TryAgain iFailedCnt:" + info.iFailedCnt);
            Start(one, info);
            return;
        }
        Log.Error("DownloadMulti.OnDownloadOneFailed down failed url:" + info.strUrlFull);
        StopDown();
        onFailed?.Invoke(code);
    }

    private static void Start(DownloadOne one, DownFileInfo info)
    {
        one.m_strCheckCrc = info.strCrc ?? "";
        one.m_strCheckSha256 = info.strSha256 ?? "";
        one.m_lMaxBytes = info.iSize;
        one.StartDown(info.strUrlFull, info.strFilePath);
    }

    public void OnDownloadOneProgressStep(DownloadOne one, int iStep)
    {
        if (!m_bIsRuning || one.m_iData2 != m_iBatch)
        {
            return;
        }
        m_iHasDownSize += iStep;
        onProgress?.Invoke(m_iHasDownFileNum, m_listNeedDown.Count, m_iHasDownSize, m_iTotalSize);
    }
}
