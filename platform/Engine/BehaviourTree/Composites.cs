namespace Engine.BehaviourTrees;

/// <summary>Runs its children in order until one ends with <see cref="StopOn"/>; that status is the result then, and the other one when no child gave it.</summary>
public abstract class OrderedComposite : CompositeTask
{
    private int _index;
    private TreeStatus _last = TreeStatus.Inactive;

    /// <summary>The child status that ends the run at once.</summary>
    protected abstract TreeStatus StopOn { get; }

    public override int CurrentChildIndex() => _index;

    public override bool CanExecute() => _index < Children.Count && _last != StopOn;

    public override void OnChildExecuted(TreeStatus childStatus)
    {
        _index++;
        _last = childStatus;
    }

    /// <summary>No child: the status a run of children that never gave <see cref="StopOn"/> ends with.</summary>
    public override TreeStatus OverrideStatus() => StopOn == TreeStatus.Failure ? TreeStatus.Success : TreeStatus.Failure;

    public override void OnStart() => (_index, _last) = (0, TreeStatus.Inactive);

    public override void OnEnd() => (_index, _last) = (0, TreeStatus.Inactive);
}

/// <summary>Runs its children in order until one fails: failure then, success when all succeeded (also with none).</summary>
public class Sequence : OrderedComposite
{
    protected override TreeStatus StopOn => TreeStatus.Failure;
}

/// <summary>Runs its children in order until one succeeds: success then, failure when all failed (also with none).</summary>
public class Selector : OrderedComposite
{
    protected override TreeStatus StopOn => TreeStatus.Success;
}

/// <summary>Runs all children side by side: failure as soon as one fails (the others are aborted), success when all succeeded.</summary>
public class ParallelComposite : CompositeTask
{
    private bool _failed;

    public override bool CanRunParallelChildren() => true;

    public override bool CanExecute() => !_failed;

    public override void OnChildExecuted(int childIndex, TreeStatus childStatus)
    {
        if (childStatus == TreeStatus.Failure) _failed = true;
    }

    public override TreeStatus OverrideStatus(TreeStatus status) => _failed ? TreeStatus.Failure : TreeStatus.Success;

    public override void OnStart() => _failed = false;

    public override void OnEnd() => _failed = false;
}

/// <summary>Runs its child once and swaps success and failure.</summary>
public class Inverter : DecoratorTask
{
    public override TreeStatus Decorate(TreeStatus status) => status switch
    {
        TreeStatus.Success => TreeStatus.Failure,
        TreeStatus.Failure => TreeStatus.Success,
        _ => status,
    };
}
