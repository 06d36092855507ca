/*
 * Tests which hooks a behaviour receives, in what order and in which frame, and how destruction,
 * time scale and asset copies behave. Small behaviours either write to the static Recorder.Journal
 * or count their calls, and the tests build objects, run frames with Step and compare the result.
 * Callback_order runs a table of scenarios, each a lambda that receives a step function and a list
 * of the exact entries expected. With 0.05 s frames and 0.02 s fixed steps, frames hold two or
 * three fixed updates depending on the time left over, which the expected lists reflect.
 */
namespace Engine.Tests.Scene;

/// <summary>Writes every hook it receives to a shared journal as "name.Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by the recorders of a test and by AddsInAwake and LateOnly, so that calls on
    /// different objects fall into one order. Being static, it has to be cleared between tests.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Label => SceneObject.Name;

    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");
    protected override void Update() => Journal.Add(Label + ".Update");
    protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}

/// <summary>Adds a <see cref="Recorder"/> to its own object from inside Awake.</summary>
public class AddsInAwake : Behaviour
{
    protected override void Awake()
    {
        Recorder.Journal.Add("adder.Awake begin");
        // The object is already active, so the new component's Awake and OnEnable run inside this
        // call, between the two marker entries.
        SceneObject.AddComponent<Recorder>();
        Recorder.Journal.Add("adder.Awake end");
    }
}

public class Thrower : Behaviour
{
    /// <summary>
    /// Static, so the test that reads it sets it to zero first.
    /// </summary>
    public static int Updates;
    protected override void Update()
    {
        // Counted before the throw, so a failed update still shows that it was called.
        Updates++;
        throw new InvalidOperationException("boom in update");
    }
}

public class Counter : Behaviour
{
    public int Updates;
    public int Fixed;
    protected override void Update() => Updates++;
    protected override void FixedUpdate() => Fixed++;
}

/// <summary>Has a late update and nothing else.</summary>
public class LateOnly : Behaviour
{
    /// <summary>
    /// Overrides a single hook, so a test can see that the update and fixed passes leave it out
    /// while the late pass calls it.
    /// </summary>
    protected override void LateUpdate() => Recorder.Journal.Add(SceneObject.Name + ".LateUpdate");
}

public class Asset : EngineObject
{
    public int Releases;
    public int Value;
    /// <summary>
    /// Counts the releases, so a test can tell a second destroy that does nothing from one that
    /// releases again.
    /// </summary>
    protected override void OnReleased() => Releases++;
    /// <summary>
    /// The copy takes over Value and a changed name, but its own Releases starts at zero.
    /// </summary>
    protected override EngineObject? CloneObject() => new Asset { Name = Name + " copy", Value = Value };
}

