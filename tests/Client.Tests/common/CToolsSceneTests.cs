/*
 * Runs the scene, layer, screen, colour and camera helpers of CTools, and the file reads of
 * IOHelper, against real engine objects. The constructor builds a small tree anew for each test,
 * so a test may deactivate or clear parts of it. Several checks read the captured Logs, because
 * the helpers report failures there instead of throwing. Layer names and the remembered screen
 * size are static, so the tests that change them put them back.
 */
using System.Numerics;
using System.Text;
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class CToolsSceneTests : ClientTestBase
{
    private readonly SceneObject _root;

    // root
    //   Panel
    //     Base
    //       btn (inactive)
    //       txt
    //   List
    //     item, item, other
    public CToolsSceneTests()
    {
        _root = new SceneObject("root");
        var panel = Child(_root, "Panel");
        var bas = Child(panel, "Base");
        // Inactive on purpose: it tells searches below a parent, which find it, from searches over
        // the whole scene, which do not.
        Child(bas, "btn").SetActive(false);
        Child(bas, "txt");
        var list = Child(_root, "List");
        // Two children share a name so that FindGameObjectAll has more than one match to return.
        Child(list, "item");
        Child(list, "item");
        Child(list, "other");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    [Theory]
    [InlineData("Panel/Base/txt", true, "", "")]
    [InlineData("List", true, "", "")]
    [InlineData("txt", true, "<color=#990A00>CTools.FindTransform Success! name: txt, parent: root</color>", "")]
    [InlineData("btn", true, "", "")]
    [InlineData("nothing", false, "<color=#990A00>CTools.FindTransform Failed! name: nothing, parent: root</color>", "<color=#990A00>CTools.FindTransform Failed! name: nothing, parent: txt</color>")]
    public void FindTransform_searches_paths_children_then_depth_first(string name, bool found, string rootLog, string leafLog)
    {
        var t = CTools.FindTransform(name, _root.Transform, true);
        Assert.Equal(found, t is not null);
        // A path yields its last object: "Panel/Base/txt" must return "txt".
        if (found) Assert.Equal(name.Split('/')[^1], t!.Name);
        // An empty expected text means that the log is not checked, not that nothing was logged.
        if (rootLog.Length > 0) Assert.True(Logs.Contains(LogType.Info, rootLog), Logs.ToString());
        // The failure logged with parent "txt" shows that the search went down to a leaf before
        // giving up.
        if (leafLog.Length > 0) Assert.True(Logs.Contains(LogType.Info, leafLog));
    }

    [Fact]
    public void Without_a_parent_the_search_covers_the_active_scene_objects()
    {
        Assert.Equal("txt", CTools.FindGameObject("txt", null, true)!.Name);
        Assert.True(Logs.Contains(LogType.Warning, "CTools.FindTransform trParent is null. name: txt"));
        // "btn" exists but is inactive, so the search without a parent misses it, though
        // FindTransform finds it below the root.
        Assert.Null(CTools.FindGameObject("btn", null, true));
        Assert.True(Logs.Contains(LogType.Info, "<color=#990A00>CTools.FindTransform Failed! trParent: nil, name: btn</color>"));
        Assert.Equal("Base", CTools.FindGameObject("Base", CTools.FindGameObject("Panel", _root, false), false)!.Name);
    }

    [Fact]
    public void Child_helpers_list_activate_reparent_and_clear()
    {
        var list = CTools.FindGameObject("List", _root, false)!;
        Assert.Equal(2, CTools.FindGameObjectAll("item", null)!.Length);
        // No match gives null, not an empty array, and the inactive "btn" does not count as one
        // even with its root given.
        Assert.Null(CTools.FindGameObjectAll("btn", _root));
        Assert.Equal(new[] { "item", "item", "other" }, CTools.getChildList(list).Select(c => c.Name));
        Assert.Empty(CTools.getChildList(null));
        Assert.Same(_root, CTools.GetObjParent(list));
        Assert.Null(CTools.GetObjParent(_root));
        Assert.Null(CTools.GetObjParent(null));

        var last = CTools.SetOnlyOneChildDoActive(list, "other", true)!;
        Assert.Equal("other", last.Name);
        Assert.Equal(new[] { false, false, true }, CTools.getChildList(list).Select(c => c.ActiveSelf));
        // An unknown name returns null but still switches the children off, including "other",
        // which was active until now.
        Assert.Null(CTools.SetOnlyOneChildDoActive(list, "none", true));
        Assert.All(CTools.getChildList(list), c => Assert.False(c.ActiveSelf));

        CTools.ClearChildList(list);
        // Clearing only marks the children for removal: the count is still 3 here and drops to 0
        // once a frame has run.
        Assert.Equal(3, list.Transform.ChildCount);
        Step();
        Assert.Equal(0, list.Transform.ChildCount);
    }

    [Fact]
    public void ChangeLayer_sets_the_whole_subtree_and_an_unknown_name_is_refused()
    {
        Layers.Register(9, "Hide");
        CTools.ChangeLayer(_root.Transform, "Hide");
        // "txt" lies three levels below the root, so its layer shows that the change reaches the
        // whole subtree.
        Assert.Equal(9, CTools.FindGameObject("txt", _root, false)!.Layer);
        CTools.ChangeLayer(_root.Transform, 0);
        Assert.Equal(0, CTools.FindGameObject("txt", _root, false)!.Layer);
        // An unknown name resolves to -1, which is refused with an error, so the layer stays 0.
        CTools.ChangeLayer(_root.Transform, "NoSuchLayer");
        Assert.True(Logs.Contains(LogType.Error, "Layer must be between 0 and 31: -1"));
        Assert.Equal(0, _root.Layer);
        Layers.Register(9, "");
    }

    [Fact]
    public void SetScreenResolution_scales_the_first_seen_size_for_rates_up_to_one()
    {
        // Zero stands for a size not seen yet, which makes the helper take 1280x720 as its base
        // whatever ran before.
        CTools.iScreenWidth = CTools.iScreenHeight = 0;
        Screen.SetSize(1280, 720);
        CTools.SetScreenResolution(1.5f);
        Assert.Equal(1280, Screen.Width);
        Assert.True(Logs.Contains("CTools.SetScreenResolution fRate = 1.5"));
        CTools.SetScreenResolution(0.5f);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        // The rate applies to the first seen size, not the current one: 0.75 * 1280 = 960, where
        // scaling the current 640 would give 480.
        CTools.SetScreenResolution(0.75f);
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        CTools.iScreenWidth = CTools.iScreenHeight = 0;
    }

    [Fact]
    public void Colour_wrappers_and_vector_equality_use_the_engine_types()
    {
        var c = CTools.ParseColor("#FF8000", 1);
        Assert.Equal(1f, c.r);
        Assert.Equal(128f / 255f, c.g);
        Assert.Equal(0f, c.b);
        Assert.Equal(1f, c.a);
        // The integer carries no alpha, and the result is opaque; the middle byte 0x80 is 128,
        // hence 128 / 255 for green.
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), CTools.GetColorByInt(0xFF8000));
        Assert.Equal("ff0000", CTools.ColorToStr(Color.red, 2));
        // The second argument is the number of hex digits per channel: red at 8 digits is
        // 000000ff, followed by eight zeros each for green and blue. Alpha is not written.
        Assert.Equal("000000ff0000000000000000", CTools.ColorToStr(Color.red, 8));
        // The two offsets bracket the tolerance: 0.000009 still counts as equal and 0.00002 does
        // not.
        Assert.True(CTools.Vector3Equal(Vector3.One, Vector3.One + new Vector3(9e-6f, 0, 0)));
        Assert.False(CTools.Vector3Equal(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));
    }

    [Fact]
    public void Packaged_files_are_read_as_bytes_and_text_keeping_a_byte_order_mark()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, "net.txt");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        File.WriteAllText(path, "a=1", new UTF8Encoding(true));
        // Three bytes of byte order mark plus the three of "a=1" make 6.
        Assert.Equal(6, IOHelper.ReadBytesInStream(path)!.Length);
        Assert.Equal("\uFEFFa=1", IOHelper.ReadTxtInStream("file://" + path));
        Assert.Null(IOHelper.ReadBytesInStream(path + ".missing"));
        // Nothing is expected to listen on that port, so the read fails; text reads give an empty
        // string then, where byte reads give null.
        Assert.Equal("", IOHelper.ReadTxtInStream("http://127.0.0.1:1/x"));
        // One error comes from the missing file and one from the failed address; both carry the
        // byte reader's name, although the second was a text read.
        Assert.Equal(2, Logs.Messages(LogType.Error).Count(m => m.StartsWith("IOHelper.ReadBytesInStream", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(8.8f, 4.9f, true)]
    [InlineData(9f, 0f, false)]    // exactly on the right edge (x = 1) is outside
    [InlineData(0f, -5.01f, false)]
    [InlineData(0f, 0f, true, -50f)] // behind the camera: depth is not tested
    public void IsInCameraView_tests_viewport_x_and_y_strictly_inside(float x, float y, bool expected, float z = 5f)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f; // 1280x720: half width 5 * 16/9
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        // At 1280x720 this is 5 * 1280 / 720 = 8.89, so x = 8.8 lies just inside the view, as y =
        // 4.9 does below the half height of 5.
        float halfWidth = 5f * Screen.Width / Screen.Height;
        // An x of 9 in a row is a marker, replaced by the computed half width so that the point
        // falls on the edge itself.
        var p = new Vector3(x == 9f ? halfWidth : x, y, z);
        Assert.Equal(expected, CTools.IsInCameraView(cam, p));
        Assert.False(CTools.IsInCameraView(null, p));
    }
}
