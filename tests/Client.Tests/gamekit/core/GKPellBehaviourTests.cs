using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class PellTarget : Behaviour
{
    public static int s_static = 5;
    public static int s_awakes;

    public int count = 3;
#pragma warning disable CS0414
    private int secret = 7;
#pragma warning restore CS0414

    public string Label { get; set; } = "pell";

    public void Bump() => count++;

    public void Add(int n) => count += n;

    public static void Reset() => s_static = 0;

    protected override void Awake() => s_awakes++;
}

public class PellProxy : GKPellBehaviour
{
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
        Assert.Null(proxy.GetPropertyValue<int?>("Label"));

        proxy.InvokeMethod("Bump");
        proxy.InvokeMethod("Add", new object?[] { 10 });
        Assert.Equal(14, proxy.GetFieldValue("count"));

        // The instance is made once and hears no engine callbacks.
        Assert.Same(proxy.instance, proxy.instance);
        Assert.False(proxy.instance!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, PellTarget.s_awakes);
    }

    [Theory]
    [InlineData("secret")]      // non-public
    [InlineData("s_static")]    // static
    [InlineData("missing")]
    public void Fields_out_of_reach_log_and_read_as_nothing(string name)
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();

        Assert.Null(proxy.GetFieldValue(name));
        Assert.Contains("Could not find method " + name, Logs.Messages(LogType.Error));
    }

    [Theory]
    [InlineData("Reset")]          // static
    [InlineData("SendMessage")]    // the engine's own base class
    [InlineData("StartRoutine")]
    public void Methods_out_of_reach_are_not_called(string name)
    {
        var proxy = new SceneObject("proxy").AddComponent<PellProxy>();
        PellTarget.s_static = 5;

        proxy.InvokeMethod(name, new object?[] { "Bump", null });
        Assert.Equal(5, PellTarget.s_static);
        Assert.Contains("Could not find method " + name, Logs.Messages(LogType.Error));
    }

    [Fact]
    public void Disabling_any_proxy_empties_the_shared_caches_and_destroys_its_instance()
    {
        var a = new SceneObject("a").AddComponent<PellProxy>();
        var b = new SceneObject("b").AddComponent<PellProxy>();
        var fieldBefore = b.GetFieldInfo("count");
        var instance = a.instance;
        Assert.Same(fieldBefore, a.GetFieldInfo("count"));

        a.Enabled = false;

        Assert.False(instance!.IsAlive);
        Assert.False(instance.SceneObject.IsAlive);
        Assert.Equal(0, CacheCount("s_dicFieldInfo"));
        Assert.Equal(fieldBefore, b.GetFieldInfo("count"));
        Assert.Equal(1, CacheCount("s_dicFieldInfo"));
        a.Enabled = true;
        Assert.NotSame(instance, a.instance);
        Assert.Equal(3, a.GetFieldValue<int>("count"));
    }

    private static int CacheCount(string field) =>
        ((System.Collections.ICollection)typeof(GKPellBehaviour)
            .GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null)!).Count;

    [Fact]
    public void A_name_that_is_no_behaviour_type_leaves_the_proxy_empty()
    {
        var proxy = new SceneObject("proxy").AddComponent<EngineTransformProxy>();

        Assert.Null(proxy.baseType);
        Assert.Null(proxy.instance);
        Assert.Contains("Could not create editor !", Logs.Messages(LogType.Error));
        Assert.Null(proxy.GetFieldValue("LocalPosition"));
    }
}
