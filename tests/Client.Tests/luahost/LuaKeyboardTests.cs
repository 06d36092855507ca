/*
 * Drives LuaKeyboard with simulated key state and engine steps, to check that each press of Escape
 * calls OnKeyCodeEscape once, with the bound table as self.
 */
using Common.Util;
using Engine;

namespace Client.Tests.luahost;

public sealed class LuaKeyboardTests : LuaHostTestBase
{
    [Fact]
    public void Escape_reaches_the_script_once_per_press()
    {
        var keyboard = new SceneObject("keys").AddComponent<LuaKeyboard>();
        keyboard.BindLuaTable(Env.DoString("return { OnKeyCodeEscape = function(self) presses = (presses or 0) + 1; who = self.name end, name = 'menu' }")!);
        Input.SetKey(KeyCode.Escape, true);
        Step(3); // held: one press
        Input.SetKey(KeyCode.Escape, false);
        Step();
        // The second press brings the count to 2: the three held frames gave one call and this one
        // gives another.
        Input.SetKey(KeyCode.Escape, true);
        Step();
        Input.SetKey(KeyCode.Escape, false);
        Step();
        Assert.Equal("2", Eval("presses"));
        Assert.Equal("menu", Eval("who"));
    }

    [Fact]
    public void A_table_without_the_function_ignores_the_key()
    {
        var keyboard = new SceneObject("keys").AddComponent<LuaKeyboard>();
        keyboard.BindLuaTable(Env.NewTable());
        // Binding leaves the field null if the table has no such function, so the press has
        // nothing to call.
        Assert.Null(keyboard.luaKeyCodeEscape);
        Input.SetKey(KeyCode.Escape, true);
        Step();
        Input.SetKey(KeyCode.Escape, false);
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }
}
