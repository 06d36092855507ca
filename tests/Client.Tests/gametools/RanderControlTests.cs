/*
 * Steps the engine frame by frame and reads back what RanderControl, RenderQueueChange and
 * Obstacle2transparente leave on renderers and materials. The RanderControl tests build their
 * scene with Make and read overrides through ColorOf and FloatOf, which look at property blocks.
 * One Step has to pass after Make before the control takes overrides. The other two tests set up
 * their own objects and check the material directly.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.gametools;

public sealed class RanderControlTests : ClientTestBase
{
    /// <summary>
    /// Only the first renderer's material has the two properties, so the plain one reveals an
    /// override that reaches too far. White and 1 are the values a reset has to bring back. The
    /// control is added last, when both renderers already hang below the root.
    /// </summary>
    private (RanderControl Ctl, MeshRenderer Hit, MeshRenderer Plain) Make()
    {
        var root = new SceneObject("role");
        var mat = new Material((Shader?)null);
        mat.SetColor("_Hit_Color", Color.white);
        mat.SetFloat("_Alpha", 1f);
        var a = new SceneObject("body");
        a.Transform.SetParent(root.Transform);
        var hit = a.AddComponent<MeshRenderer>();
        hit.SharedMaterial = mat;
        var b = new SceneObject("plain");
        b.Transform.SetParent(root.Transform);
        var plain = b.AddComponent<MeshRenderer>();
        plain.SharedMaterial = new Material((Shader?)null);
        var ctl = root.AddComponent<RanderControl>();
        return (ctl, hit, plain);
    }

    /// <summary>
    /// Reads the renderer's property block and not its shared material, so the result is what was
    /// set for this renderer alone.
    /// </summary>
    private static Color ColorOf(Renderer r, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor(name);
    }

    private static float FloatOf(Renderer r, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetFloat(name);
    }

    [Fact]
    public void Overrides_go_only_to_renderers_with_the_property_and_keep_the_others()
    {
        var (ctl, hit, plain) = Make();
        // No frame has run yet, so this call is dropped and the record of changed parameters stays
        // empty.
        ctl.SetColor("_Hit_Color", Color.red);
        Assert.Empty(ctl.m_dicHasChangedParam);
        Step();
        ctl.SetFloat("_Alpha", 0.5f);
        ctl.SetColor("_Hit_Color", Color.red);
        // A name that no renderer knows is still recorded as changed, while the plain renderer's
        // block stays empty.
        ctl.SetColor("_Nowhere", Color.red);
        Assert.Equal(Color.red, ColorOf(hit, "_Hit_Color"));
        Assert.Equal(0.5f, FloatOf(hit, "_Alpha"));
        Assert.True(ctl.m_dicHasChangedParam.ContainsKey("_Nowhere"));
        var block = new MaterialPropertyBlock();
        plain.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);

        // Resetting a colour through the float method logs an error that names the real type, and
        // leaves the red override in place.
        ctl.ResetFloat("_Hit_Color");
        Assert.True(Logs.Contains(LogType.Error, "RanderControl:ResetFloat error strParam:_Hit_ColorpType:COLOR"));
        Assert.Equal(Color.red, ColorOf(hit, "_Hit_Color"));
        ctl.ResetAllProperty();
        Assert.Equal(Color.white, ColorOf(hit, "_Hit_Color"));
        Assert.Equal(1f, FloatOf(hit, "_Alpha"));
    }

    [Fact]
    public void A_colour_tween_of_the_same_property_restarts_in_place_and_a_float_tween_is_refused()
    {
        var (ctl, hit, _) = Make();
        Step();
        ctl.ColorTween("_Hit_Color", new Color(1f, 0.38f, 0.38f, 1f), Color.white, false, 0.5f, 0f);
        Step(2, 0.1f);
        // The first tween has already run for 0.2 s. Reusing its entry must clear the started
        // flag, because the new delay of 0.2 s has yet to pass, and must take black as the new
        // begin colour.
        ctl.ColorTween("_Hit_Color", Color.black, Color.red, true, 1f, 0.2f);
        ctl.FloatTween("_Hit_Color", 0f, 1f, true, 1f, 0f);
        var tw = Assert.Single(ctl.m_listTween);
        Assert.Equal(RanderControl.PAREM_TYPE.COLOR, tw.m_type);
        Assert.Equal(Color.black, tw.m_colorBegin);
        Assert.False(tw.m_bStart);
    }

    [Fact]
    public void A_zero_duration_applies_begin_then_end_and_a_stepped_tween_applies_nothing_between()
    {
        var (ctl, hit, _) = Make();
        Step();
        // A zero duration is stored as 0.0001. The first step still applies the begin value 1; the
        // second is far past the duration, so it applies 0 and removes the tween.
        ctl.FloatTween("_Alpha", 1f, 0f, true, 0f, 0f);
        Assert.Equal(0.0001f, ctl.m_listTween[0].m_fDuration);
        Step(1, 0.1f);
        Assert.Equal(1f, FloatOf(hit, "_Alpha"));
        Step(1, 0.1f);
        Assert.Equal(0f, FloatOf(hit, "_Alpha"));
        Assert.Empty(ctl.m_listTween);

        // With false the colour does not blend: black is applied on the first step, still holds
        // 0.5 s later, and jumps to red once the full second has passed.
        ctl.ColorTween("_Hit_Color", Color.black, Color.red, false, 1f, 0f);
        Step(1, 0.1f);
        Assert.Equal(Color.black, ColorOf(hit, "_Hit_Color"));
        Step(5, 0.1f);
        Assert.Equal(Color.black, ColorOf(hit, "_Hit_Color"));
        Step(5, 0.1f);
        Assert.Equal(Color.red, ColorOf(hit, "_Hit_Color"));

        // With true the colour blends: after the step that applies black, 5 x 0.1 s is half of the
        // duration, so red reads 0.5.
        ctl.ColorTween("_Hit_Color", Color.black, Color.white, true, 1f, 0f);
        Step(1, 0.1f);
        Step(5, 0.1f);
        Assert.Equal(0.5f, ColorOf(hit, "_Hit_Color").r, 3);
        // Passing true finishes the running tween at its end colour, here white, instead of
        // leaving it half way.
        ctl.CleanAllTween(true);
        Assert.Empty(ctl.m_listTween);
        Assert.Equal(Color.white, ColorOf(hit, "_Hit_Color"));
    }

    [Fact]
    public void The_render_queue_changes_only_on_a_new_value()
    {
        var mat = new Material((Shader?)null);
        var go = new SceneObject("q");
        // The object stays inactive until the material is assigned, so activation finds it and
        // writes the queue value 3000.
        go.SetActive(false);
        var q = go.AddComponent<RenderQueueChange>();
        q.material = mat;
        go.SetActive(true);
        Assert.Equal(3000, mat.RenderQueue);
        q.queueValue = 3100;
        Assert.Equal(3100, mat.RenderQueue);
        // The queue is changed behind the component's back. Assigning 3100 again matches the value
        // it already holds, so nothing is written and 2000 survives.
        mat.RenderQueue = 2000;
        q.queueValue = 3100;
        Assert.Equal(2000, mat.RenderQueue);
    }

    [Fact]
    public void Obstacles_between_a_target_and_the_camera_fade_until_the_view_is_clear()
    {
        var cam = new SceneObject("camera rig");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("target");
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, -5);
        wall.AddComponent<BoxCollider>();
        var r = wall.AddComponent<MeshRenderer>();
        var mat = new Material((Shader?)null);
        mat.SetColor("_TintColor", new Color(0.2f, 0.3f, 0.4f, 1f));
        r.SharedMaterial = mat;
        var o = cam.AddComponent<Obstacle2transparente>();
        o._targets.Add(target);
        // A null entry in the target list must not stop the fading for the real target.
        o._targets.Add(null);
        Step();
        // The wall at z -5 stands between the camera at -10 and the target at 0. Only its alpha
        // drops, to 0.15; the tint keeps its red, green and blue.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.15f), r.Material!.GetColor("_TintColor"));
        wall.Transform.Position = new Vector3(50, 0, -5);
        Step();
        Assert.Equal(1f, r.Material!.GetColor("_TintColor").a);
    }
}
