using Engine;

namespace GameKit;

/// <summary>
/// A manager that lives on its own scene object: the first use finds the loaded one or creates an
/// object named after <typeparamref name="T"/>, and keeps it across scene loads. Once the app quits,
/// <see cref="Instance"/> answers null and creates nothing.
/// </summary>
public abstract class GKSingletonBehaviour<T> : GKBehaviour where T : GKSingletonBehaviour<T>
{
    private static T? s_instance;
    private static object? s_lock = new();

    // The run whose quit emptied the lock: a later engine run (a new loop) gets a fresh lock.
    private static EngineLoop? s_quitLoop;

    /// <summary>The single instance, found or created on first use; null after the app quit.</summary>
    public static T? Instance
    {
        get
        {
            if (s_lock is null && s_quitLoop is not null && !ReferenceEquals(s_quitLoop, EngineLoop.Current) && EngineLoop.Current is not null)
            {
                s_quitLoop = null;
                s_lock = new object();
            }
            var gate = s_lock;
            if (gate is not null && s_instance == null && !Application.IsQuitting)
            {
                lock (gate)
                {
                    if (s_instance == null)
                    {
                        var found = EngineObject.FindObjectOfType<T>();
                        if (found == null)
                        {
                            var go = new SceneObject(typeof(T).Name);
                            found = go.AddComponent<T>();
                        }
                        s_instance = found;
                        EngineObject.DontDestroyOnLoad(found);
                    }
                }
            }
            return s_instance == null ? null : s_instance;
        }
    }

    /// <summary>Empties the instance and the lock for the rest of the run.</summary>
    protected override void OnApplicationQuit()
    {
        s_instance = null;
        s_lock = null;
        s_quitLoop = EngineLoop.Current;
    }
}
