using System.Numerics;
using Engine;
using Engine.UI;
using LuvoTool;

/// <summary>
/// A Lua-bound behaviour of developer test scenes: writes typed values set in the scene into its Lua
/// table before the script starts, asks the script ("OnCommeEvent" with "get_all_btn_name") for up
/// to 99 button names, builds one button per name from <see cref="item"/>, and forwards clicks (event
/// 0 with the button's name) and the digit keys 0 to 9 (events 48 to 57 with "KeyDown").
/// </summary>
public class OrvTest : LuaBehaviour
{
    private const int MaxButtons = 99;

    /// <summary>The kind of value an injection writes.</summary>
    public enum InjectionType
    {
        None = 0,
        Int = 1,
        Bool = 2,
        Float = 3,
        String = 4,
        Vector2 = 5,
        Vector3 = 6,
        SceneObject = 7,
    }

    /// <summary>A value written into the table under <see cref="name"/> when the script starts.</summary>
    [Serializable]
    public class Injection
    {
        public InjectionType type;
        public string name = string.Empty;
        public int m_int;
        public bool m_bool;
        public float m_float;
        public string m_string = string.Empty;
        public Vector2 m_vector2;
        public Vector3 m_vector3;
        public SceneObject? m_gameObject;
    }

    public Transform? parent;
    public Transform? item;
    public Injection[] injections = Array.Empty<Injection>();
    public List<string> m_listProperties = new();
    public bool m_bStarted;

    protected override void CallLuaStart()
    {
        m_bStarted = true;
        SyncFields();
        SyncInjections();
        base.CallLuaStart();
        for (int id = 1; id <= MaxButtons; id++)
        {
            string name = SendCommeEvent(id, "get_all_btn_name");
            if (string.IsNullOrEmpty(name)) break;
            m_listProperties.Add(name);
        }
        UpdateProperty();
    }

    protected override void Update()
    {
        if (luaTable == null && !string.IsNullOrEmpty(strAutoBindLuaClass) && (g_bStartLua || !bAutoBindAfterStartLua))
        {
            BindLuaScript(strAutoBindLuaClass);
        }
        if (usingUpdate && luaUpdate != null && luaTable != null) luaUpdate.Call(luaTable);
        for (int key = (int)KeyCode.Alpha0; key <= (int)KeyCode.Alpha9; key++)
        {
            if (Input.GetKeyDown((KeyCode)key)) SendCommeEvent(key, "KeyDown");
        }
    }

    /// <summary>Writes this behaviour's own fields into the table (none here).</summary>
    protected virtual void SyncFields()
    {
    }

    /// <summary>Writes every injection into the table, once the script has been started.</summary>
    protected virtual void SyncInjections()
    {
        if (!m_bStarted || luaTable == null) return;
        foreach (var inj in injections)
        {
            if (inj is null) continue;
            switch (inj.type)
            {
                case InjectionType.Int: luaTable.Set(inj.name, (long)inj.m_int); break;
                case InjectionType.Bool: luaTable.Set(inj.name, inj.m_bool); break;
                case InjectionType.Float: luaTable.Set(inj.name, (double)inj.m_float); break;
                case InjectionType.String: luaTable.Set(inj.name, inj.m_string); break;
                case InjectionType.Vector2: luaTable.Set(inj.name, (object)inj.m_vector2); break;
                case InjectionType.Vector3: luaTable.Set(inj.name, (object)inj.m_vector3); break;
                case InjectionType.SceneObject: luaTable.Set(inj.name, (object?)inj.m_gameObject); break;
            }
        }
    }

    /// <summary>Rebuilds the buttons under <see cref="parent"/> from <see cref="m_listProperties"/>.</summary>
    protected virtual void UpdateProperty()
    {
        if (parent == null || item == null) return;
        foreach (var child in parent)
        {
            if (child != item) Destroy(child.SceneObject);
        }
        foreach (string btnName in m_listProperties)
        {
            var copy = Instantiate(item.SceneObject, parent);
            copy.Name = btnName;
            copy.SetActive(true);
            var label = copy.Transform.Find("Text")?.GetComponent<Text>();
            if (label != null) label.text = btnName;
            var button = copy.GetComponent<Button>();
            if (button != null)
            {
                string name = btnName;
                button.onClick.AddListener(() => OnClickBtn(name));
            }
            copy.Transform.SetAsLastSibling();
        }
    }

    protected virtual void OnClickBtn(string strBtnName) => SendCommeEvent(0, strBtnName);
}
