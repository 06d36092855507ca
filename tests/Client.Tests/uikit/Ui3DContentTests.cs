/*
 * Checks components that bring 3D content, sprite sheets, scrolling textures and particles into
 * the UI. Most tests build a rectangle on the base class's canvas, add the component, then compare
 * materials, transforms or UV rectangles after a setter or after frames run by Step. Where a
 * component needs its fields before it starts, the object is switched off, filled in and switched
 * on again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class Ui3DContentTests : UiGraphicsTestBase
{
    [Fact]
    public void A_3d_mask_covers_its_rect_with_a_hidden_quad_that_follows_resizes()
    {
        var rt = MakeRect("Mask", new Vector2(200, 100));
        // Keeps the mask from starting before its material is assigned; the quad is read only
        // after the object is active again.
        rt.SceneObject.SetActive(false);
        var mask = rt.SceneObject.AddComponent<RectMask3D>();
        mask.material = new Material(Shader.Find("UI/Mask3D"));
        rt.SceneObject.SetActive(true);
        var quad = mask.mask3D!;
        Assert.Equal("Mask3D", quad.Name);
        Assert.Same(rt, quad.Transform.Parent);
        Assert.Equal(new Vector3(200, 100, 1), quad.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, quad.Transform.LocalPosition);
        var renderer = quad.GetComponent<MeshRenderer>()!;
        Assert.Equal(1, renderer.Material!.GetInt("_ID"));

        rt.SizeDelta = new Vector2(300, 100);
        // A resize reaches the quad when a frame runs, whereas the id setter below writes to the
        // material at once.
        Step();
        Assert.Equal(new Vector3(300, 100, 1), quad.Transform.LocalScale);
        mask.id = 3;
        Assert.Equal(3, renderer.Material!.GetInt("_ID"));
    }

    [Fact]
    public void A_3d_item_writes_its_stencil_settings_to_every_material_below()
    {
        var rt = MakeRect("Item", new Vector2(10, 10));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Material = new Material(Shader.Find("UI/Item"));
        var model = new SceneObject("Model");
        model.Transform.SetParent(rt, false);
        var mr = model.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(Shader.Find("Model"));
        rt.SceneObject.SetActive(false);
        var item = rt.SceneObject.AddComponent<RectItem3D>();
        rt.SceneObject.SetActive(true);
        // 8 is the comparison written while type is unset, and Equal is written as 3. Activation
        // pushes the values to the image on the object itself and to the mesh renderer on its
        // child.
        Assert.Equal(8, img.Material!.GetInt("_StencilComp"));
        Assert.Equal(8, mr.Material!.GetInt("_StencilComp"));
        Assert.Equal(1, mr.Material!.GetInt("_ID"));
        item.type = CompareFunction.Equal;
        Assert.Equal(3, mr.Material!.GetInt("_StencilComp"));
    }

    /// <summary>
    /// Builds a sheet player with 0.1 s per frame. The row and column counts are set while the
    /// object is inactive, so they are in place when playback starts.
    /// </summary>
    private RawImage Sheet(int rows, int columns, int loop, bool reverse)
    {
        var raw = MakeGraphic<RawImage>(new Vector2(10, 10));
        raw.SceneObject.SetActive(false);
        var anim = raw.SceneObject.AddComponent<AnimatedTexture>();
        anim.m_fInterval = 0.1f;
        anim.m_iRow = rows;
        anim.m_iColumn = columns;
        anim.m_iLoop = loop;
        anim.isReverse = reverse;
        raw.SceneObject.SetActive(true);
        return raw;
    }

    [Fact]
    public void A_sprite_sheet_plays_its_frames_then_ends_at_the_wrap()
    {
        var raw = Sheet(4, 2, 1, true);
        var anim = raw.GetComponent<AnimatedTexture>()!;
        var shown = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            // Steps of 0.06 s are shorter than the 0.1 s interval, so no sheet frame is skipped;
            // 40 of them last 2.4 s, well past the eight frames.
            Step(1, 0.06f);
            if (shown.Count == 0 || shown[^1] != raw.UvRect.Position) shown.Add(raw.UvRect.Position);
        }
        // Frames 1 .. 7: x = frame mod 4, y = 1 - frame / 4, in quarters and halves.
        var expected = Enumerable.Range(1, 7).Select(f => new Vector2(f % 4 / 4f, (1 - f / 4) / 2f)).ToList();
        Assert.Equal(new Vector2(0, 0), shown[0]); // nothing moved before the first step
        Assert.Equal(expected, shown.Skip(1).ToList());
        Assert.True(anim.GetPlayeStatus());
        Assert.Equal(new Vector2(0.25f, 0.5f), raw.UvRect.Size);
    }

    [Fact]
    public void A_sheet_with_no_rows_logs_once_and_stays_still()
    {
        var raw = Sheet(0, 2, 0, false);
        Step(10);
        Assert.Single(Logs.Messages(LogType.Error), "lie和han不能为0");
        Assert.Equal(new Rect(0, 0, 1, 1), raw.UvRect);

        // A loop count of 0 repeats without end: 4.4 s wraps this two-frame sheet many times, yet
        // the status, which is true once playback has ended, stays false.
        var forever = Sheet(2, 1, 0, false);
        Step(40, 0.11f);
        Assert.False(forever.GetComponent<AnimatedTexture>()!.GetPlayeStatus());
    }

    [Fact]
    public void A_uv_scroller_moves_on_game_time_only()
    {
        var raw = MakeGraphic<RawImage>(new Vector2(10, 10));
        var s = raw.SceneObject.AddComponent<UIUVScroller>();
        s.m_scrollSpeedX = 0.5f;
        Step(1);
        // Takes the offset after a first frame as the baseline. Two seconds at 0.5 per second then
        // add exactly 1, and the offset is not wrapped back into 0..1.
        float x0 = raw.UvRect.X;
        Step(20, 0.1f);
        Assert.Equal(x0 + 1f, raw.UvRect.X, 4);
        Time.TimeScale = 0f;
        Step(20, 0.1f);
        Assert.Equal(x0 + 1f, raw.UvRect.X, 4);
        // TimeScale is static, so it is put back before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_ui_particle_in_play_mode_only_keeps_its_numbers()
    {
        var rt = MakeRect("Fx", new Vector2(10, 10));
        var ps = new SceneObject("Sparks");
        ps.Transform.SetParent(rt, false);
        ps.AddComponent<ParticleSystem>();
        var renderer = ps.GetComponent<ParticleSystemRenderer>() ?? ps.AddComponent<ParticleSystemRenderer>();
        var p = rt.SceneObject.AddComponent<UIParticle>();
        Canvas.SortingOrder = 10;
        p.canvas = Canvas;
        p.orderInLayer = 15;
        Assert.Equal(15, p.orderInLayer);
        // The relative order is the absolute one minus the canvas's: 15 - 10 = 5. In relative mode
        // the sum runs the other way, 10 + 2 = 12. The renderer's own order stays at 0.
        Assert.Equal(5, p.orderInLayerRelative);
        Assert.Equal(0, renderer.SortingOrder);
        p.relative = true;
        p.orderInLayerRelative = 2;
        Assert.Equal(12, p.orderInLayer);
        Assert.Same(Canvas, UIParticle.FindCanvas(ps.Transform));
    }
}
