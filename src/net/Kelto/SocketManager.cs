using Engine;

namespace Kelto;

/// <summary>
/// Pumps every script socket once a frame, in the order they were made, on the persistent object
/// "[Kelto SocketManager]". Sockets that are done leave the list; destroying the object closes the rest.
/// </summary>
public class SocketManager : Behaviour
{
    public const string OBJECT_NAME = "[Kelto SocketManager]";

    private static SocketManager? _ins;
    private readonly List<ISocket> sockets = new();

    /// <summary>The manager, made on first use.</summary>
    public static SocketManager Ins
    {
        get
        {
            if (_ins == null)
            {
                var go = new SceneObject(OBJECT_NAME);
                DontDestroyOnLoad(go);
                _ins = go.AddComponent<SocketManager>();
            }
            return _ins;
        }
    }

    /// <summary>Sockets pumped now.</summary>
    public int SocketCount => sockets.Count;

    public void AddSocket(ISocket socket)
    {
        if (socket != null && !sockets.Contains(socket))
        {
            sockets.Add(socket);
        }
    }

    protected override void Update()
    {
        // A socket made by a callback joins the list and is pumped from the next frame on.
        int n = sockets.Count;
        for (int i = 0; i < n && i < sockets.Count; i++)
        {
            sockets[i].Update();
        }
        for (int i = sockets.Count - 1; i >= 0; i--)
        {
            var s = sockets[i];
            if (s.IsFinished)
            {
                sockets.RemoveAt(i);
                s.OnLeaveManager();
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in sockets.ToArray())
        {
            try
            {
                s.CloseSocket();
                s.OnLeaveManager();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        sockets.Clear();
        if (ReferenceEquals(_ins, this))
        {
            _ins = null;
        }
    }
}
