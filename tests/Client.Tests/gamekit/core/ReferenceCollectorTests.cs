/*
 * Checks a component that keeps a serialised list of keyed objects and answers lookups from a
 * table built out of it on waking. The list therefore has to be filled before the object wakes,
 * which the Collector helper arranges. The tests cover repeated and missing keys, wrong types,
 * destroyed objects, sorting of the list and the static search for a child by name.
 */
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class ReferenceCollectorTests : KitTestBase
{
    private static ReferenceCollector Collector(params (string Key, EngineObject? Obj)[] entries)
    {
        var go = new SceneObject("screen");
        // An active object would wake the component inside AddComponent, while the list is still
        // empty, and the table would miss the entries.
        go.SetActive(false);
        var rc = go.AddComponent<ReferenceCollector>();
        foreach (var (key, obj) in entries) rc.m_listReference.Add(new ReferenceCollectorData { key = key, gameObject = obj });
        go.SetActive(true); // wakes: the table is built from the list
        return rc;
    }

    [Fact]
    public void Lookups_by_key_and_the_first_entry_of_a_key_wins()
    {
        var button = new SceneObject("button");
        var probe = button.AddComponent<KitProbe>();
        var other = new SceneObject("other");
        var rc = Collector(("btn", button), ("probe", probe), ("btn", other));

        Assert.Same(button, rc.GetObject("btn"));
        // The type argument does not turn the result into a component: the stored scene object
        // comes back even though Transform was asked for.
        Assert.Same(button, rc.Get("btn", typeof(Transform)));
        Assert.Same(button, rc.Get<SceneObject>("btn"));
        Assert.Same(probe, rc.GetComponent<KitProbe>("btn"));
        Assert.Same(probe, rc.GetComponent("btn", typeof(KitProbe)));
        Assert.Null(rc.GetComponent<ReferenceCollector>("btn"));
        // a stored component is not a scene object
        Assert.Null(rc.GetComponent<KitProbe>("probe"));
        Assert.Null(rc.GetObject("nothing"));
        Assert.Null(rc.Get<SceneObject>("nothing"));
        // A missing key gives null, but a stored object of another type fails the cast and throws.
        Assert.Throws<InvalidCastException>(() => rc.Get<SceneObject>("probe"));
    }

    [Fact]
    public void A_destroyed_object_is_referenced_but_gone()
    {
        var target = new SceneObject("target");
        var rc = Collector(("t", target));
        EngineObject.DestroyImmediate(target);

        // The key stays known after its object is destroyed, so HasReference and HasObject part
        // here. Assert.Null compares references, so the lookups below must return a real null and
        // not the destroyed object.
        Assert.True(rc.HasReference("t"));
        Assert.False(rc.HasObject("t"));
        Assert.Null(rc.GetObject("t"));
        Assert.Null(rc.Get<SceneObject>("t"));
        Assert.False(rc.HasReference("u"));
    }

    [Fact]
    public void Sorting_orders_by_code_unit()
    {
        var rc = Collector(("b", null), ("B", null), ("a", null), ("_", null));
        rc.SortReference();
        // The code units are B = 66, _ = 95, a = 97 and b = 98, so upper case comes before the
        // underscore and lower case after it. The null objects play no part in the order.
        Assert.Equal(new[] { "B", "_", "a", "b" }, rc.m_listReference.Select(e => e.key));
    }

    [Fact]
    public void FindChild_searches_depth_first_below_the_parent()
    {
        var root = new SceneObject("x").Transform;
        var a = Child(root, "a");
        var deep = Child(Child(a, "a1"), "x");
        Child(root, "x");

        // The match two levels below "a" wins over the root's own child "x", since the whole
        // branch of "a" is searched first. The root is also named "x" and is not returned.
        Assert.Same(deep, ReferenceCollector.FindChild(root, "x"));
        Assert.Same(a, ReferenceCollector.FindChild(root, "a"));
        Assert.Null(ReferenceCollector.FindChild(root, "A"));
        // The start transform has the wanted name but no children, so nothing is found.
        Assert.Null(ReferenceCollector.FindChild(deep, "x"));
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }
}
