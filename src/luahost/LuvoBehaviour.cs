using System.Collections;
using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.UI.ScrollList;
using LuvoTool;

namespace Kelto;

/// <summary>
/// The behaviour of a Lua-scripted screen: makes its own instance of the Lua module named by
/// <see cref="script"/>, puts the screen's named controls into it, forwards the engine callbacks to the
/// instance's functions of the same names (looked up at each call; a missing one is not called) and runs
/// its "Update" at most every <see cref="frameRateTime"/> seconds (every frame through
/// <see cref="LuvoUpdateBehaviour"/> when that is 1/30 s or less).
/// </summary>
public class LuvoBehaviour : Behaviour
{
    /// <summary>A Lua function "new"(file name) that answers an instance table of the module.</summary>
    public delegate LuaTableRef? NewTableFunc(string filename);

    /// <summary>What <see cref="BindLuaField"/> puts into the table for a control.</summary>
    public enum LuaUIType
    {
        SceneObject = 0,
        Button = 1,
        Text = 2,
        GridLayoutGroup = 3,
        ScrollRect = 4,
        Slider = 5,
        InputField = 6,
        Image = 7,
        Toggle = 8,
        VerticalRecycleList = 9,
        HorizontalRecycleList = 10,
        CustomScrollView = 11,
        LuaBehaviour = 12,
        DoubleClickButton = 13,
        Dropdown = 14,
        RawImage = 15,
        LongPressButton = 16,
        ShapedScrollRect = 17,
        BossLayoutScrollRect = 18,
    }

    /// <summary>One control of the screen: the object, and what of it goes into the table under its name.</summary>
    [Serializable]
    public class LuaUIControls
    {
        public SceneObject? obj;
        public LuaUIType type;
    }

    // Every frame or slower: intervals above this take the capped path.
    private const float EveryFrame = 1f / 30f;

    private const string NewTableChunk =
        "local function new(file)\n" +
        "  local m = require(file)\n" +
        "  if type(m) ~= 'table' then error('module ' .. tostring(file) .. ' gives no table', 2) end\n" +
        "  if m.ctor or m.__classname then return m.new() end\n" +
        "  local o = {}\n" +
        "  setmetatable(o, m)\n" +
        "  m.__index = m\n" +
        "  return o\n" +
        "end\n" +
        "return { new = new }";

    /// <summary>Name of the Lua module to instantiate (the name passed to require).</summary>
    public string? script;

    /// <summary>The controls put into the instance by name.</summary>
    public LuaUIControls[]? controls;

    /// <summary>The instance table.</summary>
    [NonSerialized] public LuaTableRef? table;

    /// <summary>The instance's "Update" (table, seconds), read before the first frame.</summary>
    [NonSerialized] public LuaFunctionRef? update;

    /// <summary>Delayed and waiting calls started by this behaviour, by call id.</summary>
    [NonSerialized] public Dictionary<int, Routine> invokeFuncs = new();

    /// <summary>Interval of the capped "Update" in seconds.</summary>
    public float frameRateTime = 0.1f;

    /// <summary>The animator that plays the close animation.</summary>
    public Animator? uiAnimator;

    /// <summary>Game time of the previous capped "Update".</summary>
    [NonSerialized] public float updateStartTime;

    /// <summary>The last "new" function made by <see cref="NewLuaFile"/>.</summary>
    public static NewTableFunc? newObjectFunc;

    // The table of the compiled chunk, kept for the environment it was made in.
    private static LuaTableRef? s_newTableChunk;

    /// <summary>
    /// An instance table of the module <paramref name="strLuaFile"/>: the module's own "new" when it is a
    /// class (it has "ctor" or "__classname"), otherwise an empty table whose metatable is the module.
    /// Null when the module cannot be loaded or made (the Lua error is logged).
    /// </summary>
    public static LuaTableRef? NewLuaFile(string strLuaFile)
    {
        if (s_newTableChunk is not { IsAlive: true })
        {
            s_newTableChunk = LuaEnvHelper.LuvoEnv.DoString(NewTableChunk, "NewTableFunc");
        }
        newObjectFunc = s_newTableChunk?.Get<NewTableFunc>("new");
        return newObjectFunc?.Invoke(strLuaFile);
    }

    /// <summary>Takes <paramref name="table"/> as the instance and puts the object and the controls into it (no Lua function is called).</summary>
    public void BindLua(LuaTableRef table)
    {
        this.table = table;
        BindLuaField();
    }

