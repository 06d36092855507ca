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
/// The updater of a build without network updates: the packaged modules are used as they are, and
/// the update reports success on the frame after it is started.
/// </summary>
internal sealed class PackagedOnlyUpdater : Engine.Behaviour, IStartUpUpdater
{
    private UIStartUp? _target;
    private bool _started;

    public int DownZipFileNum { get; set; }
    public int ResGlobalRid { get; set; }
    public string PlatformName => Common.Util.PlatformAPI.GetOsName();

    public static PackagedOnlyUpdater Add(Engine.SceneObject root) => root.AddComponent<PackagedOnlyUpdater>();

    public void Bind(UIStartUp target) => _target = target;

    public void ResetResInfo(string strResName, int iResVersionNum, string strMainResUrl)
    {
    }

    public void StartDown()
    {
        Engine.Log.Warning("No resource updater in this build: the packaged resource modules are used");
        _started = true;
    }

    protected override void Update()
    {
        if (!_started) return;
        _started = false;
        _target?.OnNetResEnd(0);
    }
}
