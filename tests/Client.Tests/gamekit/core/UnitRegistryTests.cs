/*
 * Checks how the parts of a unit find their manager, how managers enter a static registry, and how
 * a part's visible flag is set. A part looks for its manager up the hierarchy and joins that
 * manager's list, while managers enter the registry as they are enabled. Visibility comes either
 * from explicit SetVisible calls with a point or box, or from drawing when a render host is
 * present. The registry, the render host and the main camera are shared state, so the tests filter
 * the first and reset the second.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit;

public class UnitRegistryTests : KitTestBase
{
    /// <summary>A unit root with a manager and parts named after <paramref name="parts"/>, each with a mesh renderer.</summary>
    private static (UnitManager Manager, UnitRenderer[] Parts) MakeUnit(string name, params string[] parts)
    {
        var root = new SceneObject(name);
        var manager = root.AddComponent<UnitManager>();
        var list = new List<UnitRenderer>();
        foreach (var p in parts)
        {
            var so = new SceneObject(p);
            so.Transform.SetParent(root.Transform);
            so.AddComponent<MeshFilter>().SharedMesh = Quad();
            so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
            // Added last, when the part already hangs below the root, because binding finds the
            // manager through the parents.
            list.Add(so.AddComponent<UnitRenderer>());
        }
        return (manager, list.ToArray());
    }

    /// <summary>
    /// A unit square in the z = 0 plane, made of two triangles that share the diagonal from corner
    /// 0 to corner 2. Both run clockwise when x points right and y up, which is how a camera at
    /// negative z sees them.
    /// </summary>
    internal static Mesh Quad()
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    private static Camera MainCamera(Vector3 position)
    {
        // The tag matters to the IsInView overload that is given no camera and has to find one.
        var so = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        so.Transform.Position = position;
        return so.AddComponent<Camera>();
    }

    [Fact]
    public void Parts_bind_to_their_unit_and_the_main_part_stays_first_when_hidden()
    {
        var cam = MainCamera(new Vector3(0, 0, 10)); // looking away from the unit
        var (manager, parts) = MakeUnit("unit", "body", "head");
        Step();
        Assert.Equal(parts, manager.listUnitRenderers);
        Assert.Same(manager, parts[1].unitManager);
        // The cached transform is that of the unit's root, not of the part itself.
        Assert.Same(manager.Transform, parts[1].cacheTransform);
        Assert.True(manager.HasRenderer());
        Assert.False(manager.HasVisibleRenderer());

        parts[0].SceneObject.SetActive(false);
        // The point passed in decides, not where the part stands: z = 20 is 10 units in front of
        // this camera, while the head itself is behind it.
        parts[1].SetVisible(new Vector3(0, 0, 20), cam);
        Assert.True(manager.HasVisibleRenderer());
        Assert.Same(parts[0], manager.mainUnitRenderer);
        Assert.False(parts[0].isVisible);

        var (empty, _) = MakeUnit("empty");
        Step();
        // A unit without parts answers null and false even after a Step.
        Assert.Null(empty.mainUnitRenderer);
        Assert.False(empty.HasRenderer());
        Assert.False(empty.HasCollider());
    }

    [Fact]
    public void The_engine_reports_visibility_of_drawn_parts()
    {
        // With a host set, Step draws the scene, and the flag changes without a SetVisible call
        // from the test.
        RenderHost.Current = new RecordingHost(320, 200);
        try
        {
            var cam = MainCamera(new Vector3(0, 0, -10));
            var (_, parts) = MakeUnit("unit", "body");
            Step();
            Assert.True(parts[0].isVisible);
            cam.Transform.Position = new Vector3(0, 0, 10); // now behind the camera
            Step();
            Assert.False(parts[0].isVisible);
        }
        finally
        {
            // The host is static and would otherwise stay set for later tests, even when an
            // assertion fails.
            RenderHost.Current = null;
        }
    }

    [Fact]
    public void The_registry_holds_enabled_managers_once_in_enabling_order()
    {
        var (a, _) = MakeUnit("a");
        var (b, _) = MakeUnit("b");
        // No Step has run, so adding the component is enough to register. The static list may hold
        // managers from elsewhere, hence the filter to a and b.
        Assert.Equal(new[] { a, b }, UnitManager.listUnitManagers.Where(m => m == a || m == b));
        a.Enabled = false;
        Assert.DoesNotContain(a, UnitManager.listUnitManagers);
        a.Enabled = true;
        a.Enabled = true;
        // Enabling again appends at the end, so a now follows b; setting true a second time adds
        // no second entry.
        Assert.Equal(new[] { b, a }, UnitManager.listUnitManagers.Where(m => m == a || m == b));
    }

    [Fact]
    public void A_collider_on_an_inactive_child_counts()
    {
        var (manager, _) = MakeUnit("unit");
        var child = new SceneObject("hitbox");
        child.Transform.SetParent(manager.Transform);
        // The collider arrives after the manager was created, so the search cannot be settled at
        // creation, and it has to include inactive children.
        child.AddComponent<BoxCollider>();
        child.SetActive(false);
        Assert.True(manager.HasCollider());
        Assert.NotNull(manager.collider);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]   // behind
    [InlineData(0f, 0f, 0f, false)]    // at the camera
    [InlineData(100f, 0f, 5f, false)]  // outside the viewport
    public void A_point_is_in_view_only_in_front_and_inside_the_viewport(float x, float y, float z, bool expected)
    {
        var cam = MainCamera(Vector3.Zero);
        var (_, parts) = MakeUnit("unit", "body");
        // Both overloads must agree. Depth has to be greater than zero, so the camera's own
        // position does not count as in view.
        Assert.Equal(expected, parts[0].IsInView(new Vector3(x, y, z)));
        Assert.Equal(expected, parts[0].IsInView(new Vector3(x, y, z), cam));
    }

    [Fact]
    public void A_box_straddling_the_frustum_edge_sets_visible_and_one_outside_does_not()
    {
        var cam = MainCamera(Vector3.Zero);
        var (_, parts) = MakeUnit("unit", "body");
        // At z = 10 the view of 60 degrees reaches y = 5.77.
        parts[0].SetVisible(new Vector3(0, 6.5f, 10), new Vector3(2, 2, 2), cam);
        // The centre at y = 6.5 is outside the view, but with edges of 2 the box reaches down to
        // 5.5, below the limit of 5.77. A test of the centre alone would fail here.
        Assert.True(parts[0].isVisible);
        // The box now starts at y = 8, and even at its far side, z = 11, the view reaches only
        // about 6.35.
        parts[0].SetVisible(new Vector3(0, 9f, 10), new Vector3(2, 2, 2), cam);
        Assert.False(parts[0].isVisible);
    }

    [Fact]
    public void Setting_the_manager_by_hand_only_stores_it_and_binding_moves_the_part()
    {
        var (home, parts) = MakeUnit("home", "body");
        var (other, _) = MakeUnit("other");
        Step();
        Assert.Equal(parts, home.listUnitRenderers);
        // The assignment changes the field alone: the part does not join the other list and stays
        // in the first.
        parts[0].unitManager = other;
        Assert.Empty(other.listUnitRenderers);
        Assert.Same(other, parts[0].unitManager);

        // Binding searches the hierarchy again and overrides the value set by hand. The part was
        // still in the home list and must not appear there twice.
        parts[0].BindUnitManager();
        Assert.Same(home, parts[0].unitManager);
        Assert.Equal(parts, home.listUnitRenderers);

        // Moved under the other unit: the next binding leaves the old list and joins the new one.
        parts[0].Transform.SetParent(other.Transform);
        parts[0].BindUnitManager();
        Assert.Empty(home.listUnitRenderers);
        Assert.Equal(parts, other.listUnitRenderers);
    }
}
