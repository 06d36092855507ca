namespace Engine;

/// <summary>
/// The engine's frame loop. A host creates one with <see cref="Create"/>, calls <see cref="Step"/>
/// with each frame's wall-clock delta (tests with exact deltas), and disposes it at the end.
/// One loop exists at a time (<see cref="Current"/>); all scene work happens on its thread.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly List<Behaviour> _startQueue = new();
    private List<Behaviour> _startScratch = new();
    private List<(EngineObject Obj, double Due)> _destroyQueue = new();
    private List<(EngineObject Obj, double Due)> _destroyScratch = new();
    private double _fixedAccumulator;
    private bool _disposed;
    private bool _quitting;

    internal readonly List<SceneObject> Roots = new();
    internal readonly BehaviourList Active = new();
    internal readonly RoutineRunner Routines = new();
    internal readonly InvokeRunner Invokes = new();
    internal bool InStep;
    internal string? PendingSceneLoad;

    private EngineLoop(EngineOptions options)
    {
        Options = options;
    }

    /// <summary>The running loop, or null.</summary>
    public static EngineLoop? Current { get; private set; }

    public EngineOptions Options { get; }

    /// <summary>Host hooks of step 1: feed input and window events for this frame.</summary>
    public List<Action> InputStage { get; } = new();

    /// <summary>Hooks of step 2 run after each round of FixedUpdate (the physics step), before routines waiting for the fixed step.</summary>
    public List<Action> FixedStage { get; } = new();

    /// <summary>Hooks of step 4b, after routines and delayed calls and before LateUpdate: animation sampling and events.</summary>
    public List<Action> AnimationStage { get; } = new();

    /// <summary>Hooks of step 6: UI layout and graphic rebuilds.</summary>
    public List<Action> UiStage { get; } = new();

    /// <summary>Hooks of step 7: rendering (before end-of-frame routines).</summary>
    public List<Action> RenderStage { get; } = new();

    /// <summary>Set by <see cref="Quit"/>; the host ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts the engine: resets the clock, input, screen and storage, and loads the preferences.</summary>
    public static EngineLoop Create(EngineOptions? options = null)
    {
        if (Current is not null) throw new InvalidOperationException("An engine loop is already running; dispose it first.");
        options ??= new EngineOptions();
        var loop = new EngineLoop(options);
        Current = loop;
        foreach (var service in StaticServices) service.Start?.Invoke(loop);
        return loop;
    }

    /// <summary>
    /// The engine's static services, each with what a new loop does to it and what disposing the loop does
    /// to it (null: left as it is, on purpose). Create runs the starts in this order, Dispose the stops in
    /// the reverse order; a new static service is added here, on both sides at once.
    /// </summary>
    private static readonly (string Name, Action<EngineLoop>? Start, Action? Stop)[] StaticServices =
    {
        ("main-thread queue", _ => MainThread.Reset(), MainThread.Reset),
        ("clock", l => Time.Reset(l.Options.FixedDeltaTime), () => Time.Reset(0.02f)),
        ("input", _ => Input.Reset(), Input.Reset),
        ("debug lines", _ => DebugDraw.Clear(), DebugDraw.Clear),
        ("screen", l => Screen.Reset(l.Options), null), // the last size stays readable after the loop
        ("storage roots", l => StorageRoots.Configure(l.Options), null), // paths stay valid for files written after the loop
        ("input limits", _ => InputLimits.Reset(), InputLimits.Reset),
        ("application", l => Application.Reset(l.Options), Application.ClearLogHandlers),
        ("native bridge", l => NativeBridge.Current = l.Options.NativeBridge ?? new DesktopNativeBridge(l.Options.NativeSettings),
            () => NativeBridge.Current = new DesktopNativeBridge(null)),
        ("preferences", _ => Preferences.Load(), Preferences.Unload),
        ("rendering", RenderSystem.Start, RenderPipeline.Reset),
        ("scenes", null, Scenes.Reset), // scenes registered before a loop starts are kept for it
    };

    internal static EngineLoop Require() =>
        Current ?? throw new InvalidOperationException("No engine loop is running: create one with EngineLoop.Create().");

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds, in this order:
    /// 1. main-thread queue, host input and window events (input stage), then the input frame;
    /// 2. fixed steps: as many FixedUpdate rounds as the accumulator allows, each followed by the fixed stage (physics) and then routines waiting for the fixed step;
    /// 3. Start for behaviours enabled since their last frame, then Update;
    /// 4. routines waiting on the next frame, seconds, custom waits or async operations, then delayed calls by name;
    ///    then the animation stage (clips advance, poses are written, animation events fire);
    /// 5. LateUpdate;
    /// 6. UI stage (layout rebuilds, then graphic rebuilds);
    /// 7. render stage, then routines waiting for the end of the frame;
    /// 8. deferred destroys, then a scene load requested during the frame.
    /// Nothing a behaviour throws leaves this method: it is logged and the frame goes on.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (_disposed)
        {
            Log.Error("EngineLoop.Step called after Dispose.");
            return;
        }
        if (InStep)
        {
            Log.Error("EngineLoop.Step called from inside a frame.");
            return;
        }
        InStep = true;
        try
        {
            AdvanceClock(deltaTime);

            // 1. main-thread queue, host input and window events
            MainThread.RunPending();
            RunStage(InputStage);
            Input.BeginFrame();

            // 2. fixed steps
            RunFixedSteps();

            // 3. Start, then Update
            RunPendingStarts();
            RunPass(Hooks.Update);

            // 4. routines, then delayed calls
            Routines.RunFrame();
            Invokes.Run();
            RunStage(AnimationStage);

            // 5. LateUpdate
            RunPass(Hooks.LateUpdate);

            // 6. UI
            RunStage(UiStage);

            // 7. render, then end-of-frame routines
            RunStage(RenderStage);
            Routines.RunEndOfFrame();

            // 8. deferred destroys, then a requested scene load
            RunDeferredDestroys();
            if (PendingSceneLoad is { } scene)
            {
                PendingSceneLoad = null;
                Scenes.LoadNow(scene);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            InStep = false;
        }
    }

    private static void AdvanceClock(float deltaTime)
    {
        float raw = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        float capped = MathF.Min(raw, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.FrameUnscaledDelta = capped;
        Time.FrameDelta = capped * Time.TimeScale;
        Time.UnscaledTimeD += capped;
        Time.GameTimeD += Time.FrameDelta;
        Time.RealtimeD += raw;
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.FrameDelta;
        int maxRounds = (int)Math.Ceiling(Time.MaximumDeltaTime / step) + 1;
        int rounds = 0;
        while (_fixedAccumulator >= step - 1e-7 && rounds < maxRounds)
        {
            if (rounds == 0) RunPendingStarts();
            _fixedAccumulator -= step;
            Time.FixedTimeD += step;
            Time.InFixedStep = true;
            try
            {
                RunPass(Hooks.FixedUpdate);
                RunStage(FixedStage);
                Routines.RunFixed();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            rounds++;
        }
        if (_fixedAccumulator >= step) _fixedAccumulator = 0;
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    private void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startScratch;
            batch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in batch)
            {
                if (!b.Destroyed && b.EnableCalled && !b.Started) b.CallStart();
            }
            batch.Clear();
        }
    }

    private void RunPass(Hooks hook)
    {
        int n = Active.Begin();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!Active.Has(i, hook)) continue;
                var b = Active[i];
                if (b is null || !b.Started) continue;
                switch (hook)
                {
                    case Hooks.Update: b.CallUpdate(); break;
                    case Hooks.LateUpdate: b.CallLateUpdate(); break;
                    case Hooks.FixedUpdate: b.CallFixedUpdate(); break;
                }
            }
        }
        finally
        {
            Active.End();
        }
    }

    private static void RunStage(List<Action> stage)
    {
        for (int i = 0; i < stage.Count; i++)
        {
            try
            {
                stage[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error("Destroying the transform component is not allowed; destroy its scene object instead: " + obj.Name);
            return;
        }
        double d = float.IsFinite(delay) && delay > 0f ? delay : 0;
        _destroyQueue.Add((obj, Time.GameTimeD + d));
    }

    private void RunDeferredDestroys()
    {
        // Destroys requested by OnDestroy hooks run in the same step, a few rounds deep at most.
        for (int round = 0; round < 8 && _destroyQueue.Count > 0; round++)
        {
            var list = _destroyQueue;
            _destroyQueue = _destroyScratch;
            bool any = false;
            double now = Time.GameTimeD + 1e-6;
            foreach (var (obj, due) in list)
            {
                if (obj.Destroyed) continue;
                if (due <= now)
                {
                    any = true;
                    try
                    {
                        EngineObject.DestroyImmediate(obj);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
                else
                {
                    _destroyQueue.Add((obj, due));
                }
            }
            list.Clear();
            _destroyScratch = list;
            if (!any) break;
        }
    }

    // ---- application events ---------------------------------------------------------------

    /// <summary>Tells every awake behaviour on an active object that the app was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => Broadcast(Hooks.OnApplicationPause, paused);

    /// <summary>Tells every awake behaviour on an active object that the app gained or lost focus.</summary>
    public void SendApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        Broadcast(Hooks.OnApplicationFocus, focused);
    }

    /// <summary>Runs OnApplicationQuit on every awake behaviour of an active object, saves the preferences and sets <see cref="QuitRequested"/>.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Application.IsQuitting = true;
        Broadcast(Hooks.OnApplicationQuit, false);
        Preferences.Save();
        QuitRequested = true;
    }

    private void Broadcast(Hooks hook, bool arg)
    {
        var targets = new List<Behaviour>();
        foreach (var root in Roots.ToArray()) Collect(root, hook, targets);
        foreach (var b in targets)
        {
            if (!b.Destroyed) b.CallHook(hook, arg);
        }
    }

    private static void Collect(SceneObject so, Hooks hook, List<Behaviour> into)
    {
        if (so.Destroyed || !so.ActiveInHierarchy) return;
        foreach (var c in so.ComponentList)
        {
            if (c is Behaviour b && !b.Destroyed && b.Awoken && (b.HookMask & hook) != 0) into.Add(b);
        }
        for (int i = 0; i < so.Transform.ChildCount; i++) Collect(so.Transform.GetChild(i).SceneObject, hook, into);
    }

    /// <summary>Destroys every object, saves the preferences and resets the engine's static state.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Preferences.Save();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        foreach (var root in Roots.ToArray())
        {
            try
            {
                root.DestroyNow();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Roots.Clear();
        Active.Clear();
        Routines.Clear();
        Invokes.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        InputStage.Clear();
        FixedStage.Clear();
        AnimationStage.Clear();
        UiStage.Clear();
        RenderStage.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
        for (int i = StaticServices.Length - 1; i >= 0; i--) StaticServices[i].Stop?.Invoke();
    }
}
