/*
 * Checks how a LuvoLanguage component fills a text label from a Lua module that each test writes,
 * or leaves out, as a dev script. Label builds the object and activates it, and the text is read
 * straight afterwards without stepping a frame.
 */
using Engine;
using Engine.UI;
using Kelto;

namespace Client.Tests.luahost;

public sealed class LuvoLanguageTests : LuaHostTestBase
{
    private static Text Label(int id, string initial = "unchanged")
    {
        var so = new SceneObject("label", typeof(RectTransform), typeof(Text));
        // Kept inactive until the id is set, so that the component does its lookup with the right
        // id when SetActive(true) wakes it.
        so.SetActive(false);
        var text = so.GetComponent<Text>()!;
        text.text = initial;
        so.AddComponent<LuvoLanguage>().id = id;
        so.SetActive(true);
        return text;
    }

    [Fact]
    public void The_label_gets_the_language_modules_text_for_its_id()
    {
        WriteDevScript("GameBoss/UI/UICommon/BossUILauguage.lua",
            "local M = { words = { [1001] = '开始', [1002] = 'Quit' } }\n" +
            "function M:GetString(id, default) return self.words[id] or (default .. '#' .. math.type(id)) end\n" +
            "return M\n");
        Assert.Equal("开始", Label(1001).text);
        Assert.Equal("Quit", Label(1002).text);
        // Id 7 has no word, so the module's fallback answers; "#integer" shows the id arrived as a
        // Lua integer, not a float.
        Assert.Equal("#integer", Label(7).text);
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void A_missing_language_module_leaves_the_label_and_logs()
    {
        var label = Label(1001);
        Assert.Equal("unchanged", label.text);
        Assert.True(Logs.Contains(LogType.Error, "Can't Find Luvolanguage!"));
    }

    [Fact]
    public void A_module_without_GetString_leaves_the_label_and_logs()
    {
        WriteDevScript("GameBoss/UI/UICommon/BossUILauguage.lua", "return {}\n");
        Assert.Equal("unchanged", Label(1).text);
        Assert.True(Logs.Contains(LogType.Error, "GetString"));
    }
}
