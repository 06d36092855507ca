/*
 * Runs behaviour trees by hand or through the frame loop and checks their results and the exact
 * order in which task hooks are called. Leaf tasks append their hook calls to the shared _trace
 * list, and tests compare the joined list with an expected string. The usual path is to make tasks
 * with L and Parent, hand the root to Tree, call EnableBehavior and then Tick. Check, Reader and
 * the routine counter cover what a trace does not show.
 */
using Engine.BehaviourTrees;

namespace Engine.Tests.BehaviourTree;

public class BehaviourTreeTests : EngineTestBase
{
    private readonly List<string> _trace = new();

    /// <summary>A leaf that answers the given statuses tick by tick (the last one repeats) and records its hooks.</summary>
    private class Leaf : ActionTask
    {
        private readonly List<string> _trace;
        private readonly TreeStatus[] _answers;
        /// <summary>
        /// Counts updates over the leaf's whole life. Nothing resets it, so a restarted leaf goes
        /// on through its answers instead of beginning again.
        /// </summary>
        private int _n;

        public Leaf(string name, List<string> trace, params TreeStatus[] answers)
        {
            FriendlyName = name;
            _trace = trace;
            _answers = answers;
        }

        public override void OnAwake() => _trace.Add(FriendlyName + ".awake");
        public override void OnStart() => _trace.Add(FriendlyName + ".start");
        public override TreeStatus OnUpdate()
        {
            // The index is clamped to the last answer: R, S gives Running, Success, Success and so
            // on. At least one answer is needed, since an empty array would make the index -1 and
            // throw.
            var s = _answers[Math.Min(_n++, _answers.Length - 1)];
            _trace.Add(FriendlyName + ".update=" + s);
            return s;
        }
        public override void OnEnd() => _trace.Add(FriendlyName + ".end");
        public override void OnPause(bool paused) => _trace.Add(FriendlyName + ".pause=" + paused);
        public override void OnConditionalAbort() => _trace.Add(FriendlyName + ".abort");
        public override void OnBehaviorComplete() => _trace.Add(FriendlyName + ".complete");
        public override void OnBehaviorRestart() => _trace.Add(FriendlyName + ".restart");
    }

    private sealed class Check : ConditionalTask
    {
        /// <summary>
        /// Can be replaced between ticks, so a test can change the condition's outcome while the
        /// tree is running.
        /// </summary>
        public Func<TreeStatus> Answer = () => TreeStatus.Success;
        public int Updates;

        public override TreeStatus OnUpdate()
        {
            Updates++;
            return Answer();
        }
    }

    private Leaf L(string name, params TreeStatus[] answers) => new(name, _trace, answers);

    /// <summary>
    /// Adds the children in argument order, which is the order a sequence or selector runs them in,
    /// and fails the test at once if the parent refuses one.
    /// </summary>
    private static T Parent<T>(params TreeTask[] children) where T : ParentTask, new()
    {
        var p = new T();
        foreach (var c in children) Assert.True(p.AddChild(c));
        return p;
    }

    /// <summary>
    /// With manual true the test calls Tick itself; with false the frame loop does it. The type is
    /// written with its namespace because plain BehaviourTree means the enclosing test namespace
    /// here.
    /// </summary>
    private Engine.BehaviourTrees.BehaviourTree Tree(TreeTask root, bool manual = true)
    {
        var owner = new SceneObject("tree").AddComponent<Engine.BehaviourTrees.BehaviourTree>();
        owner.ManualTick = manual;
        owner.RootTask = root;
        return owner;
    }

    private const TreeStatus S = TreeStatus.Success, F = TreeStatus.Failure, R = TreeStatus.Running;

    /// <summary>
    /// Where a trace stops at a.end, the composite was settled by its first child: a sequence by a
    /// failure, a selector by a success. The second leaf is then never started.
    /// </summary>
    public static TheoryData<string, TreeStatus, TreeStatus, TreeStatus, string> Composites => new()
    {
        // kind, first leaf's answer, second leaf's answer, tree result, trace after the awakes
        { "sequence", S, S, S, "a.start a.update=Success a.end b.start b.update=Success b.end" },
        { "sequence", F, S, F, "a.start a.update=Failure a.end" },
        { "selector", F, S, S, "a.start a.update=Failure a.end b.start b.update=Success b.end" },
        { "selector", S, F, S, "a.start a.update=Success a.end" },
        { "selector", F, F, F, "a.start a.update=Failure a.end b.start b.update=Failure b.end" },
        { "parallel", S, S, S, "a.start a.update=Success a.end b.start b.update=Success b.end" },
        { "parallel", S, F, F, "a.start a.update=Success a.end b.start b.update=Failure b.end" },
    };

