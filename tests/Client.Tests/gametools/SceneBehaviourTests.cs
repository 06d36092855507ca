/*
 * Runs small scene behaviours for a few frames with chosen time steps and checks the transforms,
 * flags or logs they leave. Each test builds its own objects, and the first Step also starts the
 * components. Expected positions follow from speed times elapsed time or from plain geometry. The
 * CTLLookAt test also needs a camera tagged as the main one and a mesh that can be drawn, since
 * following depends on visibility.
 */
using System.Numerics;
using Engine;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

public class SceneBehaviourTests : ClientTestBase
{
    [Fact]
    public void SceneMove_recycles_the_front_copy_each_further_depth()
    {
        var parent = new SceneObject("parent");
        var scenery = new SceneObject("scenery");
        scenery.Transform.SetParent(parent.Transform, false);
        var mover = new SceneObject("mover").AddComponent<SceneMove>();
        mover.scene = scenery;
        mover.speed = 100f;
        // This step moves the scenery by 100 x 0.1 = 10 and leaves three copies in a row, each 23
        // further back along z and all under the original's parent.
        Step(1, 0.1f);
        Assert.Equal(3, mover.objs.Count);
        var zs = mover.objs.Select(o => o.LocalPosition.Z).ToArray();
        Assert.Equal(zs[0] - 23f, zs[1], 3);
        Assert.Equal(zs[0] - 46f, zs[2], 3);
        Assert.All(mover.objs, o => Assert.Same(parent.Transform, o.Parent));

        var first = mover.objs[0];
        Step(1, 0.13f); // 10 + 13 = 23: not more than the depth yet
        Assert.Same(first, mover.objs[0]);
        // One more unit makes 24, which is over the depth of 23. The front copy goes to the end of
        // the row and of the list, and the spacing stays 23.
        Step(1, 0.01f);
        Assert.Same(first, mover.objs[2]);
        var after = mover.objs.Select(o => o.LocalPosition.Z).ToArray();
        Assert.Equal(after[0] - 23f, after[1], 3);
        Assert.Equal(after[1] - 23f, after[2], 3);
    }

    [Fact]
    public void SceneMove_without_a_copy_length_moves_but_never_recycles()
    {
        var scenery = new SceneObject("scenery");
        var mover = new SceneObject("mover").AddComponent<SceneMove>();
        mover.scene = scenery;
        // A depth of zero turns recycling off. The scenery still moves by 10 x 0.2 = 2 and stays
        // first in the list.
        mover.depth = 0;
        mover.speed = 10f;
        Step(2, 0.1f);
        Assert.Same(scenery.Transform, mover.objs[0]);
        Assert.Equal(2f, scenery.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void HoldWorldPos_keeps_the_pose_while_the_parent_moves()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var hold = child.AddComponent<HoldWorldPos>();
        hold.m_bHoldPos = true;
        Step();
        hold.StartHold();
        // While held, the child stays at (1, 0, 0) in the world, so its local position becomes (1,
        // 0, 0) - (5, 5, 5) = (-4, -5, -5).
        parent.Transform.Position = new Vector3(5f, 5f, 5f);
        Step();
        Assert.True(Mathx.Approximately(new Vector3(1f, 0f, 0f), child.Transform.Position));
        hold.StopHold();
        // After the hold the child follows its parent again. With the parent back at the origin,
        // the world position equals that local one.
        parent.Transform.Position = Vector3.Zero;
        Step();
        Assert.True(Mathx.Approximately(new Vector3(-4f, -5f, -5f), child.Transform.Position));
    }

    [Fact]
    public void HeroRotateMode_turns_by_the_horizontal_drag_times_speed()
    {
        var hero = new SceneObject("hero");
        var mode = hero.AddComponent<Game.HeroRotateMode>();
        Step();
        mode.OnMouseDown();
        var pos = new Vector2(100f, 100f);
        // The pointer is put in place one frame early, so the jump to its start does not count as
        // part of the drag.
        Input.SetMousePosition(pos);
        Step();
        for (int i = 0; i < 4; i++)
        {
            pos += new Vector2(25f, 0f); // 4 x 2.5 = +10 on the "Mouse X" axis
            Input.SetMousePosition(pos);
            Input.InjectTouch(new Touch(0, pos, new Vector2(25f, 0f), TouchPhase.Moved));
            Step();
        }
        // Ten axis units give -150, so a drag to the right turns the hero by -15 degrees per unit.
        Assert.Equal(-150f, mode.eulerAngle.Y, 3);
        // The button has to be seen down in one frame and up in the next for the release to clear
        // bDown.
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
        Assert.False(mode.bDown);
    }

    [Fact]
    public void ClickObject_without_a_camera_logs_a_coloured_error_when_started()
    {
        new SceneObject("clicker").AddComponent<ClickObject>();
        Step();
        Assert.True(Logs.Contains(LogType.Error, "<color=#AA0000>ClickObject Start error activeCamera == null gameObject = clicker</color>"));
    }

    [Fact]
    public void LookAtTransfrom_can_drop_the_pitch()
    {
        var go = new SceneObject("looker");
        var look = go.AddComponent<Kelto.LookAtTransfrom>();
        look.SetPosition(new Vector3(0f, 10f, 10f));
        Step();
        // The point is 10 up and 10 ahead, which is a pitch of 45 degrees, and looking up is
        // negative. DeltaAngle brings an angle such as 315 back to -45.
        Assert.Equal(-45f, Mathx.DeltaAngle(0f, go.Transform.EulerAngles.X), 2);
        look.bClearXRotate = true;
        Step();
        Assert.Equal(0f, Mathx.DeltaAngle(0f, go.Transform.EulerAngles.X), 2);
    }
}

public class LookAtBehaviourTests : ClientTestBase
{
    [Fact]
    public void CTLLookAt_faces_the_camera_only_while_visible_and_pulls_towards_it()
    {
        // The behaviour is given no camera, so the tag is what lets it find this one.
        var camGo = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>();
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0f, 0f, 0f);
        board.Transform.LocalScale = new Vector3(2f, 2f, 3f);
        board.AddComponent<MeshFilter>().SharedMesh = GameToolsTestMeshes.Quad();
        board.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        var look = board.AddComponent<CTLLookAt>();
        look._Offset = 2f;
        Step();
        // Starting sets the z scale from 3 to 1.
        Assert.Equal(1f, board.Transform.LocalScale.Z);
        Step(2);
        Assert.True(look._updateEnabled);
        // The offset of 2 pulls the board from the origin towards the camera at z = -10, so it
        // rests at -2 and faces along -z.
        Assert.True(Mathx.Approximately(new Vector3(0f, 0f, -2f), board.Transform.Position));
        Assert.True(Mathx.Approximately(new Vector3(0f, 0f, -1f), board.Transform.Forward));

        // Out of view: it stops following.
        camGo.Transform.Position = new Vector3(0f, 0f, 50f);
        // The camera looks along +z from 50, so the board is now behind it. A few frames pass
        // before the behaviour notices and switches itself off.
        Step(3);
        Assert.False(look._updateEnabled);
        var stopped = board.Transform.Position;
        // Another camera move must leave the board untouched while it is out of view.
        camGo.Transform.Position = new Vector3(0f, 0f, 60f);
        Step(2);
        Assert.Equal(stopped, board.Transform.Position);
        look.Reset();
        Assert.Equal(Vector3.Zero, board.Transform.LocalPosition);
    }
}