    /// <summary>Plays the close animation ("ui_close", by the trigger "close") and destroys the object when it ends; at once without one.</summary>
    public void DestroyByAnimation()
    {
        var animator = uiAnimator;
        if (animator != null && CloseClipLength(animator) is float length)
        {
            animator.SetTrigger("close");
            Destroy(SceneObject, length);
            return;
        }
        Destroy(SceneObject);
    }

    /// <summary>Length of the first clip named "ui_close" among the clips of the animator's controller; null without one.</summary>
    private static float? CloseClipLength(Animator animator)
    {
        var clips = animator.RuntimeAnimatorController?.AnimationClips;
        if (clips == null) return null;
        foreach (var clip in clips)
        {
            if (clip.Name == "ui_close") return clip.Length;
        }
        return null;
    }

    /// <summary>Calls <paramref name="func"/> with <paramref name="args"/> once after <paramref name="delay"/> seconds of game time; the call's id, 0 when refused.</summary>
    public int LuaInvoke(float delay, LuaFunctionRef func, object?[]? args = null) =>
        StartCall(new WaitForSeconds(delay), func, args, repeat: false, 0f);

    /// <summary>Calls <paramref name="func"/> with <paramref name="args"/> once after the wait <paramref name="yi"/>; the call's id, 0 when refused.</summary>
    public int LuaInvoke(object yi, LuaFunctionRef func, object?[]? args = null) =>
        StartCall(yi, func, args, repeat: false, 0f);

    /// <summary>Calls <paramref name="func"/> after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds, from the object's <see cref="LuvoUpdateBehaviour"/>.</summary>
    public int LuaInvokeRepeating(float delay, float repeatRate, LuaFunctionRef func, object?[]? args = null)
    {
        return UpdateHelper().LuaInvokeRepeating(delay, repeatRate, func, args);
    }

    /// <summary>Waits for <paramref name="yi"/>, then calls <paramref name="func"/> every <paramref name="repeatRate"/> seconds for ever; the call's id, 0 when refused.</summary>
    public int LuaInvokeRepeating(object yi, float repeatRate, LuaFunctionRef func, object?[]? args = null) =>
        StartCall(yi, func, args, repeat: true, repeatRate);

    /// <summary>Stops a call started by any of the LuaInvoke operations.</summary>
    public void CancelLuaInvoke(int id)
    {
        if (invokeFuncs.Remove(id, out var routine))
        {
            StopRoutine(routine);
            return;
        }
        GetComponent<LuvoUpdateBehaviour>()?.CancelLuaInvoke(id);
    }

