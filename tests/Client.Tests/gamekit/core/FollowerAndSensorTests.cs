/*
 * Tests components that drive a transform or a mesh from another source: TransformFollower from a
 * target, GyroController from the device's rotation rate, and BakeSkinnedMeshRenderer from a
 * skinned model's pose. The tests set the source, step a frame and compare the result. Assigning a
 * follower's target or offset takes effect at once, while later changes to the target are picked
 * up by the frame update. The gyro input is static state shared between tests, so the gyro test
 * resets its rate at the end.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public sealed class FollowerAndSensorTests : KitTestBase
{
    [Fact]
    public void Follower_copies_changes_in_the_late_update_and_snaps_back()
    {
        var target = new SceneObject("target").Transform;
        var follower = new SceneObject("follower").AddComponent<TransformFollower>();
        follower.followRotation = true;
        follower.target = target;
        follower.offset = new Vector3(0, 1, 0);
        // No frame has run yet: the setters alone place the follower.
        Assert.Equal(new Vector3(0, 1, 0), follower.Transform.Position);

        target.Position = new Vector3(3, 0, 0);
        target.Rotation = Mathx.Euler(0, 90, 0);
        Step(1);
        // The target is also turned by 90 degrees, but a plain offset is added in world axes and
        // is not rotated with it.
        Assert.Equal(new Vector3(3, 1, 0), follower.Transform.Position);
        Assert.True(Mathx.Approximately(target.Rotation, follower.Transform.Rotation));

        // Moving the follower itself counts as a change too, so the next frame puts it back on the
        // target plus offset.
        follower.Transform.Position = new Vector3(-9, -9, -9);
        Step(1);
        Assert.Equal(new Vector3(3, 1, 0), follower.Transform.Position);
        Assert.False(follower.isSelfPositionChanged || follower.isTargetPositionChanged);
    }

    [Fact]
    public void Relative_offset_lands_in_the_parents_space_and_world_scale_divides_by_the_parent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        var target = new SceneObject("target").Transform;
        target.SetParent(parent, false);
        target.LocalPosition = new Vector3(5, 5, 0);
        var follower = new SceneObject("follower").AddComponent<TransformFollower>();
        follower.useRelativeOffset = true;
        follower.offset = new Vector3(1, 0, 0);
        follower.target = target;
        // The result is the offset taken through the parent's scale, 1 · 2 = 2. The target's own
        // position of (5, 5, 0) does not enter into it.
        Assert.Equal(new Vector3(2, 0, 0), follower.Transform.Position);

        var holder = new SceneObject("holder").Transform;
        holder.LocalScale = new Vector3(2, 2, 2);
        var scaled = new SceneObject("scaled").AddComponent<TransformFollower>();
        scaled.Transform.SetParent(holder, false);
        scaled.followScale = true;
        target.LocalScale = new Vector3(3, 3, 3); // world scale 6
        scaled.target = target;
        // The target's world scale is 2 · 3 = 6, and the follower's holder already scales by 2, so
        // the local scale must be 6 / 2 = 3.
        Assert.Equal(new Vector3(3, 3, 3), scaled.Transform.LocalScale);
    }

    [Fact]
    public void Gyro_tilt_is_bounded_the_rates_are_not_and_locking_restores_the_rest()
    {
        var gyro = new SceneObject("menu").AddComponent<GyroController>();
        Step(1);
        Assert.True(Input.Gyro.Enabled);
        Input.Gyro.RotationRateUnbiased = new Vector3(10, 0, 0); // +1.5 per frame
        Step(10);
        // Ten frames add up to 15, while the angle applied to the transform stops at 4.
        Assert.Equal(15f, gyro.mXRotateRate, 3);
        Assert.Equal(4f, gyro.Transform.LocalEulerAngles.X, 2);
        Input.Gyro.RotationRateUnbiased = new Vector3(-10, 0, 0);
        // Had the sum been clamped at 4 as well, five frames back would give 4 - 7.5 = -3.5 and
        // tilt the other way at once.
        Step(5); // back to 7.5: still past the limit
        Assert.Equal(4f, gyro.Transform.LocalEulerAngles.X, 2);

        gyro.locked = true;
        Assert.False(Input.Gyro.Enabled);
        Assert.Equal(Quaternion.Identity, gyro.Transform.LocalRotation);
        gyro.locked = false;
        // Locking resets the pose and switches the sensor off but keeps the accumulated rate, so
        // unlocking resumes from 7.5.
        Assert.Equal(7.5f, gyro.mXRotateRate, 3);
        Input.Gyro.RotationRateUnbiased = Vector3.Zero;
    }

    [Fact]
    public void Baked_copy_follows_the_pose_and_replaces_its_mesh_each_frame()
    {
        var model = new SceneObject("model");
        var bone = new SceneObject("bone").Transform;
        var smr = model.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 2 } };
        // All three vertices hang fully on bone 0 with an identity bind pose, so the baked mesh
        // moves exactly as the bone does.
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0) };
        mesh.BindPoses = new[] { Matrix4x4.Identity };
        smr.SharedMesh = mesh;
        smr.Bones = new[] { bone };
        var bake = new SceneObject("baker").AddComponent<BakeSkinnedMeshRenderer>();
        bake.m_skillRenderer = smr;
        Step(1);
        // Kept so that the test can see this mesh destroyed once the next frame has baked its
        // successor.
        var first = bake.m_meshFilter!.SharedMesh!;
        bone.Position = new Vector3(0, 2, 0);
        Step(1);
        var second = bake.m_meshFilter.SharedMesh!;
        Assert.False(first.IsAlive);
        // Vertex 1 starts at (1, 0, 0) and the bone has moved by (0, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), second.Vertices[1]);
        Assert.Equal("BakeSkinnedMeshRenderer", bake.m_goMeshTrailing!.Name);
    }
}
