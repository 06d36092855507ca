using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.BehaviourTrees;

/// <summary>
/// Behaviour that owns one tree of tasks and ticks it: every frame, or every <see cref="TickInterval"/> seconds
/// of game time, or only through <see cref="Tick"/> when <see cref="ManualTick"/> is set.
///
/// Life of a tree:
/// <list type="number">
/// <item>Start (<see cref="EnableBehavior"/>, also at the behaviour's first frame when <see cref="StartWhenEnabled"/>):
/// every task, in tree order (parent before children), gets its owner and its shared variables and then <c>OnAwake</c>.</item>
/// <item>Each tick runs the root (see <see cref="ParentTask"/> for how parents run children): a task that is not
/// running gets <c>OnStart</c>, a leaf gets <c>OnUpdate</c>, and a task that finished gets <c>OnEnd</c>.</item>
/// <item>When the root finishes, every task gets <c>OnBehaviorComplete</c>; with <see cref="RestartWhenComplete"/>
/// every task then gets <c>OnBehaviorRestart</c> and the next tick starts over, otherwise the tree stops.</item>
/// </list>
/// Pausing (<see cref="DisableBehavior"/> with true, also on disabling when <see cref="PauseWhenDisabled"/>) tells
/// every task <c>OnPause(true)</c> and <see cref="EnableBehavior"/> later <c>OnPause(false)</c>; stopping ends the
/// running tasks (innermost first). After the frame's updates the running tasks get <c>OnLateUpdate</c>, and at fixed
/// steps <c>OnFixedUpdate</c>, in tree order. Task routines run on this behaviour and stop with its object.
/// Main thread only.
/// </summary>
public class BehaviourTree : Behaviour
{
    /// <summary>A name for read-outs.</summary>
    public string BehaviorName = string.Empty;

    /// <summary>Start the tree at the behaviour's first frame and when it is enabled again.</summary>
    public bool StartWhenEnabled = true;

    /// <summary>Disabling the behaviour pauses the tree instead of stopping it.</summary>
    public bool PauseWhenDisabled;

    /// <summary>A finished tree starts over on the next tick.</summary>
    public bool RestartWhenComplete;

    /// <summary>Seconds of game time between ticks; 0 or less ticks every frame.</summary>
    public float TickInterval;

    /// <summary>The frame does not tick the tree; <see cref="Tick"/> does.</summary>
    public bool ManualTick;

    private TreeTask? _root;
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<TreeTask, List<Routine>> _taskRoutines = new(ReferenceEqualityComparer.Instance);
    private readonly List<TreeTask> _order = new();
    private bool _started;
    private bool _paused;
    private bool _firstFrameDone;
    private float _elapsed;
    private int _tick;

    /// <summary>The root task; changing it stops a running tree.</summary>
    public TreeTask? RootTask
    {
        get => _root;
        set
        {
            if (ReferenceEquals(_root, value)) return;
            if (_started) DisableBehavior();
            _root = value;
        }
    }

    /// <summary>Running while the tree runs (also paused), the root's result once it finished, inactive before.</summary>
    public TreeStatus ExecutionStatus { get; private set; }

    public bool IsPaused => _paused;

    // ---- variables ------------------------------------------------------------------------------

    /// <summary>The tree's variable of that name, or null.</summary>
    public SharedVariable? GetVariable(string name) => _variables.TryGetValue(name, out var v) ? v : null;

