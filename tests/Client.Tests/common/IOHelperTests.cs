/*
 * Tests the file helpers against real files in a temporary folder below the storage roots that the
 * base class sets up. The helpers report missing files, failures and refused paths through return
 * values and the log, so the tests read results back with the plain File and Directory classes and
 * collect messages with LogCapture. The largest test sends the helpers at one folder outside the
 * roots through four kinds of path and then checks that nothing there has changed.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public sealed class IOHelperTests : ClientTestBase
{
    // Made after the base class has set the storage roots up.
    private readonly TempDir _dir;

    public IOHelperTests() => _dir = TempDir.InStorage();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void WriteFile_puts_a_mark_only_at_the_start_and_ReadFile_skips_it()
    {
        string f = _dir.File("a.txt");
        IOHelper.WriteFileReset(f, "一");
        // EF BB BF is the UTF-8 mark, E4 B8 80 the character, and 0A the line break the helper
        // adds.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xE4, 0xB8, 0x80, 0x0A }, File.ReadAllBytes(f));
        Assert.Equal("一\n", IOHelper.ReadFile(f));
        // Appending to a file that has text must add no second mark, which would come back as a
        // stray character in the middle of the string.
        IOHelper.WriteFileDefault(f, "b");
        Assert.Equal("一\nb\n", IOHelper.ReadFile(f));
        IOHelper.WriteFileReset(f, "c");
        Assert.Equal("c\n", IOHelper.ReadFile(f));

        string g = _dir.File("new.txt");
        // The appending call writes the mark here because the file does not exist yet.
        IOHelper.WriteFileDefault(g, "x");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'x', 0x0A }, File.ReadAllBytes(g));
    }

    [Fact]
    public void FileAdd_appends_without_mark_or_break()
    {
        string f = _dir.File("add.txt");
        IOHelper.FileAdd(f, "a");
        IOHelper.FileAdd(f, "b");
        Assert.Equal("ab"u8.ToArray(), File.ReadAllBytes(f));
    }

    [Fact]
    public void Missing_files_read_as_null()
    {
        Assert.Null(IOHelper.ReadFile(_dir.File("none")));
        Assert.Null(IOHelper.ReadAllBytes(_dir.File("none")));
        Assert.False(IOHelper.Exists(_dir.File("none")));
        IOHelper.FileDel(_dir.File("none"));
    }

    [Fact]
    public void Bytes_copy_create_and_delete()
    {
        string f = _dir.File("b.bin");
        IOHelper.WriteAllBytes(f, new byte[] { 1, 2, 3 });
        IOHelper.FileCopy(f, _dir.File("c.bin"));
        // The repeat runs with the target already there, so it checks that copying overwrites,
        // which File.Copy refuses by default.
        IOHelper.FileCopy(f, _dir.File("c.bin"));
        Assert.Equal(new byte[] { 1, 2, 3 }, IOHelper.ReadAllBytes(_dir.File("c.bin")));
        // f holds three bytes by now, so this shows that CreateFile empties an existing file.
        IOHelper.CreateFile(f);
        Assert.Empty(File.ReadAllBytes(f));
        IOHelper.FileDel(f);
        Assert.False(IOHelper.Exists(f));
    }

    [Fact]
    public void FileMove_replaces_the_target_or_warns_when_source_is_missing()
    {
        string a = _dir.File("a"), b = _dir.File("b");
        File.WriteAllText(a, "new");
        File.WriteAllText(b, "old");
        IOHelper.FileMove(a, b);
        Assert.Equal("new", File.ReadAllText(b));
        Assert.False(File.Exists(a));

        using var cap = new LogCapture();
        IOHelper.FileMove(a, b);
        Assert.Equal(new[] { "OrignFile No Exist :" + a }, cap.Messages(LogType.Warning));
        Assert.Equal("new", File.ReadAllText(b));
    }

    [Fact]
    public void CreateDirectory_walks_the_path_and_skips_single_names()
    {
        string deep = _dir.Path + "/x/y/z";
        IOHelper.CreateDirectory(deep);
        Assert.True(Directory.Exists(deep));

        // A name without a separator makes no folder, so a caller who wants one directly below the
        // root gets nothing and no exception.
        IOHelper.CreateDirectory("single");
        Assert.False(Directory.Exists(Path.Combine(StorageRoots.Persistent, "single")));

        // A relative path is taken from the persistent root.
        string rel = "rel-" + Guid.NewGuid().ToString("N");
        // This folder lies outside _dir, whose disposal would miss it, so the test removes it
        // itself; the random name keeps runs apart.
        try
        {
            IOHelper.CreateDirectory(rel + "/sub");
            Assert.True(Directory.Exists(Path.Combine(StorageRoots.Persistent, rel, "sub")));
        }
        finally
        {
            Directory.Delete(Path.Combine(StorageRoots.Persistent, rel), true);
        }
    }

    [Fact]
    public void CreateDirectory_logs_errors_instead_of_throwing()
    {
        // A plain file stands where the path needs a folder, which makes the creation fail in the
        // file system.
        File.WriteAllText(_dir.File("file"), "");
        using var cap = new LogCapture();
        IOHelper.CreateDirectory(_dir.Path + "/file/sub");
        Assert.Single(cap.Messages(LogType.Error));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_replacing_files()
    {
        string src = _dir.File("src"), dst = _dir.Path + "/dst";
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a"), "1");
        File.WriteAllText(Path.Combine(src, "sub", "b"), "2");
        Directory.CreateDirectory(dst);
        // The old content differs from the source, so the check below can tell a replaced file
        // from a skipped one.
        File.WriteAllText(Path.Combine(dst, "a"), "old");
        IOHelper.CopyDirectory(src, dst);
        Assert.Equal("1", File.ReadAllText(Path.Combine(dst, "a")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dst, "sub", "b")));

        using var cap = new LogCapture();
        IOHelper.CopyDirectory(_dir.File("missing"), _dir.Path + "/d2");
        Assert.Contains(cap.Messages(LogType.Error), m => m.StartsWith("CopyDirectory Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DeleteDirectory_empties_the_tree_keeps_the_top_and_leaves_link_targets()
    {
        string top = _dir.File("top");
        Directory.CreateDirectory(Path.Combine(top, "s1", "s2"));
        string ro = Path.Combine(top, "s1", "ro.txt");
        File.WriteAllText(ro, "x");
        // On Windows a read-only file cannot be deleted until the attribute is cleared, so the
        // helper has to deal with it.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(top, "f"), "y");

        string outside = _dir.File("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep"), "k");
        // Emptying the tree must remove the link itself; walking through it would delete keep in
        // the other folder.
        Directory.CreateSymbolicLink(Path.Combine(top, "link"), outside);

        IOHelper.DeleteDirectory(top);
        Assert.True(Directory.Exists(top));
        Assert.Empty(Directory.EnumerateFileSystemEntries(top));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));

        using var cap = new LogCapture();
        IOHelper.DeleteDirectory(_dir.File("missing"));
        Assert.Equal(new[] { "DeleteDirectory: path not existed: " + _dir.File("missing") }, cap.Messages(LogType.Warning));
    }

    /// <summary>
    /// Paths that lead to a folder beside the persistent root (its name even starts with the root's):
    /// straight, climbing with "..", relative climbing, and through a linked folder inside the root.
    /// </summary>
    internal static string OutsidePath(string kind, string outside, string name) => kind switch
    {
        "absolute" => Path.Combine(outside, name),
        "dotdot" => StorageRoots.Persistent + "/sub/../../" + Path.GetFileName(outside) + "/" + name,
        "relative" => Path.GetRelativePath(StorageRoots.Persistent, outside) + "/" + name,
        "link" => LinkTo(outside) + "/" + name,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string LinkTo(string outside)
    {
        // The text of this path lies inside the root while its target does not, so a check that
        // compares strings without resolving links would let it through.
        string link = Path.Combine(StorageRoots.Persistent, "link-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StorageRoots.Persistent);
        Directory.CreateSymbolicLink(link, outside);
        return link;
    }

    [Theory]
    [InlineData("absolute")]
    [InlineData("dotdot")]
    [InlineData("relative")]
    [InlineData("link")]
    public void Paths_outside_the_storage_roots_are_refused_by_every_helper(string kind)
    {
        // Because the root's name is a prefix of this one, comparing path starts without a
        // separator would take the folder for an inside path.
        string outside = StorageRoots.Persistent + "-out-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "victim.txt"), "keep");
        string inside = _dir.File("inside.txt");
        File.WriteAllText(inside, "in");
        string victim = OutsidePath(kind, outside, "victim.txt");
        // fresh does not exist and victim does, so both creating and changing files outside are
        // covered.
        string fresh = OutsidePath(kind, outside, "new.txt");
        using var cap = new LogCapture();
        try
        {
            Assert.Null(IOHelper.ReadFile(victim));
            Assert.Null(IOHelper.ReadAllBytes(victim));
            Assert.False(IOHelper.Exists(victim));
            IOHelper.WriteFileReset(fresh, "x");
            IOHelper.WriteFileDefault(victim, "x");
            IOHelper.FileAdd(victim, "x");
            IOHelper.WriteAllBytes(victim, new byte[] { 1 });
            IOHelper.CreateFile(victim);
            IOHelper.FileCopy(inside, victim);
            IOHelper.FileCopy(victim, _dir.File("stolen.txt"));
            IOHelper.FileMove(victim, _dir.File("moved.txt"));
            IOHelper.FileDel(victim);
            IOHelper.CreateDirectory(OutsidePath(kind, outside, "made"));
            // An empty name makes the path point at the outside folder itself.
            IOHelper.CopyDirectory(OutsidePath(kind, outside, ""), _dir.File("copy"));
            IOHelper.DeleteDirectory(OutsidePath(kind, outside, ""));

            // One look at the end state covers the calls above: new.txt or made would appear as
            // extra entries, and a delete or move would remove victim.txt.
            Assert.Equal(new[] { "victim.txt" }, Directory.EnumerateFileSystemEntries(outside).Select(e => Path.GetFileName(e)));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "victim.txt")));
            Assert.False(File.Exists(_dir.File("stolen.txt")) || File.Exists(_dir.File("moved.txt")) || Directory.Exists(_dir.File("copy")));
            // Another kind of error would mean that a call got past the path check and failed
            // later for a different reason.
            Assert.All(cap.Messages(LogType.Error), m => Assert.StartsWith("IOHelper: refused", m, StringComparison.Ordinal));
            Assert.NotEmpty(cap.Messages(LogType.Error));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// The ending runs from the last dot, dot included: a.b.txt gives .txt, x. gives a lone dot,
    /// and a name without a dot gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("a.b.txt", ".txt")]
    [InlineData("name", "")]
    [InlineData("dir/x.", ".")]
    [InlineData("", "")]
    public void GetPostfixStr_cases(string name, string expected) => Assert.Equal(expected, IOHelper.GetPostfixStr(name));
}
