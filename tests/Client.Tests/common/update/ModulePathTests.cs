/*
 * Checks how a name from a module's list turns into a full path under a root folder. An expected
 * null means the name must be refused; any other value is joined to the root and normalised, so
 * `maingame/./sub/b.ab` comes out as `maingame/sub/b.ab` below it.
 */
using Common.Util;

namespace Client.Tests.common.update;

public class ModulePathTests
{
    [Theory]
    [InlineData("maingame/a.ab", "maingame/a.ab")]
    [InlineData("maingame/./sub/b.ab", "maingame/sub/b.ab")]
    [InlineData("x y/...", "x y/...")]
    [InlineData("maingame/", "maingame/")]
    [InlineData("", null)]
    [InlineData(".", null)]
    [InlineData("..", null)]
    [InlineData("maingame/../../x", null)]
    [InlineData("maingame/..", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("..\\x", null)]
    [InlineData("maingame\\a.ab", null)]
    [InlineData("C:/x", null)]
    [InlineData("a\0b", null)]
    public void Only_plain_relative_names_inside_the_root_resolve(string name, string? expected)
    {
        using var root = new TempDir();
        string? full = ModulePath.Resolve(root.Path + "/", name);
        Assert.Equal(expected == null ? null : Path.GetFullPath(Path.Combine(root.Path, expected)), full);
    }
}
