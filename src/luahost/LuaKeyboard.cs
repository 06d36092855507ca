using Engine;
using Engine.Lua;

namespace Common.Util;

/// <summary>Calls the bound table's "OnKeyCodeEscape" when the Escape key (the device's back key) goes down.</summary>
public class LuaKeyboard : Behaviour
{
    [NonSerialized] public LuaTableRef? luaTable;
    [NonSerialized] public LuaFunctionRef? luaKeyCodeEscape;

    /// <summary>Keeps the table and reads its "OnKeyCodeEscape" (null when it has none).</summary>
    public void BindLuaTable(LuaTableRef luaTable)
    {
        luaKeyCodeEscape?.Release();
        this.luaTable = luaTable;
        luaKeyCodeEscape = luaTable?.GetFunction("OnKeyCodeEscape");
    }

    protected override void Update()
    {
        if (luaKeyCodeEscape != null && Input.GetKeyDown(KeyCode.Escape)) luaKeyCodeEscape.Call(luaTable);
    }
}
