using System.Collections;
using Common.Util;
using Engine;
using Engine.BehaviourTrees;
using Engine.Lua;

namespace LuvoTool;

/// <summary>A behaviour-tree task whose logic is a Lua class instance; <see cref="LuaCore"/> does the work.</summary>
public interface ILuaTask
{
    LuaTaskCore LuaCore { get; }
}

/// <summary>A Lua task that also forwards the parent hooks.</summary>
public interface ILuaParentTask : ILuaTask
{
}

/// <summary>
/// The one forwarding helper of the Lua task classes (<c>LuaAction</c>, <c>LuaCondition</c>, <c>LuaComposite</c>,
/// <c>LuaDecorator</c>): binds a Lua class instance to a task, keeps its hook functions (looked up once per
/// binding), calls them with the instance first, and answers the runtime's default when a function is missing.
/// Also runs the task's timed calls on the tree owner. Handles of a reset environment count as missing.
/// </summary>
public sealed class LuaTaskCore
{
    /// <summary>Lua names of the hooks, by <see cref="LuaTaskHook"/> slot.</summary>
    public static readonly string[] HookNames = Enum.GetNames<LuaTaskHook>();

    private const int TaskHookCount = (int)LuaTaskHook.OnReset + 1;

    private readonly TreeTask m_task;
    private readonly bool m_bParent;
    private readonly LuaFunctionRef?[] m_hooks = new LuaFunctionRef?[HookNames.Length];

    public SharedLuaTable? sharedDataTable;
    public SharedLuaTable? sharedConfTable;
    public List<DictionaryWrapper<string>>? startStringParams;
    public string luapath = string.Empty;
    public string strLuaClassName = string.Empty;

    /// <summary>The bound instance; owned here (released when replaced or when the tree owner goes away).</summary>
    public LuaTableRef? m_luaTable;

    /// <summary>The instance's "destroy".</summary>
    public LuaFunctionRef? m_luaDestroy;

    private Dictionary<string, Routine>? m_coroutines;

    public LuaTaskCore(TreeTask task, string className, bool parentHooks)
    {
        m_task = task;
        ClassName = className;
        m_bParent = parentHooks;
    }

    /// <summary>The class name that starts every log line of the task.</summary>
    public string ClassName { get; }

    /// <summary>Timed calls recorded by name.</summary>
    public Dictionary<string, Routine> coroutines => m_coroutines ??= new Dictionary<string, Routine>(StringComparer.Ordinal);

    // ------------------------------------------------------------------ binding

    /// <summary>Loads the class module (backslashes read as slashes) and binds a new instance of it.</summary>
    public void BindLuaScript(string? luaPath)
    {
        ULog.Log(ULog._DEBUG, ClassName + ".BindLuaScript => " + luaPath);
        if (string.IsNullOrEmpty(luaPath))
        {
            ULog.Log(ULog._ERROR, ClassName + ".BindLuaScript error. luaPath is null.");
            return;
        }
        string path = luaPath.Replace('\\', '/');
        LuaTableRef? table = null;
        try
        {
            table = LuaEnvHelper.DoLuaFile(path);
        }
        catch (LuaScriptException ex)
        {
            ULog.Log(ULog._ERROR, ClassName + ".BindLuaScript " + ex.Message);
        }
        if (table == null)
        {
            ULog.Log(ULog._ERROR, ClassName + ".BindLuaScript error. table is null. luaPath: " + path);
            return;
        }
        BindLuaTable(table);
        table.Release();
    }

    /// <summary>
    /// Makes an instance with the class's "new" (the class itself without one) and binds it: caches its functions,
    /// gives it "this", "transform", "gameObject", "sharedDataTable", "sharedConfTable", then the start parameters.
    /// The caller keeps its handle of the class.
    /// </summary>
    public void BindLuaTable(LuaTableRef? table)
    {
        if (table == null || !table.IsAlive)
        {
            ULog.Log(ULog._ERROR, ClassName + ".BindLuaTable error. luaPath is null.");
            return;
        }
        strLuaClassName = table.GetString("__cname") ?? string.Empty;
        LuaTableRef? instance;
        var fnNew = table.GetFunction("new");
        if (fnNew != null)
        {
            instance = fnNew.Call().AsTable;
            fnNew.Release();
        }
        else
        {
            ULog.Log(ULog._ERROR, ClassName + ".BindLuaTable error. luaNew is null. luaClassName: " + strLuaClassName);
            instance = LuaEnvHelper.SameTable(table);
        }
        m_luaTable?.Release();
        m_luaTable = instance;
        BindLua();
        BindLuaTask();
        if (m_bParent) BindLuaParentTask();
        if (instance == null) return;
        instance.Set("this", (object)m_task);
        // Engine objects convert to bool implicitly: pass them as objects so they reach Lua as themselves.
        instance.Set("transform", (object?)m_task.Transform);
        instance.Set("gameObject", (object?)m_task.SceneObject);
        instance.Set("sharedDataTable", (object?)sharedDataTable);
        instance.Set("sharedConfTable", (object?)sharedConfTable);
        if (startStringParams == null) return;
        foreach (var p in startStringParams)
        {
            if (p == null || string.IsNullOrEmpty(p.Key) || string.IsNullOrEmpty(p.Value)) continue;
            instance.Set(p.Key, p.Value);
        }
    }

