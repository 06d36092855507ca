/*
 * Checks the bridge between Lua functions and UI events: binding Lua callbacks to controls,
 * converting their arguments and results, and releasing tables and functions. The tests load Lua
 * code into the shared Env, fetch functions by name with Fn, bind them through LuaUIAddListener or
 * a listener component, and then raise the event directly. The Lua side appends a line to its
 * global log for each call, and Log reads that table back for comparison. The script therefore has
 * to run before Fn or Log is used.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.Lua;
using Engine.UI;
using GameKit.TaviKit;
using LuvoTool;

namespace Client.Tests.uikit;

public sealed class LuaUIBinderTests : LuaHostTestBase
{
    /// <summary>
    /// Looks the function up at the moment of the call, so the name must already be defined in the
    /// Lua globals.
    /// </summary>
    private LuaFunctionRef Fn(string name) => Env.Globals.GetFunction(name)!;

    /// <summary>
    /// Lua arrays start at 1, hence the loop bounds. The table is read afresh each time, and
    /// entries accumulate over a test because nothing clears them.
    /// </summary>
    private List<string> Log()
    {
        var t = Env.Globals.GetTable("log")!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add(t.GetString(i)!);
        return list;
    }

    /// <summary>
    /// The function shapes mirror the two ways of binding: plain receives the object first, owned
    /// receives its table as self and then the object. Extra arguments are joined with commas, so
    /// an event without a value logs just the name and a colon.
    /// </summary>
    private const string Script = @"
        log = {}
        owner = { tag = 'T' }
        local function text(...) local a = {...} for i = 1, #a do a[i] = tostring(a[i]) end return table.concat(a, ',') end
        function plain(go, ...) log[#log + 1] = go.Name .. ':' .. text(...) end
        function owned(self, go, ...) log[#log + 1] = self.tag .. '/' .. go.Name .. ':' .. text(...) end
        function second(self, go) log[#log + 1] = 'second' end
        function item(self, obj, index) log[#log + 1] = self.tag .. '/' .. obj.Name .. '#' .. index end
    ";

    [Fact]
    public void ButtonBindersCallWithOrWithoutTheTableAndCoverReplaces()
    {
        Env.DoString(Script);
        var btn = new SceneObject("Btn", typeof(RectTransform)).AddComponent<Button>();
        var owner = Env.Globals.GetTable("owner")!;
        LuaUIAddListener.OnClickButton(btn, null, Fn("plain"), false);
        LuaUIAddListener.OnClickButton(btn, owner, Fn("owned"), false);
        btn.onClick.Invoke();
        Assert.Equal(new[] { "Btn:", "T/Btn:" }, Log());

        // With the last argument true the earlier listeners are removed first, so the next click
        // adds only one line.
        LuaUIAddListener.OnClickButton(btn, owner, Fn("second"), true);
        btn.onClick.Invoke();
        Assert.Equal(new[] { "Btn:", "T/Btn:", "second" }, Log());

        var keeper = btn.SceneObject.GetComponent<LuaTableDestroy>()!;
        // The owner table was bound twice but is held once, while each of the three bound
        // functions is held, including the two that were replaced.
        Assert.Single(keeper.m_listLuaTales);
        Assert.Equal(3, keeper.m_listLuaFunc.Count);
        // A missing control or function makes the call do nothing: even with replacing switched
        // on, the existing listener stays.
        LuaUIAddListener.OnClickButton(null, owner, Fn("plain"), true);
        LuaUIAddListener.OnClickButton(btn, owner, null, true);
        Assert.Equal(1, btn.onClick.RuntimeListenerCount);
    }

    [Fact]
    public void ValueBindersPassTheirValue()
    {
        Env.DoString(Script);
        var owner = Env.Globals.GetTable("owner")!;
        var toggle = new SceneObject("Tog", typeof(RectTransform)).AddComponent<Toggle>();
        var slider = new SceneObject("Sld", typeof(RectTransform)).AddComponent<Slider>();
        var view = new SceneObject("List", typeof(RectTransform)).AddComponent<ScrollView>();
        var row = new SceneObject("3", typeof(RectTransform));
        LuaUIAddListener.OnValueChangedToggle(toggle, owner, Fn("owned"), false);
        LuaUIAddListener.OnValueChangedSlider(slider, null, Fn("plain"), false);
        LuaUIAddListener.OnItemRenderScrollView(view, owner, Fn("item"), false);
        toggle.onValueChanged.Invoke(true);
        slider.onValueChanged.Invoke(0.5f);
        // The row is named 3 and the index passed is 3, which gives the owner's tag, the row name
        // and the index as T/3#3.
        view.onItemRender.Invoke(3, row.Transform);
        Assert.Equal(new[] { "T/Tog:true", "Sld:0.5", "T/3#3" }, Log());
    }

    /// <summary>
    /// The typed character is kept when Lua returns nothing, more than one value or a table. A
    /// single string gives its character, an empty string gives '\0', and a number is read as a
    /// character code, so 65 becomes A.
    /// </summary>
    [Theory]
    [InlineData("return", 'x')]
    [InlineData("return 'y', 'z'", 'x')]
    [InlineData("return c", 'x')]
    [InlineData("return 'Z'", 'Z')]
    [InlineData("return ''", '\0')]
    [InlineData("return 65", 'A')]
    [InlineData("return {}", 'x')]
    public void ValidationTakesOnlyASingleCharacterResult(string body, char expected)
    {
        Env.DoString("function validate(self, go, text, index, c) seen = text .. index .. c " + body + " end");
        var field = new SceneObject("Field", typeof(RectTransform)).AddComponent<InputField>();
        LuaUIAddListener.OnValidateInput(field, Env.NewTable(), Fn("validate"), false);
        Assert.Equal(expected, field.onValidateInput!("ab", 2, 'x'));
        // Shows that the text, the position and the typed character reach Lua, the last one as a
        // string and not as a number.
        Assert.Equal("ab2x", Env.Globals.GetString("seen"));
    }

    [Fact]
    public void DataOptionsTakeTheShorterList()
    {
        var dropdown = new SceneObject("Drop", typeof(RectTransform)).AddComponent<Dropdown>();
        var tex = new Texture2D(4, 4);
        var sprite = Sprite.Create(tex, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // Three texts against two sprites make two options, so c is dropped. The string options
        // added afterwards are appended to them, not put in their place.
        LuaUIAddListener.AddDataOptions(dropdown, new[] { "a", "b", "c" }, new[] { sprite, sprite });
        Assert.Equal(new[] { "a", "b" }, dropdown.options.Select(o => o.text));
        LuaUIAddListener.AddStringOptions(dropdown, new[] { "d" });
        Assert.Equal(3, dropdown.options.Count);
    }

    [Fact]
    public void LuaListenerPassesItsTableAndGatesClicks()
    {
        Env.DoString(@"
            log = {}
            function hook(listener)
                listener.onPointerDown = function(self, go, d) log[#log + 1] = self.tag .. ':down' end
                listener.onPress = function(self, go, s) log[#log + 1] = 'press:' .. tostring(s) end
                listener.onPointerClick = function(self, go, d) log[#log + 1] = 'pointerClick' end
                listener.onClick = function(self, go) log[#log + 1] = 'click:' .. go.Name end
            end");
        var go = new SceneObject("Btn", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var first = Env.NewTable();
        first.Set("tag", "A");
        var listener = LuaUIEventTriggerListener.Get(first, go);
        var table = Env.NewTable();
        table.Set("tag", "B");
        // An object has one listener: asking again with another table keeps the component, hands
        // it the new table and disposes of the first, which must not be used after that.
        Assert.Same(listener, LuaUIEventTriggerListener.Get(table, go));
        Assert.False(first.IsAlive);
        Assert.Same(listener, UIEventTriggerListener.Get(go));
        Fn("hook").Call(listener);

        var data = new PointerEventData(null);
        button.interactable = false;
        listener.OnPointerDown(data);
        listener.OnPointerClick(data);
        // While the button is not interactable, the down and press callbacks still run, press with
        // false, but neither click callback does.
        Assert.Equal(new[] { "B:down", "press:false" }, Log());

        button.interactable = true;
        listener.OnPointerClick(data);
        Assert.Equal(new[] { "B:down", "press:false", "pointerClick", "click:Btn" }, Log());

        // Clearing disposes of the table as well as dropping the callbacks, so the Lua table
        // reference ends with the listener.
        listener.Clear();
        Assert.False(table.IsAlive);
        Assert.Null(listener.onClick);
        Assert.Null(listener.GetLuaTable());
    }

    /// <summary>
    /// Without a table the plain listener type is created. IsType demands that exact type, so a Lua
    /// listener derived from it would not pass.
    /// </summary>
    [Fact]
    public void PlainGetAddsANativeListener()
    {
        var go = new SceneObject("Plain", typeof(RectTransform));
        var listener = LuaUIEventTriggerListener.Get(go);
        Assert.IsType<UIEventTriggerListener>(listener);
    }
}
