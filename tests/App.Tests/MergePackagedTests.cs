/*
 * Checks that AppRunner.MergePackaged makes the target folder equal to its source folders laid
 * over each other in order. The test builds two small sources, merges, changes the sources and
 * merges again into the same target. After each merge the whole target is read back and compared,
 * so stale files show up as well as missing ones.
 */
using App;
using Engine;

namespace App.Tests;

/// <summary>The streaming folder is made from the packaged folders at every start, writing only what differs.</summary>
public sealed class MergePackagedTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fish-merge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Put(string folder, string relative, string text)
    {
        string path = Path.Combine(_root, folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Maps each relative path, with forward slashes on every platform, to the file's text; empty
    /// folders do not appear here.
    /// </summary>
    private static Dictionary<string, string> Tree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllText);

    [Fact]
    public void Each_merge_leaves_what_a_fresh_copy_would()
    {
        Put("a", "agent.txt", "a1");
        Put("a", "keltoqua/net.txt", "from a");
        string netB = Put("b", "keltoqua/net.txt", "from b");
        string gone = Put("b", "old/gone.txt", "x");
        string target = Path.Combine(_root, "streaming");
        // Order matters: both a and b hold keltoqua/net.txt, and the later folder wins. The
        // missing one in between must only cause a warning.
        string[] folders = { Path.Combine(_root, "a"), Path.Combine(_root, "missing"), Path.Combine(_root, "b") };
        using (var logs = new LogCapture())
        {
            AppRunner.MergePackaged(folders, target);
            Assert.True(logs.Contains(LogType.Warning, "missing; skipped"));
        }
        Assert.Equal(new Dictionary<string, string> { ["agent.txt"] = "a1", ["keltoqua/net.txt"] = "from b", ["old/gone.txt"] = "x" }, Tree(target));

        // The second merge meets one file removed, one changed and one added.
        File.Delete(gone);
        File.WriteAllText(netB, "from b, longer now");
        Put("a", "logo.txt", "new");
        AppRunner.MergePackaged(folders, target);

        Assert.Equal(new Dictionary<string, string> { ["agent.txt"] = "a1", ["keltoqua/net.txt"] = "from b, longer now", ["logo.txt"] = "new" }, Tree(target));
        // Tree lists files only, so the emptied folder needs its own check.
        Assert.False(Directory.Exists(Path.Combine(target, "old")));
    }
}
