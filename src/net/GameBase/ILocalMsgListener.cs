namespace GameBase;

/// <summary>Receiver of local bus messages; lower priorities are asked first.</summary>
public interface ILocalMsgListener
{
    bool HandleLocalMsg(int iMsgType, object? objData);

    int GetLocalListenerPriority();
}
