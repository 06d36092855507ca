namespace Engine;

/// <summary>
/// Named scenes: each is a factory that builds its objects. <see cref="Load"/> destroys every object
/// not marked persistent, then runs the factory. Called outside a frame it loads at once; called
/// during <see cref="EngineLoop.Step"/> it loads at the end of that frame, after the deferred destroys.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> s_factories = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> s_empty = new();

    /// <summary>Name of the scene loaded last (empty before any load).</summary>
    public static string ActiveName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        s_factories[name] = build;
    }

    public static bool IsRegistered(string name) => s_factories.ContainsKey(name);

    /// <summary>Loads a registered scene (see the type's notes for when); an unknown name is logged and ignored.</summary>
    public static void Load(string name)
    {
        if (!s_factories.ContainsKey(name))
        {
            Log.Error("Scenes.Load: scene '" + name + "' is not registered.");
            return;
        }
        var loop = EngineLoop.Require();
        if (loop.InStep) loop.PendingSceneLoad = name;
        else LoadNow(name);
    }

    /// <summary>Root objects of the active scene (persistent ones only when asked).</summary>
    public static SceneObject[] RootObjects(bool includePersistent = false)
    {
        var list = new List<SceneObject>();
        foreach (var r in AllRoots())
        {
            if (!r.Destroyed && (includePersistent || !r.IsPersistent)) list.Add(r);
        }
        return list.ToArray();
    }

    internal static List<SceneObject> AllRoots() => EngineLoop.Current?.Roots ?? s_empty;

    internal static void LoadNow(string name)
    {
        if (!s_factories.TryGetValue(name, out var build)) return;
        foreach (var root in RootObjects(includePersistent: false))
        {
            root.DestroyNow();
        }
        ActiveName = name;
        Time.LevelLoadTimeD = Time.GameTimeD;
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal static void Reset()
    {
        s_factories.Clear();
        ActiveName = string.Empty;
        Loaded = null;
    }
}
