/*
 * Tests GKPellBehaviour, a proxy that finds a behaviour type by name and reaches its fields,
 * properties and methods through reflection. PellTarget offers members of differing visibility,
 * and the two proxy classes pass a type name to the base constructor. The proxy creates its target
 * instance on an inactive object when first needed and destroys it when disabled. Reflection
 * lookups sit in static caches shared by all proxies, and PellTarget's static fields outlive a
 * test, so tests that depend on s_static set it first.
 */
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class PellTarget : Behaviour
{
    public static int s_static = 5;
    /// <summary>
    /// Stays at 0 as long as the proxy's instance lives on an inactive object, because Awake does
    /// not run there.
    /// </summary>
    public static int s_awakes;

    public int count = 3;
#pragma warning disable CS0414
    /// <summary>
    /// Read only by reflection, hence the disabled warning about a field that is assigned but not
    /// used.
    /// </summary>
    private int secret = 7;
    private static string s_hidden = "hidden";
    // values a script must not be handed as themselves
    private readonly System.Reflection.Assembly m_module = typeof(PellTarget).Assembly;
    /// <summary>
    /// A script given this Type as an ordinary bound object could reach the static methods of File,
    /// such as Delete.
    /// </summary>
    private readonly Type m_fileType = typeof(File);
#pragma warning restore CS0414

    public string Label { get; set; } = "pell";

    public void Bump() => count++;

    public void Add(int n) => count += n;

    public static void Reset() => s_static = 0;

    /// <summary>
    /// The factor of 100 keeps its effect on count apart from that of Add.
    /// </summary>
    private void Tick(int n) => count += n * 100;

    protected override void Awake() => s_awakes++;
}

public class PellProxy : GKPellBehaviour
{
    /// <summary>
    /// PellTarget lives in the test assembly, so the proxy is told where to look; the other proxy
    /// gives a name only.
    /// </summary>
    public PellProxy() : base("PellTarget", typeof(PellTarget).Assembly)
    {
    }
}

public class EngineTransformProxy : GKPellBehaviour
{
    public EngineTransformProxy() : base("Transform")
    {
    }
}

public class GKPellBehaviourTests : KitTestBase
{
    [Fact]
    public void Reaches_public_instance_members_by_name()
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();

        Assert.Equal(typeof(PellTarget), proxy.baseType);
        Assert.Equal(3, proxy.GetFieldValue<int>("count"));
        Assert.Equal("pell", proxy.GetPropertyValue<string>("Label"));
        // The property holds a string, so asking for an int? gives null and does not throw.
        Assert.Null(proxy.GetPropertyValue<int?>("Label"));

        proxy.InvokeMethod("Bump");
        proxy.InvokeMethod("Add", new object?[] { 10 });
        // 3 from the initialiser, plus 1 from Bump, plus 10 from Add.
        Assert.Equal(14, proxy.GetFieldValue("count"));

