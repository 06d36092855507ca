/*
 * Lets a behaviour-tree condition take its result from a Lua class by handing the tree's callbacks
 * to one LuaTaskCore. The core holds the state: the public properties store nothing here and only
 * read or write its members. Of the callbacks, OnUpdate alone returns a value to the tree, and
 * OnOwnerDestroy releases the core instead of naming a hook.
 */
using Engine.BehaviourTrees;
using Engine.Lua;
using LuvoTool;

/// <summary>A conditional whose logic is a Lua class (see <see cref="LuaTaskCore"/>): the hooks go to the instance's functions of the same names.</summary>
public class LuaCondition : ConditionalTask, ILuaTask
{
    /// <summary>
    /// Must run before a forwarding property is used, since each of them dereferences LuaCore.
    /// </summary>
    public LuaCondition() => LuaCore = new LuaTaskCore(this, nameof(LuaCondition), false);

    public LuaTaskCore LuaCore { get; }

    public SharedLuaTable? sharedDataTable { get => LuaCore.sharedDataTable; set => LuaCore.sharedDataTable = value; }
    public SharedLuaTable? sharedConfTable { get => LuaCore.sharedConfTable; set => LuaCore.sharedConfTable = value; }
    public List<DictionaryWrapper<string>>? startStringParams { get => LuaCore.startStringParams; set => LuaCore.startStringParams = value; }
    /// <summary>
    /// Null is stored as the empty string, so this setter never puts null into the core's path.
    /// </summary>
    public string luapath { get => LuaCore.luapath; set => LuaCore.luapath = value ?? string.Empty; }
    public string strLuaClassName => LuaCore.strLuaClassName;
    public LuaTableRef? luaTable { get => LuaCore.m_luaTable; set => LuaCore.m_luaTable = value; }
    public Dictionary<string, Engine.Routine> coroutines => LuaCore.coroutines;

    public override void OnAwake() => LuaCore.OnAwake();
    public override void OnStart() => LuaCore.OnStart();
    /// <summary>
    /// The base call is an argument, so it runs on every update before the core is entered.
    /// </summary>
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
}
