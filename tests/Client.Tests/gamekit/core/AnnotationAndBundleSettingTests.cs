/*
 * Checks small data types of the kit without an engine loop: inspector attributes that fall back
 * to defaults on blank or unreadable text, and the value semantics of ABModule. The module test
 * changes one member of a copy at a time, to show which members the operators, Equals and the hash
 * code take into account.
 */
using Engine;
using GameKit.AssetBundleKit;
using GameKit.AttributeKit;

namespace Client.Tests.GameKit.Core;

public class AnnotationAndBundleSettingTests
{
    /// <summary>
    /// Alpha is 1 when the text has no fourth pair; hex 80 is 128, hence 128/255. Blank or
    /// malformed text gives all zeros, so alpha is 0 too.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("   ", 0f, 0f, 0f, 0f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    public void Annotation_colour_reads_html_text_and_is_clear_otherwise(string text, float r, float g, float b, float a)
    {
        var attr = new CustomLabelAttribute("Speed") { stringRGB = text };
        Assert.Equal("Speed", attr.label);
        Assert.Equal(new Color(r, g, b, a), attr.color);
    }

    [Fact]
    public void Folder_picker_starts_in_assets_while_its_parent_is_blank()
    {
        var folder = new FolderAttribute();
        Assert.Equal("Assets", folder.parentFolder);
        folder.parentFolder = "  ";
        Assert.Equal("Assets", folder.parentFolder);
        folder.parentFolder = "Assets/Lua";
        Assert.Equal("Assets/Lua", folder.parentFolder);
        Assert.Equal(("Key", "Value", DictionaryDisplayOption.Horizontal), (new DictionaryAttribute().keyLabel, new DictionaryAttribute().valueLabel, new DictionaryAttribute().option));
    }

    [Fact]
    public void Module_operators_ignore_the_main_flag_equality_does_not_and_neither_reads_the_lua_path()
    {
        var a = new ABModule { isMainModule = true, moduleName = "hall", assetsPath = "Assets/Hall", luaScriptPath = "lua/a", resInfo = new ResInfo { version = 3 } };
        // ABModule is copied by value, so the edits to b leave a as it was.
        var b = a;
        b.isMainModule = false;
        b.luaScriptPath = "lua/b";
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        b.isMainModule = true;
        // The Lua paths still differ at this point, which shows that Equals and the hash code skip
        // them.
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.resInfo = new ResInfo { version = 4 };
        Assert.True(a != b);

        // Unset texts hash as 0: h = ((((1·397)·397)·397)·397)·397 xor version, wrapping.
        var bare = new ABModule { isMainModule = true, resInfo = new ResInfo { version = 7 } };
        // The flag contributes the 1 and the five multiplications carry it along. 397 to the
        // fourth power is already 24,840,596,881, beyond int, and without unchecked the compiler
        // would reject the constant.
        int h = unchecked(1 * 397 * 397 * 397 * 397 * 397) ^ 7;
        Assert.Equal(h, bare.GetHashCode());
        Assert.Equal(0, ABModule.Empty.resInfo.version);
        Assert.Equal(ABModule.Empty, new ABSetting().GetAbModule("missing"));
        Assert.Null(ABSetting.GetOrCreateInstance());
    }
}