    // ------------------------------------------------------------------ engine callbacks

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(script)) return;
        table = NewLuaFile(script);
        if (table == null) return;
        BindLuaField();
        CallLua("Awake");
    }

    protected override void OnEnable()
    {
        CallLua("OnEnable");
        StartUpdate();
    }

    protected override void Start()
    {
        if (table == null) return;
        CallLua("Start");
        update = table.GetFunction("Update");
        StartUpdate();
    }

    protected override void OnDisable()
    {
        CallLua("OnDisable");
        // Stops the capped update only: a per-frame helper keeps calling "Update" while its object is active.
        CancelInvoke(nameof(RepeatingUpdate));
        StopAllRoutines();
        invokeFuncs.Clear();
    }

    protected override void OnDestroy()
    {
        CallLua("OnDestroy");
        // The helper outlives a destroyed behaviour only when the behaviour alone goes: it must not call a released function.
        if (GetComponent<LuvoUpdateBehaviour>() is { } helper && helper.table == table)
        {
            helper.update = null;
            helper.table = null;
        }
        update?.Release();
        update = null;
        if (table == null) return;
        table.Set("gameObject", (object?)null);
        table.Set("transform", (object?)null);
        table.Set("luaBehaviour", (object?)null);
        table.Release();
        table = null;
    }

    protected override void OnApplicationFocus(bool focused) => CallLua("OnApplicationFocus", focused);

    protected override void OnApplicationPause(bool paused) => CallLua("OnApplicationPause", paused);

    protected override void OnApplicationQuit() => update = null;

    // ------------------------------------------------------------------ binding

    /// <summary>Puts "gameObject", "transform", "luaBehaviour" and then each control, in order, into the table.</summary>
    private void BindLuaField()
    {
        var t = table;
        if (t == null) return;
        // Engine objects convert to bool implicitly: pass them as objects so they reach Lua as themselves.
        t.Set("gameObject", (object)SceneObject);
        t.Set("transform", (object)Transform);
        t.Set("luaBehaviour", (object)this);
        if (controls == null) return;
        foreach (var control in controls)
        {
            var obj = control?.obj;
            if (control == null || obj == null) continue;
            if (!TryControlValue(obj, control.type, out var value)) continue;
            t.Set(obj.Name, value);
        }
    }

    /// <summary>The value stored for a control of <paramref name="type"/> (null when the object lacks the component); false for types that store nothing.</summary>
    private static bool TryControlValue(SceneObject obj, LuaUIType type, out object? value)
    {
        value = type switch
        {
            LuaUIType.SceneObject => obj,
            LuaUIType.Button => obj.GetComponent<Button>(),
            LuaUIType.Text => obj.GetComponent<Text>(),
            LuaUIType.GridLayoutGroup => obj.GetComponent<GridLayoutGroup>(),
            LuaUIType.ScrollRect => obj.GetComponent<ScrollRect>(),
            LuaUIType.Slider => obj.GetComponent<Slider>(),
            LuaUIType.InputField => obj.GetComponent<InputField>(),
            LuaUIType.Image => obj.GetComponent<Image>(),
            LuaUIType.Toggle => obj.GetComponent<Toggle>(),
            LuaUIType.VerticalRecycleList => obj.GetComponent<VerticalRecycleList>(),
            LuaUIType.HorizontalRecycleList => obj.GetComponent<HorizontalRecycleList>(),
            LuaUIType.LuaBehaviour => obj.GetComponent<LuvoBehaviour>(),
            LuaUIType.DoubleClickButton => obj.GetComponent<DoubleClickButton>(),
            LuaUIType.Dropdown => obj.GetComponent<Dropdown>(),
            LuaUIType.RawImage => obj.GetComponent<RawImage>(),
            LuaUIType.LongPressButton => obj.GetComponent<LongPressButton>(),
            LuaUIType.ShapedScrollRect => obj.GetComponent<ShapedScrollView>(),
            LuaUIType.BossLayoutScrollRect => obj.GetComponent<BossLayoutScrollRect>(),
            _ => null,
        };
        return type is >= LuaUIType.SceneObject and <= LuaUIType.BossLayoutScrollRect and not LuaUIType.CustomScrollView;
    }

    private void CallLua(string name)
    {
        var fn = table?.GetFunction(name);
        if (fn == null) return;
        fn.Call(table);
        fn.Release();
    }

    private void CallLua(string name, bool flag)
    {
        var fn = table?.GetFunction(name);
        if (fn == null) return;
        fn.Call(table, flag);
        fn.Release();
    }

    // ------------------------------------------------------------------ update

    private void StartUpdate()
    {
        if (update == null) return;
        if (frameRateTime > EveryFrame)
        {
            updateStartTime = Time.GameTime;
            CancelInvoke(nameof(RepeatingUpdate));
            InvokeRepeating(nameof(RepeatingUpdate), 0f, frameRateTime);
            return;
        }
        var helper = UpdateHelper();
        helper.update = update;
        helper.table = table;
    }

    private void RepeatingUpdate()
    {
        float now = Time.GameTime;
        update?.Call(table, (double)(now - updateStartTime));
        updateStartTime = now;
    }

    private LuvoUpdateBehaviour UpdateHelper() =>
        GetComponent<LuvoUpdateBehaviour>() ?? SceneObject.AddComponent<LuvoUpdateBehaviour>();

    // ------------------------------------------------------------------ delayed calls

    private int StartCall(object yi, LuaFunctionRef func, object?[]? args, bool repeat, float repeatRate)
    {
        if (func is null || !IsAlive || !SceneObject.ActiveInHierarchy) return 0;
        int id = LuvoUpdateBehaviour.CallId(func);
        if (invokeFuncs.Remove(id, out var previous)) StopRoutine(previous);
        var holder = new RoutineHolder();
        var routine = StartRoutine(Call(holder, id, yi, func, args, repeat, repeatRate));
        holder.Routine = routine;
        if (routine.IsRunning) invokeFuncs[id] = routine;
        return id;
    }

    private IEnumerator Call(RoutineHolder holder, int id, object yi, LuaFunctionRef func, object?[]? args, bool repeat, float repeatRate)
    {
        try
        {
            yield return yi;
            func.Invoke(args ?? Array.Empty<object?>());
            if (!repeat) yield break;
            var pace = new WaitForSeconds(repeatRate);
            while (true)
            {
                yield return pace;
                func.Invoke(args ?? Array.Empty<object?>());
            }
        }
        finally
        {
            // A finished call leaves the record (a newer call under the same id stays).
            if (holder.Routine is { } r && invokeFuncs.TryGetValue(id, out var recorded) && ReferenceEquals(recorded, r)) invokeFuncs.Remove(id);
        }
    }

    private sealed class RoutineHolder
    {
        public Routine? Routine;
    }
}
