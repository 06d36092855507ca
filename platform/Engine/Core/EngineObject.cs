using System.Numerics;

namespace Engine;

/// <summary>
/// Base of every object the engine owns (scene objects and components). A destroyed object
/// compares equal to null through <c>==</c>, <see cref="Equals(object?)"/> and the implicit bool.
/// </summary>
public abstract class EngineObject : IEngineObject
{
    private static int s_nextInstanceId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique id of this object for the life of the process.</summary>
    public int InstanceId { get; }

    /// <summary>Name of the object; a component answers its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !Destroyed;

    internal bool Destroyed { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (a is null) return b is null || b.Destroyed;
        if (b is null) return a.Destroyed;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when <paramref name="obj"/> is alive.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.Destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return Destroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Destroyed ? "null" : Name + " (" + GetType().Name + ")";

    /// <summary>Destroys a scene object or component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        EngineLoop.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a scene object or component at once, running its disable and destroy hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        switch (obj)
        {
            case SceneObject so: so.DestroyNow(); break;
            case Transform t: Log.Error("Destroying the transform component is not allowed; destroy its scene object instead: " + t.Name); break;
            case Component c: c.SceneObject.RemoveComponentNow(c); break;
            default:
                obj.Destroyed = true;
                obj.OnReleased();
                break;
        }
    }

    /// <summary>Called once when an object that is not part of a scene (an asset such as a material or texture) is destroyed.</summary>
    protected virtual void OnReleased() { }

    /// <summary>How <see cref="Instantiate{T}(T)"/> copies an object that is not part of a scene; null when it cannot be copied.</summary>
    protected virtual EngineObject? CloneObject() => null;

    internal EngineObject? CloneAsset() => CloneObject();

    /// <summary>Marks the root of <paramref name="obj"/> as persistent: it survives <see cref="Scenes.Load"/>.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var so = obj switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (so is null || so.Destroyed) return;
        so.Transform.Root.SceneObject.IsPersistent = true;
    }

    /// <summary>Copies <paramref name="original"/> (a scene object with its subtree, or the object holding a component) to the scene root, keeping its world values. The copy's name ends in "(Clone)".</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, true, null, null);

    /// <summary>Copies <paramref name="original"/> under <paramref name="parent"/>; <paramref name="worldPositionStays"/> keeps the original's world values, otherwise its local values.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Copies <paramref name="original"/> and places the copy at a world position and rotation (under <paramref name="parent"/> when given).</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, true, position, rotation);

    /// <summary>Every live component of type <typeparamref name="T"/> in loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var root in Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All live components of type <typeparamref name="T"/> in loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots())
        {
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }
}

/// <summary>Marks a non-public field as copied by templates and object copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
