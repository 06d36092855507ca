/*
 * Ties a ClientSocket to the lifetime of an engine behaviour. StartConnect links the two and
 * starts ConnectRoutine; only a successful connect sets the flag that lets Update pump the socket.
 * A pump that returns false destroys the behaviour, and OnDestroy closes the socket. Script calls
 * delayed through LuaInvoke are tracked by id, so that cancelling or destruction can release their
 * function references.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace Kelto;

/// <summary>
/// The behaviour of one raw script connection on "[Socket Manager]": runs the connect routine, hands
/// the received bytes to the script once a frame and closes the connection when it is destroyed.
/// </summary>
public class ClientSocketBehaviour : Behaviour
{
    private static int s_nextInvokeId;

    public ClientSocket? clientSocket;
    public string hostName = string.Empty;
    /// <summary>
    /// An entry outlives its call: Delayed does not remove it, so the reference is held until
    /// CancelLuaInvoke or OnDestroy releases it.
    /// </summary>
    private readonly Dictionary<int, (Routine Routine, LuaFunctionRef Func)> invokeFuncs = new();
    private bool m_bRunning;

    public bool connected => clientSocket is { Connected: true };

    internal void StartConnect(ClientSocket socket, Callback? cb)
    {
        clientSocket = socket;
        hostName = socket.hostName;
        socket.socketBehaviour = this;
        StartRoutine(ConnectRoutine(socket, cb));
    }

    private IEnumerator ConnectRoutine(ClientSocket socket, Callback? cb)
    {
        yield return socket.ConnectSequence();
        var target = socket.Target;
        if (socket.Connected)
        {
            Log.Info("ClientSocket connected " + hostName);
            socket.StartService();
            m_bRunning = true;
            cb?.Invoke(target);
        }
        else
        {
            Log.Warning("ClientSocket connect failed " + hostName);
            DestroyImmediate(this);
            cb?.Invoke(null);
        }
    }

    protected override void Update()
    {
        var socket = clientSocket;
        // Update can run while ConnectRoutine is still waiting; the flag keeps Pump off a socket
        // whose service has not started.
        if (!m_bRunning || socket == null)
        {
            return;
        }
        if (!socket.Pump())
        {
            socket.socketBehaviour = null;
            DestroyImmediate(this);
        }
    }

    internal int LuaInvoke(YieldInstruction wait, LuaFunctionRef func, object?[]? args)
    {
        if (func == null || !IsAlive)
        {
            return 0;
        }
        // The counter is shared by all instances and incremented before use, so the first id is 1
        // and 0 can mean that nothing was scheduled.
        int id = Interlocked.Increment(ref s_nextInvokeId);
        var routine = StartRoutine(Delayed(wait, func, args ?? Array.Empty<object?>()));
        invokeFuncs[id] = (routine, func);
        return id;
    }

    private static IEnumerator Delayed(YieldInstruction wait, LuaFunctionRef func, object?[] args)
    {
        yield return wait;
        func.Invoke(args);
    }

    internal void CancelLuaInvoke(int id)
    {
        // Removing the entry first means a repeated or unknown id finds nothing, and the reference
        // is released once.
        if (invokeFuncs.Remove(id, out var entry))
        {
            StopRoutine(entry.Routine);
            entry.Func.Release();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (_, entry) in invokeFuncs)
        {
            entry.Func.Release();
        }
        invokeFuncs.Clear();
        var socket = clientSocket;
        if (socket != null)
        {
            socket.socketBehaviour = null;
            socket._Close();
        }
    }
}
