using System.Collections;
using System.Globalization;
using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// Engine behaviour bound to one Lua table: puts "this", "transform", "rectTransform" and "gameObject" into
/// the table, looks its functions up once per binding and calls them from the engine callbacks of the same
/// names (a missing function is not called). Offers scripts delayed and repeating calls owned by the object,
/// and a common-event channel through which native code asks the script for a text answer.
/// </summary>
public class LuaBehaviour : Behaviour
{
    /// <summary>A Lua class's "new" function: no arguments, answers the instance table.</summary>
    public delegate LuaTableRef? funcDelegateNew();

    public bool usingUpdate = true;
    public bool usingFixedUpdate = true;
    public bool usingLateUpdate = true;
    public string? strAutoBindLuaClass = string.Empty;
    public string? strLuaClassName = string.Empty;
    public bool bAutoBindAfterStartLua = true;

    /// <summary>The bound table (owned by this behaviour and released when its object is destroyed).</summary>
    [NonSerialized] public LuaTableRef? luaTable;

    [NonSerialized] protected bool bLuaAwake;
    [NonSerialized] protected bool bLuaOnEnable;
    [NonSerialized] protected bool bLuaStart;

    [NonSerialized] protected LuaFunctionRef? luaAwake;
    [NonSerialized] protected LuaFunctionRef? luaStart;
    [NonSerialized] public LuaFunctionRef? luaUpdate;
    [NonSerialized] protected LuaFunctionRef? luaFixedUpdate;
    [NonSerialized] protected LuaFunctionRef? luaLateUpdate;
    [NonSerialized] protected LuaFunctionRef? luaOnDisable;
    [NonSerialized] protected LuaFunctionRef? luaOnEnable;
    [NonSerialized] protected LuaFunctionRef? luaOnApplicationQuit;
    [NonSerialized] protected LuaFunctionRef? luaOnDestroy;
    [NonSerialized] protected LuaFunctionRef? luaOnBindLuaTableEnd;
    [NonSerialized] protected LuaFunctionRef? luaOnBecameVisible;
    [NonSerialized] protected LuaFunctionRef? luaOnBecameInvisible;
    [NonSerialized] protected LuaFunctionRef? luaCommeEvent;
    [NonSerialized] protected LuaFunctionRef? luadestroy;

    /// <summary>Running delayed and repeating calls started under a method name, for cancelling.</summary>
    [NonSerialized] protected Dictionary<string, List<Routine>> invokeDict = new(StringComparer.Ordinal);

    [NonSerialized] private List<string> m_listDelNoAwake = new();
    [NonSerialized] private List<WaitCall> m_listWaitCalls = new();

    /// <summary>The main script runs; automatic binding that waits for it starts then.</summary>
    public static bool g_bStartLua;

    /// <summary>The missing-creation check is on.</summary>
    public static bool g_bDebugBindBugNoAwake;

    /// <summary>Behaviours bound before their creation callback that have not had it yet, by <see cref="GetBindBugNoAwakeKey"/>.</summary>
    public static readonly Dictionary<string, LuaBehaviour> g_mapBindBugNoAwake = new(StringComparer.Ordinal);

    // ------------------------------------------------------------------ overridable steps, in order

    /// <summary>Caches the table's functions, calls "Awake", then the binding-time "OnEnable" and "Start", then "OnBindLuaTableEnd".</summary>
    protected virtual void BindLuaTableInner(LuaTableRef table)
    {
        ReleaseCachedFunctions();
        luaAwake = table.GetFunction("Awake");
        luaStart = table.GetFunction("Start");
        luaUpdate = table.GetFunction("Update");
        luaFixedUpdate = table.GetFunction("FixedUpdate");
        luaLateUpdate = table.GetFunction("LateUpdate");
        luaOnDisable = table.GetFunction("OnDisable");
        luaOnEnable = table.GetFunction("OnEnable");
        luaOnApplicationQuit = table.GetFunction("OnApplicationQuit");
        luaOnDestroy = table.GetFunction("OnDestroy");
        luaOnBindLuaTableEnd = table.GetFunction("OnBindLuaTableEnd");
        luaOnBecameVisible = table.GetFunction("OnBecameVisible");
        luaOnBecameInvisible = table.GetFunction("OnBecameInvisible");
        luaCommeEvent = table.GetFunction("OnCommeEvent");
        luadestroy = table.GetFunction("destroy");
        luaAwake?.Call(table);
        CallLuaOnEnable();
        CallLuaStart();
        OnBindLuaTableEnd();
    }

    protected virtual void OnBindLuaTableEnd() => luaOnBindLuaTableEnd?.Call(luaTable);

