using Engine;

namespace Common.Util;

/// <summary>
/// Base of behaviours that exist once per process. The first <see cref="GetInstance"/> finds the
/// instance in the loaded scenes (keeping the first, destroying the others) or creates a persistent
/// object "[" + full type name + "]" that carries it. An instance found in a scene is made
/// persistent too (moved to the scene root first when it has a parent), so it lives as long as a created one.
/// </summary>
public class MonoSingleton<T> : Behaviour where T : Behaviour
{
    protected static T? s_ist;

    public static T GetInstance()
    {
        if (s_ist is not null && s_ist.IsAlive) return s_ist;
        s_ist = null;
        var found = EngineObject.FindObjectsOfType<T>();
        if (found.Count > 0)
        {
            s_ist = found[0];
            if (found.Count > 1)
            {
                Log.Warning("There is more than one instance of Singleton of type \"" + typeof(T).FullName
                    + "\". Keeping the first. Destroying the others.");
                for (int i = 1; i < found.Count; i++) EngineObject.DestroyImmediate(found[i].SceneObject);
            }
            // Persistence applies to whole roots: a found instance leaves its parent rather than keep that parent's tree alive.
            if (s_ist.Transform.Parent is not null) s_ist.Transform.SetParent(null, true);
            EngineObject.DontDestroyOnLoad(s_ist);
            return s_ist;
        }
        var go = new SceneObject("[" + typeof(T).FullName + "]");
        s_ist = go.AddComponent<T>();
        EngineObject.DontDestroyOnLoad(go);
        return s_ist;
    }

    /// <summary>True while an instance is held and alive (asking does not find or create one).</summary>
    public static bool HasInstance() => s_ist is not null && s_ist.IsAlive;

    /// <summary>Destroys at once the object of every loaded instance and forgets the held one.</summary>
    public static void DeleteInstance()
    {
        if (EngineLoop.Current is not null)
        {
            foreach (var t in EngineObject.FindObjectsOfType<T>(includeInactive: true)) EngineObject.DestroyImmediate(t.SceneObject);
        }
        s_ist = null;
    }
}
