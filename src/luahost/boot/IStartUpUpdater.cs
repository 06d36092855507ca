using Common.Util;

namespace GameBase;

/// <summary>
/// The resource updater as the start-up screens drive it: where the module lives, when to fetch it
/// as one zip, start; it reports through the nine callbacks of <see cref="UIStartUp"/>, on the main thread.
/// </summary>
internal interface IStartUpUpdater
{
    /// <summary>Changed files above which the whole module is fetched as one zip.</summary>
    int DownZipFileNum { get; set; }

    /// <summary>The resource release id every address carries.</summary>
    int ResGlobalRid { get; set; }

    /// <summary>Platform name of the resource address query ("osName").</summary>
    string PlatformName { get; }

    /// <summary>Routes the updater's reports to the start-up controller.</summary>
    void Bind(UIStartUp target);

    void ResetResInfo(string strResName, int iResVersionNum, string strMainResUrl);

    void StartDown();
}

/// <summary>
/// The hot update of the resource module: a <see cref="NetResTool"/> on the start-up root object,
/// its reports bound to the start-up controller.
/// </summary>
internal sealed class NetResUpdater : IStartUpUpdater
{
    private NetResUpdater(NetResTool tool) => Tool = tool;

    public NetResTool Tool { get; }

    public int DownZipFileNum
    {
        get => Tool.m_iDownZipFileNum;
        set => Tool.m_iDownZipFileNum = value;
    }

    public int ResGlobalRid
    {
        get => Tool.m_iResGlobalRid;
        set => Tool.m_iResGlobalRid = value;
    }

    public string PlatformName => NetResTool.GetPlatformName();

    public static NetResUpdater Add(Engine.SceneObject root) => new(root.AddComponent<NetResTool>());

    public void Bind(UIStartUp target)
    {
        Tool.m_OnStartDownFilesDat = target.OnStartDownFilesDat;
        Tool.m_OnStartCheckRes = target.OnStartCheckRes;
        Tool.m_OnCheckResProgress = target.OnCheckResProgress;
        Tool.m_OnStartDownFiles = target.OnStartDownFiles;
        Tool.m_OnDownFileProgress = target.OnDownFileProgress;
        Tool.m_OnStartDeleteRubbish = target.OnStartDeleteRubbish;
        Tool.m_OnNetResEnd = target.OnNetResEnd;
        Tool.m_OnUnzipProgress = target.DeleOnUnzipProgress;
        Tool.m_OnDownLoadZipFile = target.DeleOnDownLoadZipFile;
    }

    public void ResetResInfo(string strResName, int iResVersionNum, string strMainResUrl) =>
        Tool.ResetResInfo(strResName, iResVersionNum, strMainResUrl);

    public void StartDown() => Tool.StartDown();
}