    protected virtual void CallLuaOnEnable()
    {
        if (bLuaOnEnable || luaOnEnable == null) return;
        bLuaOnEnable = true;
        luaOnEnable.Call(luaTable);
    }

    protected virtual void CallLuaStart()
    {
        if (bLuaStart || luaStart == null) return;
        bLuaStart = true;
        luaStart.Call(luaTable);
    }

    protected override void Awake()
    {
        bLuaAwake = true;
        if (luaTable != null) BindLuaTableInner(luaTable);
        if (g_bDebugBindBugNoAwake) g_mapBindBugNoAwake.Remove(GetBindBugNoAwakeKey());
    }

    protected override void OnEnable()
    {
        if (luaOnEnable == null) return;
        bLuaOnEnable = true;
        luaOnEnable.Call(luaTable);
    }

    protected override void Start()
    {
    }

    protected override void FixedUpdate()
    {
        if (usingFixedUpdate) luaFixedUpdate?.Call(luaTable);
    }

    protected override void Update()
    {
        if (usingUpdate) luaUpdate?.Call(luaTable);
        if (luaTable is null) TryAutoBind();
    }

    protected override void LateUpdate()
    {
        if (usingLateUpdate) luaLateUpdate?.Call(luaTable);
    }

    protected override void OnDisable() => luaOnDisable?.Call(luaTable);

    protected override void OnApplicationQuit() => luaOnApplicationQuit?.Call(luaTable);

    protected override void OnDestroy()
    {
        luaOnDestroy?.Call(luaTable);
        luadestroy?.Call(luaTable);
        luaTable?.Release();
        luaTable = null;
        ReleaseCachedFunctions();
        bLuaAwake = false;
        bLuaOnEnable = false;
        bLuaStart = false;
        invokeDict.Clear();
        m_listWaitCalls.Clear();
    }

    protected sealed override void OnBecameVisible() => luaOnBecameVisible?.Call(luaTable);

    protected sealed override void OnBecameInvisible() => luaOnBecameInvisible?.Call(luaTable);

    // ------------------------------------------------------------------ binding

    /// <summary>
    /// Binds the table (the behaviour takes over the handle). When the creation callback has run the binding
    /// completes now; otherwise the object is activated for a moment so that the creation callback completes it.
    /// </summary>
    public void BindLuaTable(LuaTableRef theLuaTable)
    {
        if (theLuaTable is null)
        {
            Log.Error("LuaBehaviour.BindLuaTable: no table to bind on " + Name);
            return;
        }
        if (luaTable is not null && !ReferenceEquals(luaTable, theLuaTable)) luaTable.Release();
        luaTable = theLuaTable;
        // Engine objects convert to bool implicitly: pass them as objects so they reach Lua as themselves.
        theLuaTable.Set("this", (object)this);
        theLuaTable.Set("transform", (object)Transform);
        // The UI system's rect transform is the engine's one kind of transform subtype.
        if (Transform.GetType() != typeof(Transform)) theLuaTable.Set("rectTransform", (object)Transform);
        theLuaTable.Set("gameObject", (object)SceneObject);
        strLuaClassName = theLuaTable.GetString("__cname");
        if (bLuaAwake) BindLuaTableInner(theLuaTable);
        else FouceActive(SceneObject);
        if (g_bDebugBindBugNoAwake && !bLuaAwake) g_mapBindBugNoAwake.TryAdd(GetBindBugNoAwakeKey(), this);
    }

    /// <summary>Loads the module through <see cref="LuaEnvHelper.DoLuaFile"/> and binds the table it returns (nothing when none).</summary>
    public void BindLuaScript(string strLuaFile)
    {
        Log.Info("LuaBehaviour.BindLuaScript:" + strLuaFile);
        var table = LuaEnvHelper.DoLuaFile(strLuaFile);
        if (table != null) BindLuaTable(table);
    }

    public LuaTableRef? GetLuaTable() => luaTable;

    public string? GetLuaClassName() => strLuaClassName;

    public void DestroyMe() => Destroy(SceneObject);

    /// <summary>Asks the script: "OnCommeEvent"(table, id, info) and its text answer; the empty text when there is no such function.</summary>
    public string SendCommeEvent(int iEventID, string strInfo)
    {
        if (luaCommeEvent == null) return string.Empty;
        return luaCommeEvent.Call(luaTable, iEventID, strInfo).AsString ?? string.Empty;
    }

