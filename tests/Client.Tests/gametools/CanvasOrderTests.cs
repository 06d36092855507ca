/*
 * Checks how UI panels share out sorting orders, and how rects and cameras adapt to the screen. A
 * panel gathers its canvases, sorting groups and free particle renderers, then moves them to a
 * given start order while keeping the gaps between them. A container lines up its panels by layer
 * and hands them their start orders and depths. Panels are built inactive and join the container
 * only when they start, so tests activate them and run a frame before reading orders. The
 * simulated screen is 2400 by 1080 with a notch, and the adapter tests depend on those numbers.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameBase;
using PanelCanvas = GameBase.AutoCanvas;
using Xunit;

namespace Client.Tests.GameTools;

public class CanvasOrderTests : ClientTestBase
{
    protected override EngineOptions CreateOptions() => new()
    {
        DataRoot = DataRoot,
        ScreenWidth = 2400,
        ScreenHeight = 1080,
        NativeSettings = new Dictionary<string, string> { ["IsNotch"] = "true" },
    };

    private static SceneObject UiObject(string name, Transform? parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        // Passing false keeps the local values as they are under the new parent, so layouts start
        // from known numbers.
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    private static Canvas AddCanvas(SceneObject go, int order)
    {
        var c = go.AddComponent<Canvas>();
        // The canvas needs its own sorting, or its order would follow the parent canvas.
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return c;
    }

    private static AutoCanvasContant MakeContainer(int order = 0)
    {
        var root = UiObject("UIRoot", null);
        AddCanvas(root, order);
        return root.AddComponent<AutoCanvasContant>();
    }

    /// <summary>A panel whose canvases have orders 5, 7 and 20 and a sorting group at 6.</summary>
    private static (PanelCanvas Panel, Canvas[] Canvases, SortingGroup Group) MakePanel(Transform? parent, int layer = 0, float zDeep = 0f)
    {
        var go = UiObject("panel", parent);
        // The panel stays inactive when returned, so callers can still add renderers or set the
        // reserve before it is enabled.
        go.SetActive(false);
        var own = AddCanvas(go, 5);
        var c7 = AddCanvas(UiObject("a", go.Transform), 7);
        var c20 = AddCanvas(UiObject("b", go.Transform), 20);
        var group = UiObject("fx", go.Transform).AddComponent<SortingGroup>();
        group.SortingOrder = 6;
        var panel = go.AddComponent<PanelCanvas>();
        panel.m_iGlobleOrder = layer;
        panel.m_fZDeep = zDeep;
        return (panel, new[] { own, c7, c20 }, group);
    }

    [Fact]
    public void Panel_orders_are_rebased_on_the_start_order_with_the_reserve_on_top()
    {
        var (panel, canvases, group) = MakePanel(null);
        panel.SceneObject.SetActive(true);
        // The error is expected, as this panel has no container above it; it can still be
        // re-ordered by a direct call.
        Assert.True(Logs.Contains(LogType.Error, "AutoCanvas error m_cvsContant == null"));
        Step();
        panel.m_iOrderReserved = 10;
        // The lowest order, 5, moves to 100 and the highest, 20, to 115; the reserve of 10 on top
        // gives 125. The gaps are kept, so 7 becomes 102 and the group at 6 becomes 101.
        Assert.Equal(125, panel.ResetOrderInLayer(100));
        Assert.Equal(new[] { 100, 102, 115 }, canvases.Select(c => c.SortingOrder));
        Assert.All(canvases, c => Assert.True(c.OverrideSorting));
        Assert.Equal(101, group.SortingOrder);
        canvases[1].SortingOrder = 50;
        // A repeated call with the same start returns the same number but leaves the orders alone,
        // so the 50 set by hand survives.
        Assert.Equal(125, panel.ResetOrderInLayer(100));
        Assert.Equal(50, canvases[1].SortingOrder);
    }

    [Fact]
    public void Particle_renderers_outside_sorting_groups_are_rebased_too()
    {
        var (panel, _, group) = MakePanel(null);
        var free = UiObject("spark", panel.Transform);
        free.AddComponent<ParticleSystem>();
        var freeRenderer = free.AddComponent<ParticleSystemRenderer>();
        freeRenderer.SortingOrder = 6;
        var grouped = UiObject("grouped", group.Transform);
        grouped.AddComponent<ParticleSystem>();
        var groupedRenderer = grouped.AddComponent<ParticleSystemRenderer>();
        groupedRenderer.SortingOrder = 3;
        panel.SceneObject.SetActive(true);
        Step();
        Assert.Equal(125, ResetWithReserve(panel, 10));
        // The free renderer was one above the panel's lowest order, so it ends at 101. The one
        // inside the sorting group keeps its 3, because its order only matters within that group.
        Assert.Equal(101, freeRenderer.SortingOrder);
        Assert.Equal(3, groupedRenderer.SortingOrder);
        Assert.Single(panel.m_listPtcRender);
    }

    private static int ResetWithReserve(PanelCanvas panel, int reserve)
    {
        // The reserve has to be set first, as it is part of the returned maximum.
        panel.m_iOrderReserved = reserve;
        return panel.ResetOrderInLayer(100);
    }

    [Fact]
    public void Container_stacks_panels_by_layer_and_joining_order()
    {
        var container = MakeContainer();
        var a = MakePanel(container.Transform, 0, 100f).Panel;
        var b = MakePanel(container.Transform, 0, 50f).Panel;
        var c = MakePanel(container.Transform, 10, 10f).Panel;
        // Negative reserves shrink the ranges so that the expected numbers stay small and differ
        // from panel to panel.
        a.m_iOrderReserved = -10; // A's result: 15 - 10 = 5
        b.m_iOrderReserved = -7;  // B's result: 6 + 15 - 7 = 14
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        c.SceneObject.SetActive(true);
        // Enabled before they started: they join when they start.
        Assert.Empty(container.m_listAutoCanvas);
        Step();
        Assert.Equal(new[] { a, b, c }, container.m_listAutoCanvas);
        // B starts one above A's maximum, 5 + 1 = 6. C starts at its layer offset, 0 + 10, and is
        // not pushed up by B's maximum of 14.
        Assert.Equal((0, 5, 6, 14, 10), (a.m_iOrder, a.m_iMaxOrder, b.m_iOrder, b.m_iMaxOrder, c.m_iOrder));
        Assert.Equal(0f, a.m_fPosZ);
        // Depth adds up from the panels in front: A takes 100, so B sits at -100, and B's 50 more
        // puts C at -150. A panel's own depth affects only those after it.
        Assert.Equal(-100f, ((RectTransform)b.Transform).AnchoredPosition3D.Z);
        Assert.Equal(-150f, c.m_fPosZ);

        // A later panel of layer 0 goes after B, before C.
        var d = MakePanel(container.Transform, 0).Panel;
        d.SceneObject.SetActive(true);
        Step();
        Assert.Equal(new[] { a, b, d, c }, container.m_listAutoCanvas);
        // B's maximum of 14 plus one gives 15. C keeps 10, since its start comes from its layer.
        Assert.Equal(15, d.m_iOrder);
        Assert.Equal(10, c.m_iOrder);

        // Disabling removes without re-ordering the rest.
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { a, d, c }, container.m_listAutoCanvas);
        Assert.Equal(15, d.m_iOrder);
    }

    [Fact]
    public void Container_without_a_canvas_starts_at_zero_and_layers_offset_the_start()
    {
        var root = UiObject("root", null);
        var container = root.AddComponent<AutoCanvasContant>();
        var p = MakePanel(root.Transform, 10).Panel;
        p.SceneObject.SetActive(true);
        Step();
        // With no canvas to read, the base is 0 and the layer adds 10.
        Assert.Equal(10, p.m_iOrder);
        Assert.Same(container, p.m_cvsContant);
    }

    [Fact]
    public void Wide_screens_scale_up_and_notched_screens_move_the_left_anchor()
    {
        var wide = new SceneObject("wide").AddComponent<AutoRectAdapter>();
        Step();
        // The screen ratio 2.2222 divided by the design ratio 2.1667 gives about 1.0256, and the
        // depth axis is scaled as well.
        Assert.Equal(2400f / 1080f / (1560f / 720f), wide.Transform.LocalScale.X, 4);
        Assert.Equal(1.0256f, wide.Transform.LocalScale.Z, 3);

        // 2340 by 1080 has exactly the design ratio of 1560 by 720, so the scale must be one.
        Screen.SetSize(2340, 1080);
        var exact = new SceneObject("exact").AddComponent<AutoRectAdapter>();
        Step();
        Assert.Equal(Vector3.One, exact.Transform.LocalScale);
        // The anchor check below divides by 2400, so the width has to be put back first.
        Screen.SetSize(2400, 1080);

        // This is static and would leak into other tests, hence the reset in the finally block.
        AutoAdapter.NOSAFE_AREA = 80;
        try
        {
            var go = UiObject("bar", null);
            var rt = (RectTransform)go.Transform;
            rt.SetValues(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(12f, 3f), Vector2.Zero);
            go.AddComponent<AutoAdapter>();
            // The 80 pixels become a fraction of the screen width, about 0.0333; only the anchor
            // moves and the anchored position stays.
            Assert.Equal(80f / 2400f, rt.AnchorMin.X, 4);
            Assert.Equal(new Vector2(12f, 3f), rt.AnchoredPosition);
        }
        finally
        {
            AutoAdapter.NOSAFE_AREA = 0;
        }
    }

    [Fact]
    public void AdaptiveUtil_keeps_the_width_of_the_design_aspect()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        var adapt = cam.SceneObject.AddComponent<QuendaCommon.AdaptiveUtil>();
        adapt.m_camera = cam;
        adapt.InitOrthographic(5f, 16f / 9f);
        Assert.True(Logs.Contains(LogType.Info, "5"));
        Step();
        // Half the width is kept: 5 x 16/9 is about 8.89, and on the wider screen a size of 4
        // gives the same 4 x 2.2222.
        Assert.Equal(5f * (16f / 9f) / (2400f / 1080f), cam.OrthographicSize, 4);
    }
}
