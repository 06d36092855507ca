namespace Engine.BehaviourTrees;

/// <summary>
/// A task with children. The runtime runs its children in one of two ways:
/// <list type="bullet">
/// <item>one after another (<see cref="CanRunParallelChildren"/> false): while <see cref="CanExecute"/> is true the
/// child at <see cref="CurrentChildIndex"/> starts (<see cref="OnChildStarted()"/>) and runs; its result goes
/// through <see cref="Decorate"/> and is reported with <see cref="OnChildExecuted(TreeStatus)"/>; the next child
/// starts in the same tick. A child is started at most once per tick: pointing at one that already started in
/// this tick waits for the next tick.</item>
/// <item>side by side (<see cref="CanRunParallelChildren"/> true): every tick each unfinished child runs, newly
/// started ones announced with <see cref="OnChildStarted(int)"/> (no new child starts once <see cref="CanExecute"/>
/// is false) and finished ones reported with <see cref="OnChildExecuted(int, TreeStatus)"/>. The parent goes on
/// while a child runs and <see cref="CanExecute"/> stays true; otherwise it aborts the children still running.</item>
/// </list>
/// When it ends, its status is <see cref="OverrideStatus(TreeStatus)"/> of the last decorated child status, or
/// <see cref="OverrideStatus()"/> when no child ran.
/// </summary>
public abstract class ParentTask : TreeTask
{
    private readonly List<TreeTask> _children = new();

    internal TreeTask? RunningChild;
    internal TreeStatus LastChildStatus;
    internal bool ChildRan;
    internal bool[]? ChildDone;

    public IReadOnlyList<TreeTask> Children => _children;

    /// <summary>Appends a child; refused (logged, false) beyond <see cref="MaxChildren"/> or when it already has a parent.</summary>
    public bool AddChild(TreeTask child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Parent != null || ReferenceEquals(child, this))
        {
            Log.Error("ParentTask.AddChild: " + child.FriendlyName + " already has a parent");
            return false;
        }
        if (_children.Count >= MaxChildren())
        {
            Log.Error("ParentTask.AddChild: " + FriendlyName + " takes at most " + MaxChildren() + " children");
            return false;
        }
        child.Parent = this;
        _children.Add(child);
        return true;
    }

    // ---- parent hooks, in the order the runtime knows them -----------------------------------

    /// <summary>How many children the parent takes. Default: no limit (<see cref="int.MaxValue"/>); decorators 1.</summary>
    public virtual int MaxChildren() => int.MaxValue;

    /// <summary>Whether the children run side by side. Default: false.</summary>
    public virtual bool CanRunParallelChildren() => false;

    /// <summary>Index of the child to run next (one after another). Default: 0.</summary>
    public virtual int CurrentChildIndex() => 0;

    /// <summary>Whether another child may start. Default: true only until the first child finished, so a parent without logic runs its first child once.</summary>
    public virtual bool CanExecute() => !ChildRan;

    /// <summary>Turns a finished child's status into the one the parent goes on with. Default: unchanged.</summary>
    public virtual TreeStatus Decorate(TreeStatus status) => status;

    /// <summary>Whether the conditional children before the running one are tested again every tick (conditional abort). Default: false.</summary>
    public virtual bool CanReevaluate() => false;

    /// <summary>A child finished (one after another). Default: nothing.</summary>
    public virtual void OnChildExecuted(TreeStatus childStatus) { }

    /// <summary>A child finished (side by side). Default: nothing.</summary>
    public virtual void OnChildExecuted(int childIndex, TreeStatus childStatus) { }

    /// <summary>A child starts (one after another). Default: nothing.</summary>
    public virtual void OnChildStarted() { }

    /// <summary>A child starts (side by side). Default: nothing.</summary>
    public virtual void OnChildStarted(int childIndex) { }

    /// <summary>The parent's own status when it ends, given the last decorated child status. Default: that status.</summary>
    public virtual TreeStatus OverrideStatus(TreeStatus status) => status;

    /// <summary>The parent's own status when it ends without any child having run. Default: success.</summary>
    public virtual TreeStatus OverrideStatus() => TreeStatus.Success;
}

/// <summary>A parent of several children.</summary>
public abstract class CompositeTask : ParentTask
{
}

/// <summary>A parent of one child.</summary>
public abstract class DecoratorTask : ParentTask
{
    /// <summary>Default for decorators: one child.</summary>
    public override int MaxChildren() => 1;
}
