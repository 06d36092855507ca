/*
 * Lets a behaviour-tree decorator take its decisions from a Lua class by passing the tree's
 * callbacks to one LuaTaskCore, which also holds the state behind the public properties.
 * Notifications go through Call and return nothing. Queries go through Int, Flag or Status
 * according to their result type, and hand over the base class's answer along with the hook.
 * OnOwnerDestroy releases the core instead of naming a hook.
 */
using Engine.BehaviourTrees;
using Engine.Lua;
using LuvoTool;

/// <summary>A decorator whose logic is a Lua class (see <see cref="LuaTaskCore"/>): the hooks go to the instance's functions of the same names.</summary>
public class LuaDecorator : DecoratorTask, ILuaParentTask
{
    /// <summary>
    /// Passes true where LuaCondition passes false; this class implements ILuaParentTask and has
    /// the child hooks below.
    /// </summary>
    public LuaDecorator() => LuaCore = new LuaTaskCore(this, nameof(LuaDecorator), true);

    public LuaTaskCore LuaCore { get; }

    public SharedLuaTable? sharedDataTable { get => LuaCore.sharedDataTable; set => LuaCore.sharedDataTable = value; }
    public SharedLuaTable? sharedConfTable { get => LuaCore.sharedConfTable; set => LuaCore.sharedConfTable = value; }
    public List<DictionaryWrapper<string>>? startStringParams { get => LuaCore.startStringParams; set => LuaCore.startStringParams = value; }
    /// <summary>
    /// Assigning null stores the empty string, so clearing the path cannot leave null in the core.
    /// </summary>
    public string luapath { get => LuaCore.luapath; set => LuaCore.luapath = value ?? string.Empty; }
    public string strLuaClassName => LuaCore.strLuaClassName;
    public LuaTableRef? luaTable { get => LuaCore.m_luaTable; set => LuaCore.m_luaTable = value; }
    public Dictionary<string, Engine.Routine> coroutines => LuaCore.coroutines;

    public override void OnAwake() => LuaCore.OnAwake();
    public override void OnStart() => LuaCore.OnStart();
    public override TreeStatus OnUpdate() => LuaCore.Status(LuaTaskHook.OnUpdate, base.OnUpdate());
    public override void OnLateUpdate() => LuaCore.Call(LuaTaskHook.OnLateUpdate);
    public override void OnFixedUpdate() => LuaCore.Call(LuaTaskHook.OnFixedUpdate);
    public override void OnEnd() => LuaCore.Call(LuaTaskHook.OnEnd);
    public override void OnPause(bool paused) => LuaCore.Call(LuaTaskHook.OnPause, paused);
    public override void OnConditionalAbort() => LuaCore.Call(LuaTaskHook.OnConditionalAbort);
    public override void OnBehaviorRestart() => LuaCore.Call(LuaTaskHook.OnBehaviorRestart);
    public override void OnBehaviorComplete() => LuaCore.Call(LuaTaskHook.OnBehaviorComplete);
    public override void OnReset() => LuaCore.Call(LuaTaskHook.OnReset);
    public override void OnOwnerDestroy() => LuaCore.Release();

    /// <summary>
    /// As in the other queries, the base method is evaluated first, on each call, so any effect it
    /// has happens whatever the script answers.
    /// </summary>
    public override int MaxChildren() => LuaCore.Int(LuaTaskHook.MaxChildren, base.MaxChildren());
    public override bool CanRunParallelChildren() => LuaCore.Flag(LuaTaskHook.CanRunParallelChildren, base.CanRunParallelChildren());
    public override int CurrentChildIndex() => LuaCore.Int(LuaTaskHook.CurrentChildIndex, base.CurrentChildIndex());
    public override bool CanExecute() => LuaCore.Flag(LuaTaskHook.CanExecute, base.CanExecute());
    /// <summary>
    /// The status goes in twice: as the hook's argument, and through base.Decorate as the base
    /// answer.
    /// </summary>
    public override TreeStatus Decorate(TreeStatus status) => LuaCore.Status(LuaTaskHook.Decorate, status, base.Decorate(status));
    public override bool CanReevaluate() => LuaCore.Flag(LuaTaskHook.CanReevaluate, base.CanReevaluate());
    /// <summary>
    /// The cast hands the status over as its number, so a script compares integers here.
    /// </summary>
    public override void OnChildExecuted(TreeStatus childStatus) => LuaCore.Call(LuaTaskHook.OnChildExecuted, (int)childStatus);
    /// <summary>
    /// The overloads use separate hooks because a Lua table holds one value per key; the index
    /// comes before the status.
    /// </summary>
    public override void OnChildExecuted(int childIndex, TreeStatus childStatus) => LuaCore.Call(LuaTaskHook.OnChildExecutedByChildIndex, childIndex, (int)childStatus);
    public override void OnChildStarted() => LuaCore.Call(LuaTaskHook.OnChildStarted);
    public override void OnChildStarted(int childIndex) => LuaCore.Call(LuaTaskHook.OnChildStartedByChildIndex, childIndex);
    public override TreeStatus OverrideStatus(TreeStatus status) => LuaCore.Status(LuaTaskHook.OverrideStatusByTaskStatus, status, base.OverrideStatus(status));
    /// <summary>
    /// The overload without a status has its own hook, so a script can handle the two cases
    /// differently.
    /// </summary>
    public override TreeStatus OverrideStatus() => LuaCore.Status(LuaTaskHook.OverrideStatus, base.OverrideStatus());
}
