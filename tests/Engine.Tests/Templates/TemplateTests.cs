/*
 * Checks how JSON templates become scene objects, how live objects are copied, and how component
 * types are found by name. Template.FromJson parses and validates the text, returning null and
 * logging an error when the structure is bad; Instantiate then builds the object tree, fills the
 * fields and wakes the active parts. EngineObject.Instantiate takes a live object instead and must
 * reproduce its state. The small component classes here supply fields of many kinds to load and
 * copy, and their names are also the inputs of the type lookup tests.
 */
using System.Numerics;

namespace Engine.Tests.Templates;

public enum Kind
{
    Small,
    Big,
}

/// <summary>
/// Plain nested data, filled from a JSON object. A copied component must get its own instance, and
/// as this is not a component, the type registry must not find it by name.
/// </summary>
[Serializable]
public class Stats
{
    public int Hp;
    public List<string> Tags = new();
}

/// <summary>Read only through a converter registered by a test.</summary>
public class Score
{
    public int Points;
}

/// <summary>
/// Holds one field for each kind of value the tests load or copy: numbers, text, an enum, vectors,
/// collections, nested data and references to objects, transforms and components.
/// </summary>
public class Fish : Behaviour
{
    public float Speed;
    public string Title = "";
    public Kind Kind;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public int[] Path = Array.Empty<int>();
    public List<float> Weights = new();
    public Stats Stats = new();
    public Score? Score;
    public Transform? Tail;
    public Fin? Fin;
    public SceneObject? Self;
    /// <summary>
    /// Points at an object that is not below the fish, so a copy must keep the same reference
    /// instead of remapping it.
    /// </summary>
    public SceneObject? Outside;
    /// <summary>
    /// Private, but the attribute makes it part of both loading and copying; the unmarked private
    /// field below stays at 0 in a copy.
    /// </summary>
    [SerializeField] private int _secret;
    private int _notCopied;
    /// <summary>
    /// Starts at -1 so that a value of 2.5 or 9 proves two things: Awake has run, and Speed was
    /// already set when it did.
    /// </summary>
    public float SpeedSeenInAwake = -1;
    public int Secret { get => _secret; set => _secret = value; }
    public int NotCopied { get => _notCopied; set => _notCopied = value; }
    protected override void Awake() => SpeedSeenInAwake = Speed;
}

public class Fin : Behaviour
{
    public float Size;
}

