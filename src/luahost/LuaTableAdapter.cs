using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// Base of the adapters that let a Lua table stand for a native listener: one adapter per table, kept in
/// <see cref="g_dicAllListener"/> under the table's id (<see cref="LuaTableEx.GetGID"/>). The adapter owns its
/// handle of the table and the functions it looked up. An adapter whose table belongs to a Lua environment that
/// was reset unbinds itself the first time it is asked anything, and binding purges such adapters, so no script
/// of an old environment is ever called.
/// </summary>
public abstract class LuaTableAdapter<TSelf> where TSelf : LuaTableAdapter<TSelf>, new()
{
    /// <summary>The adapters by table id.</summary>
    public static readonly Dictionary<int, TSelf> g_dicAllListener = new();

    /// <summary>The bound table (owned: released when replaced or unbound).</summary>
    public LuaTableRef? luaTable;

    public int m_iPriority;

    private int m_iGID;

    /// <summary>
    /// Rebinds the adapter to a table: releases the old one, forgets the functions, looks them up in the new table.
    /// The adapter keeps a handle of its own; the caller's stays the caller's.
    /// </summary>
    public void Init(LuaTableRef theLuaTable, int iPriority)
    {
        luaTable?.Release();
        luaTable = LuaEnvHelper.SameTable(theLuaTable);
        m_iPriority = iPriority;
        ForgetFunctions();
        if (luaTable != null) LookUpFunctions(luaTable);
    }

    /// <summary>Looks the handler functions up in the table (a missing one stays null).</summary>
    protected abstract void LookUpFunctions(LuaTableRef table);

    /// <summary>Releases and forgets the handler functions.</summary>
    protected abstract void ForgetFunctions();

    /// <summary>Takes the adapter out of the native listener list it joined.</summary>
    protected abstract void Detach();

    /// <summary>Releases the table handle and forgets the functions.</summary>
    protected void ReleaseLua()
    {
        luaTable?.Release();
        luaTable = null;
        ForgetFunctions();
    }

    /// <summary>True while the bound table is usable; an adapter of a reset environment unbinds itself and answers false.</summary>
    protected bool Live()
    {
        if (luaTable is null) return false;
        if (luaTable.IsAlive) return true;
        Drop();
        return false;
    }

    /// <summary>The table's adapter, or a new one made by <paramref name="join"/> (which registers it natively); null for a table without an id.</summary>
    protected static TSelf? Bind(LuaTableRef theLuaTable, int iPriority, Action<TSelf>? beforeJoin, Action<TSelf> join)
    {
        PurgeStale();
        int id = LuaTableEx.GetGID(theLuaTable);
        if (id == 0) return null;
        if (g_dicAllListener.TryGetValue(id, out var existing)) return existing;
        var adapter = new TSelf { m_iGID = id };
        beforeJoin?.Invoke(adapter);
        adapter.Init(theLuaTable, iPriority);
        join(adapter);
        g_dicAllListener[id] = adapter;
        return adapter;
    }

    /// <summary>The table's adapter, when it has one.</summary>
    protected static TSelf? Find(LuaTableRef theLuaTable, out int id)
    {
        id = LuaTableEx.GetGID(theLuaTable);
        return g_dicAllListener.TryGetValue(id, out var adapter) ? adapter : null;
    }

    /// <summary>Unbinds every adapter whose table belongs to a reset environment.</summary>
    public static void PurgeStale()
    {
        if (g_dicAllListener.Count == 0) return;
        List<TSelf>? stale = null;
        foreach (var a in g_dicAllListener.Values)
        {
            if (a.luaTable is not { IsAlive: true }) (stale ??= new List<TSelf>()).Add(a);
        }
        if (stale == null) return;
        foreach (var a in stale) a.Drop();
    }

    private void Drop()
    {
        ReleaseLua();
        if (g_dicAllListener.TryGetValue(m_iGID, out var a) && ReferenceEquals(a, this)) g_dicAllListener.Remove(m_iGID);
        Detach();
    }

    /// <summary>A handler's integer result read as "taken": any non-zero number, or true.</summary>
    protected static bool Taken(LuaValue v) => v.Kind == LuaValueKind.Boolean ? v.AsBool : v.AsInteger != 0;

    protected static void Release(ref LuaFunctionRef? fn)
    {
        fn?.Release();
        fn = null;
    }
}
