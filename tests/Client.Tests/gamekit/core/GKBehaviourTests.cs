/*
 * Tests the kit's base behaviour and its two singleton forms: GKSingletonBehaviour, which finds or
 * creates a component in the scene, and GKSingleton, which makes a plain object. The small classes
 * at the top are probes; a generic singleton keeps separate static state per type argument, so
 * different probe types do not share an instance. The tests cover the instance's whole life: first
 * use, scene load, destruction, quitting, engine restart and concurrent access.
 */
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class KitProbe : GKBehaviour
{
}

public class SceneManagerA : GKSingletonBehaviour<SceneManagerA>
{
}

public class SceneManagerB : GKSingletonBehaviour<SceneManagerB>
{
}

public class QuitManager : GKSingletonBehaviour<QuitManager>
{
}

/// <summary>
/// Its slow Awake keeps the creation of the instance open long enough for other threads to ask for
/// it in the meantime.
/// </summary>
public class SlowManager : GKSingletonBehaviour<SlowManager>
{
    public static int s_created;

    protected override void Awake()
    {
        // The base Awake runs first so that the singleton's own handling is done before the pause.
        base.Awake();
        Interlocked.Increment(ref s_created);
        Thread.Sleep(30);
    }
}

public class PlainService
{
    /// <summary>
    /// Counts constructions over the whole process and is not reset, so only one test may rely on
    /// its exact value.
    /// </summary>
    public static int s_made;

    public PlainService()
    {
        s_made++;
    }
}

public class GKBehaviourTests : KitTestBase
{
    [Fact]
    public void IsActive_needs_an_active_object_and_an_enabled_component()
    {
        var go = new SceneObject("probe");
        var probe = go.AddComponent<KitProbe>();
        Assert.True(probe.IsActive());

        probe.Enabled = false;
        Assert.False(probe.IsActive());

        probe.Enabled = true;
        go.SetActive(false);
        Assert.False(probe.IsActive());

        // An inactive object is not a destroyed one; only the destroy below changes the answer.
        Assert.False(probe.IsDestroyed());
        EngineObject.DestroyImmediate(go);
        Assert.True(probe.IsDestroyed());
    }

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_that_survives_a_scene_load()
    {
        Scenes.Register("empty", () => new SceneObject("scenery"));
        var first = SceneManagerA.Instance;
        var second = SceneManagerA.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("SceneManagerA", first!.Name);
        Assert.Single(EngineObject.FindObjectsOfType<SceneManagerA>());

        // Loading a scene clears objects that are not persistent, so the manager surviving shows
        // that it was made persistent on creation.
        Scenes.Load("empty");
        Assert.True(first.IsAlive);
        Assert.Same(first, SceneManagerA.Instance);
    }

    [Fact]
    public void Instance_finds_the_one_in_the_scene_and_keeps_it_across_loads()
    {
        var existing = new SceneObject("holder").AddComponent<SceneManagerB>();

        Assert.Same(existing, SceneManagerB.Instance);
        Assert.True(existing.SceneObject.IsPersistent);
        Assert.Single(EngineObject.FindObjectsOfType<SceneManagerB>());
        // A created instance would sit on an object named after its type; finding none shows that
        // the existing component was adopted.
        Assert.Null(SceneObject.Find("SceneManagerB"));
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_the_next_use()
    {
        var first = SceneManagerA.Instance!;
        EngineObject.DestroyImmediate(first.SceneObject);

        var next = SceneManagerA.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next!.IsAlive);
    }

    [Fact]
    public void After_quit_Instance_is_empty_and_creates_nothing_until_the_next_run()
    {
        // An instance must exist before the quit so that it can receive the quit callback; the
        // next test covers the case without one.
        var manager = QuitManager.Instance;
        Assert.NotNull(manager);

        Loop.Quit();
        Assert.Null(QuitManager.Instance);
        Assert.Null(QuitManager.Instance);
        // The component still exists after the quit, so Instance withholds it and does not report
        // it as destroyed.
        Assert.Single(EngineObject.FindObjectsOfType<QuitManager>());

        RestartEngine();
        Assert.NotNull(QuitManager.Instance);
    }

    [Fact]
    public void Instance_during_quit_creates_nothing_even_without_an_instance_to_hear_the_hook()
    {
        Loop.Quit();
        Assert.Null(SceneManagerB.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<SceneManagerB>());
    }

    [Fact]
    public void Concurrent_first_uses_create_one_instance_under_the_class_lock()
    {
        SlowManager.s_created = 0;
        const int Threads = 6;
        var results = new SlowManager?[Threads];
        // The barrier releases all six threads together, so they ask for the first instance at
        // nearly the same moment.
        using var barrier = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            barrier.SignalAndWait();
            // Each thread writes only its own slot, and the slots are read after every Join, so
            // the array needs no lock.
            results[i] = SlowManager.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, SlowManager.s_created);
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void Plain_singleton_is_made_once()
    {
        var a = GKSingleton<PlainService>.Instance;
        var b = GKSingleton<PlainService>.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, PlainService.s_made);
    }
}
