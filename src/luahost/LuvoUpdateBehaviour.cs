using Engine;
using Engine.Lua;

namespace Kelto;

/// <summary>
/// Helper of <see cref="LuvoBehaviour"/> on the same object: calls the script's "Update" every frame (when
/// the screen's update is not capped), then runs the repeating Lua calls, each keyed by its function.
/// </summary>
public class LuvoUpdateBehaviour : Behaviour
{
    /// <summary>One repeating call.</summary>
    public class LuaInvokeData
    {
        public int id;
        public LuaFunctionRef? func;
        public object?[]? args;

        /// <summary>Game time at which the next call is due.</summary>
        public float delay;

        /// <summary>Seconds between calls.</summary>
        public float repeatRate;
    }

    /// <summary>The script's "Update" (table, frame delta), or null.</summary>
    [NonSerialized] public LuaFunctionRef? update;

    /// <summary>The table passed to <see cref="update"/>.</summary>
    [NonSerialized] public LuaTableRef? table;

    /// <summary>The repeating calls; null until the first one.</summary>
    [NonSerialized] public List<LuaInvokeData>? luaInvokeRepeatingEvents;

    /// <summary>The id of calls of <paramref name="func"/>: the same Lua function gives the same id (its identity in its environment).</summary>
    internal static int CallId(LuaFunctionRef func) => unchecked((int)func.Id);

    /// <summary>
    /// Calls <paramref name="func"/> with <paramref name="args"/> after <paramref name="delay"/> seconds of game
    /// time, then every <paramref name="repeatRate"/> seconds; the call's id. A function that already repeats here
    /// keeps its call unchanged and gets its id back.
    /// </summary>
    public int LuaInvokeRepeating(float delay, float repeatRate, LuaFunctionRef func, object?[]? args = null)
    {
        if (func is null) return 0;
        var list = luaInvokeRepeatingEvents ??= new List<LuaInvokeData>();
        int id = CallId(func);
        foreach (var e in list)
        {
            if (e.id == id) return id;
        }
        list.Add(new LuaInvokeData { id = id, func = func, args = args, delay = Time.GameTime + delay, repeatRate = repeatRate });
        return id;
    }

    /// <summary>Removes the first repeating call with <paramref name="id"/>; false when there is none.</summary>
    public bool CancelLuaInvoke(int id)
    {
        var list = luaInvokeRepeatingEvents;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].id != id) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        update?.Call(table, (double)Time.DeltaTime);
        var list = luaInvokeRepeatingEvents;
        if (list == null) return;
        float now = Time.GameTime;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A call may cancel others.
            if (i >= list.Count) continue;
            var e = list[i];
            if (e.delay >= now) continue;
            e.delay = now + e.repeatRate;
            e.func?.Invoke(e.args ?? Array.Empty<object?>());
        }
    }

    protected override void OnDestroy()
    {
        update = null;
        table = null;
    }
}
