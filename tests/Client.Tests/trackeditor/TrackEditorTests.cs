/*
 * Tests the fish track editor: curve points and their text format, placing points by mouse, room
 * selection, numbered markers and gun effect placement. World() supplies a curve and a point
 * template; points are added by call, by tap or by parsing track text, and the round-trip test
 * writes a curve from one world and reads it into another. Room choice passes through stored
 * preferences, a dropdown and the shared TrackConf, so those tests touch state outside the scene.
 * Faults such as a short curve or a missing gun part are checked through the logged errors.
 */
using System.Numerics;
using Client.Tests.FishGame.FishTrack;
using Common.Util;
using Engine;
using Engine.UI;
using FishTrack;
using ProjectEditor;

namespace Client.Tests.TrackEditor;

public sealed class TrackEditorTests : FishTestBase
{
    /// <summary>
    /// Makes an independent world with its own curve. The put-point component is left unset, and
    /// the tap test assigns it.
    /// </summary>
    private static BezierWorld World()
    {
        var world = new SceneObject("world").AddComponent<BezierWorld>();
        world.m_bezierCurve = new SceneObject("curve").AddComponent<BezierCurve>();
        world.m_bezierCurve.fDegree = 0.125f;
        world.m_bezierCurve.fSmapleDistance = 0.25f;
        var template = new SceneObject("pointTemplate");
        template.SetActive(false);
        world.m_bezierPoint = template.AddComponent<BezierPoint>();
        return world;
    }

    [Fact]
    public void A_curve_of_fewer_than_two_points_writes_nothing()
    {
        var world = World();
        // A curve needs at least two points; with one, the result is an empty string and an error
        // is logged.
        world.AddBezierPoint(new Vector3(1, 5, 2));
        Assert.Equal(string.Empty, world.GetTrackPointInfo());
        Assert.Contains("GetTrackPointInfo error ", Errors);
    }

    [Fact]
    public void Written_track_reads_back_into_the_same_points()
    {
        var world = World();
        world.m_iInitRotation = 90;
        world.AddBezierPoint(new Vector3(0, 5, 0)); // placed on the ground: y = 0
        world.AddBezierPoint(new Vector3(4, 0, 0));
        var first = world.m_bezierCurve!.points[0];
        first.speed = 2;
        first.show = "swim";
        // The stay time is cut to a whole number when written, so 2.9 becomes 2 and reads back as
        // 2, not 3.
        first.stayTime = 2.9f;
        world.m_bezierCurve.points[1].speed = 1;
        string text = world.GetTrackPointInfo();
        Assert.StartsWith("param_start\ninitrotation=90\nclose=0\nparam_end\nsample_pt_start\n", text);
        // A row holds the position, three more numbers, the speed, the show name and the stay
        // time, with two decimals except in the last field.
        Assert.Contains("bezier_pt_start\n0.00,0.00,0.00,0.00,0.00,0.00,2.00,swim,2\n4.00,0.00,0.00,", text);
        Assert.EndsWith("bezier_pt_end\n", text);
        Assert.True(world.GetTrackTime() > 0);

        var other = World();
        // Switched to 1 because a new curve could be open by default, in which case reading back 0
        // would prove nothing.
        other.SetTrackPointInfo(text.Replace("close=0", "close=1"));
        var points = other.m_bezierCurve!.points;
        Assert.Equal(2, points.Count);
        Assert.Equal((90, true), (other.m_iInitRotation, other.m_bezierCurve.close));
        Assert.Equal(("swim", 2f, 2f), (points[0].show, points[0].speed, points[0].stayTime));
        Assert.Equal(new Vector3(4, 0, 0), points[1].Transform.Position);
    }

    [Fact]
    public void Carriage_return_lines_match_no_marker()
    {
        var world = World();
        world.AddBezierPoint(Vector3.Zero);
        // Lines are split at the newline alone, so the carriage return stays on each marker and no
        // section is recognised. The two points and the rotation are ignored, and the point added
        // before is gone too.
        world.SetTrackPointInfo("param_start\r\ninitrotation=5\r\nparam_end\r\nbezier_pt_start\r\n1,0,0,0,0,0,1,,0\r\n1,0,2,0,0,0,1,,0\r\nbezier_pt_end\r\n");
        Assert.Empty(world.m_bezierCurve!.points);
        Assert.Equal(0, world.m_iInitRotation);
    }

