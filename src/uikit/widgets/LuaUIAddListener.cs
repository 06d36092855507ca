/*
 * Connects UI control events to Lua functions. Each public binder passes its control, table and
 * function to Bind, which registers the Lua handles for release with the control's object and
 * returns a Binding, or null when the control or function is missing. The binder then hands a
 * method of the Binding to Listen, or to the field's validator, and that method calls Lua with the
 * stored handles when the event fires. The class holds no state of its own. The option helpers at
 * the end only fill drop-downs and call no Lua.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;
using GameKit.TaviKit;

namespace LuvoTool;

/// <summary>
/// Static binders that connect one event of a UI control to a Lua function. The function is called as
/// f(table, control object, ...) when a table is given and as f(control object, ...) otherwise; the table
/// and function handles are released when the control's object is destroyed.
/// </summary>
public static class LuaUIAddListener
{
    /// <summary>One binding: the owning table, the function and the control.</summary>
    private sealed class Binding
    {
        /// <summary>
        /// Null selects the call shape without a table, so the control's object becomes the first
        /// argument.
        /// </summary>
        private readonly LuaTableRef? m_luaTable;
        private readonly LuaFunctionRef m_luaFunc;
        private readonly SceneObject m_go;

        public Binding(LuaTableRef? luaTable, LuaFunctionRef luaFunc, SceneObject go)
        {
            m_luaTable = luaTable;
            m_luaFunc = luaFunc;
            m_go = go;
        }

        public void Call()
        {
            if (m_luaTable is null) m_luaFunc.Call(m_go);
            else m_luaFunc.Call(m_luaTable, m_go);
        }

        /// <summary>
        /// For events that carry one value, which follows the object: a toggle switched on calls
        /// f(table, object, true), or f(object, true) without a table.
        /// </summary>
        public void Call<T>(T value)
        {
            if (m_luaTable is null) m_luaFunc.Call(m_go, value);
            else m_luaFunc.Call(m_luaTable, m_go, value);
        }

        /// <summary>The rendered item's object first, then its index.</summary>
        public void CallItem(int index, Transform item)
        {
            // A missing item reaches Lua as nil together with its index, instead of failing on
            // item.SceneObject.
            var itemObject = item == null ? null : item.SceneObject;
            if (m_luaTable is null) m_luaFunc.Call(itemObject, index);
            else m_luaFunc.Call(m_luaTable, itemObject, index);
        }

        /// <summary>
        /// Lua receives the text, the position and the typed character, and its single result goes
        /// through ToChar. For a typed 'a', returning "A" gives 'A', returning "" gives '\0', and
        /// returning true keeps 'a'.
        /// </summary>
        public char Validate(string text, int charIndex, char addedChar)
        {
            object?[]? results = m_luaTable is null
                ? m_luaFunc.Invoke(m_go, text, charIndex, addedChar)
                : m_luaFunc.Invoke(m_luaTable, m_go, text, charIndex, addedChar);
            // Exactly one result counts. A function that returns nothing, or two values, leaves
            // the typed character as it is.
            if (results is null || results.Length != 1) return addedChar;
            return ToChar(results[0], addedChar);
        }
    }

    /// <summary>
    /// A one-character text or a character code becomes that character; an empty text rejects the character;
    /// anything else keeps the character as typed.
    /// </summary>
    internal static char ToChar(object? value, char addedChar) => value switch
    {
        char c => c,
        string { Length: 0 } => '\0',
        string s when s.Length == 1 || (s.Length == 2 && char.IsSurrogatePair(s[0], s[1])) => s[0],
        long n when n >= char.MinValue && n <= char.MaxValue => (char)n,
        double d when d >= char.MinValue && d <= char.MaxValue && d == Math.Floor(d) => (char)d,
        _ => addedChar,
    };

    /// <summary>
    /// Returns null before touching the handles when the control or function is missing, so callers
    /// attach nothing. A non-null result also proves the control non-null, which is why the binders
    /// use ! on it afterwards.
    /// </summary>
    private static Binding? Bind(Component? control, LuaTableRef? luaTable, LuaFunctionRef? luaFunc)
    {
        if (control == null || luaFunc is null) return null;
        var go = control.SceneObject;
        // Release is tied to the control's object, not to the listener, so removing a listener
        // does not by itself free its handles. The table may be null here, the function may not.
        LuaTableDestroy.AddLuaTableToDestroy(go, luaTable);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, luaFunc);
        return new Binding(luaTable, luaFunc, go);
    }

    /// <summary>Adds the call to the event, after removing every listener it had when <paramref name="bCover"/> is set.</summary>
    private static void Listen(UIEvent ev, Action call, bool bCover)
    {
        // Covering empties the whole event, including listeners that other code added at run time,
        // not just earlier Lua bindings. Without it, binding twice makes one event call Lua twice.
        if (bCover) ev.RemoveAllListeners();
        ev.AddListener(call);
    }

    private static void Listen<T>(UIEvent<T> ev, Action<T> call, bool bCover)
    {
        if (bCover) ev.RemoveAllListeners();
        ev.AddListener(call);
    }

    private static void Listen<T0, T1>(UIEvent<T0, T1> ev, Action<T0, T1> call, bool bCover)
    {
        if (bCover) ev.RemoveAllListeners();
        ev.AddListener(call);
    }

    public static void OnClickButton(Button? btn, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        // The binders that follow repeat these steps: bind, leave quietly on null, then attach. A
        // click carries no value, so Lua gets just the optional table and the button's object.
        if (Bind(btn, luaTable, luaFunc) is not { } binding) return;
        Listen(btn!.onClick, binding.Call, bCover);
    }

    public static void OnValueChangedToggle(Toggle? toggle, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(toggle, luaTable, luaFunc) is not { } binding) return;
        Listen(toggle!.onValueChanged, binding.Call<bool>, bCover);
    }

    public static void OnValueChangedSlider(Slider? slider, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(slider, luaTable, luaFunc) is not { } binding) return;
        Listen(slider!.onValueChanged, binding.Call<float>, bCover);
    }

    public static void OnValueChangedScrollbar(Scrollbar? scrollbar, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(scrollbar, luaTable, luaFunc) is not { } binding) return;
        Listen(scrollbar!.onValueChanged, binding.Call<float>, bCover);
    }

    public static void OnValueChangedDropdown(Dropdown? dropdown, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(dropdown, luaTable, luaFunc) is not { } binding) return;
        // The value passed on is the index of the chosen option, not its text.
        Listen(dropdown!.onValueChanged, binding.Call<int>, bCover);
    }

    public static void OnValueChangedInput(InputField? input, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(input, luaTable, luaFunc) is not { } binding) return;
        Listen(input!.onValueChanged, binding.Call<string>, bCover);
    }

    public static void OnEndEditInput(InputField? input, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(input, luaTable, luaFunc) is not { } binding) return;
        // Same Lua arguments as OnValueChangedInput, but raised when editing ends rather than on
        // each change of the text.
        Listen(input!.onEndEdit, binding.Call<string>, bCover);
    }

    /// <summary>Sets the field's validation to the Lua function (replacing any previous one); <paramref name="bCover"/> is not used.</summary>
    public static void OnValidateInput(InputField? input, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(input, luaTable, luaFunc) is not { } binding) return;
        // Plain assignment instead of Listen, because a validator must return one character, so
        // the field holds a delegate rather than an event with listeners.
        input!.onValidateInput = binding.Validate;
    }

    public static void OnValueChangedScrollRect(ScrollRect? scrollRect, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(scrollRect, luaTable, luaFunc) is not { } binding) return;
        Listen(scrollRect!.onValueChanged, binding.Call<Vector2>, bCover);
    }

    public static void OnValueChangedScrollView(ScrollView? scrollView, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(scrollView, luaTable, luaFunc) is not { } binding) return;
        Listen(scrollView!.onValueChanged, binding.Call<Vector2>, bCover);
    }

    public static void OnItemRenderScrollView(ScrollView? scrollView, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(scrollView, luaTable, luaFunc) is not { } binding) return;
        // The scroll view's object only decides when the handles are released; Lua sees the
        // rendered item's object in its place, followed by the index.
        Listen(scrollView!.onItemRender, binding.CallItem, bCover);
    }

    public static void OnCullStateChangedText(Text? text, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover) =>
        OnCullStateChanged(text, luaTable, luaFunc, bCover);

    public static void OnCullStateChangedImage(Image? image, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover) =>
        OnCullStateChanged(image, luaTable, luaFunc, bCover);

    public static void OnCullStateChangedRawImage(RawImage? rawImage, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover) =>
        OnCullStateChanged(rawImage, luaTable, luaFunc, bCover);

    /// <summary>
    /// Shared by the text, image and raw image binders, since all three controls are maskable
    /// graphics with the same event. Lua receives the event's boolean after the object.
    /// </summary>
    private static void OnCullStateChanged(MaskableGraphic? graphic, LuaTableRef? luaTable, LuaFunctionRef? luaFunc, bool bCover)
    {
        if (Bind(graphic, luaTable, luaFunc) is not { } binding) return;
        Listen(graphic!.onCullStateChanged, binding.Call<bool>, bCover);
    }

    // ---- drop-down options ------------------------------------------------------------------------

    public static void AddStringOptions(Dropdown? dropdown, string[]? texts)
    {
        if (dropdown == null || texts is null) return;
        dropdown.AddOptions(new List<string>(texts));
    }

    public static void AddSpriteOptions(Dropdown? dropdown, Sprite[]? sprites)
    {
        if (dropdown == null || sprites is null) return;
        dropdown.AddOptions(new List<Sprite>(sprites));
    }

    /// <summary>One option (text i, sprite i) for each i below the shorter list, appended in one call.</summary>
    public static void AddDataOptions(Dropdown? dropdown, string[]? texts, Sprite[]? sprites)
    {
        if (dropdown == null || texts is null || sprites is null) return;
        // Three texts and two sprites give n = 2, so two options are added and the third text is
        // left out.
        int n = Math.Min(texts.Length, sprites.Length);
        var options = new List<Dropdown.OptionData>(n);
        for (int i = 0; i < n; i++) options.Add(new Dropdown.OptionData(texts[i], sprites[i]));
        dropdown.AddOptions(options);
    }
}
