using System.Collections;

namespace Engine;

/// <summary>
/// A component that can be enabled and receives the frame's callbacks. Override the hooks you need;
/// the loop only calls hooks a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal int ActiveSlot = -1;
    internal bool Started;
    internal bool EnableCalled;
    internal List<Routine>? Routines;

    /// <summary>Whether the behaviour runs; changing it on an active object runs OnEnable / OnDisable at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || OwnerOrNull is not { } owner || !owner.ActiveInHierarchy || !Awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && EnableCalled;

    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    /// <summary>The transform's parent (or an ancestor's) is about to change.</summary>
    protected virtual void OnBeforeTransformParentChanged() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnRectTransformDimensionsChange() { }

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Destroyed || OwnerOrNull is not { } owner || !owner.ActiveInHierarchy)
        {
            Log.Error("Routine could not start: the object '" + Name + "' is inactive or destroyed.");
            return Routine.Finished();
        }
        var r = new Routine(this, routine);
        (Routines ??= new List<Routine>()).Add(r);
        EngineLoop.Require().Routines.Start(r);
        return r;
    }

    /// <summary>Stops one routine of this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // ---- delayed calls by name ------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => EngineLoop.Require().Invokes.Add(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float rate) => EngineLoop.Require().Invokes.Add(this, method, delay, rate);

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => EngineLoop.Current?.Invokes.Cancel(this, null);

    /// <summary>Cancels the delayed calls of this behaviour to <paramref name="method"/>.</summary>
    public void CancelInvoke(string method) => EngineLoop.Current?.Invokes.Cancel(this, method);

    /// <summary>True while a delayed call to <paramref name="method"/> is pending.</summary>
    public bool IsInvoking(string method) => EngineLoop.Current?.Invokes.IsPending(this, method) ?? false;

    /// <summary>True while any delayed call of this behaviour is pending.</summary>
    public bool IsInvoking() => EngineLoop.Current?.Invokes.IsPending(this, null) ?? false;

    // ---- engine side ----------------------------------------------------------------------

    internal void CallEnable()
    {
        if (EnableCalled) return;
        EnableCalled = true;
        var loop = EngineLoop.Require();
        loop.Active.Add(this);
        if (!Started) loop.QueueStart(this);
        if (this is IGuiDrawer drawer) GuiPass.Register(drawer);
        if ((HookMask & Hooks.OnEnable) != 0) Guard(this, static b => b.OnEnable());
    }

    internal void CallDisable()
    {
        if (!EnableCalled) return;
        EnableCalled = false;
        EngineLoop.Current?.Active.Remove(this);
        if (this is IGuiDrawer drawer) GuiPass.Unregister(drawer);
        if ((HookMask & Hooks.OnDisable) != 0) Guard(this, static b => b.OnDisable());
    }

    internal void CallStart()
    {
        Started = true;
        if ((HookMask & Hooks.Start) != 0) Guard(this, static b => b.Start());
    }

    // The per-frame calls catch inline so that a pass allocates nothing.
    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void CallHook(Hooks hook, bool arg = false)
    {
        if ((HookMask & hook) == 0) return;
        try
        {
            switch (hook)
            {
                case Hooks.OnApplicationPause: OnApplicationPause(arg); break;
                case Hooks.OnApplicationFocus: OnApplicationFocus(arg); break;
                case Hooks.OnApplicationQuit: OnApplicationQuit(); break;
                case Hooks.OnBecameVisible: OnBecameVisible(); break;
                case Hooks.OnBecameInvisible: OnBecameInvisible(); break;
                case Hooks.OnBeforeTransformParentChanged: OnBeforeTransformParentChanged(); break;
                case Hooks.OnTransformParentChanged: OnTransformParentChanged(); break;
                case Hooks.OnTransformChildrenChanged: OnTransformChildrenChanged(); break;
                case Hooks.OnRectTransformDimensionsChange: OnRectTransformDimensionsChange(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void StopRoutinesOnDeactivate()
    {
        if (Routines is null || Routines.Count == 0) return;
        StopAllRoutines();
    }

    internal override void OnRemoved()
    {
        StopAllRoutines();
        EngineLoop.Current?.Invokes.Cancel(this, null);
    }
}
