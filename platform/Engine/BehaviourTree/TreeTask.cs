using System.Collections;

namespace Engine.BehaviourTrees;

/// <summary>
/// Base of every task of a behaviour tree. The runtime calls the hooks below; each has a default, so a
/// task overrides only what it needs. Leaves derive from <see cref="ActionTask"/> or
/// <see cref="ConditionalTask"/>, parents from <see cref="CompositeTask"/> or <see cref="DecoratorTask"/>.
/// </summary>
public abstract class TreeTask
{
    /// <summary>The tree owner this task runs on; set before <see cref="OnAwake"/>.</summary>
    public BehaviourTree? Owner { get; internal set; }

    /// <summary>A name for read-outs; the type name unless set.</summary>
    public string FriendlyName { get; set; }

    /// <summary>The parent task, null for the root.</summary>
    public ParentTask? Parent { get; internal set; }

    /// <summary>Status of the last or the current run: inactive before the first, running while it runs.</summary>
    public TreeStatus Status { get; internal set; }

    /// <summary>True between <see cref="OnStart"/> and <see cref="OnEnd"/>.</summary>
    public bool IsRunning { get; internal set; }

    internal int StartedInTick = -1;

    protected TreeTask() => FriendlyName = GetType().Name;

    /// <summary>The owner's scene object, or null outside a tree.</summary>
    public SceneObject? SceneObject => Owner?.SceneObject;

    /// <summary>The owner's transform, or null outside a tree.</summary>
    public Transform? Transform => Owner?.Transform;

    // ---- hooks, in the order the runtime knows them ------------------------------------------

    /// <summary>Once each time the tree starts from the stopped state, for every task in tree order. Default: nothing.</summary>
    public virtual void OnAwake() { }

    /// <summary>The task starts a run. Default: nothing.</summary>
    public virtual void OnStart() { }

    /// <summary>
    /// One tick of a leaf's run; the result becomes the task's status (running keeps it running).
    /// Default: <see cref="TreeStatus.Success"/>. Parents are not updated: their status comes from their children.
    /// </summary>
    public virtual TreeStatus OnUpdate() => TreeStatus.Success;

    /// <summary>After the frame's updates, for every running task in tree order. Default: nothing.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>At every fixed step, for every running task in tree order. Default: nothing.</summary>
    public virtual void OnFixedUpdate() { }

    /// <summary>The task's run ends, with a result or because it was aborted. Default: nothing.</summary>
    public virtual void OnEnd() { }

    /// <summary>The tree was paused (true) or resumed (false); every task hears it. Default: nothing.</summary>
    public virtual void OnPause(bool paused) { }

    /// <summary>A conditional abort stops this running task (it ends right after). Default: nothing.</summary>
    public virtual void OnConditionalAbort() { }

    /// <summary>The tree starts over (<see cref="BehaviourTree.RestartBehavior"/> or restart on completion). Default: nothing.</summary>
    public virtual void OnBehaviorRestart() { }

    /// <summary>The root ended with success or failure; every task hears it. Default: nothing.</summary>
    public virtual void OnBehaviorComplete() { }

    /// <summary>The tree's owner asked its tasks to reset their values (<see cref="BehaviourTree.ResetTasks"/>). Default: nothing.</summary>
    public virtual void OnReset() { }

    /// <summary>The tree owner goes away: let go of what the task holds. Default: nothing.</summary>
    public virtual void OnOwnerDestroy() { }

    // ---- routines on the owner -----------------------------------------------------------------

    /// <summary>Starts a routine on the tree owner's behaviour, recorded for this task; a finished handle without an owner.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Owner == null)
        {
            Log.Error("TreeTask.StartCoroutine: " + FriendlyName + " is not in a tree");
            return Routine.Finished();
        }
        return Owner.StartTaskRoutine(this, routine);
    }

    /// <summary>Stops one routine started through this task.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && Owner != null) Owner.StopRoutine(routine);
    }

    /// <summary>Stops every routine started through this task.</summary>
    public void StopAllCoroutines() => Owner?.StopTaskRoutines(this);
}

/// <summary>A leaf that acts.</summary>
public abstract class ActionTask : TreeTask
{
}

/// <summary>A leaf that tests; parents that re-evaluate (<see cref="ParentTask.CanReevaluate"/>) run it again while a later child runs.</summary>
public abstract class ConditionalTask : TreeTask
{
}
