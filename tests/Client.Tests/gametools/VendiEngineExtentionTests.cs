/*
 * Checks the extension methods that start tweens on transforms, rect transforms, canvas groups and
 * materials, plus a parameter lookup and a null test. The tween tests start one or more tweens,
 * advance time with Step and compare the value with its linear progress. Scale calls that take a
 * from value write it to the transform immediately, then wait out their delay.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.gametools;

public sealed class VendiEngineExtentionTests : ClientTestBase
{
    [Fact]
    public void Scale_from_shows_the_start_at_once_and_grows_on_game_time()
    {
        var t = new SceneObject("t").Transform;
        int done = 0;
        t.DOScale(0f, 1f, 0.4f, 0.2f, () => done++);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Time.TimeScale = 0.5f;
        // 0.8 s at half speed is 0.4 s of game time; less the 0.2 s delay, half of the 0.4 s
        // duration has run.
        Step(4, 0.2f);
        Assert.Equal(0.5f, t.LocalScale.X, 4);
        Step(4, 0.2f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(1, done);
        // Y jumps to its from value at once, while X and Z keep 1.
        t.DOScaleY(2f, 3f, 1f);
        Assert.Equal(new Vector3(1, 2, 1), t.LocalScale);
    }

    [Fact]
    public void From_tweens_start_from_their_from_value_whatever_changes_during_the_delay()
    {
        var t = new SceneObject("t").Transform;
        var group = new SceneObject("g", typeof(RectTransform)).AddComponent<CanvasGroup>();
        t.DOScale(0f, 1f, 0.4f, 0.2f);
        t.DOScaleX(0f, 2f, 0.4f, 0.2f);
        group.DOFade(0f, 1f, 0.4f, 0.2f);
        // Another writer (an older tween, a script) moves the values before the new tweens begin.
        t.LocalScale = new Vector3(5f);
        group.Alpha = 0.9f;
        Step(2, 0.2f);
        Assert.Equal(0.5f, t.LocalScale.Y, 4);
        // Both scale tweens write X; the one started later has the last word, giving half of 2
        // instead of 0.5.
        Assert.Equal(1f, t.LocalScale.X, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
    }

    [Fact]
    public void Anchor_moves_ignore_z_and_axis_moves_keep_the_other_axes()
    {
        var rt = (RectTransform)new SceneObject("r", typeof(RectTransform)).Transform;
        rt.AnchorMove(new Vector3(10, 20, 99), 0.2f);
        rt.LocalMoveZ(5f, 0.2f);
        Step(1, 0.2f);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(5f, rt.LocalPosition.Z, 4);
        // Just y is tweened, so x keeps the 10 from the first move.
        rt.AnchorMoveY(0f, 0.2f);
        rt.SizeDelta(new Vector2(30, 40), 0.2f);
        Step(1, 0.2f);
        Assert.Equal(new Vector2(10, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector2(30, 40), rt.SizeDelta);
    }

    [Fact]
    public void Fades_of_groups_graphics_and_material_properties()
    {
        var group = new SceneObject("g", typeof(RectTransform)).AddComponent<CanvasGroup>();
        group.DOFade(1f, 0f, 1f);
        var mat = new Material((Shader?)null);
        mat.SetFloat("_Alpha", 0.5f);
        // Starts from the current 0.5, as no from value is given; halfway to 0 is 0.25.
        mat.Fade(0f, "_Alpha", 1f);
        Step(2, 0.25f);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0.25f, mat.GetFloat("_Alpha"), 4);
    }

    [Fact]
    public void A_completion_runs_once_and_not_after_a_kill()
    {
        var t = new SceneObject("t").Transform;
        int done = 0;
        t.LocalMove(Vector3.One, 0.5f, onComplete: () => done++);
        Step(1, 0.25f);
        Assert.Equal(1, Tweens.KillTarget(t));
        Step(4, 0.25f);
        Assert.Equal(0, done);
        t.ShakeRotation(0.5f, onComplete: () => done++);
        Step(4, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    [Fact]
    public void Parameters_by_name_and_the_null_test()
    {
        var anim = new SceneObject("a").AddComponent<Animator>();
        Assert.Null(anim.GetParameter("speed"));
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        // A destroyed object counts as null even though the reference is still set. The next line
        // works on a real null because an extension method is a static call.
        Assert.True(gone.IsNull());
        Assert.True(((EngineObject?)null).IsNull());
        Assert.False(anim.IsNull());
    }
}
