namespace Kelto;

/// <summary>What happened to a script socket.</summary>
public enum SocketEventType
{
    ConnectSuccessed = 0,
    ConnectFailed = 1,
    Close = 2,
    Error = 3,
}

/// <summary>
/// One connection event, made on any thread and handled on the main thread. <see cref="data"/> is the
/// connected socket for <see cref="SocketEventType.ConnectSuccessed"/>, an error text (or nothing) for
/// failures and errors, nothing for a close.
/// </summary>
public class SocketEvent
{
    public SocketEventType type;
    public object? data;
}
