using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// Owner of the Lua tables and functions that native code keeps for a scene object: they are released,
/// tables first and each list in order, when the object is destroyed. Handles of a Lua environment that
/// was reset in the meantime are already dead; releasing them does nothing.
/// </summary>
public class LuaTableDestroy : Behaviour
{
    [NonSerialized] public List<LuaTableRef> m_listLuaTales = new();
    [NonSerialized] public List<LuaFunctionRef> m_listLuaFunc = new();

    /// <summary>Registers the table with the object's <see cref="LuaTableDestroy"/> (added when missing); nothing for a missing object or table.</summary>
    public static void AddLuaTableToDestroy(SceneObject? obj, LuaTableRef? luaTable)
    {
        if (luaTable is null || obj == null) return;
        Of(obj).AddLuaTable(luaTable);
    }

    /// <summary>Registers the function with the object's <see cref="LuaTableDestroy"/> (added when missing); nothing for a missing object or function.</summary>
    public static void AddLuaTableFuncDestroy(SceneObject? obj, LuaFunctionRef? luaFunc)
    {
        if (luaFunc is null || obj == null) return;
        Of(obj).AddLuaFunc(luaFunc);
    }

    /// <summary>Appends the handle unless one of the same Lua value is listed.</summary>
    public void AddLuaTable(LuaTableRef luaTable)
    {
        if (luaTable is null || m_listLuaTales.Contains(luaTable)) return;
        m_listLuaTales.Add(luaTable);
    }

    /// <summary>Appends the handle unless one of the same Lua value is listed.</summary>
    public void AddLuaFunc(LuaFunctionRef luaFunc)
    {
        if (luaFunc is null || m_listLuaFunc.Contains(luaFunc)) return;
        m_listLuaFunc.Add(luaFunc);
    }

    protected override void OnDestroy()
    {
        foreach (var t in m_listLuaTales) t.Release();
        m_listLuaTales.Clear();
        foreach (var f in m_listLuaFunc) f.Release();
        m_listLuaFunc.Clear();
    }

    private static LuaTableDestroy Of(SceneObject obj) => obj.GetComponent<LuaTableDestroy>() ?? obj.AddComponent<LuaTableDestroy>();
}
