/*
 * Checks presentation components by their visible results: camera shake, sorting groups, device
 * facts, vibration and skeleton animation. Time moves only when a test calls Loop.Step, so each
 * shake check falls at a chosen moment. The component tests build their own scene objects, and the
 * skeleton test also depends on the object being inactive while its fields are set.
 */
using System.Numerics;
using Engine.Skeletal;
using Xunit;

namespace Engine.Tests.Rendering;

public class PresentationStandInTests : EngineTestBase
{
    [Fact]
    public void CameraShake_swings_with_decay_and_puts_the_pose_back()
    {
        var go = new SceneObject("cam");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var shake = go.AddComponent<CameraShake>();
        shake.SetParameters(2, new Vector3(1f, 0f, 0f), Vector3.Zero, 1f, 10f, 0.5f); // two swings of 0.1 s
        shake.Shake();
        // The first check lands at 0.05 s, halfway through the first 0.1 s swing. The next step
        // reaches 0.15 s, the middle of the second swing, where the direction is reversed and the
        // 0.5 decay has halved the reach. The last reaches 0.25 s, past the end at 0.2 s.
        Loop.Step(0.05f);
        Assert.True(shake.IsShaking);
        float first = go.Transform.LocalPosition.X - 1f;
        Assert.Equal(1f, first, 3); // the top of the first swing
        Loop.Step(0.1f);
        float second = go.Transform.LocalPosition.X - 1f;
        Assert.Equal(-0.5f, second, 3); // the second swing, half as strong
        Loop.Step(0.1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
    }

    [Fact]
    public void SortingGroup_Enclosing_finds_the_nearest_enabled_group()
    {
        var root = new SceneObject("root");
        var outer = root.AddComponent<SortingGroup>();
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        var inner = mid.AddComponent<SortingGroup>();
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        Assert.Same(inner, SortingGroup.Enclosing(leaf));
        // A disabled group is passed over and the search goes on up the parents, so the leaf now
        // belongs to the root's group.
        inner.Enabled = false;
        Assert.Same(outer, SortingGroup.Enclosing(leaf));
        Assert.Null(SortingGroup.Enclosing(new SceneObject("lone")));
    }

    [Fact]
    public void Device_facts_and_vibration()
    {
        string id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        // The counter is static and may already have moved, so the difference is checked and not
        // the total.
        int before = Handheld.VibrationCount;
        Handheld.Vibrate();
        Assert.Equal(before + 1, Handheld.VibrationCount);
    }

    [Fact]
    public void Skeleton_initialise_builds_the_starting_pose_and_overwrite_replaces_it()
    {
        var go = new SceneObject("spine");
        // The object is inactive while the component is added, so the starting animation and loop
        // are in place before activation builds the skeleton from them.
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.startingAnimation = "walk";
        anim.startingLoop = true;
        go.SetActive(true);
        var first = anim.Skeleton!;
        Assert.Equal(("walk", true), (first.PoseAnimation, first.PoseLoop));
        Assert.Equal("walk", anim.AnimationState!.CurrentAnimation);
        // Passing false keeps a skeleton that already exists; passing true builds a new one. The
        // old skeleton object can still be used afterwards, as the last two lines show.
        anim.Initialize(false);
        Assert.Same(first, anim.Skeleton);
        anim.Initialize(true);
        Assert.NotSame(first, anim.Skeleton);
        first.SetToSetupPose();
        Assert.Null(first.PoseAnimation);
    }
}
