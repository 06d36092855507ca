/*
 * Bridges an EnhanceItem to Lua: a script gets the component through Get and sets the two function
 * fields, Start hooks the item's callbacks, and each later event passes through Forward.
 */
using Engine;
using Engine.Lua;

namespace GameKit;

/// <summary>Forwards a carousel item's click and centre callbacks to Lua functions, with the owning table first when there is one.</summary>
public class LuaEnhanceItem : Behaviour
{
    private EnhanceItem? mEnhanceItem;
    private LuaTableRef? mLuaTable;
    public LuaFunctionRef? onPointerClick;
    public LuaFunctionRef? onItemSelected;

    public static LuaEnhanceItem Get(LuaTableRef? luaTable, SceneObject go)
    {
        var comp = Get(go);
        comp.mLuaTable = luaTable;
        return comp;
    }

    public static LuaEnhanceItem Get(SceneObject go) => go.GetComponent<LuaEnhanceItem>() ?? go.AddComponent<LuaEnhanceItem>();

    protected override void Start()
    {
        mEnhanceItem = GetComponent<EnhanceItem>();
        if (mEnhanceItem == null) return;
        // Both lambdas read the function field when the event fires, so a function set or swapped
        // after Start is still the one called.
        mEnhanceItem.onPointerClick = v => Forward(onPointerClick, v);
        mEnhanceItem.onItemSelected = v => Forward(onItemSelected, v);
    }

    private void Forward(LuaFunctionRef? func, bool value)
    {
        if (func is null) return;
        if (mLuaTable is not null) func.Call(mLuaTable, value);
        else func.Call(value);
    }
}
