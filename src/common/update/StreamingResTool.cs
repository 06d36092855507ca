using System.Collections;
using System.Globalization;
using Engine;

namespace Common.Util;

/// <summary>
/// Copies the packaged files of a module (packaged module root + name + "/", as its "files.dat" lists
/// them) into the local module root, once per module version: the flag "stream_res_time_{name}_{version}"
/// in the preferences mirror remembers a finished copy. Files already present locally are kept.
/// </summary>
/// <remarks>
/// An engine behaviour: the copy is a routine on it. The end is reported once per
/// <see cref="StartCheckRes"/> (unless stopped): 0 when every listed file is in place, 1 when the packaged
/// list or a packaged file could not be read or written (the flag then stays unset, so the next start
/// tries again). Listed names that leave the module folder are refused.
/// </remarks>
public class StreamingResTool : Behaviour
{
    public delegate void DeleOnStreamingResStart(int iTotalNum);
    public delegate void DeleOnStreamingResEnd(int iResult);
    public delegate void DeleOnStreamingResProgress(int iTotalNum, int iCurNum);

    public const int RT_OK = 0;
    public const int RT_FAILED = 1;
    public const string FLAG_KEY = "stream_res_time_{0}_{1}";

    public DeleOnStreamingResStart? m_OnStreamingResStart;
    public DeleOnStreamingResEnd? m_OnStreamingResEnd;
    public DeleOnStreamingResProgress? m_OnStreamingResProgress;
    public string m_strResName = "";
    public int m_iResVersion;
    public string m_strLocalDir = "";
    public string m_strFlagKey = "";

    private Routine? m_routine;
    private WebRequest? m_request;

    public void StartCheckRes(string strResName, int iResVersion)
    {
        StopOutPut();
        m_strResName = strResName ?? "";
        m_iResVersion = iResVersion;
        m_strLocalDir = PlatformAPI.GetAssetDownPath() + m_strResName;
        m_strFlagKey = string.Format(CultureInfo.InvariantCulture, FLAG_KEY, m_strResName, iResVersion);
        if (!Directory.Exists(m_strLocalDir))
        {
            MyPlayerPrefs.SetInt(m_strFlagKey, 0);
            MyPlayerPrefs.Save();
        }
        if (MyPlayerPrefs.GetInt(m_strFlagKey, 0) > 0)
        {
            m_OnStreamingResEnd?.Invoke(RT_OK);
            return;
        }
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            Log.Error("StreamingResTool.StartCheckRes the tool is not active: " + m_strResName);
            m_OnStreamingResEnd?.Invoke(RT_FAILED);
            return;
        }
        m_routine = StartRoutine(CopyRoutine());
    }

    /// <summary>Stops a running copy; no end is reported for it.</summary>
    public void StopOutPut()
    {
        if (m_routine != null)
        {
            StopRoutine(m_routine);
            m_routine = null;
        }
        m_request?.Dispose();
        m_request = null;
    }

    protected override void OnDestroy() => StopOutPut();

    private IEnumerator CopyRoutine()
    {
        string packaged = PlatformAPI.GetStreamAssetsPath() + m_strResName + "/";
        byte[]? listBytes = null;
        yield return Fetch(packaged + ResChecker.FILES_DAT, b => listBytes = b);
        if (listBytes == null)
        {
            Finish(RT_FAILED);
            yield break;
        }
        var toCopy = new List<(string name, string path)>();
        foreach (var raw in System.Text.Encoding.UTF8.GetString(listBytes).Split('\n'))
        {
            var fields = raw.TrimEnd('\r').Split('\t');
            if (fields.Length != 3)
            {
                continue;
            }
            string? local = ModulePath.Resolve(m_strLocalDir, fields[0]);
            if (local == null)
            {
                Log.Error("StreamingResTool refused name outside the module: " + fields[0]);
                Finish(RT_FAILED);
                yield break;
            }
            if (!File.Exists(local))
            {
                toCopy.Add((fields[0], local));
            }
        }
        if (toCopy.Count > 0)
        {
            m_OnStreamingResStart?.Invoke(toCopy.Count);
            for (int i = 0; i < toCopy.Count; i++)
            {
                byte[]? bytes = null;
                yield return Fetch(packaged + toCopy[i].name, b => bytes = b);
                if (bytes == null || !Write(toCopy[i].path, bytes))
                {
                    Finish(RT_FAILED);
                    yield break;
                }
                m_OnStreamingResProgress?.Invoke(toCopy.Count, i + 1);
            }
        }
        MyPlayerPrefs.SetInt(m_strFlagKey, 1);
        MyPlayerPrefs.Save();
        Finish(RT_OK);
    }

    private void Finish(int iResult)
    {
        m_routine = null;
        m_OnStreamingResEnd?.Invoke(iResult);
    }

    /// <summary>Reads one packaged file with the engine's web request; null (logged) when it failed.</summary>
    private IEnumerator Fetch(string path, Action<byte[]?> take)
    {
        var request = WebRequest.Get(path);
        // Packaged files of any size the app ships; the app's download limit holds.
        request.MaxDownloadBytes = 0;
        m_request = request;
        yield return request.SendWebRequest();
        m_request = null;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("StreamingResTool read failed: " + path + " " + request.Error);
            take(null);
        }
        else
        {
            take(request.DownloadHandler.Data ?? Array.Empty<byte>());
        }
        request.Dispose();
    }

    private static bool Write(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            IOHelper.CreateDirectory(Path.GetDirectoryName(path)!.Replace('\\', '/'));
            IOHelper.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("StreamingResTool write failed: " + path + " " + ex.Message);
            IOHelper.FileDel(tmp);
            return false;
        }
    }
}
