/*
 * Runs frames of one fixed step and compares the trigger events heard with an expected, ordered
 * list. TriggerJournal handlers on different objects append to one static list, the helpers Volume
 * and Role build the two sides of a pair, and Take hands the list over and empties it, so each
 * check sees just the events since the previous Take. Because the list is static, it has to be
 * cleared before a test starts. The last test uses StayCounter in place of the journal, whose
 * strings would spoil an allocation count.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Writes every trigger event it hears to <see cref="Journal"/> as "self enter other".</summary>
public sealed class TriggerJournal : Behaviour, ITriggerHandler
{
    /// <summary>
    /// Static, so that handlers on both sides of a pair write into one list and the order between
    /// them can be checked.
    /// </summary>
    public static readonly List<string> Journal = new();

    public void OnTriggerEnter(Collider other) => Journal.Add(Name + " enter " + NameOf(other));
    public void OnTriggerStay(Collider other) => Journal.Add(Name + " stay " + NameOf(other));
    public void OnTriggerExit(Collider other) => Journal.Add(Name + " exit " + NameOf(other));

    /// <summary>
    /// The collider converts to false once it is destroyed, which turns a dead other side into the
    /// text "null" instead of reading its name.
    /// </summary>
    private static string NameOf(Collider other) => other ? other.Name : "null";
}

/// <summary>Counts stays without allocating.</summary>
public sealed class StayCounter : Behaviour, ITriggerHandler
{
    public int Stays;

    public void OnTriggerStay(Collider other) => Stays++;
}

/// <summary>Hears only enters (the other events keep their empty defaults).</summary>
public sealed class EnterOnly : Behaviour, ITriggerHandler
{
    public int Enters;

    public void OnTriggerEnter(Collider other) => Enters++;
}

/// <summary>Moves its object into the volume in FixedUpdate and notes when a fixed-step wait resumes.</summary>
public sealed class FixedMover : Behaviour
{
    /// <summary>
    /// The routine's line and the one from FixedUpdate go to the same journal as the trigger
    /// events, so their relative order becomes visible.
    /// </summary>
    protected override void Start() => StartRoutine(AfterFixed());

    protected override void FixedUpdate()
    {
        TriggerJournal.Journal.Add("fixed update");
        Transform.Position = Vector3.Zero;
    }

    private System.Collections.IEnumerator AfterFixed()
    {
        var wait = new WaitForFixedUpdate();
        while (true)
        {
            // Waits before the first entry, so "after fixed step" is written only once a fixed
            // step has passed.
            yield return wait;
            TriggerJournal.Journal.Add("after fixed step");
        }
    }
}

public class TriggerTests : PhysicsTestBase
{
    private static List<string> J => TriggerJournal.Journal;

    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static list before each one.
    /// </summary>
    public TriggerTests() => J.Clear();

    /// <summary>One frame of exactly one fixed step.</summary>
    private void FixedStep() => Step(1, Time.FixedDeltaTime);

    /// <summary>
    /// A box of size 2 at the origin, with faces at -1 and 1 on each axis. It has no Rigidbody, so
    /// a pair with it depends on the other side bringing one.
    /// </summary>
    private static BoxCollider Volume(string name = "volume")
    {
        var v = Box(name, Vector3.Zero, 2f);
        v.IsTrigger = true;
        v.SceneObject.AddComponent<TriggerJournal>();
        return v;
    }

    /// <summary>
    /// A sphere of radius 0.5. The body is kinematic so that it stays where the test puts it;
    /// without a body the sphere tests the rule that a pair needs one.
    /// </summary>
    private static SphereCollider Role(Vector3 at, bool body = true, string name = "role")
    {
        var s = Make<SphereCollider>(name, at);
        s.SceneObject.AddComponent<TriggerJournal>();
        if (body) s.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        return s;
    }

    /// <summary>
    /// Copies before clearing, because J is the shared list itself and would be empty by the time
    /// the caller looked at it.
    /// </summary>
    private List<string> Take()
    {
        var list = J.ToList();
        J.Clear();
        return list;
    }

    [Fact]
    public void Enter_stay_and_exit_follow_the_overlap_across_fixed_steps()
    {
        Volume();
        var role = Role(new Vector3(5, 0, 0));
        FixedStep();
        Assert.Empty(Take());

        role.Transform.Position = new Vector3(1.4f, 0, 0); // sphere edge at 0.9, inside the box face at 1
        FixedStep();
        // The first step of an overlap sends enter without stay; stays begin with the next step.
        Assert.Equal(new[] { "volume enter role", "role enter volume" }, Take());
        FixedStep();
        Assert.Equal(new[] { "volume stay role", "role stay volume" }, Take());

        // A frame without a fixed step reports nothing.
        Step(1, Time.FixedDeltaTime * 0.4f);
        Assert.Empty(Take());

        // The sphere's near edge is now at 1.6 - 0.5 = 1.1, past the box face at 1.
        role.Transform.Position = new Vector3(1.6f, 0, 0);
        FixedStep();
        Assert.Equal(new[] { "volume exit role", "role exit volume" }, Take());
        FixedStep();
        Assert.Empty(Take());
    }

    [Fact]
    public void The_physics_step_runs_after_fixed_updates_and_before_fixed_step_waits()
    {
        Volume();
        // Starts out of reach. FixedMover brings it to the origin during the step, so an enter in
        // that same step shows that overlaps are computed after FixedUpdate.
        var role = Role(new Vector3(5, 0, 0));
        role.SceneObject.AddComponent<FixedMover>();
        FixedStep();
        Assert.Equal(new[] { "fixed update", "volume enter role", "role enter volume", "after fixed step" }, Take());
    }

    [Fact]
    public void A_pair_needs_a_body_on_one_side_and_colliders_of_one_body_never_pair()
    {
        Volume();
        // The sphere reaches into the volume, but neither object has a Rigidbody, so no pair
        // forms.
        Role(new Vector3(0.5f, 0, 0), body: false, name: "loose");
        FixedStep();
        Assert.Empty(Take());

        // A body on the trigger's side is enough, also a moving (not kinematic) one.
        var otherVolume = Volume("moving volume");
        otherVolume.Transform.Position = new Vector3(0, 0, 20);
        var rb = otherVolume.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // 1000 units/s times 0.02 s carries the volume from z = 20 to the origin, onto the loose
        // sphere, within the step that must report it.
        rb.Velocity = new Vector3(0, 0, -1000f); // 20 units in one 0.02 s step
        FixedStep();
        Assert.Contains("moving volume enter loose", Take());

        // Two colliders of one body, one a trigger, do not report each other.
        var body = new SceneObject("body");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        // Far from the origin, so the colliders placed above cannot take part.
        body.Transform.Position = new Vector3(100, 0, 0);
        var sensor = Box("sensor", new Vector3(100, 0, 0));
        sensor.IsTrigger = true;
        sensor.Transform.SetParent(body.Transform);
        sensor.SceneObject.AddComponent<TriggerJournal>();
        Make<SphereCollider>("hull", new Vector3(100, 0, 0)).Transform.SetParent(body.Transform);
        FixedStep();
        Assert.DoesNotContain(Take(), e => e.StartsWith("sensor", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_its_object_ends_the_pair_at_the_next_step()
    {
        Volume();
        var role = Role(new Vector3(0.5f, 0, 0));
        FixedStep();
        Take();

        // Disabling sends nothing by itself. The exit comes with the next step and reaches the
        // disabled side too.
        role.Enabled = false;
        Assert.Empty(Take());
        FixedStep();
        Assert.Equal(new[] { "volume exit role", "role exit volume" }, Take());

        role.Enabled = true;
        FixedStep();
        Assert.Equal(new[] { "volume enter role", "role enter volume" }, Take());

        role.SceneObject.SetActive(false);
        FixedStep();
        Assert.Equal(new[] { "volume exit role", "role exit volume" }, Take());
    }

    [Fact]
    public void Destroying_an_object_sends_exit_to_the_other_side_with_a_dead_collider()
    {
        Volume();
        var role = Role(new Vector3(0.5f, 0, 0));
        FixedStep();
        Take();

        EngineObject.Destroy(role.SceneObject); // gone at the end of this frame
        FixedStep();
        Assert.Equal(new[] { "volume stay role", "role stay volume" }, Take());
        FixedStep();
        // The role's own handler went with its object, so only the volume hears the exit, and the
        // collider it receives is dead.
        Assert.Equal(new[] { "volume exit null" }, Take());
        FixedStep();
        Assert.Empty(Take());

        // Destroying the collider component alone behaves the same.
        var again = Role(new Vector3(0.5f, 0, 0), name: "again");
        FixedStep();
        Take();
        // Just the collider goes. The object and its journal live on, so both sides hear the exit
        // this time.
        EngineObject.DestroyImmediate(again);
        FixedStep();
        Assert.Equal(new[] { "volume exit null", "again exit volume" }, Take());
    }

    [Fact]
    public void Trigger_events_reach_the_body_object_and_handlers_that_implement_only_some_events()
    {
        var volume = Volume();
        var counter = volume.SceneObject.AddComponent<EnterOnly>();
        var body = new SceneObject("rider");
        body.AddComponent<TriggerJournal>();
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var foot = Make<CapsuleCollider>("foot", new Vector3(0, 2.5f, 0)); // lower tip at 1.5: outside
        foot.Transform.SetParent(body.Transform);
        FixedStep();
        Assert.Empty(Take());

        // The foot's centre drops from 2.5 to 1.9, and the capsule reaches 1 below its centre.
        body.Transform.Position = new Vector3(0, -0.6f, 0); // tip at 0.9
        FixedStep();
        // The handler sits on the object with the Rigidbody and is called there as "rider", while
        // the volume is given the child collider, "foot".
        Assert.Equal(new[] { "volume enter foot", "rider enter volume" }, Take());
        FixedStep();
        Assert.Equal(1, counter.Enters);

        counter.Enabled = false; // disabled behaviours still hear trigger events
        // Leaves the volume first, because a second enter needs the old pair to have ended.
        body.Transform.Position = new Vector3(0, 10, 0);
        FixedStep();
        body.Transform.Position = new Vector3(0, -0.6f, 0);
        FixedStep();
        Assert.Equal(2, counter.Enters);
    }

    [Fact]
    public void Overlap_tests_follow_the_shapes_not_their_bounds()
    {
        // A box turned 45 degrees: its bounds reach the sphere, its faces do not.
        var box = Box("turned", Vector3.Zero, 2f);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.IsTrigger = true;
        box.SceneObject.AddComponent<TriggerJournal>();
        var role = Role(new Vector3(1.25f, 0, 1.25f)); // corner of the bounds; the face is sqrt(2) * 1.25 - 1 - 0.5 away
        FixedStep();
        Assert.Empty(Take());
        role.Transform.Position = new Vector3(0.9f, 0, 0.9f); // 0.9 * sqrt(2) - 1 = 0.27 < 0.5
        FixedStep();
        Assert.Contains("turned enter role", Take());

        // Two boxes whose bounds overlap, separated along the turned box's face normal (1, 0, 1) / sqrt(2):
        // the plain box's near corner (1.2, 1.2) lies 1.2 * sqrt(2) = 1.70 out, the face at 1.
        var other = Box("other", new Vector3(2.2f, 0, 2.2f), 2f);
        other.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        other.SceneObject.AddComponent<TriggerJournal>();
        FixedStep();
        Assert.DoesNotContain(Take(), e => e.Contains("other", StringComparison.Ordinal));
        // The near corner is now at 1.6 - 1 = 0.6 on x and z, inside the face at 1.
        other.Transform.Position = new Vector3(1.6f, 0, 1.6f); // corner at 0.6 * sqrt(2) = 0.85
        FixedStep();
        Assert.Contains("turned enter other", Take());
    }

    [Fact]
    public void Steady_physics_steps_and_non_allocating_queries_allocate_nothing()
    {
        var volume = Box("volume", Vector3.Zero, 2f);
        volume.IsTrigger = true;
        var stays = volume.SceneObject.AddComponent<StayCounter>();
        var role = Make<SphereCollider>("role", new Vector3(0.5f, 0, 0));
        role.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        // A row of boxes for the queries below. The casts along it can meet more boxes than the
        // four-element buffer holds.
        for (int i = 0; i < 50; i++) Box("b" + i, new Vector3(i * 3, 0, 10));
        var hits = new RaycastHit[4];
        var found = new Collider[4];
        void Frame()
        {
            FixedStep();
            // Moves the sphere back and forth inside the volume, so the measured steps handle a
            // moving body while the pair stays in its stay state.
            role.Transform.Position = new Vector3(role.Transform.Position.X == 0.5f ? 0.4f : 0.5f, 0, 0);
            Engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-5, 0, 10), Vector3.UnitX), hits);
            Engine.Physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out _);
            Engine.Physics.SphereCastNonAlloc(new Vector3(-5, 0, 10), 0.5f, Vector3.UnitX, hits);
            Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, found);
        }
        // Warm-up frames take the one-time allocations before counting starts.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 5 + 20 frames, of which the first sends the enter: 24 stays.
        Assert.Equal(24, stays.Stays);
    }
}
