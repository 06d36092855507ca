/*
 * Checks preferences, builtin resources, storage paths, the main-thread queue and log forwarding
 * through the engine's static entry points. The storage roots are subfolders of DataRoot, so the
 * tests plant files there, call the engine, then read back results, files on disk or captured
 * lines in Logs. RestartEngine separates what was really written from what was only held in
 * memory, and Step runs the frame in which queued work is carried out.
 */
namespace Engine.Tests.Storage;

public class StorageTests : EngineTestBase
{
    [Fact]
    public void Preferences_survive_a_restart_of_the_engine()
    {
        Preferences.SetInt("level", 7);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("name", "玩家 one");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        // No Save call comes first, so the values must reach disk either as they are set or in the
        // course of the restart.
        RestartEngine();
        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("玩家 one", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        // The key holds a string, so reading it as an int gives the default 0 rather than an
        // exception.
        Assert.Equal(0, Preferences.GetInt("name"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
        Assert.StartsWith(Path.Combine(DataRoot, "persistent"), Preferences.FilePath);
        // A leftover ".tmp" file beside the real one would mean that a write was not finished or
        // cleaned up.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
        Preferences.DeleteAll();
        Preferences.Save();
        RestartEngine();
        Assert.False(Preferences.HasKey("level"));
    }

    [Fact]
    public void Preferences_are_saved_at_quit()
    {
        Preferences.SetInt("a", 1);
        // The file is read straight after Quit with no frame in between, so saving must be done by
        // the time Quit returns.
        Loop.Quit();
        Assert.True(Loop.QuitRequested);
        Assert.Contains("\"a\"", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void Broken_preferences_file_is_logged_kept_aside_and_replaced()
    {
        // Shutting the loop down first keeps a save at shutdown from overwriting the broken text
        // planted below.
        Loop.Dispose();
        var dir = Path.Combine(DataRoot, "persistent");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{ not json");
        RestartEngine();
        Assert.True(Logs.Contains(LogType.Error, Preferences.FileName));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(dir, Preferences.FileName + ".bad")));
        // Once the bad text is set aside under ".bad", the normal name must be writable and
        // loadable again.
        Preferences.SetInt("ok", 1);
        Preferences.Save();
        RestartEngine();
        Assert.Equal(1, Preferences.GetInt("ok"));
    }

    [Fact]
    public void Builtin_resources_resolve_names_without_extension_and_refuse_escapes()
    {
        var root = StorageRoots.Builtin;
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "ui", "title.txt"), "\uFEFFhello");
        File.WriteAllBytes(Path.Combine(root, "ui", "icon.png"), new byte[] { 1, 2, 3 });
        // The file lies one level above the builtin root, where both "../secret.txt" and
        // "ui/../../secret" lead. The second has no extension, so the refusal must also cover the
        // lookup that fills in extensions.
        File.WriteAllText(Path.Combine(DataRoot, "secret.txt"), "no");
        Assert.Equal("hello", BuiltinResources.LoadText("ui/title"));
        Assert.Equal("hello", BuiltinResources.LoadText("ui/title.txt"));
        // A leading slash counts from the builtin root here, not from the root of the file system.
        Assert.Equal(new byte[] { 1, 2, 3 }, BuiltinResources.LoadBytes("/ui/icon"));
        Assert.Null(BuiltinResources.LoadText("ui/none"));
        Assert.Null(BuiltinResources.LoadText("../secret.txt"));
        Assert.Null(BuiltinResources.LoadText("ui/../../secret"));
        Assert.True(Logs.Contains(LogType.Error, "leaves its folder"));
        File.WriteAllText(Path.Combine(root, "ui", "panel.json"), "{ \"name\": \"Panel\" }");
        Assert.True(BuiltinResources.Exists("ui/panel"));
        Assert.Equal("Panel", BuiltinResources.LoadTemplate("ui/panel")!.Instantiate().Name);
        Assert.Null(BuiltinResources.LoadTemplate("ui/none"));
    }

    [Fact]
    public void Storage_roots_and_application_paths_follow_the_options()
    {
        Assert.Equal(Path.Combine(DataRoot, "persistent"), Application.PersistentDataPath);
        Assert.Equal(Path.Combine(DataRoot, "streaming"), Application.StreamingAssetsPath);
        Assert.Equal(Path.Combine(DataRoot, "cache"), Application.TemporaryCachePath);
        Assert.Equal(Path.Combine(DataRoot, "builtin"), StorageRoots.Builtin);
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
        // SafeArea is derived from the current size, so it must follow SetSize at once, without a
        // frame step.
        Screen.SetSize(640, 480);
        Assert.Equal(new Rect(0, 0, 640, 480), Screen.SafeArea);
        Assert.True(Application.IsPlaying);
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_next_frame()
    {
        var ran = new List<bool>();
        Assert.True(MainThread.IsMainThread);
        var t = new Thread(() =>
        {
            ran.Add(MainThread.IsMainThread);
            MainThread.Post(() => ran.Add(MainThread.IsMainThread));
        });
        t.Start();
        // Join makes the thread finish before the list is read, so the unsynchronised list is
        // never used by two threads at once.
        t.Join();
        // Only the direct call has run so far; the posted action waits for Step and then reports
        // true, as it runs on the main thread.
        Assert.Equal(new[] { false }, ran);
        Step();
        Assert.Equal(new[] { false, true }, ran);
    }

    [Fact]
    public void Application_log_event_forwards_the_log_sink()
    {
        var got = new List<(string, LogType)>();
        // The delegate is kept in a variable because removal needs the same instance that was
        // added.
        LogCallback handler = (m, _, t) => got.Add((m, t));
        Application.LogMessageReceived += handler;
        Log.Warning("careful");
        Application.LogMessageReceived -= handler;
        Log.Warning("not seen");
        Assert.Equal(new[] { ("careful", LogType.Warning) }, got);
    }

    /// <summary>
    /// Confine returns the full path, or null plus an error that starts with the caller's label.
    /// Relative paths are taken from the persistent root, and an empty path is refused.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("", false)]
    public void Confine_keeps_paths_below_the_storage_roots(string path, bool allowed)
    {
        var full = StorageRoots.Confine(path, "Test");
        Assert.Equal(allowed, full is not null);
        if (allowed) Assert.StartsWith(StorageRoots.Persistent, full);
        else Assert.True(Logs.Contains(LogType.Error, "Test: refused"));
        Assert.NotNull(StorageRoots.Confine(Path.Combine(StorageRoots.Streaming, "x"), "Test"));
        // "persistent-other" starts with the same characters as the persistent root, so a bare
        // string prefix test would let it through; the comparison must end at a folder boundary.
        Assert.Null(StorageRoots.Confine(StorageRoots.Persistent + "-other/x", "Test"));
    }

    [Fact]
    public void Confine_follows_links_and_refuses_one_that_leads_out_of_the_roots()
    {
        Directory.CreateDirectory(StorageRoots.Persistent);
        Directory.CreateDirectory(StorageRoots.Streaming);
        Directory.CreateSymbolicLink(Path.Combine(StorageRoots.Persistent, "out"), DataRoot);
        Directory.CreateSymbolicLink(Path.Combine(StorageRoots.Persistent, "packaged"), StorageRoots.Streaming);
        // The link's target is not created in this test, so the refusal must come from where the
        // link points, not from whether the target exists.
        File.CreateSymbolicLink(Path.Combine(StorageRoots.Persistent, "file"), Path.Combine(DataRoot, "secret.txt"));

        Assert.Null(StorageRoots.Confine("out/secret.txt", "Test"));
        Assert.Null(StorageRoots.Confine("out/", "Test"));
        // Neither "not-yet" nor the file exists, so the link has to be resolved on the part of the
        // path that does.
        Assert.Null(StorageRoots.Confine("out/not-yet/new.txt", "Test"));
        Assert.Null(StorageRoots.Confine("file", "Test"));
        // This link also leaves the persistent folder, but it lands in the streaming folder, which
        // is a storage root itself.
        Assert.NotNull(StorageRoots.Confine("packaged/a.txt", "Test"));
    }
}

