using Engine;
using Engine.Lua;
using Engine.UI;

namespace Kelto;

/// <summary>Fills the object's text label from the boss game's language module by the string id <see cref="id"/>.</summary>
public class LuvoLanguage : Behaviour
{
    /// <summary>The string id.</summary>
    public int id;

    [NonSerialized] public string? script;
    [NonSerialized] public Text? text;
    [NonSerialized] public LuaTableRef? table;

    /// <summary>The module's "GetString" (table, id, default text) -> text.</summary>
    [NonSerialized] public LuaFunctionRef? luaEvent;

    protected override void Awake()
    {
        script = "GameBoss/UI/UICommon/BossUILauguage";
        table = LuvoBehaviour.NewLuaFile(script);
        if (table == null)
        {
            Log.Error("Can't Find Luvolanguage!");
            return;
        }
        luaEvent = table.GetFunction("GetString");
        text = GetComponent<Text>();
        if (luaEvent == null || text == null)
        {
            Log.Error("LuvoLanguage: " + Name + (luaEvent == null ? " the language module has no GetString" : " has no text label") + "; id " + id + " not shown");
            return;
        }
        var result = luaEvent.Call(table, id, string.Empty);
        if (result.Ok) text.text = result.AsString ?? string.Empty;
    }

    protected override void OnDestroy()
    {
        table?.Release();
        table = null;
        luaEvent?.Release();
        luaEvent = null;
    }
}