    /// <summary>Reports and forgets behaviours that were bound before their creation callback and are gone without it.</summary>
    public void UpdateDebugCheckNoAwake()
    {
        if (!g_bDebugBindBugNoAwake) return;
        foreach (var (key, behaviour) in g_mapBindBugNoAwake)
        {
            if (behaviour == null || behaviour.OwnerIsGone())
            {
                Log.Warning("error BindBugNoAwake: " + key);
                m_listDelNoAwake.Add(key);
            }
        }
        foreach (var key in m_listDelNoAwake) g_mapBindBugNoAwake.Remove(key);
        m_listDelNoAwake.Clear();
    }

    private bool OwnerIsGone()
    {
        try
        {
            return SceneObject == null;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private void TryAutoBind()
    {
        string? className = strAutoBindLuaClass;
        if (string.IsNullOrEmpty(className) || (!g_bStartLua && bAutoBindAfterStartLua)) return;
        var luaClass = LuaEnvHelper.LuvoEnv.Globals.GetTable(className);
        if (luaClass == null)
        {
            Log.Error("AutoBindLuaClass error luaClass == null  strAutoBindLuaClass:" + className);
            strAutoBindLuaClass = null;
            return;
        }
        var fnNew = luaClass.GetFunction("new");
        if (fnNew == null)
        {
            BindLuaTable(luaClass);
            return;
        }
        var instance = fnNew.Call().AsTable;
        fnNew.Release();
        luaClass.Release();
        if (instance == null)
        {
            Log.Error("AutoBindLuaClass error luaClass.new() gave no table  strAutoBindLuaClass:" + className);
            strAutoBindLuaClass = null;
            return;
        }
        BindLuaTable(instance);
    }

    private string GetBindBugNoAwakeKey() => InstanceId.ToString(CultureInfo.InvariantCulture) + "_" + strLuaClassName;

    /// <summary>Activates the object and its inactive parents up to the root, then deactivates again those it activated.</summary>
    private static void FouceActive(SceneObject obj)
    {
        if (obj == null || obj.ActiveInHierarchy) return;
        bool activated = false;
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
            activated = true;
        }
        if (obj.Transform.Parent is { } parent) FouceActive(parent.SceneObject);
        if (activated) obj.SetActive(false);
    }

    private void ReleaseCachedFunctions()
    {
        Release(ref luaAwake);
        Release(ref luaStart);
        Release(ref luaUpdate);
        Release(ref luaFixedUpdate);
        Release(ref luaLateUpdate);
        Release(ref luaOnDisable);
        Release(ref luaOnEnable);
        Release(ref luaOnApplicationQuit);
        Release(ref luaOnDestroy);
        Release(ref luaOnBindLuaTableEnd);
        Release(ref luaOnBecameVisible);
        Release(ref luaOnBecameInvisible);
        Release(ref luaCommeEvent);
        Release(ref luadestroy);
    }

    private static void Release(ref LuaFunctionRef? fn)
    {
        fn?.Release();
        fn = null;
    }

    // ------------------------------------------------------------------ delayed and repeating calls

    /// <summary>Calls <paramref name="func"/> with <paramref name="args"/> after <paramref name="delaytime"/> seconds of game time.</summary>
    public void LuaInvoke(float delaytime, LuaFunctionRef func, object?[]? args = null)
    {
        if (func == null) return;
        StartRoutine(CallLater(new WaitForSeconds(delaytime), null, 0f, false, func, args, null, false));
    }

    /// <summary>As <see cref="LuaInvoke(float, LuaFunctionRef, object?[])"/>, in real time.</summary>
    public void LuaInvokeRealTime(float delaytime, LuaFunctionRef func, object?[]? args = null)
    {
        if (func == null) return;
        StartRoutine(CallLater(new WaitForSecondsRealtime(delaytime), null, 0f, true, func, args, null, false));
    }

    /// <summary>Waits for <paramref name="ins"/> once, then calls <paramref name="func"/>; <see cref="CancelCoroutine"/> with the same values stops it.</summary>
    public void RunCoroutine(object ins, LuaFunctionRef func, object?[]? args = null)
    {
        if (func == null) return;
        var routine = StartRoutine(CallLater(ins, null, 0f, false, func, args, null, false));
        m_listWaitCalls.RemoveAll(static w => !w.Routine.IsRunning);
        if (routine.IsRunning) m_listWaitCalls.Add(new WaitCall(ins, func, args, routine));
    }

    /// <summary>Stops the routines that <see cref="RunCoroutine"/> started with the same instruction, function (by Lua identity) and arguments.</summary>
    public void CancelCoroutine(object ins, LuaFunctionRef func, object?[]? args = null)
    {
        for (int i = m_listWaitCalls.Count - 1; i >= 0; i--)
        {
            var w = m_listWaitCalls[i];
            if (!w.Routine.IsRunning || (Equals(w.Instruction, ins) && w.Function == func && SameArgs(w.Args, args)))
            {
                if (w.Routine.IsRunning) StopRoutine(w.Routine);
                m_listWaitCalls.RemoveAt(i);
            }
        }
    }

    public void LuaInvoke(float delaytime, string methodName, object?[]? args = null) =>
        StartNamed("LuaInvoke", methodName, TableFunction(methodName), false, new WaitForSeconds(delaytime), 0f, false, false, args);

    public void LuaInvokeFunc(float delaytime, string methodName, LuaFunctionRef func, object?[]? args = null) =>
        StartNamed("LuaInvokeFunc", methodName, func, true, new WaitForSeconds(delaytime), 0f, false, false, args);

    public void LuaInvokeRealtime(float delaytime, string methodName, object?[]? args = null) =>
        StartNamed("LuaInvokeRealtime", methodName, TableFunction(methodName), false, new WaitForSecondsRealtime(delaytime), 0f, true, false, args);

    public void LuaInvokeRepeating(float deleyTime, float repeatRate, string methodName, object?[]? args = null) =>
        StartNamed("LuaInvokeRepeating", methodName, TableFunction(methodName), false, new WaitForSeconds(deleyTime), repeatRate, false, true, args);

    public void LuaInvokeRepeatingFunc(float deleyTime, float repeatRate, string methodName, LuaFunctionRef func, object?[]? args = null) =>
        StartNamed("LuaInvokeRepeatingFunc", methodName, func, true, new WaitForSeconds(deleyTime), repeatRate, false, true, args);

    public void LuaInvokeRepeatingRealtime(float deleyTime, float repeatRate, string methodName, object?[]? args = null) =>
        StartNamed("LuaInvokeRepeatingRealtime", methodName, TableFunction(methodName), false, new WaitForSecondsRealtime(deleyTime), repeatRate, true, true, args);

    /// <summary>Stops every routine recorded under <paramref name="methodName"/> and forgets the name.</summary>
    public void CancelLuaInvoke(string methodName)
    {
        if (methodName == null || !invokeDict.Remove(methodName, out var list)) return;
        foreach (var r in list) StopRoutine(r);
    }

    /// <summary>Stops every recorded routine and empties the record.</summary>
    public void CancleLuaInvokeAll()
    {
        foreach (var list in invokeDict.Values)
        {
            foreach (var r in list) StopRoutine(r);
        }
        invokeDict.Clear();
    }

    private LuaFunctionRef? TableFunction(string methodName) =>
        luaTable is { } t && !string.IsNullOrEmpty(methodName) ? t.GetFunction(methodName) : null;

    private void StartNamed(string operation, string methodName, LuaFunctionRef? func, bool givenFunc, object firstWait, float rate, bool realtime, bool repeat, object?[]? args)
    {
        if (func == null)
        {
            Log.Error("LuaBehaviour " + operation + "() 未获得到调用方法：" + methodName);
            return;
        }
        var box = new RoutineBox { Name = methodName };
        var routine = StartRoutine(CallLater(firstWait, givenFunc ? null : func, rate, realtime, func, args, box, repeat));
        box.Routine = routine;
        if (!routine.IsRunning) return;
        if (!invokeDict.TryGetValue(methodName, out var list)) invokeDict[methodName] = list = new List<Routine>();
        list.RemoveAll(static r => !r.IsRunning);
        list.Add(routine);
    }

    private IEnumerator CallLater(object firstWait, LuaFunctionRef? owned, float rate, bool realtime, LuaFunctionRef func, object?[]? args, RoutineBox? box, bool repeat)
    {
        try
        {
            yield return firstWait;
            func.Invoke(args ?? Array.Empty<object?>());
            if (!repeat) yield break;
            object pace = realtime ? new WaitForSecondsRealtime(rate) : new WaitForSeconds(rate);
            while (true)
            {
                yield return pace;
                func.Invoke(args ?? Array.Empty<object?>());
            }
        }
        finally
        {
            owned?.Release();
            if (box?.Name is { } name && box.Routine is { } r && invokeDict.TryGetValue(name, out var list))
            {
                list.Remove(r);
                if (list.Count == 0) invokeDict.Remove(name);
            }
        }
    }

    private static bool SameArgs(object?[]? a, object?[]? b)
    {
        a ??= Array.Empty<object?>();
        b ??= Array.Empty<object?>();
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (!Equals(a[i], b[i])) return false;
        }
        return true;
    }

    private sealed class RoutineBox
    {
        public string? Name;
        public Routine? Routine;
    }

    private sealed record WaitCall(object Instruction, LuaFunctionRef Function, object?[]? Args, Routine Routine);
}
