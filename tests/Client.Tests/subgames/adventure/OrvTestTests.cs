/*
 * Exercises OrvTest and OrvGameTest, behaviours that hand values to a Lua table, start it, and
 * build buttons from the names it returns. Harness creates the object tree, a test then sets
 * fields and calls BindLuaTable, and the outcome is read from Lua globals and from the children of
 * parent. The last test binds by class name instead, which happens during Step.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.UI;

namespace Client.Tests.subgames.adventure;

public class OrvTestTests : LuaHostTestBase
{
    /// <summary>
    /// The item is an inactive template that stays under parent next to the buttons made from it,
    /// so child counts in the tests are one higher than the number of buttons. It is switched off
    /// before the behaviour is added, and parent and item are set before any table is bound.
    /// </summary>
    private static T Harness<T>(out Transform parent) where T : OrvTest
    {
        var root = new SceneObject("root", typeof(RectTransform));
        parent = root.Transform;
        var item = new SceneObject("item", typeof(RectTransform));
        item.Transform.SetParent(parent);
        item.AddComponent<Image>();
        item.AddComponent<Button>();
        var text = new SceneObject("Text", typeof(RectTransform));
        text.Transform.SetParent(item.Transform);
        text.AddComponent<Text>();
        item.SetActive(false);
        var h = root.AddComponent<T>();
        h.parent = parent;
        h.item = item.Transform;
        return h;
    }

    /// <summary>
    /// Name queries return early and are not recorded; an empty string marks the end of the names.
    /// Other calls are appended to the global events, not to the field of the same name in t, so a
    /// test must create that global first.
    /// </summary>
    private const string Script = @"
local t = { events = {} }
function t.Start(self) started = (self.hp or 'nil') end
function t.OnCommeEvent(self, id, info)
  if info == 'get_all_btn_name' then
    if id <= (self.count or 0) then return 'btn' .. id end
    return ''
  end
  events[#events + 1] = tostring(id) .. ':' .. info
  return ''
end
return t";

    [Fact]
    public void Injections_reach_the_table_before_start_and_buttons_are_built()
    {
        Env.DoString("events = {}");
        var h = Harness<OrvTest>(out var parent);
        h.injections = new[]
        {
            new OrvTest.Injection { type = OrvTest.InjectionType.Int, name = "hp", m_int = 7 },
            new OrvTest.Injection { type = OrvTest.InjectionType.Int, name = "count", m_int = 3 },
            new OrvTest.Injection { type = OrvTest.InjectionType.Vector3, name = "at", m_vector3 = new Vector3(1, 2, 3) },
            new OrvTest.Injection { type = OrvTest.InjectionType.None, name = "none" },
        };
        var t = Env.DoString(Script)!;
        h.BindLuaTable(t);
        // Start copies self.hp into this global, so 7 rather than 'nil' shows the injection was
        // written before Start ran.
        Assert.Equal(7, Env.Globals.GetLong("started"));
        Assert.False(t.ContainsKey("none"));
        Assert.Equal(new Vector3(1, 2, 3), t.Get<Vector3>("at"));
        Assert.Equal(new[] { "btn1", "btn2", "btn3" }, h.m_listProperties);
        // Three buttons plus the inactive template.
        Assert.Equal(4, parent.ChildCount);
        var btn2 = parent.Find("btn2")!;
        Assert.True(btn2.SceneObject.ActiveSelf);
        Assert.Equal("btn2", btn2.Find("Text")!.GetComponent<Text>()!.text);

        btn2.GetComponent<Button>()!.onClick.Invoke();
        Input.SetKey(KeyCode.Alpha3, true);
        Step();
        // A click reports id 0 with the button's name, while a key press reports the key code, 51
        // for Alpha3, with KeyDown.
        Assert.Equal("0:btn2", Env.DoString("return { events[1] }")!.GetString(1));
        Assert.Equal("51:KeyDown", Env.DoString("return { events[2] }")!.GetString(1));
        Assert.Equal(2L, Env.DoString("return { #events }")!.GetLong(1));
    }

    /// <summary>
    /// The script never returns an empty name, so the count of 99 comes from the behaviour's own
    /// limit and not from the script.
    /// </summary>
    [Fact]
    public void A_script_naming_every_id_gets_99_buttons()
    {
        var h = Harness<OrvTest>(out var parent);
        h.BindLuaTable(Env.DoString("return { count = 500, OnCommeEvent = function(self, id, info) return 'b' .. id end }")!);
        Assert.Equal(99, h.m_listProperties.Count);
        Assert.Equal(100, parent.ChildCount);
    }

    [Fact]
    public void A_script_without_the_event_gets_no_buttons()
    {
        var h = Harness<OrvTest>(out var parent);
        h.BindLuaTable(Env.DoString("return {}")!);
        Assert.Empty(h.m_listProperties);
        Assert.Equal(1, parent.ChildCount);
        // With no event function in the table, a key press has nothing to call and must still pass
        // through Step.
        Input.SetKey(KeyCode.Alpha1, true);
        Step();
    }

    /// <summary>
    /// The Lua Start joins the three fields into one string, so they must already be in the table
    /// under their m_ names when it runs.
    /// </summary>
    [Fact]
    public void Game_test_writes_its_connection_fields()
    {
        var h = Harness<OrvGameTest>(out _);
        h.ip = "127.0.0.1";
        h.port = 9000;
        h.roomType = 3;
        var t = Env.DoString("return { Start = function(self) seen = self.m_sIp .. ':' .. self.m_iPort .. '/' .. self.m_iRoomType end }")!;
        h.BindLuaTable(t);
        Assert.Equal("127.0.0.1:9000/3", Env.Globals.GetString("seen"));
    }

    /// <summary>
    /// While g_bStartLua is false, two Steps make no attempt at all. Once it is true, a failed bind
    /// is logged but does not end the attempts: after the script is written and the name changed,
    /// the next Step binds it.
    /// </summary>
    [Fact]
    public void Auto_bind_waits_for_the_app_start_and_retries()
    {
        var h = Harness<OrvTest>(out _);
        h.strAutoBindLuaClass = "OrvMissing";
        Step(2);
        Assert.Null(h.luaTable);
        Assert.False(Logs.Contains("LuaBehaviour.BindLuaScript:OrvMissing"));
        LuvoTool.LuaBehaviour.g_bStartLua = true;
        Step();
        Assert.True(Logs.Contains("LuaBehaviour.BindLuaScript:OrvMissing"));
        WriteDevScript("OrvAuto.lua", "return { Start = function(self) auto = 'yes' end }");
        h.strAutoBindLuaClass = "OrvAuto";
        Step();
        Assert.Equal("yes", Eval("auto"));
        Assert.NotNull(h.luaTable);
    }
}
