/*
 * Runs the app's --stage-lua command through Program.Main on a small content tree in a temp folder
 * and checks the staged files and the exit codes.
 */
using App;

namespace App.Tests;

public class StageLuaTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-stage-lua-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void StagesScriptsAsScrambledAssetsAndCopiesTheRest()
    {
        string content = Path.Combine(_dir, "content"), stage = Path.Combine(_dir, "stage");
        Directory.CreateDirectory(Path.Combine(content, "M", "LuaScript", "ui"));
        File.WriteAllText(Path.Combine(content, "M", "LuaScript", "ui", "Main.lua"), "return 1");
        File.WriteAllText(Path.Combine(content, "M", "abmap.txt"), "map");

        // The command runs in this process, so its exit code comes back as Main's return value.
        Assert.Equal(0, Program.Main(new[] { "--stage-lua", content, stage }));

        var bytes = File.ReadAllBytes(Path.Combine(stage, "M", "LuaScript", "ui", "Main.bytes"));
        var key = LuvoTool.LuaEnvHelper.g_bEncrySriptKey;
        // XOR with the same repeating key undoes itself, so applying the key to the staged bytes
        // must give back the source text.
        Assert.Equal("return 1"u8.ToArray(), bytes.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray());
        Assert.False(File.Exists(Path.Combine(stage, "M", "LuaScript", "ui", "Main.lua")));
        Assert.Equal("map", File.ReadAllText(Path.Combine(stage, "M", "abmap.txt")));
    }

    [Theory]
    [InlineData(new[] { "--stage-lua" }, 2)]
    [InlineData(new[] { "--stage-lua", "/nonexistent-content-folder", "x" }, 1)]
    public void RefusesBadArguments(string[] args, int code) => Assert.Equal(code, Program.Main(args));

    public void Dispose()
    {
        // The cases with bad arguments never create the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
