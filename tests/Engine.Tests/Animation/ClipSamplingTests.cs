/*
 * Checks the clip itself, without a playing component: curve values written to a scene object at a
 * given time, playback time wrapped into the clip's length, and the ordering of events.
 * SampleAnimation finds each curve's target from a path relative to the root, a component type and
 * a property name. WrapTime is tested on its own as a static function, since it alone decides
 * which clip time a playback time stands for.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class ClipSamplingTests : EngineTestBase
{
    // Flat-tangent keys (0, 0) and (1, 2): 2 * (3t^2 - 2t^3). Straight-line tangents (slope 2) give 2t.
    [Theory]
    [InlineData(false, 0.25f, 0.3125f)]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(false, 0.75f, 1.6875f)]
    [InlineData(true, 0.25f, 0.5f)]
    [InlineData(true, 0.6f, 1.2f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 3f, 2f)]
    public void PositionCurveSamplesHermiteValuesOnTheChild(bool linear, float time, float expectedX)
    {
        var root = Clips.Object("root");
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform);
        // Starts from values the curves do not produce, so a written axis can be told from an
        // untouched one.
        body.Transform.LocalPosition = new Vector3(9f, 7f, 5f);
        var clip = new AnimationClip("move");
        var curve = linear
            ? new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f))
            : new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        clip.SetCurve("body", typeof(Transform), "localPosition.x", curve);
        clip.SetCurve("body", typeof(Transform), "localPosition.z", AnimationCurve.Constant(0f, 1f, -1f));

        // Times outside the keys hold the nearest end value: -1 gives 0 and 3 gives 2. Inside,
        // flat tangents at 0.25 give 2 * (3 * 0.0625 - 2 * 0.015625) = 0.3125.
        clip.SampleAnimation(root, time);

        var p = body.Transform.LocalPosition;
        Assert.Equal(expectedX, p.X, 5);
        Assert.Equal(7f, p.Y); // not animated: left alone
        Assert.Equal(-1f, p.Z);
        // The path "body" is resolved below the root, so the root itself must not move.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void OtherPropertiesFollowTheirCurves()
    {
        var root = Clips.Object();
        var target = root.AddComponent<FieldTarget>();
        var renderer = root.AddComponent<MeshRenderer>();
        var clip = new AnimationClip("props");
        // An empty path means the sampled object itself. Each curve reaches its target another
        // way: transform parts, a plain field, one channel of a colour, a material property and a
        // bool.
        clip.SetCurve("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.SetCurve("", typeof(FieldTarget), "m_fValue", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        clip.SetCurve("", typeof(FieldTarget), "m_color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", typeof(MeshRenderer), "material._Alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", typeof(MeshRenderer), "enabled", AnimationCurve.Constant(0f, 1f, 0f));

        clip.SampleAnimation(root, 0.5f);

        Assert.Equal(45f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(2f, root.Transform.LocalScale.X, 5);
        Assert.Equal(5f, target.m_fValue, 5);
        // Only the alpha curve exists, so the other three channels must keep their value of 1.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), target.m_color);
        // The material curve is read back through the renderer's property block, so the animated
        // value belongs to this renderer.
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("_Alpha"), 5);
        // A curve value of 0 switches a bool property off.
        Assert.False(renderer.Enabled);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.25, 0.25f)]
    [InlineData(WrapMode.Loop, 2.0, 1f)]
    [InlineData(WrapMode.Loop, -0.25, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.5, 0.5f)]
    [InlineData(WrapMode.Once, 1.5, 1f)]
    [InlineData(WrapMode.ClampForever, -1.0, 0f)]
    public void WrapTimeMapsPlaybackTimeIntoTheClip(WrapMode mode, double time, float expected) =>
        Assert.Equal(expected, AnimationClip.WrapTime(time, 1f, mode), 5);

    /// <summary>
    /// The events are added out of order, so the list has to sort them by time. Two equal events
    /// are both kept, not merged.
    /// </summary>
    [Fact]
    public void EventsAreKeptInTimeOrderAndTheSameTimeTwiceGivesTwo()
    {
        var clip = Clips.LinearX("c");
        clip.AddEvent(new AnimationEvent(0.8f, "B"));
        clip.AddEvent(new AnimationEvent(0.2f, "A"));
        clip.AddEvent(new AnimationEvent(0.2f, "A"));
        Assert.Equal(new[] { "A", "A", "B" }, clip.Events.Select(e => e.FunctionName));
    }
}