    /// <summary>Adds or replaces the tree's variable; it takes the name and is marked shared.</summary>
    public void SetVariable(string name, SharedVariable variable)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(variable);
        variable.Name = name;
        variable.IsShared = true;
        _variables[name] = variable;
    }

    /// <summary>Sets the value of the tree's variable of that name; false when there is none.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        if (!_variables.TryGetValue(name, out var v)) return false;
        v.SetValue(value);
        return true;
    }

    public IReadOnlyCollection<SharedVariable> GetAllVariables() => _variables.Values;

    // ---- control ----------------------------------------------------------------------------------

    /// <summary>Starts the tree (wakes every task), or resumes it when paused. Nothing without a root.</summary>
    public void EnableBehavior()
    {
        if (_root == null) return;
        if (_paused)
        {
            _paused = false;
            ForEachTask(static t => t.OnPause(false));
            return;
        }
        if (_started) return;
        _started = true;
        ExecutionStatus = TreeStatus.Running;
        _elapsed = 0f;
        CollectTasks();
        foreach (var t in _order)
        {
            t.Owner = this;
            BindSharedVariables(t);
        }
        ForEachTask(static t => t.OnAwake());
    }

    /// <summary>Pauses the tree (true) or stops it, ending the running tasks innermost first (false).</summary>
    public void DisableBehavior(bool pause = false)
    {
        if (!_started) return;
        if (pause)
        {
            if (_paused) return;
            _paused = true;
            ForEachTask(static t => t.OnPause(true));
            return;
        }
        _paused = false;
        _started = false;
        if (_root != null) Abort(_root);
        if (ExecutionStatus == TreeStatus.Running) ExecutionStatus = TreeStatus.Inactive;
    }

    /// <summary>Ends the running tasks, tells every task <c>OnBehaviorRestart</c> and runs again from the root on the next tick.</summary>
    public void RestartBehavior()
    {
        if (_root == null) return;
        if (!_started)
        {
            EnableBehavior();
            return;
        }
        Abort(_root);
        _paused = false;
        ExecutionStatus = TreeStatus.Running;
        ForEachTask(static t => t.OnBehaviorRestart());
    }

    /// <summary>Tells every task <c>OnReset</c>.</summary>
    public void ResetTasks()
    {
        CollectTasks();
        ForEachTask(static t => t.OnReset());
    }

    /// <summary>Runs one tick of a started, unpaused tree; answers the root's status (inactive when it did not run).</summary>
    public TreeStatus Tick()
    {
        if (!_started || _paused || _root == null) return TreeStatus.Inactive;
        _tick++;
        var status = Run(_root);
        if (status == TreeStatus.Running) return status;
        ExecutionStatus = status;
        ForEachTask(static t => t.OnBehaviorComplete());
        if (RestartWhenComplete && _started)
        {
            ExecutionStatus = TreeStatus.Running;
            ForEachTask(static t => t.OnBehaviorRestart());
        }
        else
        {
            _started = false;
        }
        return status;
    }

    // ---- engine callbacks ---------------------------------------------------------------------------

    protected override void Start()
    {
        _firstFrameDone = true;
        if (StartWhenEnabled) EnableBehavior();
    }

    protected override void OnEnable()
    {
        if (_firstFrameDone && StartWhenEnabled) EnableBehavior();
    }

    protected override void OnDisable() => DisableBehavior(PauseWhenDisabled);

    protected override void Update()
    {
        if (ManualTick || !_started || _paused) return;
        if (TickInterval > 0f)
        {
            _elapsed += Time.DeltaTime;
            if (_elapsed < TickInterval) return;
            _elapsed -= TickInterval;
            if (_elapsed >= TickInterval) _elapsed = 0f;
        }
        Tick();
    }

    protected override void LateUpdate()
    {
        if (!_started || _paused) return;
        ForEachRunning(static t => t.OnLateUpdate());
    }

    protected override void FixedUpdate()
    {
        if (!_started || _paused) return;
        ForEachRunning(static t => t.OnFixedUpdate());
    }

    protected override void OnDestroy()
    {
        DisableBehavior();
        CollectTasks();
        ForEachTask(static t => t.OnOwnerDestroy());
        _taskRoutines.Clear();
    }

    // ---- task routines ------------------------------------------------------------------------------

    internal Routine StartTaskRoutine(TreeTask task, IEnumerator routine)
    {
        var r = StartRoutine(routine);
        if (!r.IsRunning) return r;
        if (!_taskRoutines.TryGetValue(task, out var list)) _taskRoutines[task] = list = new List<Routine>();
        list.RemoveAll(static x => !x.IsRunning);
        list.Add(r);
        return r;
    }

    internal void StopTaskRoutines(TreeTask task)
    {
        if (!_taskRoutines.Remove(task, out var list)) return;
        foreach (var r in list) StopRoutine(r);
    }

    // ---- running ----------------------------------------------------------------------------------------

    private TreeStatus Run(TreeTask task)
    {
        if (!task.IsRunning)
        {
            task.IsRunning = true;
            task.Status = TreeStatus.Running;
            task.StartedInTick = _tick;
            if (task is ParentTask p)
            {
                p.RunningChild = null;
                p.ChildRan = false;
                p.LastChildStatus = TreeStatus.Inactive;
                p.ChildDone = null;
            }
            Guard(task, static t => t.OnStart());
            if (!task.IsRunning) return task.Status; // aborted from its own start
        }
        TreeStatus status;
        if (task is ParentTask parent)
        {
            status = parent.CanRunParallelChildren() ? RunSideBySide(parent) : RunInOrder(parent);
        }
        else
        {
            status = Valid(GuardUpdate(task));
        }
        if (status != TreeStatus.Running && task.IsRunning)
        {
            task.Status = status;
            task.IsRunning = false;
            Guard(task, static t => t.OnEnd());
        }
        return status;
    }

    private TreeStatus RunInOrder(ParentTask p)
    {
        while (true)
        {
            TreeStatus status;
            if (p.RunningChild is { } running)
            {
                if (p.CanReevaluate() && Reevaluate(p, running)) continue;
                status = Run(running);
            }
            else
            {
                int i = p.CurrentChildIndex();
                if (i < 0 || i >= p.Children.Count || !p.CanExecute())
                {
                    return Valid(p.ChildRan ? p.OverrideStatus(p.LastChildStatus) : p.OverrideStatus());
                }
                var child = p.Children[i];
                if (child.StartedInTick == _tick) return TreeStatus.Running; // once per tick
                p.RunningChild = child;
                p.OnChildStarted();
                status = Run(child);
            }
            if (status == TreeStatus.Running) return status;
            p.RunningChild = null;
            status = Valid(p.Decorate(status));
            p.LastChildStatus = status;
            p.ChildRan = true;
            p.OnChildExecuted(status);
        }
    }

    private TreeStatus RunSideBySide(ParentTask p)
    {
        var children = p.Children;
        var done = p.ChildDone ??= new bool[children.Count];
        bool anyRunning = false;
        for (int i = 0; i < children.Count && i < done.Length; i++)
        {
            if (done[i]) continue;
            var child = children[i];
            if (!child.IsRunning)
            {
                if (!p.CanExecute()) break;
                p.OnChildStarted(i);
            }
            var status = Run(child);
            if (status == TreeStatus.Running)
            {
                anyRunning = true;
                continue;
            }
            done[i] = true;
            status = Valid(p.Decorate(status));
            p.LastChildStatus = status;
            p.ChildRan = true;
            p.OnChildExecuted(i, status);
        }
        if (anyRunning && p.CanExecute()) return TreeStatus.Running;
        foreach (var child in children) Abort(child);
        return Valid(p.ChildRan ? p.OverrideStatus(p.LastChildStatus) : p.OverrideStatus());
    }

    /// <summary>
    /// Tests again the conditional children before the running one. When one answers otherwise than it did,
    /// the running branch hears <c>OnConditionalAbort</c> and ends, the parent hears it too and starts its run
    /// afresh (OnEnd, then OnStart), and true is answered so that the parent goes on from its first child.
    /// </summary>
    private bool Reevaluate(ParentTask p, TreeTask running)
    {
        int upTo = IndexOf(p, running);
        for (int j = 0; j < upTo; j++)
        {
            if (p.Children[j] is not ConditionalTask c || c.IsRunning) continue;
            var before = c.Status;
            var now = Valid(GuardUpdate(c));
            if (now == TreeStatus.Running || now == before) continue;
            NotifyAbort(running);
            Abort(running);
            Guard(p, static t => t.OnConditionalAbort());
            Guard(p, static t => t.OnEnd());
            p.RunningChild = null;
            p.ChildRan = false;
            p.LastChildStatus = TreeStatus.Inactive;
            Guard(p, static t => t.OnStart());
            foreach (var child in p.Children) child.StartedInTick = -1;
            return true;
        }
        return false;
    }

    private static int IndexOf(ParentTask p, TreeTask child)
    {
        for (int i = 0; i < p.Children.Count; i++)
        {
            if (ReferenceEquals(p.Children[i], child)) return i;
        }
        return -1;
    }

    private static void NotifyAbort(TreeTask task)
    {
        if (!task.IsRunning) return;
        Guard(task, static t => t.OnConditionalAbort());
        if (task is ParentTask p)
        {
            foreach (var c in p.Children) NotifyAbort(c);
        }
    }

    /// <summary>Ends a running task and its running children, innermost first.</summary>
    private static void Abort(TreeTask task)
    {
        if (!task.IsRunning) return;
        if (task is ParentTask p)
        {
            foreach (var c in p.Children) Abort(c);
            p.RunningChild = null;
        }
        task.IsRunning = false;
        task.Status = TreeStatus.Inactive;
        Guard(task, static t => t.OnEnd());
    }

    private static TreeStatus Valid(TreeStatus status)
    {
        if (status is TreeStatus.Failure or TreeStatus.Success or TreeStatus.Running) return status;
        // Inactive or an unknown number from a task counts as failure: the parent must get a result.
        return TreeStatus.Failure;
    }

    private void CollectTasks()
    {
        _order.Clear();
        if (_root != null) Collect(_root);
    }

    private void Collect(TreeTask task)
    {
        _order.Add(task);
        if (task is ParentTask p)
        {
            foreach (var c in p.Children) Collect(c);
        }
    }

    private void ForEachTask(Action<TreeTask> hook)
    {
        foreach (var t in _order.ToArray()) Guard(t, hook);
    }

    private void ForEachRunning(Action<TreeTask> hook)
    {
        foreach (var t in _order)
        {
            if (t.IsRunning) Guard(t, hook);
        }
    }

    private static TreeStatus GuardUpdate(TreeTask task)
    {
        try
        {
            return task.OnUpdate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return TreeStatus.Failure;
        }
    }

    private static void Guard(TreeTask task, Action<TreeTask> hook)
    {
        try
        {
            hook(task);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // ---- shared variables ---------------------------------------------------------------------------------

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_sharedMembers = new();

    private void BindSharedVariables(TreeTask task)
    {
        foreach (var m in s_sharedMembers.GetOrAdd(task.GetType(), FindSharedMembers))
        {
            var current = (m is FieldInfo f ? f.GetValue(task) : ((PropertyInfo)m).GetValue(task)) as SharedVariable;
            if (current is not { IsShared: true } || current.Name.Length == 0) continue;
            if (!_variables.TryGetValue(current.Name, out var tree) || ReferenceEquals(tree, current)) continue;
            var memberType = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            if (!memberType.IsInstanceOfType(tree))
            {
                Log.Error("BehaviourTree " + BehaviorName + ": variable " + current.Name + " is a " + tree.GetType().Name + ", " + task.FriendlyName + " wants a " + memberType.Name);
                continue;
            }
            if (m is FieldInfo field) field.SetValue(task, tree);
            else ((PropertyInfo)m).SetValue(task, tree);
        }
    }

    private static MemberInfo[] FindSharedMembers(Type t)
    {
        var list = new List<MemberInfo>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (typeof(SharedVariable).IsAssignableFrom(f.FieldType) && !f.IsInitOnly) list.Add(f);
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (typeof(SharedVariable).IsAssignableFrom(p.PropertyType) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) list.Add(p);
        }
        return list.ToArray();
    }
}
