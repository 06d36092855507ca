using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

/// <summary>
/// Gives a test a fresh HTTP logic layer over its own packaged data folder, and puts every
/// process-wide setting it touches back when disposed.
/// </summary>
internal sealed class HttpLayerState : IDisposable
{
    private readonly string _dataPath = JwHttpLogicLayer.PackagedDataPath;
    private readonly string? _productPath = JwHttpLogicLayer.PackagedProductPath;
    private readonly Func<string, string?>? _loadText = JwHttpLogicLayer.LoadTextAsset;
    private readonly HttpSettings _settings = HttpSettings.Current;
    private readonly Func<string> _appVersion = JwHttpPlatform.AppVersion;
    private readonly Func<string> _engineVersion = JwHttpPlatform.EngineVersion;
    private readonly Func<string> _mac = JwHttpPlatform.MacAddress;
    private readonly ITrackPrefs _prefs = JwHttpTrack.Prefs;
    private readonly int _userId = JwHttpTrack.m_iUserID;

    // The layer is a behaviour: it needs a running engine loop. Tests that run their own loop keep it.
    private readonly NetLoopFixture? _loop = Engine.EngineLoop.Current == null ? new NetLoopFixture() : null;

    // Packaged files are read only below the storage roots (the loop above has set them up).
    public string Folder { get; } = Path.Combine(Engine.StorageRoots.Streaming, "http-layer-" + Guid.NewGuid().ToString("N"));

    public HttpLayerState()
    {
        Directory.CreateDirectory(Folder);
        JwHttpLogicLayer.PackagedDataPath = Folder;
        JwHttpLogicLayer.PackagedProductPath = Folder + "/product/";
        Directory.CreateDirectory(Folder + "/product");
        JwHttpLogicLayer.LoadTextAsset = null;
        JwHttpTrack.Prefs = new MemoryTrackPrefs();
        JwHttpTrack.m_iUserID = 0;
        JwHttpLogicLayer.ResetForTests();
    }

    public void WriteAgent(string text) => File.WriteAllText(Folder + "/agent.txt", text);

    public void WriteProduct(string name, string text) => File.WriteAllText(Folder + "/product/" + name, text);

    /// <summary>A new layer, initialised.</summary>
    public JwHttpLogicLayer Layer()
    {
        var layer = JwHttpLogicLayer.GetInstance()!;
        layer.Init();
        return layer;
    }

    public void Dispose()
    {
        JwHttpLogicLayer.PackagedDataPath = _dataPath;
        JwHttpLogicLayer.PackagedProductPath = _productPath;
        JwHttpLogicLayer.LoadTextAsset = _loadText;
        HttpSettings.Current = _settings;
        JwHttpPlatform.AppVersion = _appVersion;
        JwHttpPlatform.EngineVersion = _engineVersion;
        JwHttpPlatform.MacAddress = _mac;
        JwHttpTrack.Prefs = _prefs;
        JwHttpTrack.m_iUserID = _userId;
        _loop?.Dispose();
        JwHttpLogicLayer.ResetForTests();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A listener that records what it is offered and answers with a fixed choice.</summary>
internal sealed class RecordingListener : IJwHttpListener
{
    private readonly int _priority;
    private readonly bool _take;
    public readonly List<(int Type, int BufferLength, byte[] Copy)> Messages = new();
    public readonly List<(int Type, string Error)> Errors = new();
    public readonly List<string> Order;

    public RecordingListener(int priority, bool take, List<string>? order = null)
    {
        _priority = priority;
        _take = take;
        Order = order ?? new List<string>();
    }

    public bool HandleHttpMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        Order.Add("msg" + _priority);
        Assert.InRange(iLen, 0, pMsg.Length);
        Messages.Add((iMsgType, pMsg.Length, pMsg.ToArray()));
        return _take;
    }

    public bool HandleHttpError(int iMsgType, string strError)
    {
        Order.Add("err" + _priority);
        Errors.Add((iMsgType, strError));
        return _take;
    }

    public int GetHttpListenerPriority() => _priority;
}
