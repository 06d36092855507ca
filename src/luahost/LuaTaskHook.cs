namespace LuvoTool;

/// <summary>The functions a Lua task instance may have, by slot; <see cref="LuaTaskCore.HookNames"/> gives their Lua names.</summary>
public enum LuaTaskHook
{
    OnAwake,
    OnStart,
    OnDestroy,
    OnUpdate,
    OnLateUpdate,
    OnFixedUpdate,
    OnEnd,
    OnPause,
    OnConditionalAbort,
    OnBehaviorRestart,
    OnBehaviorComplete,
    OnReset,

    // Parent tasks only.
    MaxChildren,
    CanRunParallelChildren,
    CurrentChildIndex,
    CanExecute,
    Decorate,
    CanReevaluate,
    OnChildExecuted,
    OnChildExecutedByChildIndex,
    OnChildStarted,
    OnChildStartedByChildIndex,
    OverrideStatusByTaskStatus,
    OverrideStatus,
}
