using Engine;

namespace GameBase;

/// <summary>
/// In-process message bus: a message (type and any object) is offered, at once or after a delay
/// in seconds of game time, to the listeners in ascending priority until one takes it.
/// Main thread only.
/// </summary>
public class LocalMsgDispatch
{
    private static bool m_bHasInit;
    private static bool m_bPause;
    private static readonly List<ILocalMsgListener> m_listMsgListener = new();
    private static readonly List<LocalMsgIterm> m_msgCache = new();

    private static ILocalMsgListener[]? s_listenerSnapshot;
    private static readonly List<LocalMsgIterm> s_due = new();
    private static int s_cacheGeneration;

    /// <summary>Free for the caller; the bus never reads it.</summary>
    public object? UserData { get; set; }

    /// <summary>Makes the updater once.</summary>
    public static void Init()
    {
        if (m_bHasInit)
        {
            return;
        }
        var go = new SceneObject("goLocalMsgDispatch");
        EngineObject.DontDestroyOnLoad(go);
        LocalMsgUpdater.Instance = go.AddComponent<LocalMsgUpdater>();
        m_bHasInit = true;
    }

    public static void RegistListener(ILocalMsgListener listener)
    {
        if (listener == null)
        {
            return;
        }
        m_listMsgListener.Remove(listener);
        m_listMsgListener.Add(listener);
        // Stable sort by priority.
        var sorted = m_listMsgListener.OrderBy(l => l.GetLocalListenerPriority()).ToList();
        m_listMsgListener.Clear();
        m_listMsgListener.AddRange(sorted);
        s_listenerSnapshot = null;
    }

    public static void RemoveListener(ILocalMsgListener listener)
    {
        if (listener != null && m_listMsgListener.Remove(listener))
        {
            s_listenerSnapshot = null;
        }
    }

    /// <summary>A delay of 0 or less dispatches at once (also while paused); otherwise the message waits.</summary>
    public static void SendMsg(object? objData, int iMsgType, float fDelayTime)
    {
        if (fDelayTime <= 0f)
        {
            Dispatch(iMsgType, objData);
            return;
        }
        m_msgCache.Add(new LocalMsgIterm(iMsgType, objData, fDelayTime));
    }

    /// <summary>The per-frame step with the engine's frame delta of game time.</summary>
    public static void CallUpdate() => CallUpdate(Time.DeltaTime);

    /// <summary>The per-frame step: runs the delays down by the frame's game time and dispatches the due messages.</summary>
    public static void CallUpdate(float fDeltaTime)
    {
        if (m_bPause || m_msgCache.Count == 0)
        {
            return;
        }
        int generation = s_cacheGeneration;
        int count = m_msgCache.Count;
        s_due.Clear();
        for (int i = 0; i < count; i++)
        {
            var item = m_msgCache[i];
            item.fDelayTime -= fDeltaTime;
            if (item.fDelayTime <= 0f)
            {
                item.m_bDone = true;
                s_due.Add(item);
            }
        }
        // Dispatch after the sweep, so listeners that post, clean or pause cannot disturb it.
        foreach (var item in s_due.ToArray())
        {
            if (generation != s_cacheGeneration)
            {
                break;
            }
            Dispatch(item.iMsgType, item.objData);
        }
        s_due.Clear();
        m_msgCache.RemoveAll(m => m.m_bDone);
    }

    public static void CleanMsg()
    {
        m_msgCache.Clear();
        s_cacheGeneration++;
    }

    public static void CleanListener()
    {
        m_listMsgListener.Clear();
        s_listenerSnapshot = null;
    }

    public static void Pause() => m_bPause = true;

    public static void Resume() => m_bPause = false;

    internal static int QueuedCount => m_msgCache.Count;

    internal static void ResetAll()
    {
        CleanMsg();
        CleanListener();
        m_bPause = false;
        m_bHasInit = false;
        LocalMsgUpdater.Instance = null;
    }

    private static void Dispatch(int iMsgType, object? objData)
    {
        var listeners = s_listenerSnapshot ??= m_listMsgListener.ToArray();
        foreach (var listener in listeners)
        {
            bool taken;
            try
            {
                taken = listener.HandleLocalMsg(iMsgType, objData);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                taken = false;
            }
            if (taken)
            {
                return;
            }
        }
    }
}
