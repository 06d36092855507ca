namespace QuendaCommon;

/// <summary>One received message: its type, and the payload (logic header and body).</summary>
public class Decompression
{
    public int iMsgType;
    public byte[] pMsg;
    public int iLen;

    public Decompression(int iMsgType, byte[] pMsg, int iLen)
    {
        this.iMsgType = iMsgType;
        this.pMsg = pMsg;
        this.iLen = iLen;
    }
}

/// <summary>One connection event: a status text and its content (a text or a <see cref="SocketDetailInfo"/>).</summary>
public class SocketStatusInfo
{
    public string m_strMsgType;
    public object m_content;

    public SocketStatusInfo(string strMsgType, object content)
    {
        m_strMsgType = strMsgType;
        m_content = content;
    }
}

/// <summary>Details of a connection failure.</summary>
public class SocketDetailInfo
{
    public int iErroCode;
    public string errorContent = string.Empty;
    public int reqType;
    public string reqHttpStatus = string.Empty;

    public SocketDetailInfo(string content, int reqType, string reqHttpStatus, int iErroCode)
    {
        errorContent = content ?? string.Empty;
        this.reqType = reqType;
        this.reqHttpStatus = reqHttpStatus ?? string.Empty;
        this.iErroCode = iErroCode;
    }
}

/// <summary>The status texts and failure codes of a socket connection.</summary>
public static class SocketStatus
{
    public const string Normal = "socketNormal";
    public const string Proxy = "socketProxy";
    public const string LinkSuccess = "socketLinkSuccess";
    public const string NotLink = "socketNotLink";

    /// <summary>The default host and every proxy have been tried.</summary>
    public const int AllTried = 805;
    /// <summary>A proxy did not confirm the CONNECT request.</summary>
    public const int ProxyRefused = 806;
    /// <summary>Sending failed with an error that is not a socket error.</summary>
    public const int SendFailed = 810;
    /// <summary>The peer closed the connection.</summary>
    public const int PeerClosed = 812;
    /// <summary>Receiving failed with an error that is not a socket error (a broken frame or header too).</summary>
    public const int ReceiveFailed = 813;
}
