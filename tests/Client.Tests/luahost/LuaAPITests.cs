/*
 * Exercises two LuaAPI helpers on real scene objects: Instantiate, which copies a scene object or
 * a component, and GetAnimationState, which looks up a named state. The copy tests give parent and
 * source distinctive coordinates, so a mix-up of local and world space shows. The failure tests
 * expect null, and the captured Logs tell a quiet null from a reported one.
 */
using System.Numerics;
using Engine;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaAPITests : LuaHostTestBase
{
    private sealed class Marker : Behaviour
    {
        public int value;
    }

    [Fact]
    public void Copies_keep_local_coordinates_under_the_parent()
    {
        var parent = new SceneObject("parent");
        // With this offset and scale, a child at local (1, 2, 3) sits at world (102, 4, 6), so a
        // copy placed in world space would fail the local checks below.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var source = new SceneObject("item");
        source.Transform.LocalPosition = new Vector3(5, 5, 5);
        var marker = source.AddComponent<Marker>();
        marker.value = 42;

        var a = LuaAPI.Instantiate(source, parent.Transform, new Vector3(1, 2, 3), new Vector3(4, 4, 4))!;
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 4, 4), a.Transform.LocalScale);

        // With no position given, the source's own local (5, 5, 5) is not carried over: the copy
        // lands on the parent's origin at scale one.
        var b = LuaAPI.Instantiate(source, parent)!;
        Assert.Equal((Vector3.Zero, Vector3.One), (b.Transform.LocalPosition, b.Transform.LocalScale));
        Assert.Same(parent.Transform, b.Transform.Parent);
        Assert.Null(LuaAPI.Instantiate(source)!.Transform.Parent);

        var typed = LuaAPI.Instantiate(marker, parent.Transform, new Vector3(1, 2, 3), new Vector3(4, 4, 4))!;
        var untyped = (Marker)LuaAPI.Instantiate(marker, parent.Transform, new Vector3(1, 2, 3), new Vector3(4, 4, 4), typeof(Marker))!;
        foreach (var copy in new[] { typed, untyped })
        {
            Assert.NotSame(marker, copy);
            Assert.Equal(42, copy.value);
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 4, 4)), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        }
        Assert.Equal(Vector3.Zero, LuaAPI.Instantiate(marker)!.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_or_destroyed_source_copies_nothing()
    {
        var gone = new SceneObject("gone");
        var marker = gone.AddComponent<Marker>();
        EngineObject.DestroyImmediate(gone);
        Assert.Null(LuaAPI.Instantiate(gone));
        Assert.Null(LuaAPI.Instantiate(marker));
        Assert.Null(LuaAPI.Instantiate(marker, typeof(Marker)));
        // A null result alone would not show that no copy was left in the scene, so the clone is
        // also looked up by name.
        Assert.Null(SceneObject.Find("gone(Clone)"));
    }

    [Fact]
    public void GetAnimationState_answers_the_named_state_and_logs_a_missing_animation()
    {
        var anim = new SceneObject("hero").AddComponent<Engine.Animation>();
        anim.AddClip(new AnimationClip("walk") { Length = 2f }, "walk");
        var state = LuaAPI.GetAnimationState(anim, "walk")!;
        Assert.Same(anim["walk"], state);
        Assert.Equal(2f, state.Length);
        // An unknown state name is a quiet null; the error below is kept for a null component.
        Assert.Null(LuaAPI.GetAnimationState(anim, "fly"));
        Assert.Empty(Logs.Messages(LogType.Error));

        Assert.Null(LuaAPI.GetAnimationState(null, "walk"));
        Assert.Equal(new[] { "LuaAPI.GetAnimationState error anim == null" }, Logs.Messages(LogType.Error));
    }
}