    [Theory]
    [MemberData(nameof(Composites))]
    public void Composites_run_their_children_to_the_expected_result(string kind, TreeStatus a, TreeStatus b, TreeStatus result, string trace)
    {
        TreeTask[] kids = { L("a", a), L("b", b) };
        ParentTask root = kind switch
        {
            "sequence" => Parent<Sequence>(kids),
            "selector" => Parent<Selector>(kids),
            _ => Parent<ParallelComposite>(kids),
        };
        var tree = Tree(root);
        tree.EnableBehavior();
        Assert.Equal(result, tree.Tick());
        // Both leaves get awake and complete even in the rows where b never started, so these
        // hooks can be added around the trace of every row.
        Assert.Equal("a.awake b.awake " + trace + " a.complete b.complete", string.Join(" ", _trace));
        Assert.Equal(result, tree.ExecutionStatus);
        Assert.Equal(TreeStatus.Inactive, tree.Tick()); // stopped once complete
    }

    [Fact]
    public void A_running_child_resumes_on_later_ticks_and_a_parallel_failure_aborts_its_running_sibling()
    {
        var tree = Tree(Parent<Sequence>(L("a", R, S), L("b", S)));
        tree.EnableBehavior();
        Assert.Equal(R, tree.Tick());
        // The second tick goes on with a without starting it again, and once a succeeds it runs b
        // within the same tick.
        Assert.Equal(S, tree.Tick());
        Assert.Equal("a.awake b.awake a.start a.update=Running a.update=Success a.end b.start b.update=Success b.end a.complete b.complete", string.Join(" ", _trace));

        _trace.Clear();
        var par = Tree(Parent<ParallelComposite>(L("x", R), L("y", R, F)));
        par.EnableBehavior();
        Assert.Equal(R, par.Tick());
        Assert.Equal(F, par.Tick());
        // x still answers Running on the second tick; it is y's failure that ends it, which is why
        // x.end comes after y.end.
        Assert.Equal("x.awake y.awake x.start x.update=Running y.start y.update=Running x.update=Running y.update=Failure y.end x.end x.complete y.complete", string.Join(" ", _trace));
    }

    [Fact]
    public void Inverter_swaps_the_result_and_a_decorator_takes_one_child()
    {
        var inv = Parent<Inverter>(L("a", S));
        // The refused leaf stays out of the tree, so the tick below runs the first leaf alone and
        // turns its Success into Failure.
        Assert.False(inv.AddChild(L("b", S)));
        Assert.True(Logs.Contains(LogType.Error, "takes at most 1 children"));
        var tree = Tree(inv);
        tree.EnableBehavior();
        Assert.Equal(F, tree.Tick());
    }

    [Fact]
    public void The_owner_ticks_each_frame_or_at_its_interval()
    {
        var every = Tree(L("e", R), manual: false);
        var timed = Tree(L("t", R), manual: false);
        timed.TickInterval = 0.1f;
        Step(1); // first frame: Start wakes the trees, then Update ticks
        Step(3);
        // Four frames have run in all. The tree without an interval updates in each of them, while
        // the one with an interval of 0.1 updates only twice in the same time.
        Assert.Equal(4, _trace.Count(s => s == "e.update=Running"));
        Assert.Equal(2, _trace.Count(s => s == "t.update=Running"));
        Assert.Equal(TreeStatus.Running, every.ExecutionStatus);
    }

    [Fact]
    public void Pause_resume_restart_and_stop()
    {
        var tree = Tree(L("a", R));
        tree.EnableBehavior();
        tree.Tick();
        tree.DisableBehavior(pause: true);
        // A paused tree answers Inactive and leaves its leaf alone, so no update stands between
        // the two pause entries of the trace.
        Assert.Equal(TreeStatus.Inactive, tree.Tick());
        tree.EnableBehavior();
        // The tree was resumed just before, without a new awake or start. Restarting then ends the
        // running leaf before its restart hook is called.
        tree.RestartBehavior();
        tree.Tick();
        // Stopping without pause ends the running leaf, but a.complete is missing from the trace
        // because the tree never finished.
        tree.DisableBehavior();
        Assert.Equal("a.awake a.start a.update=Running a.pause=True a.pause=False a.end a.restart a.start a.update=Running a.end", string.Join(" ", _trace));
        Assert.Equal(TreeStatus.Inactive, tree.ExecutionStatus);
    }

