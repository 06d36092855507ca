/*
 * Holds a delayed message for LocalMsgDispatch; fDelayTime is what remains, lowered each unpaused
 * update.
 */
namespace GameBase;

/// <summary>One queued local message.</summary>
public class LocalMsgIterm
{
    public float fDelayTime;
    public int iMsgType;
    public object? objData;

    /// <summary>
    /// Set when the delay runs out; CallUpdate removes marked items after dispatching.
    /// </summary>
    internal bool m_bDone;

    public LocalMsgIterm(int iMsgType, object? objData, float fDelayTime)
    {
        this.iMsgType = iMsgType;
        this.objData = objData;
        this.fDelayTime = fDelayTime;
    }
}
