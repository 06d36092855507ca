namespace Common.Util;

/// <summary>
/// Downloads a list of files through a fixed number of <see cref="DownloadOne"/> slots, retrying a failed
/// file up to 3 attempts in all, and reports file and byte progress for the whole list. Main thread only.
/// </summary>
/// <remarks>
/// The slots are owned by this batch; <see cref="Update"/> steps them once per frame and
/// <see cref="OnDestroy"/> stops them.
/// </remarks>
public class DownloadMulti
{
    public struct DownFileInfo
    {
        public string strUrlFull;
        public string strFilePath;
        public short iFailedCnt;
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
            var one = new DownloadOne { m_bBreakResume = false };
            one.onSuccess = OnDownloadOneSuccess;
            one.onFailed = OnDownloadOneFailed;
            one.onProgressStep = OnDownloadOneProgressStep;
            m_listDownOne.Add(one);
        }
        for (int i = m_listDownOne.Count - 1; i >= Math.Max(n, 0); i--)
        {
            m_listDownOne[i].OnDestroy();
            m_listDownOne.RemoveAt(i);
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

    public void AddNeedDownFile(string strUrlFull, string strFilePath, int iFileSize)
    {
        m_listNeedDown.Add(new DownFileInfo { strUrlFull = strUrlFull, strFilePath = strFilePath, iFailedCnt = 0 });
        m_iTotalSize += iFileSize;
    }

    public void StartDown()
    {
        if (m_bIsRuning)
        {
            Engine.Log.Error("DownloadMulti.StartDown error,the tool is Runing");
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

    /// <summary>Per-frame step of the slots.</summary>
    public void Update()
    {
        for (int i = 0; i < m_listDownOne.Count; i++)
        {
            m_listDownOne[i].Update();
        }
    }

    public void OnDestroy()
    {
        foreach (var one in m_listDownOne)
        {
            one.OnDestroy();
        }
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
            one.StartDown(info.strUrlFull, info.strFilePath);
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
            Engine.Log.Warning("DownloadMulti.OnDownloadOneFailed TryAgain iFailedCnt:" + info.iFailedCnt);
            one.StartDown(info.strUrlFull, info.strFilePath);
            return;
        }
        Engine.Log.Error("DownloadMulti.OnDownloadOneFailed down failed url:" + info.strUrlFull);
        StopDown();
        onFailed?.Invoke(code);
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
