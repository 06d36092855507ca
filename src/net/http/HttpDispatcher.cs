using System.Text;
using Engine;

namespace QuendaCommon;

/// <summary>
/// One message channel to the lobby service: packs a record, signs it, posts it as upper-case
/// hexadecimal text in the form field "v" through its own request pool, and hands the decoded reply
/// bytes to its event function (result, message type, bytes) on the main thread. Its pool is a
/// component on the same scene object, added when the channel is created.
/// </summary>
public class HttpDispatcher : Behaviour
{
    /// <summary>Result of a 200 reply with an empty body.</summary>
    public const int ERR_EMPTY_BODY = 801;

    public const string EmptyBodyText = "非法数据";

    /// <summary>Returned by the send operations when nothing could be sent (the reason is logged).</summary>
    public const int SEND_FAILED = -1;

    public bool m_bUseDPlus = true;
    private IAesDec? m_aesDec;
    private IHttpDataPack? m_httpDataPack;
    private ILogicDataPack? m_logicDataPack;
    private string m_strDispatcherKey = "";
    private string m_strUrl = "";
    private IGetIpType? m_getIpType;
    private QvHttpRequest? m_bkHttpRequest;
    private Action<int, int, byte[]>? m_funcOnHttpEvent;

    protected override void Awake()
    {
        m_bkHttpRequest = SceneObject.AddComponent<QvHttpRequest>();
        m_bkHttpRequest.SetUseDplus(m_bUseDPlus);
        // The lobby's answers are small replies.
        m_bkHttpRequest.m_iMaxBodyBytes = InputLimits.MaxSmallReplyBytes;
    }

    /// <summary>The channel's own request pool (on the same scene object).</summary>
    public QvHttpRequest RequestPool => m_bkHttpRequest ?? throw new InvalidOperationException("HttpDispatcher is not on a scene object");

    /// <summary>The address type source given to <see cref="Init"/>; the channel itself does not use it.</summary>
    public IGetIpType? GetIpType => m_getIpType;

    public void Init(string strDispatcherKey, IAesDec aesDec, IHttpDataPack httpDataPack, ILogicDataPack? logicDataBale,
                     IGetIpType? getIpType, Action<int, int, byte[]>? funcOnHttpEvent)
    {
        m_strDispatcherKey = strDispatcherKey ?? "";
        m_aesDec = aesDec;
        m_httpDataPack = httpDataPack;
        m_logicDataPack = logicDataBale;
        m_getIpType = getIpType;
        m_funcOnHttpEvent = funcOnHttpEvent;
    }

    public void SetOnHttpEventFunc(Action<int, int, byte[]>? funcOnHttpEvent) => m_funcOnHttpEvent = funcOnHttpEvent;

    public void SetUseDPlus(bool bUseDPlus)
    {
        m_bUseDPlus = bUseDPlus;
        m_bkHttpRequest?.SetUseDplus(bUseDPlus);
    }

    public void SetTimeOut(int iTimeOut) => m_bkHttpRequest?.SetTimeOut(iTimeOut);

    public void SetUrl(string strUrl) => m_strUrl = strUrl ?? "";

    public string GetDispatcherKey() => m_strDispatcherKey;

    /// <summary>Sends ready bytes; the signed length, or <see cref="SEND_FAILED"/>.</summary>
    public int SendMsgByte(byte[] byteMsg, int iType) => SendMsgByteInner(byteMsg, iType);

    /// <summary>Packs and sends a record: 0 when obj is missing, the signed length, or <see cref="SEND_FAILED"/>.</summary>
    public int SendMsg(object? obj, int iType)
    {
        if (obj == null)
        {
            return 0;
        }
        var bytes = XConvert.ToByte(obj);
        if (bytes == null)
        {
            Log.Error("byteMsg is null");
            return SEND_FAILED;
        }
        return SendMsgByteInner(bytes, iType);
    }

    public int SendMsg(object? obj, int iType, string otherData) => SendMsg(obj, iType);

    public int SendMsg(object? obj, int iType, string otherData, int iTime, int iReplayTime) => SendMsg(obj, iType);

    /// <summary>
    /// The address posted to: a trailing "?v=" (the form carries v) and a then trailing "?" are taken
    /// off; any other query is kept as it stands.
    /// </summary>
    public static string PostUrl(string strUrl)
    {
        string url = strUrl ?? "";
        if (url.EndsWith("?v=", StringComparison.Ordinal))
        {
            url = url[..^3];
        }
        if (url.EndsWith('?'))
        {
            url = url[..^1];
        }
        return url;
    }

    private int SendMsgByteInner(byte[]? byteMsg, int iType)
    {
        if (byteMsg == null || byteMsg.Length == 0)
        {
            Log.Error("byteMsg is null");
            return SEND_FAILED;
        }
        if (m_aesDec == null || m_httpDataPack == null || m_bkHttpRequest == null)
        {
            Log.Error("HttpDispatcher.SendMsgByte " + m_strDispatcherKey + " is not initialised");
            return SEND_FAILED;
        }
        m_logicDataPack?.Pack(byteMsg, iType);
        var signed = m_aesDec.Encrypt(byteMsg);
        if (signed == null || signed.Length == 0)
        {
            Log.Error("HttpDispatcher.SendMsgByte type " + iType + " could not be signed");
            return SEND_FAILED;
        }
        string text = m_httpDataPack.Pack(signed);
        var fields = new Dictionary<string, string>(1) { ["v"] = text };
        m_bkHttpRequest.Post(PostUrl(m_strUrl), fields, (iResult, data) => OnReply(iType, iResult, data));
        return signed.Length;
    }

    private void OnReply(int iType, int iResult, byte[] data)
    {
        var func = m_funcOnHttpEvent;
        if (func == null)
        {
            return;
        }
        if (iResult != 0)
        {
            func(iResult, iType, data);
            return;
        }
        if (data == null || data.Length == 0)
        {
            func(ERR_EMPTY_BODY, iType, Encoding.UTF8.GetBytes(EmptyBodyText));
            return;
        }
        var bytes = m_httpDataPack!.unPack(Encoding.UTF8.GetString(data));
        bytes = m_aesDec!.Decrypt(bytes);
        func(0, iType, bytes);
    }
}