    [Fact]
    public void Restart_when_complete_runs_the_tree_again()
    {
        var tree = Tree(L("a", S));
        tree.RestartWhenComplete = true;
        tree.EnableBehavior();
        // Without RestartWhenComplete the second tick would answer Inactive, as in the composites
        // test. Here each completion restarts the tree, which leaves one a.restart per tick.
        Assert.Equal(S, tree.Tick());
        Assert.Equal(S, tree.Tick());
        Assert.Equal(2, _trace.Count(s => s == "a.restart"));
    }

    /// <summary>
    /// Answers true to CanReevaluate, so that conditions before the running child are checked again
    /// on later ticks.
    /// </summary>
    private sealed class ReevaluatingSequence : Sequence
    {
        public override bool CanReevaluate() => true;
    }

    [Fact]
    public void A_reevaluating_parent_aborts_its_running_child_when_an_earlier_condition_changes()
    {
        var check = new Check();
        var tree = Tree(Parent<ReevaluatingSequence>(check, L("a", R)));
        tree.EnableBehavior();
        Assert.Equal(R, tree.Tick());
        Assert.Equal(R, tree.Tick());
        // The leaf itself only ever answers Running. The changed condition makes the parent call
        // abort and then end on it, and the sequence fails in that same tick. Check writes nothing
        // to the trace, so only the leaf's hooks show.
        check.Answer = () => TreeStatus.Failure;
        Assert.Equal(F, tree.Tick());
        Assert.Equal("a.awake a.start a.update=Running a.update=Running a.abort a.end a.complete", string.Join(" ", _trace));
    }

    /// <summary>
    /// Count has a name and is marked as shared, so it gets tied to the tree's variable of that
    /// name; Own has neither and stays private to its task.
    /// </summary>
    private sealed class Reader : ActionTask
    {
        public SharedVariable<int>? Count = new() { Name = "count", IsShared = true };
        public SharedVariable<int> Own = new();

        public override TreeStatus OnUpdate()
        {
            Count!.Value++;
            Own.Value++;
            return TreeStatus.Success;
        }
    }

    [Fact]
    public void Tasks_share_the_trees_variable_of_the_same_name()
    {
        var r1 = new Reader();
        var r2 = new Reader();
        var tree = Tree(Parent<Sequence>(r1, r2));
        var count = new SharedVariable<int> { Value = 10 };
        tree.SetVariable("count", count);
        tree.EnableBehavior();
        tree.Tick();
        // The field must now hold the tree's own object, not a copy of its value. Starting from
        // 10, one increment by each reader gives 12, while each Own only reaches 1.
        Assert.Same(count, r1.Count);
        Assert.Equal(12, count.Value);
        Assert.Equal((1, 1), (r1.Own.Value, r2.Own.Value));
    }

    [Fact]
    public void Tasks_run_routines_on_the_owner_and_stop_only_their_own()
    {
        var a = L("a", R);
        var b = L("b", R);
        var tree = Tree(Parent<ParallelComposite>(a, b));
        tree.EnableBehavior();
        int ticksA = 0, ticksB = 0;
        // Starting a routine runs it to its first yield at once, so both counters stand at 1
        // before a frame has passed.
        a.StartCoroutine(Count(() => ticksA++));
        b.StartCoroutine(Count(() => ticksB++));
        Step(2);
        // Stops a's routine only: ticksA stays at 1 + 2 = 3, while b's goes on for two more frames
        // to 1 + 4 = 5.
        a.StopAllCoroutines();
        Step(2);
        Assert.Equal(3, ticksA); // once at start, then a frame each
        Assert.Equal(5, ticksB);
        // A leaf outside a tree has no owner to run routines on, but must still return an object
        // whose IsRunning is false. A null result would not match the pattern and would turn into
        // Running, failing the check.
        Assert.Equal(TreeStatus.Inactive, new Leaf("lone", _trace, S).StartCoroutine(Count(() => { })) is { IsRunning: false } ? TreeStatus.Inactive : TreeStatus.Running);
    }

    /// <summary>
    /// Calls tick once each time it is resumed and then waits for the next frame. It has no end of
    /// its own, so it runs until it is stopped.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