    [Fact]
    public void Taps_place_points_only_on_the_ground_and_not_through_the_ui()
    {
        const int putLayer = 9;
        // The layer name must be registered before the ground uses it, as the tap is tested
        // against that layer.
        Layers.Register(putLayer, BezierPutPoint.PutLayerName);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Mathx.Euler(90, 0, 0); // looking down
        var ground = new SceneObject("ground") { Layer = putLayer };
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 0.1f, 100);
        var put = ground.AddComponent<BezierPutPoint>();
        var world = World();
        world.m_bezierPutPoint = put;
        world.SetBezierPutPointEventFunc(null);
        // Taps are taken only once placing is switched on, and the Step below lets the new
        // components start first.
        world.SetPutPointEnable(true);
        new SceneObject("events").AddComponent<EventSystem>();
        Step(1);

        // The camera looks straight down from y = 10, so a ray through the screen centre meets the
        // ground near the origin.
        Input.SetMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // Press and release sit in separate frames so that each is seen as its own event.
        Input.SetMouseButton(0, true);
        Step(1);
        Input.SetMouseButton(0, false);
        Step(1);
        Assert.Single(world.m_bezierCurve!.points);

        var crate = new SceneObject("crate") { Layer = putLayer }; // another object on the same layer in front
        // Spans y 2.5 to 3.5, between camera and ground. Sharing the ground's layer is not enough:
        // the nearest hit must be the ground itself, so the count stays at 1.
        crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        crate.Transform.Position = new Vector3(0, 3, 0);
        Input.SetMouseButton(0, true);
        Step(1);
        Input.SetMouseButton(0, false);
        Step(1);
        Assert.Single(world.m_bezierCurve.points);
    }

    [Theory]
    [InlineData("20003", "MachineGame")]
    [InlineData("20004", "MainGame")]
    public void The_room_picks_its_model_folder_and_is_remembered(string room, string folder)
    {
        var go = new SceneObject("init");
        // Kept inactive so the dropdown and the stored index are ready when LayerInit wakes.
        go.SetActive(false);
        var layer = go.AddComponent<LayerInit>();
        var drop = new SceneObject("drop").AddComponent<Dropdown>();
        drop.options.Add(new Dropdown.OptionData("20001"));
        drop.options.Add(new Dropdown.OptionData(room));
        layer.m_dropdRoom = drop;
        // Index 1 is the second option, the room under test. Option 0 is another room, so ignoring
        // the stored value would fail the checks.
        Preferences.SetInt(LayerInit.RoomIndexKey, 1);
        go.SetActive(true);
        Step(1);
        Assert.Equal(int.Parse(room), layer.iRoomId);
        Assert.Equal(folder + "/Config/GameRoom" + room + "/trackconf/track/", TrackConf.GetInstance().m_strTrackRootDir);
        Assert.Contains(folder, AssetUtilU5.m_listResourceDirKey);
        drop.value = 0;
        // The fallback of -1 tells a saved 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(LayerInit.RoomIndexKey, -1));
    }

    [Fact]
    public void Point_markers_take_their_id_from_the_name()
    {
        var go = new SceneObject("Point (12)");
        var label = new SceneObject("label");
        label.Transform.SetParent(go.Transform, false);
        var mesh = label.AddComponent<TextMesh>();
        var marker = go.AddComponent<TrackPoint>();
        // Reads 12 out of the brackets in the object's name and copies it to the label.
        marker.Reset();
        Assert.Equal((12, "12"), (marker.GetId(), mesh.text));
        // Id 0 has no number in the name, so the brackets disappear altogether.
        marker.SetId(0, true);
        Assert.Equal("Point", go.Name);
    }

    [Fact]
    public void A_gun_without_one_effect_point_still_places_the_rest()
    {
        var gun = new SceneObject("gun");
        var fire = new SceneObject("fire");
        fire.Transform.SetParent(gun.Transform, false);
        // eff_gunfire_kb2 is left out on purpose; its absence is logged and must not stop the
        // other points from being placed.
        foreach (var n in new[] { "front_sight", "eff_gunfire_kb", "eff_gunfire" })
        {
            new SceneObject(n).Transform.SetParent(fire.Transform, false);
        }
        var weapon = new SceneObject("weapon");
        var smr = weapon.AddComponent<SkinnedMeshRenderer>();
        // Two opposite corners put the middle of the weapon at (1, 1, 1), from which the expected
        // positions follow.
        smr.SharedMesh = new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(2, 2, 2) } };
        var calc = gun.AddComponent<CalculateGunPos>();
        calc.weaponObj = weapon;
        calc.yGunOffset = 1;
        calc.zFireOffset = 3;
        calc.SetPos();
        Assert.Contains("缺少eff_gunfire_kb2!", Errors);
        // The sight is raised by yGunOffset, 1 + 1 = 2, while the gunfire point below moves
        // forward by zFireOffset, 1 + 3 = 4.
        Assert.Equal(new Vector3(1, 2, 1), gun.Transform.Find("fire/front_sight")!.Position);
        Assert.Equal(new Vector3(1, 1, 4), gun.Transform.Find("fire/eff_gunfire")!.Position);
    }
}