    /// <summary>Caches the instance's "destroy" (null without an instance).</summary>
    public void BindLua()
    {
        m_luaDestroy?.Release();
        m_luaDestroy = Find("destroy");
    }

    /// <summary>Caches the task hooks and "OnDestroy" (null without an instance).</summary>
    public void BindLuaTask() => Cache(0, TaskHookCount);

    /// <summary>Caches the parent hooks (null without an instance).</summary>
    public void BindLuaParentTask() => Cache(TaskHookCount, HookNames.Length);

    /// <summary>The cached function of the hook, when bound and still alive.</summary>
    public LuaFunctionRef? Hook(LuaTaskHook hook) => m_hooks[(int)hook] is { IsAlive: true } fn ? fn : null;

    private void Cache(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            m_hooks[i]?.Release();
            m_hooks[i] = Find(HookNames[i]);
        }
    }

    private LuaFunctionRef? Find(string name) => m_luaTable is { IsAlive: true } t ? t.GetFunction(name) : null;

    /// <summary>Releases the instance and every cached function and forgets the timed calls (the tree owner goes away).</summary>
    public void Release()
    {
        m_luaTable?.Release();
        m_luaTable = null;
        m_luaDestroy?.Release();
        m_luaDestroy = null;
        for (int i = 0; i < m_hooks.Length; i++)
        {
            m_hooks[i]?.Release();
            m_hooks[i] = null;
        }
        m_coroutines?.Clear();
    }

    // ------------------------------------------------------------------ forwarding

    /// <summary>The wake hook: binds the class at <see cref="luapath"/> afresh, then calls "OnAwake".</summary>
    public void OnAwake()
    {
        ULog.Log(ULog._DEBUG, ClassName + ".OnAwake => " + luapath);
        BindLuaScript(luapath);
        Call(LuaTaskHook.OnAwake);
    }

    public void OnStart()
    {
        ULog.Log(ULog._DEBUG, ClassName + ".OnStart => " + luapath);
        Call(LuaTaskHook.OnStart);
    }

    /// <summary>Lets the instance clean up: its "OnDestroy", then its "destroy", which is forgotten.</summary>
    public void OnDestroy()
    {
        ULog.Log(ULog._DEBUG, ClassName + ".OnDestroy => " + luapath);
        Call(LuaTaskHook.OnDestroy);
        if (m_luaDestroy is { IsAlive: true } fn) fn.Call(m_luaTable);
        m_luaDestroy?.Release();
        m_luaDestroy = null;
    }

    /// <summary>Calls the hook with the instance; nothing when it is missing.</summary>
    public void Call(LuaTaskHook hook) => Hook(hook)?.Call(m_luaTable);

    public void Call(LuaTaskHook hook, bool arg) => Hook(hook)?.Call<LuaTableRef?, bool>(m_luaTable, arg);

    public void Call(LuaTaskHook hook, int arg) => Hook(hook)?.Call<LuaTableRef?, int>(m_luaTable, arg);

    public void Call(LuaTaskHook hook, int a, int b) => Hook(hook)?.Call<LuaTableRef?, int, int>(m_luaTable, a, b);

    /// <summary>The hook's status, or <paramref name="fallback"/> when it is missing or failed.</summary>
    public TreeStatus Status(LuaTaskHook hook, TreeStatus fallback) =>
        Hook(hook) is { } fn && fn.Call(m_luaTable) is { Ok: true } v ? (TreeStatus)v.AsInteger : fallback;

    /// <summary>The hook's status given a status, or <paramref name="fallback"/> when it is missing or failed.</summary>
    public TreeStatus Status(LuaTaskHook hook, TreeStatus arg, TreeStatus fallback) =>
        Hook(hook) is { } fn && fn.Call<LuaTableRef?, int>(m_luaTable, (int)arg) is { Ok: true } v ? (TreeStatus)v.AsInteger : fallback;

    public int Int(LuaTaskHook hook, int fallback) =>
        Hook(hook) is { } fn && fn.Call(m_luaTable) is { Ok: true } v ? (int)v.AsInteger : fallback;

    public bool Flag(LuaTaskHook hook, bool fallback) =>
        Hook(hook) is { } fn && fn.Call(m_luaTable) is { Ok: true } v ? v.AsBool : fallback;

    // ------------------------------------------------------------------ timed calls

    public Routine? LuaInvoke(float delayTime, string methodName, LuaFunctionRef? func, object?[]? args) =>
        Start("LuaInvoke", methodName, func, DoLuaInvoke(delayTime, func, args));

    public Routine? LuaInvokeRealtime(float delayTime, string methodName, LuaFunctionRef? func, object?[]? args) =>
        Start("DoLuaInvokeRealtime", methodName, func, DoLuaInvokeRealtime(delayTime, func, args));

    public Routine? LuaInvokeRepeating(float delayTime, float repeatRate, string methodName, LuaFunctionRef? func, object?[]? args) =>
        Start("LuaInvokeRepeating", methodName, func, DoLuaInvokeRepeating(delayTime, repeatRate, func, args));

    public Routine? LuaInvokeRepeatingRealtime(float delayTime, float repeatRate, string methodName, LuaFunctionRef? func, object?[]? args) =>
        Start("LuaInvokeRepeatingRealtime", methodName, func, DoLuaInvokeRepeatingRealtime(delayTime, repeatRate, func, args));

    public IEnumerator DoLuaInvoke(float delayTime, LuaFunctionRef? func, object?[]? args) =>
        Later(new WaitForSeconds(delayTime), null, func, args);

    public IEnumerator DoLuaInvokeRealtime(float delayTime, LuaFunctionRef? func, object?[]? args) =>
        Later(new WaitForSecondsRealtime(delayTime), null, func, args);

    public IEnumerator DoLuaInvokeRepeating(float delayTime, float repeatRate, LuaFunctionRef? func, object?[]? args) =>
        Later(new WaitForSeconds(delayTime), new WaitForSeconds(repeatRate), func, args);

    public IEnumerator DoLuaInvokeRepeatingRealtime(float delayTime, float repeatRate, LuaFunctionRef? func, object?[]? args) =>
        Later(new WaitForSecondsRealtime(delayTime), new WaitForSecondsRealtime(repeatRate), func, args);

    /// <summary>Stops the routine recorded under the name and forgets the name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (methodName == null || m_coroutines == null || !m_coroutines.Remove(methodName, out var r)) return;
        m_task.StopCoroutine(r);
    }

    /// <summary>Stops every routine of the task and forgets the names.</summary>
    public void CancelAllInvoke()
    {
        m_task.StopAllCoroutines();
        m_coroutines?.Clear();
    }

    /// <summary>Records the routine under the name (replacing an earlier one, which keeps running); nothing for an empty name.</summary>
    public void AddCoroutine(string? methodName, Routine? coroutine)
    {
        if (coroutine == null)
        {
            ULog.Log(ULog._ERROR, ClassName + ".AddLuaInvoke error. coroutine is null.");
            return;
        }
        if (string.IsNullOrEmpty(methodName)) return;
        coroutines[methodName] = coroutine;
    }

    private Routine? Start(string operation, string methodName, LuaFunctionRef? func, IEnumerator body)
    {
        if (func == null)
        {
            ULog.Log(ULog._ERROR, ClassName + "." + operation + " error. func is null.");
            return null;
        }
        var routine = m_task.StartCoroutine(body);
        AddCoroutine(methodName, routine);
        return routine;
    }

    /// <summary>Waits <paramref name="first"/>, calls; with <paramref name="pace"/> then calls after every pace, for ever.</summary>
    private static IEnumerator Later(object first, object? pace, LuaFunctionRef? func, object?[]? args)
    {
        yield return first;
        func?.Invoke(args ?? Array.Empty<object?>());
        if (pace == null) yield break;
        while (true)
        {
            yield return pace;
            func?.Invoke(args ?? Array.Empty<object?>());
        }
    }
}
