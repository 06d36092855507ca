namespace Engine;

/// <summary>
/// An object in the scene: a name, an active flag, a layer and tag, one <see cref="Transform"/>
/// (always the first component) and further components. <c>new SceneObject("name")</c> puts it
/// at the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf;
    private bool _activeInHierarchy;
    private bool _destroying;
    private int _layer;
    private Transform _transform;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, true, null)
    {
        UpdateActive(true);
    }

    /// <summary>Creates an active object with the given components; a <see cref="Transform"/> subtype among them becomes its transform.</summary>
    public SceneObject(string name, params Type[] components) : this(name, true, components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)))
    {
        UpdateActive(true);
        foreach (var t in components)
        {
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
        }
    }

    /// <summary>Creates an object at the root without running any hook; the caller activates it.</summary>
    internal SceneObject(string name, bool activeSelf, Type? transformType, Transform? parent = null)
    {
        var loop = EngineLoop.Require();
        Name = name ?? string.Empty;
        _activeSelf = activeSelf;
        _transform = CreateTransform(transformType ?? typeof(Transform));
        _components.Add(_transform);
        if (parent is null) loop.Roots.Add(this);
        else _transform.AttachInitial(parent);
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31)
            {
                Log.Error("Layer must be between 0 and 31: " + value);
                return;
            }
            _layer = value;
        }
    }

    /// <summary>Free-form tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>True when the object survives scene loads (see <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>The object's transform (a <see cref="Transform"/> or a subtype).</summary>
    public Transform Transform => _transform;

    /// <summary>The object itself (for symmetry with components).</summary>
    public SceneObject Self => this;

    internal IReadOnlyList<Component> ComponentList => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the active flag and runs the enable or disable hooks of the whole subtree at once.</summary>
    public void SetActive(bool value)
    {
        if (Destroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = _transform.Parent;
        UpdateActive(parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    // ---- components -----------------------------------------------------------------------

    /// <summary>Adds a component of type <typeparamref name="T"/> (Awake and OnEnable run at once on an active object).</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component of <paramref name="type"/>; returns null (with a logged error) when the type is not a concrete component.</summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Destroyed)
        {
            Log.Error("AddComponent on a destroyed object: " + type.Name);
            return null;
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("AddComponent: '" + type.FullName + "' is not a concrete component type.");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);

        var c = Create(type);
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy)
        {
            c.CallAwake();
            if (c is Behaviour b && b.Enabled && !b.Destroyed && _activeInHierarchy) b.CallEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class => GetComponent(typeof(T)) as T;

    /// <summary>First live component that is a <paramref name="type"/> (a class or an interface), or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>First live component whose type has this full or simple name (see <see cref="TypeRegistry"/>), or null.</summary>
    public Component? GetComponent(string typeName) =>
        TypeRegistry.FindComponentType(typeName) is { } type ? GetComponent(type) : null;

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => Cast<T>(GetComponents(typeof(T)));

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or a descendant, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GetComponentInChildren(typeof(T), includeInactive) as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (Destroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Cast<T>(GetComponentsInChildren(typeof(T), includeInactive));

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(list, type, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or a parent.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GetComponentInParent(typeof(T), includeInactive) as T;

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var c = so.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    private void CollectInChildren(List<Component> list, Type type, bool includeInactive)
    {
        if (Destroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.CollectInChildren(list, type, includeInactive);
        }
    }

    private static T[] Cast<T>(Component[] found) where T : class
    {
        var result = new T[found.Length];
        for (int i = 0; i < found.Length; i++) result[i] = (T)(object)found[i];
        return result;
    }

    // ---- messages -------------------------------------------------------------------------

    /// <summary>Calls the method named <paramref name="method"/> (no parameter, or one taking <paramref name="arg"/>) on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (Destroyed) return;
        bool any = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            any |= MethodCache.TrySend(c, method, arg);
        }
        if (!any) Log.Warning("SendMessage " + method + " has no receiver on '" + Name + "'.");
    }

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        if (Destroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_components[i].Destroyed) MethodCache.TrySend(_components[i], method, arg);
        }
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.BroadcastMessage(method, arg);
        }
    }

    // ---- search ---------------------------------------------------------------------------

    /// <summary>Finds an active object by name, or by a path from a root ("a/b/c", a leading "/" is allowed).</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || EngineLoop.Current is null) return null;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in Scenes.AllRoots())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in Scenes.AllRoots())
        {
            var found = root.FindActiveByName(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First active object whose tag is <paramref name="tag"/>.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var root in Scenes.AllRoots())
        {
            var found = root.FindActive(o => o.CompareTag(tag));
            if (found is not null) return found;
        }
        return null;
    }

    private SceneObject? FindActiveByName(string name) => FindActive(o => o.Name == name);

    private SceneObject? FindActive(Func<SceneObject, bool> match)
    {
        if (!_activeInHierarchy) return null;
        if (match(this)) return this;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).SceneObject.FindActive(match);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- engine side ----------------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the hooks of what changed.</summary>
    internal void UpdateActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !_destroying && !Destroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count && _activeInHierarchy; i++)
            {
                var c = _components[i];
                if (c.Destroyed) continue;
                if (!c.Awoken) c.CallAwake();
                if (c is Behaviour b && b.Enabled && !b.Destroyed && _activeInHierarchy) b.CallEnable();
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Behaviour b && !b.Destroyed)
                {
                    b.CallDisable();
                    b.StopRoutinesOnDeactivate();
                }
            }
        }
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.UpdateActive(_activeInHierarchy);
        }
    }

    internal void DestroyNow()
    {
        if (Destroyed || _destroying) return;
        MarkDestroying();
        UpdateActive(false);
        RunDestroyHooks();
        var parent = _transform.Parent;
        _transform.DetachForDestroy();
        if (parent is null) EngineLoop.Current?.Roots.Remove(this);
        else if (!parent.Destroyed) parent.SceneObject.NotifyChildrenChanged();
    }

    private void MarkDestroying()
    {
        _destroying = true;
        for (int i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.MarkDestroying();
    }

    private void RunDestroyHooks()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (c.Awoken) c.CallOnDestroy();
        }
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.RunDestroyHooks();
        }
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            c.OnRemoved();
            c.Destroyed = true;
        }
        Destroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.Destroyed || !_components.Contains(c)) return;
        if (c is Behaviour b) b.CallDisable();
        if (c.Awoken) c.CallOnDestroy();
        c.OnRemoved();
        c.Destroyed = true;
        _components.Remove(c);
    }

    internal void NotifyBeforeParentChanged()
    {
        SendHook(Hooks.OnBeforeTransformParentChanged);
        for (int i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.NotifyBeforeParentChanged();
    }

    internal void NotifyParentChanged()
    {
        SendHook(Hooks.OnTransformParentChanged);
        for (int i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.NotifyParentChanged();
    }

    internal void NotifyChildrenChanged() => SendHook(Hooks.OnTransformChildrenChanged);

    /// <summary>Tells the behaviours of this object that the size of its rect changed.</summary>
    internal void NotifyRectTransformDimensionsChange() => SendHook(Hooks.OnRectTransformDimensionsChange);

    /// <summary>Tells the behaviours of this object that a renderer became visible (true) or invisible (false).</summary>
    internal void NotifyVisibility(bool visible) => SendHook(visible ? Hooks.OnBecameVisible : Hooks.OnBecameInvisible);

    /// <summary>Sends a hook to the awake behaviours of this object while it is active in the hierarchy.</summary>
    internal void SendHook(Hooks hook, bool arg = false)
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b && !b.Destroyed && b.Awoken) b.CallHook(hook, arg);
        }
    }

    private Transform CreateTransform(Type type)
    {
        var t = (Transform)Create(type);
        t.Attach(this);
        t.Awoken = true;
        return t;
    }

    private Component? ReplaceTransform(Type type)
    {
        var current = _transform;
        if (current.GetType() == type) return current;
        if (!current.GetType().IsAssignableFrom(type))
        {
            Log.Error("AddComponent: '" + Name + "' already has a " + current.GetType().Name + "; it cannot become a " + type.Name + ".");
            return null;
        }
        var replacement = CreateTransform(type);
        replacement.TakeOver(current);
        _transform = replacement;
        _components[0] = replacement;
        current.Destroyed = true;
        return replacement;
    }

    private static Component Create(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }
}