public class LifeCycleTests : EngineTestBase
{
    public LifeCycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// A row holds a name, the action and the expected journal. The actions build their objects
    /// when the test runs them, not when the table is made.
    /// </summary>
    public static TheoryData<string, Action<Action>, string[]> Scenarios => new()
    {
        {
            "active object", _ => new SceneObject("a").AddComponent<Recorder>(),
            new[] { "a.Awake", "a.OnEnable" }
        },
        {
            "active object, one frame", step => { new SceneObject("a").AddComponent<Recorder>(); step(); },
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }
        },
        {
            "inactive parent activated later", step =>
            {
                var parent = new SceneObject("p");
                parent.SetActive(false);
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                // The child's recorder is added before the parent's, yet the parent wakes first:
                // activation follows the hierarchy and not the order of adding. Nothing precedes
                // the marker, because Awake waits until the object is active in the hierarchy.
                child.AddComponent<Recorder>();
                parent.AddComponent<Recorder>();
                Recorder.Journal.Add("-- activate");
                parent.SetActive(true);
            },
            new[] { "-- activate", "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }
        },
        {
            "second activation", _ =>
            {
                var a = new SceneObject("a");
                a.AddComponent<Recorder>();
                a.SetActive(false);
                // Awake belongs to the first activation, so the second brings OnEnable alone.
                a.SetActive(true);
            },
            new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }
        },
        {
            "destroy active object", step =>
            {
                var a = new SceneObject("a");
                var c = new SceneObject("c");
                c.Transform.SetParent(a.Transform);
                a.AddComponent<Recorder>();
                c.AddComponent<Recorder>();
                step();
                // Drops the waking and the first frame, which used two fixed steps and left 0.01
                // s; the next frame therefore has 0.06 s to spend and shows three.
                Recorder.Journal.Clear();
                EngineObject.Destroy(a);
                Recorder.Journal.Add("-- still alive");
                // The doomed objects still get a complete frame. At its end both are disabled,
                // parent first, before either receives OnDestroy.
                step();
            },
            new[] { "-- still alive", "a.FixedUpdate", "c.FixedUpdate", "a.FixedUpdate", "c.FixedUpdate", "a.FixedUpdate", "c.FixedUpdate", "a.Update", "c.Update",
                    "a.LateUpdate", "c.LateUpdate", "a.OnDisable", "c.OnDisable", "a.OnDestroy", "c.OnDestroy" }
        },
        {
            "destroy inactive object that never awoke", step =>
            {
                var a = new SceneObject("a");
                a.SetActive(false);
                a.AddComponent<Recorder>();
                // The recorder never awoke, so it gets no OnDestroy either and the journal stays
                // empty.
                EngineObject.Destroy(a);
                step();
            },
            Array.Empty<string>()
        },
        {
            "destroy object deactivated after waking", step =>
            {
                var a = new SceneObject("a");
                a.AddComponent<Recorder>();
                a.SetActive(false);
                // Takes effect without a frame. OnDisable came with the deactivation and is not
                // repeated.
                EngineObject.DestroyImmediate(a);
            },
            new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }
        },
        {
            "AddComponent during Awake", _ => new SceneObject("a").AddComponent<AddsInAwake>(),
            new[] { "adder.Awake begin", "a.Awake", "a.OnEnable", "adder.Awake end" }
        },
        {
            "disabled behaviour still awakes", _ =>
            {
                var a = new SceneObject("a");
                a.SetActive(false);
                // Disabled before its first activation: waking depends on the object being active,
                // while OnEnable also needs the behaviour enabled.
                a.AddComponent<Recorder>().Enabled = false;
                a.SetActive(true);
            },
            new[] { "a.Awake" }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callback_order(string scenario, Action<Action> run, string[] expected)
    {
        run(() => Step());
        // Compares by hand so that a failure prints the scenario and the complete journal.
        Assert.True(expected.SequenceEqual(Recorder.Journal), scenario + ": " + string.Join(", ", Recorder.Journal));
    }

    [Fact]
    public void Start_runs_before_the_first_update_in_the_frame_the_behaviour_was_enabled()
    {
        var a = new SceneObject("a");
        a.AddComponent<Counter>();
        Step();
        Recorder.Journal.Clear();
        var b = new SceneObject("b");
        b.SetActive(false);
        b.AddComponent<Recorder>();
        Step();
        Assert.DoesNotContain(Recorder.Journal, e => e.EndsWith(".Start") || e.EndsWith(".Update"));
        // Awake and OnEnable run inside this call, before the next frame. Two frames have used up
        // 0.10 s in five fixed steps, so frame 3 has no remainder and holds two.
        b.SetActive(true);
        int frame = Time.FrameCount;
        Step();
        Assert.Equal(frame + 1, Time.FrameCount);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.FixedUpdate", "b.FixedUpdate", "b.Update", "b.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Behaviour_enabled_during_update_starts_next_frame_before_its_first_update()
    {
        var spawner = new SceneObject("spawner").AddComponent<SpawnsInUpdate>();
        // The new object wakes during the update pass but is left out of this frame's late update
        // too.
        Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        Step();
        // The second 0.05 s frame holds three fixed steps (0.01 s was left over from the first).
        Assert.Equal(new[] { "x.Start", "x.FixedUpdate", "x.FixedUpdate", "x.FixedUpdate", "x.Update", "x.LateUpdate" }, Recorder.Journal);
        Assert.NotNull(spawner);
    }

    public class SpawnsInUpdate : Behaviour
    {
        private bool _done;
        protected override void Update()
        {
            // Without this guard a further object would be spawned in the second frame and add its
            // own entries.
            if (_done) return;
            _done = true;
            new SceneObject("x").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void After_behaviours_go_each_pass_calls_exactly_those_with_its_hook_in_the_order_they_were_enabled()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("l1").AddComponent<LateOnly>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        new SceneObject("l2").AddComponent<LateOnly>();
        new SceneObject("c").AddComponent<Recorder>();
        var d = new SceneObject("d").AddComponent<Recorder>();
        Step();
        // holes in front of the others, closed before the next pass; d comes back behind them
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        d.Enabled = false;
        d.Enabled = true;
        Recorder.Journal.Clear();
        Step();
        Assert.Equal(new[] { "c.Update", "d.Update", "l1.LateUpdate", "l2.LateUpdate", "c.LateUpdate", "d.LateUpdate" },
            Recorder.Journal.Where(e => !e.EndsWith(".FixedUpdate")));
        // The fixed pass repeats within the frame, so these entries are checked just for coming
        // from c or d.
        Assert.All(Recorder.Journal.Where(e => e.EndsWith(".FixedUpdate")), e => Assert.True(e is "c.FixedUpdate" or "d.FixedUpdate", e));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        Thrower.Updates = 0;
        var before = new SceneObject("before").AddComponent<Counter>();
        // Placed between the two counters, so the one behind it shows that the pass went on. The
        // thrower itself stays enabled and fails in all three frames.
        new SceneObject("thrower").AddComponent<Thrower>();
        var after = new SceneObject("after").AddComponent<Counter>();
        Step(3);
        Assert.Equal(3, before.Updates);
        Assert.Equal(3, after.Updates);
        Assert.Equal(3, Thrower.Updates);
        Assert.Equal(3, Logs.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("boom in update")));
    }

    [Fact]
    public void Destroyed_objects_and_components_equal_null()
    {
        var a = new SceneObject("a");
        var c = a.AddComponent<Counter>();
        Assert.False(a == null);
        EngineObject.Destroy(a);
        // Destroy only marks the object; it lives until the end of the next frame.
        Assert.True(a.IsAlive);
        Step();
        Assert.True(a == null);
        Assert.True(c == null);
        Assert.True(c!.Equals(null));
        // The reference itself still points to an object, so members can be read even though
        // comparison with null yields true.
        Assert.False(a!.IsAlive);
        Assert.False((bool)a);
        Assert.Null(SceneObject.Find("a"));
        // The hash comes from the instance id and still matches after destruction, so a destroyed
        // object can be found in a hash set.
        Assert.Equal(a.GetHashCode(), a.InstanceId);

        var b = new SceneObject("b");
        var counter = b.AddComponent<Counter>();
        // Destroying a component leaves its object alive, whereas destroying the object above took
        // the component with it.
        EngineObject.Destroy(counter);
        Step();
        Assert.True(counter == null);
        Assert.Null(b!.GetComponent<Counter>());
        Assert.True(b != null);
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_and_fixed_steps_but_not_update()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        Step(2);
        Assert.Equal(0.1f, Time.GameTime, 5);
        // Two frames of 0.05 s make 0.10 s, or five fixed steps: two in the first and three in the
        // second.
        Assert.Equal(5, c.Fixed);
        Time.TimeScale = 0f;
        Step(4);
        Assert.Equal(0.1f, Time.GameTime, 5);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        // Unscaled time counts all six frames, 6 x 0.05 = 0.3, while game time stays at 0.1.
        Assert.Equal(0.3f, Time.UnscaledTime, 5);
        Assert.Equal(0.3f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(5, c.Fixed);
        Assert.Equal(6, c.Updates);
        Assert.Equal(6, Time.FrameCount);
    }

    [Fact]
    public void Delta_is_capped_by_maximum_delta_time_but_real_time_is_not()
    {
        // A single frame of two seconds: the delta handed to game code is cut to the maximum, but
        // the real clock moves the full two.
        Step(1, 2f);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(2f, Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void Assets_are_destroyed_at_the_end_of_the_frame_and_copied_through_their_own_clone()
    {
        var a = new Asset { Name = "mat", Value = 3 };
        var copy = EngineObject.Instantiate(a);
        Assert.Equal(("mat copy", 3), (copy.Name, copy.Value));
        EngineObject.Destroy(a);
        Assert.True(a.IsAlive);
        Step();
        Assert.True(a == null);
        Assert.Equal(1, a!.Releases);
        // A repeated destroy does nothing, so the release count stays at one; copying the dead
        // asset throws instead.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(1, a.Releases);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(a));
    }
}