public class TemplateTests : EngineTestBase
{
    /// <summary>
    /// Component types appear by full name and by simple name, rotations are degrees about x, y and
    /// z, and vectors may be arrays or objects. A "ref" is a path of child names from the fish,
    /// with the empty path meaning the fish itself.
    /// </summary>
    private const string FishJson = """
    {
      "name": "Fish", "layer": 0, "tag": "Enemy",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Engine.Tests.Templates.Fish", "fields": {
            "Speed": 2.5, "Title": "gold", "Kind": "Big", "Offset": {"x": 1, "y": 0, "z": -1},
            "Turn": [0, 0, 90], "Path": [3, 1, 2], "Weights": [0.5, 1.5], "Stats": {"Hp": 7, "Tags": ["a", "b"]},
            "_secret": 42, "Tail": {"ref": "Body/Tail"}, "Fin": {"ref": "Body/Tail"}, "Self": {"ref": ""} } }
      ],
      "children": [
        { "name": "Body", "children": [
            { "name": "Tail", "active": false, "transform": { "position": [0, 0, -1] },
              "components": [ { "type": "Fin", "fields": { "Size": 0.25 } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Template_instantiate_sets_fields_before_awake_and_builds_children()
    {
        var template = Template.FromJson(FishJson, "fish.json");
        Assert.NotNull(template);
        var fish = template.Instantiate();
        var f = fish.GetComponent<Fish>()!;
        Assert.Equal(2.5f, f.SpeedSeenInAwake);
        Assert.Equal("gold", f.Title);
        Assert.Equal(Kind.Big, f.Kind);
        Assert.Equal(new Vector3(1, 0, -1), f.Offset);
        Assert.True(Mathx.Approximately(Mathx.Euler(0, 0, 90), f.Turn));
        Assert.Equal(new[] { 3, 1, 2 }, f.Path);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, f.Weights);
        Assert.Equal(7, f.Stats.Hp);
        Assert.Equal(new[] { "a", "b" }, f.Stats.Tags);
        Assert.Equal(42, f.Secret);
        Assert.Equal("Enemy", fish.Tag);
        // Tail is inactive, yet Find must reach it, and its components still get their fields.
        var tail = fish.Transform.Find("Body/Tail")!;
        Assert.Same(tail, f.Tail);
        Assert.Same(tail.GetComponent<Fin>(), f.Fin);
        Assert.Same(fish, f.Self);
        Assert.False(tail.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, tail.GetComponent<Fin>()!.Size);
        Assert.True(Mathx.Approximately(new Vector3(1, 2, 3), fish.Transform.Position));
        // Tail local (0,0,-1), scaled by 2 and turned 90 degrees about y: -z maps to -x.
        Assert.True(Mathx.Approximately(new Vector3(-1, 2, 3), tail.Position), tail.Position.ToString());
    }

    [Fact]
    public void Copy_of_a_live_object_keeps_field_values_and_children_and_remaps_inner_references()
    {
        var fish = Template.FromJson(FishJson, "fish.json")!.Instantiate();
        var outside = new SceneObject("outside");
        var f = fish.GetComponent<Fish>()!;
        f.Outside = outside;
        f.Speed = 9f;
        f.Secret = 5;
        f.NotCopied = 3;
        f.Stats.Hp = 11;

        // Fields were changed after loading, so the copy has to read the live object rather than
        // build from the template again.
        var copy = EngineObject.Instantiate(fish);
        var cf = copy.GetComponent<Fish>()!;
        Assert.Equal("Fish(Clone)", copy.Name);
        Assert.Equal(9f, cf.Speed);
        Assert.Equal(9f, cf.SpeedSeenInAwake);
        Assert.Equal(5, cf.Secret);
        Assert.Equal(0, cf.NotCopied);
        Assert.Equal(11, cf.Stats.Hp);
        // Reference-type values are duplicated: sharing Stats or Path would let a change in one
        // fish show up in the other.
        Assert.NotSame(f.Stats, cf.Stats);
        Assert.NotSame(f.Path, cf.Path);
        Assert.Equal(f.Path, cf.Path);
        var copyTail = copy.Transform.Find("Body/Tail")!;
        // References to objects inside the copied tree must point at their counterparts in the
        // copy, otherwise the new fish would steer the old tail.
        Assert.Same(copyTail, cf.Tail);
        Assert.Same(copyTail.GetComponent<Fin>(), cf.Fin);
        Assert.Same(copy, cf.Self);
        Assert.Same(outside, cf.Outside);
        Assert.Equal(0.25f, copyTail.GetComponent<Fin>()!.Size);
        Assert.False(copyTail.SceneObject.ActiveSelf);
        Assert.True(Mathx.Approximately(fish.Transform.Position, copy.Transform.Position));

        // Copying a component copies the whole object it sits on and returns the matching
        // component of the new object, hence the name "Tail(Clone)".
        var copiedFin = EngineObject.Instantiate(copyTail.GetComponent<Fin>()!);
        Assert.Equal("Tail(Clone)", copiedFin.SceneObject.Name);
        Assert.Equal(0.25f, copiedFin.Size);
    }

    /// <summary>
    /// The parent sits at x = -5 with x scale 0.5. Keeping the local value 1 gives world -5 + 0.5 *
    /// 1 = -4.5; keeping the world value 1 gives local (1 + 5) / 0.5 = 12.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -4.5f)]
    [InlineData(true, 12f, 1f)]
    public void Copy_under_a_parent_keeps_local_or_world_values(bool worldPositionStays, float localX, float worldX)
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(-5, 0, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        var original = new SceneObject("o");
        original.Transform.Position = new Vector3(1, 0, 0);
        var copy = EngineObject.Instantiate(original, parent.Transform, worldPositionStays);
        Assert.Equal(localX, copy.Transform.LocalPosition.X, 4);
        Assert.Equal(worldX, copy.Transform.Position.X, 4);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        // Position and rotation passed in are world values even when a parent is given, so the
        // parent's offset and scale must not show in the result.
        var placed = EngineObject.Instantiate(original, new Vector3(0, 3, 0), Mathx.Euler(0, 45, 0), parent.Transform);
        Assert.True(Mathx.Approximately(new Vector3(0, 3, 0), placed.Transform.Position));
        Assert.Equal(45f, placed.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Structural problems are found while parsing, even an unknown component type, so the caller
    /// gets null before anything is built.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "NoSuchComponent" } ] }""", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "name": "x", "children": [ { "name": "y" ] }""", "broken JSON")]
    [InlineData("""{ "name": "x", "transform": { "position": "here" } }""", "bad position")]
    [InlineData("""[1, 2]""", "object expected")]
    public void Broken_templates_log_the_file_and_the_problem_and_build_nothing(string json, string problem)
    {
        // Taken before parsing, to show that a failed template leaves no half-built object in the
        // scene.
        int roots = Scenes.RootObjects().Length;
        var template = Template.FromJson(json, "content/broken.json");
        Assert.Null(template);
        // Exactly one error line is allowed, and it has to name both the file and the problem.
        var line = Assert.Single(Logs.Lines, l => l.Type == LogType.Error);
        Assert.Contains("content/broken.json", line.Message);
        Assert.Contains(problem, line.Message);
        Assert.Equal(roots, Scenes.RootObjects().Length);
    }

    [Fact]
    public void Template_file_that_is_missing_is_logged_with_its_path()
    {
        Assert.Null(Template.FromFile(Path.Combine(DataRoot, "none.json")));
        Assert.True(Logs.Contains(LogType.Error, "none.json"));
    }

    [Fact]
    public void Bad_field_value_is_logged_and_the_object_still_builds()
    {
        // Field problems are milder than structural ones: a value of the wrong type leaves the
        // field at its default, an unknown field is skipped, and each is logged as a warning while
        // the template stays usable.
        var t = Template.FromJson("""{ "name": "x", "components": [ { "type": "Fin", "fields": { "Size": "big", "Nope": 1 } } ] }""", "fin.json")!;
        var o = t.Instantiate();
        Assert.Equal(0f, o.GetComponent<Fin>()!.Size);
        Assert.True(Logs.Contains(LogType.Warning, "fin.json"));
        Assert.True(Logs.Contains(LogType.Warning, "Nope"));
    }

    /// <summary>
    /// A part wakes only when it and its parents are active, and the root runs Awake and OnEnable
    /// before the child starts. With an inactive root the child stays silent, though its own
    /// ActiveSelf is still true.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "root.Awake", "root.OnEnable", "kid.Awake", "kid.OnEnable" })]
    [InlineData(true, false, new[] { "root.Awake", "root.OnEnable" })]
    [InlineData(false, true, new string[0])]
    public void Active_flags_decide_which_parts_wake(bool rootActive, bool kidActive, string[] expected)
    {
        // Registering the name lets the template's "Swimmer" turn into layer 8.
        Layers.Register(8, "Swimmer");
        var json = "{ \"name\": \"root\", \"active\": " + (rootActive ? "true" : "false") + ", \"layer\": \"Swimmer\", " +
                   "\"components\": [ { \"type\": \"Recorder\" } ], \"children\": [ { \"name\": \"kid\", \"active\": " +
                   (kidActive ? "true" : "false") + ", \"components\": [ { \"type\": \"Recorder\" } ] } ] }";
        // The journal is static, so entries from earlier tests would otherwise mix with these.
        Engine.Tests.Scene.Recorder.Journal.Clear();
        var root = Template.FromJson(json, "flags.json")!.Instantiate();
        Assert.Equal(expected, Engine.Tests.Scene.Recorder.Journal);
        Assert.Equal(rootActive, root.ActiveSelf);
        Assert.Equal(kidActive, root.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(8, root.Layer);
    }

    [Fact]
    public void Registered_converters_and_transform_kinds_are_used()
    {
        // The factor of 10 shows that the converter was used: JSON 4 becomes 40 points, which a
        // plain read could not give.
        TemplateConverters.Register(typeof(Score), e => new Score { Points = e.GetInt32() * 10 });
        // The "wide" key in a template selects the transform type, and the key's value is handed
        // to this callback, here 3 for Width.
        Template.RegisterTransformKind("wide", typeof(WideTransform), (t, e) => ((WideTransform)t).Width = e.GetSingle());
        var o = Template.FromJson("""{ "name": "w", "wide": 3, "components": [ { "type": "Fish", "fields": { "Score": 4 } } ] }""", "w.json")!.Instantiate();
        Assert.Equal(40, o.GetComponent<Fish>()!.Score!.Points);
        var wide = Assert.IsType<WideTransform>(o.Transform);
        Assert.Equal(3f, wide.Width);
        // The copy must create the same transform type as its source, and then takes Width over
        // through CopyValuesFrom.
        var copy = EngineObject.Instantiate(o);
        Assert.Equal(3f, Assert.IsType<WideTransform>(copy.Transform).Width);
    }
}

public class WideTransform : Transform
{
    public float Width;

    /// <summary>
    /// The base call comes first to carry over what Transform itself holds. The source may be
    /// another kind of transform, in which case Width keeps its present value.
    /// </summary>
    protected internal override void CopyValuesFrom(Transform source)
    {
        base.CopyValuesFrom(source);
        if (source is WideTransform w) Width = w.Width;
    }
}

public class TypeRegistryTests : EngineTestBase
{
    /// <summary>
    /// Lookup accepts full and simple names but returns null for a class that is not a component,
    /// for the Behaviour base type itself and for unknown names.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Templates.Fin", typeof(Fin))]
    [InlineData("Fin", typeof(Fin))]
    [InlineData("Transform", typeof(Transform))]
    [InlineData("Stats", null)]
    [InlineData("Behaviour", null)]
    [InlineData("NoSuchThing", null)]
    public void Finds_concrete_component_types_by_full_or_simple_name(string name, Type? expected) =>
        Assert.Equal(expected, TypeRegistry.FindComponentType(name));

    [Fact]
    public void Aliases_and_ambiguous_simple_names()
    {
        TypeRegistry.Register("legacy.FinAlias", typeof(Fin));
        Assert.Equal(typeof(Fin), TypeRegistry.FindComponentType("legacy.FinAlias"));
        // An ambiguous simple name still gives one of the two types along with a warning. Which
        // one is not pinned down, so templates should use full names here.
        Assert.NotNull(TypeRegistry.FindComponentType("Twin"));
        Assert.True(Logs.Contains(LogType.Warning, "'Twin' is ambiguous"));
        // A nested type is addressed with a dot, whereas its reflection name would have a plus
        // sign between Twins and Twin.
        Assert.Equal(typeof(Twins.Twin), TypeRegistry.FindComponentType("Engine.Tests.Templates.Twins.Twin"));
    }
}

/// <summary>
/// Shares its simple name with the class nested in Twins, which is what makes the lookup of "Twin"
/// ambiguous; renaming either one breaks that test.
/// </summary>
public class Twin : Behaviour
{
}

public static class Twins
{
    public class Twin : Behaviour
    {
    }
}
