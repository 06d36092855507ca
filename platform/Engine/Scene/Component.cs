namespace Engine;

/// <summary>A part attached to a scene object. Created only through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal Hooks HookMask;
    internal bool Awoken;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    internal SceneObject? OwnerOrNull => _sceneObject;

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    /// <summary>Tag of the scene object.</summary>
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        HookMask = HookTable.For(GetType());
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => SceneObject.GetComponentInParent(type, includeInactive);
    public void SendMessage(string method, object? arg = null) => SceneObject.SendMessage(method, arg);

    /// <summary>Creation hook: runs once, when the component exists on an object that is active in the hierarchy.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once when the component or its object is destroyed (only if it had awoken).</summary>
    protected virtual void OnDestroy() { }

    internal void CallAwake()
    {
        Awoken = true;
        if ((HookMask & Hooks.Awake) != 0) Guard(this, static c => c.Awake());
    }

    internal void CallOnDestroy()
    {
        if ((HookMask & Hooks.OnDestroy) != 0) Guard(this, static c => c.OnDestroy());
    }

    /// <summary>Called by the engine when this component is removed or its object destroyed, after the hooks.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Runs a hook of <paramref name="self"/>, logging what it throws. Hooks pass as static lambdas: no delegate is made per call.</summary>
    internal static void Guard<T>(T self, Action<T> hook) where T : Component
    {
        try
        {
            hook(self);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
