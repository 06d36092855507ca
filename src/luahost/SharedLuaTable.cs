using Engine.BehaviourTrees;
using Engine.Lua;

/// <summary>Shared behaviour-tree variable whose value is a Lua table.</summary>
public class SharedLuaTable : SharedVariable<LuaTableRef>
{
    /// <summary>A new shared variable holding the table.</summary>
    public static implicit operator SharedLuaTable(LuaTableRef? value) => new() { Value = value };
}