        // The instance is made once and hears no engine callbacks.
        Assert.Same(proxy.instance, proxy.instance);
        Assert.False(proxy.instance!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, PellTarget.s_awakes);
    }

    [Theory]
    [InlineData("count", 3)]           // public instance
    [InlineData("secret", 7)]          // non-public instance
    [InlineData("s_static", 5)]        // public static
    [InlineData("s_hidden", "hidden")] // non-public static
    public void Fields_instance_and_static_public_and_not(string name, object expected)
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();
        PellTarget.s_static = 5;

        Assert.Equal(expected, proxy.GetFieldValue(name));
        // The lookup tries more than one kind of member, and a miss on the way to a hit must not
        // be logged as an error.
        Assert.DoesNotContain(Logs.Messages(LogType.Error), m => m.StartsWith("Could not find method", StringComparison.Ordinal));
    }

    [Fact]
    public void Static_and_non_public_methods_are_called()
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();
        // Starting from 5 makes the 0 below proof that Reset ran, whatever order the tests run in.
        PellTarget.s_static = 5;

        proxy.InvokeMethod("Reset");
        proxy.InvokeMethod("Tick", new object?[] { 2 });
        // Tick(2) adds 2 · 100 to the initial 3.
        Assert.Equal((0, 203), (PellTarget.s_static, proxy.GetFieldValue<int>("count")));
    }

    [Fact]
    public void A_missing_field_logs_and_reads_as_nothing()
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();

        Assert.Null(proxy.GetFieldValue("missing"));
        Assert.Contains("Could not find method missing", Logs.Messages(LogType.Error));
    }

    [Fact]
    public void Values_a_script_reads_through_the_proxy_still_pass_the_binding()
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();
        using var lua = new Engine.Lua.LuaRuntime();
        lua.Globals.Set("proxy", (object)proxy);
        // The script gets an ordinary number as itself, but an Assembly or a Type only as an
        // opaque handle. Indexing that handle may raise an error or give nil; pcall covers the
        // first case and the comparison with nil the second, so both end as false.
        var r = lua.DoString(@"
local m, f = proxy:GetFieldValue('m_module'), proxy:GetFieldValue('m_fileType')
return { secret = proxy:GetFieldValue('secret'), module = tostring(m), file = tostring(f),
  fileDelete = pcall(function() return f.Delete end) and f.Delete ~= nil }", "pell")!;

        Assert.Equal(7L, r.GetLong("secret"));
        Assert.StartsWith("native handle", r.GetString("module"));
        Assert.StartsWith("native handle", r.GetString("file"));
        Assert.False(r.GetBool("fileDelete"));
    }

    [Theory]
    [InlineData("SendMessage")]    // the engine's own base class
    [InlineData("StartRoutine")]
    [InlineData("Destroy")]
    public void Methods_of_the_engine_base_classes_are_out_of_reach(string name)
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();
        PellTarget.s_static = 5;

        proxy.InvokeMethod(name, new object?[] { "Bump", null });
        Assert.Equal(5, PellTarget.s_static);
        // A refused method is treated like an unknown name: an error is logged and the call
        // returns without throwing.
        Assert.Contains("Could not find method " + name, Logs.Messages(LogType.Error));
    }

    [Fact]
    public void Disabling_any_proxy_empties_the_shared_caches_and_destroys_its_instance()
    {
        var a = new SceneObject("a").AddComponent<PellProxy>();
        var b = new SceneObject("b").AddComponent<PellProxy>();
        var fieldBefore = b.GetFieldInfo("count");
        var instance = a.instance;
        // Both proxies get the same FieldInfo object, because the cache is static and not kept per
        // proxy.
        Assert.Same(fieldBefore, a.GetFieldInfo("count"));

        a.Enabled = false;

        Assert.False(instance!.IsAlive);
        // The object that carried the instance is destroyed with it, so no hidden object is left
        // behind.
        Assert.False(instance.SceneObject.IsAlive);
        Assert.Equal(0, CacheCount("s_dicFieldInfo"));
        // Compared by equality because the cleared cache has to look the field up again; that
        // lookup also accounts for the single entry counted next.
        Assert.Equal(fieldBefore, b.GetFieldInfo("count"));
        Assert.Equal(1, CacheCount("s_dicFieldInfo"));
        a.Enabled = true;
        Assert.NotSame(instance, a.instance);
        // The new instance starts with its initial field values; state of the old one is not
        // carried over.
        Assert.Equal(3, a.GetFieldValue<int>("count"));
    }

    /// <summary>
    /// Reads a private static cache by its field name, so renaming that field breaks the tests at
    /// run time and not at compile time.
    /// </summary>
    private static int CacheCount(string field) =>
        ((System.Collections.ICollection)typeof(GKPellBehaviour)
            .GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null)!).Count;

    [Fact]
    public void A_name_that_is_no_behaviour_type_leaves_the_proxy_empty()
    {
        // Transform is a real engine type but not a behaviour, so the proxy rejects it, logs an
        // error and answers later reads with null.
        var proxy = new SceneObject("proxy").AddComponent<EngineTransformProxy>();

        Assert.Null(proxy.baseType);
        Assert.Null(proxy.instance);
        Assert.Contains("Could not create editor !", Logs.Messages(LogType.Error));
        Assert.Null(proxy.GetFieldValue("LocalPosition"));
    }
}
