/*
 * Tests scene loading, object lookup by name or path, and layer names. A scene is a name
 * registered with a build action, and Scenes.Load destroys the objects not marked persistent
 * before that action's objects take their place. Called between frames the load acts at once;
 * LoadsScene calls it from Update, where it takes effect within the same frame.
 */
namespace Engine.Tests.Scene;

public class LoadsScene : Behaviour
{
    public string Target = "";
    protected override void Update()
    {
        if (Target.Length == 0) return;
        Scenes.Load(Target);
        // Cleared so that one assignment makes one request.
        Target = "";
    }
}

public class ScenesTests : EngineTestBase
{
    [Fact]
    public void Load_destroys_non_persistent_objects_and_builds_the_scene()
    {
        Scenes.Register("menu", () => new SceneObject("menu root"));
        Scenes.Register("game", () => new SceneObject("game root"));
        Scenes.Load("menu");
        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("kept child");
        keptChild.Transform.SetParent(keeper.Transform);
        // Marking the child keeps its whole tree: the root "keeper" survives too and counts as
        // persistent in the root lists.
        EngineObject.DontDestroyOnLoad(keptChild);
        var menuRoot = SceneObject.Find("menu root");
        Assert.NotNull(menuRoot);
        Assert.Equal("menu", Scenes.ActiveName);

        Scenes.Load("game");
        Assert.True(menuRoot == null);
        Assert.True(keeper.IsAlive && keptChild.IsAlive);
        Assert.Equal(new[] { "game root" }, Scenes.RootObjects().Select(o => o.Name));
        Assert.Equal(new[] { "keeper", "game root" }, Scenes.RootObjects(includePersistent: true).Select(o => o.Name));
    }

    [Fact]
    public void Load_requested_during_a_frame_happens_at_its_end()
    {
        var built = new List<int>();
        Scenes.Register("next", () => built.Add(Time.FrameCount));
        var old = new SceneObject("old");
        old.AddComponent<LoadsScene>().Target = "next";
        Step();
        // The entry is the frame number at build time: one build, still within frame 1.
        Assert.Equal(new[] { 1 }, built);
        Assert.True(old == null);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_is_destroyed()
    {
        var o = new SceneObject("o");
        Scenes.Load("nowhere");
        Assert.True(o.IsAlive);
        Assert.True(Logs.Contains(LogType.Error, "nowhere"));
    }

    [Fact]
    public void Find_and_layers()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Same(b, SceneObject.Find("a/b"));
        Assert.Same(b, SceneObject.Find("/a/b"));
        a.SetActive(false);
        // Lookup skips b because its parent is inactive, although b itself was not switched off.
        Assert.Null(SceneObject.Find("b"));

        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.True(Layers.Register(9, "Unit"));
        Assert.Equal(9, Layers.NameToLayer("Unit"));
        Assert.Equal("Unit", Layers.LayerToName(9));
        Assert.Equal(-1, Layers.NameToLayer("Missing"));
        // Bit 9 plus bit 0 gives 513; the unknown name adds no bit.
        Assert.Equal((1 << 9) | 1, Layers.GetMask("Unit", "Default", "Missing"));
        b.Layer = 40;
        // The out-of-range 40 is not stored, and the layer reads as 0.
        Assert.Equal(0, b.Layer);
    }
}
