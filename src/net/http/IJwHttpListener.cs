namespace GameBase.JwHttpMsg;

/// <summary>Receiver of lobby replies; a handler that returns true takes the reply and nobody else is asked.</summary>
public interface IJwHttpListener
{
    bool HandleHttpError(int iMsgType, string strError);

    /// <summary>The reply is the first <paramref name="iLen"/> bytes of <paramref name="pMsg"/>, a buffer reused for the next reply.</summary>
    bool HandleHttpMsg(int iMsgType, byte[] pMsg, int iLen);

    /// <summary>Smaller values are asked first; read when the listener is registered.</summary>
    int GetHttpListenerPriority();
}
