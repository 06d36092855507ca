/*
 * Forwards each call on a Lua task to the task's own `LuaCore`, through extension methods that
 * keep no state and add no checks, so results and exceptions come straight from the core. Because
 * these are extension methods, a null task fails only when `LuaCore` is read, and in C# an
 * applicable instance method of the same name on the task's class wins over the one here.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// The operations that scripts and native code call on every Lua task (<c>task:BindLuaScript(path)</c>,
/// <c>task:LuaInvoke(...)</c>, ...), written once for all four task classes.
/// </summary>
public static class LuaTaskOperations
{
    public static void BindLuaScript(this ILuaTask task, string luaPath) => task.LuaCore.BindLuaScript(luaPath);

    public static void BindLuaTable(this ILuaTask task, LuaTableRef table) => task.LuaCore.BindLuaTable(table);

    public static void BindLua(this ILuaTask task) => task.LuaCore.BindLua();

    public static void BindLuaTask(this ILuaTask task) => task.LuaCore.BindLuaTask();

    /// <summary>
    /// Takes `ILuaParentTask` rather than `ILuaTask`, so the compiler rejects the call on a task
    /// typed only as the latter.
    /// </summary>
    public static void BindLuaParentTask(this ILuaParentTask task) => task.LuaCore.BindLuaParentTask();

    /// <summary>Calls the instance's "OnDestroy" and then its "destroy"; the runtime never calls this.</summary>
    public static void OnDestroy(this ILuaTask task) => task.LuaCore.OnDestroy();

    /// <summary>
    /// The result may be null, so check it before using the routine.
    /// </summary>
    public static Routine? LuaInvoke(this ILuaTask task, float delayTime, string methodName, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.LuaInvoke(delayTime, methodName, func, args);

    public static Routine? LuaInvokeRealtime(this ILuaTask task, float delayTime, string methodName, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.LuaInvokeRealtime(delayTime, methodName, func, args);

    /// <summary>
    /// `delayTime` and `repeatRate` are adjacent floats: swapping them still compiles but changes
    /// the timing.
    /// </summary>
    public static Routine? LuaInvokeRepeating(this ILuaTask task, float delayTime, float repeatRate, string methodName, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.LuaInvokeRepeating(delayTime, repeatRate, methodName, func, args);

    public static Routine? LuaInvokeRepeatingRealtime(this ILuaTask task, float delayTime, float repeatRate, string methodName, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.LuaInvokeRepeatingRealtime(delayTime, repeatRate, methodName, func, args);

    /// <summary>
    /// Returns the enumerator instead of a `Routine`, leaving the caller to run it. It takes no
    /// method name, so the core gets none to match in `CancelInvoke`.
    /// </summary>
    public static IEnumerator DoLuaInvoke(this ILuaTask task, float delayTime, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.DoLuaInvoke(delayTime, func, args);

    public static IEnumerator DoLuaInvokeRealtime(this ILuaTask task, float delayTime, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.DoLuaInvokeRealtime(delayTime, func, args);

    public static IEnumerator DoLuaInvokeRepeating(this ILuaTask task, float delayTime, float repeatRate, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.DoLuaInvokeRepeating(delayTime, repeatRate, func, args);

    public static IEnumerator DoLuaInvokeRepeatingRealtime(this ILuaTask task, float delayTime, float repeatRate, LuaFunctionRef func, object?[]? args) =>
        task.LuaCore.DoLuaInvokeRepeatingRealtime(delayTime, repeatRate, func, args);

    /// <summary>
    /// The name is all the core receives to pick out calls, so pass the `methodName` given when the
    /// call was scheduled.
    /// </summary>
    public static void CancelInvoke(this ILuaTask task, string methodName) => task.LuaCore.CancelInvoke(methodName);

    public static void CancelAllInvoke(this ILuaTask task) => task.LuaCore.CancelAllInvoke();
}
