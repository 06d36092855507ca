/*
 * Checks which points UIRaycastFilter lets its graphic take, for its shapes and for the inverted
 * case. Panel builds a 400 x 400 image with a filter on it, and At turns a point in the image's
 * local space into the position handed to the raycast. The filter's answer reads the other way
 * round from the shape: false inside it, where the pointer falls through, and true outside, until
 * invert swaps the two.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class RaycastFilterTests : UiGraphicsTestBase
{
    private (UIRaycastFilter Filter, Image Panel) Panel()
    {
        var panel = MakeGraphic<Image>(new Vector2(400, 400));
        var filter = panel.SceneObject.AddComponent<UIRaycastFilter>();
        // Runs a frame so that the new component is set up before a test changes or queries it.
        Step();
        return (filter, panel);
    }

    private static Vector2 At(Graphic g, float x, float y)
    {
        var w = g.RectTransform.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void A_rectangle_is_a_hole_closed_on_its_left_and_bottom_edges()
    {
        var (filter, panel) = Panel();
        filter.type = UIRaycastFilter.FilterType.Rectangle;
        filter.center = new Vector2(50, 0);
        // Centre (50, 0) and size (100, 60) span x from 0 to 100 and y from -30 to 30. The lower
        // bounds belong to the hole and the upper ones do not.
        filter.size = new Vector2(100, 60);
        Assert.False(panel.Raycast(At(panel, 50, 0), null)); // inside: falls through
        Assert.True(panel.Raycast(At(panel, 150, 0), null));
        Assert.False(filter.IsRaycastLocationValid(At(panel, 0, -30), null)); // left-bottom corner: inside
        Assert.True(filter.IsRaycastLocationValid(At(panel, 100, 0), null)); // right edge: outside
        Assert.True(filter.IsRaycastLocationValid(At(panel, 50, 30), null)); // top edge: outside

        filter.invert = true;
        Assert.True(filter.IsRaycastLocationValid(At(panel, 50, 0), null));
        Assert.False(filter.IsRaycastLocationValid(At(panel, 150, 0), null));
    }

    [Fact]
    public void Settings_stored_under_another_shape_build_the_rectangle_on_switching()
    {
        var (filter, panel) = Panel();
        filter.type = UIRaycastFilter.FilterType.Round;
        filter.center = new Vector2(-100, -100);
        filter.radius = 20;
        Assert.False(filter.IsRaycastLocationValid(At(panel, -110, -110), null));
        // This point is 28.3 from the centre, beyond the radius of 20, yet within 20 on both axes,
        // so it tells a circle from a square. The point before it is only 14.1 away.
        Assert.True(filter.IsRaycastLocationValid(At(panel, -120, -120), null));
        // The size is stored while the round shape is in use. Switching must then build a
        // rectangle from -105 to -95 on both axes, which leaves out (-110, -110), a point the
        // circle held.
        filter.size = new Vector2(10, 10);
        filter.type = UIRaycastFilter.FilterType.Rectangle;
        Assert.False(filter.IsRaycastLocationValid(At(panel, -100, -100), null));
        Assert.True(filter.IsRaycastLocationValid(At(panel, -110, -110), null));
    }

    [Theory]
    [InlineData(100f, 200f)]
    [InlineData(200f, 100f)]
    public void An_ellipse_always_has_its_larger_semi_axis_along_x(float sx, float sy)
    {
        var (filter, panel) = Panel();
        filter.type = UIRaycastFilter.FilterType.Ellipse;
        // The size holds semi-axes, not full widths: 190 is inside only because the larger value,
        // 200, reaches that far along x. In y the limit is 100, so 110 is outside, whichever order
        // the two values come in.
        filter.size = new Vector2(sx, sy);
        Assert.False(filter.IsRaycastLocationValid(At(panel, 190, 0), null));
        Assert.True(filter.IsRaycastLocationValid(At(panel, 0, 110), null));
    }

    [Fact]
    public void A_none_filter_takes_everything_unless_inverted_and_a_custom_one_uses_the_polygon()
    {
        var (filter, panel) = Panel();
        Assert.True(filter.IsRaycastLocationValid(At(panel, 0, 0), null));
        filter.invert = true;
        Assert.False(filter.IsRaycastLocationValid(At(panel, 0, 0), null));
        filter.invert = false;

        filter.type = UIRaycastFilter.FilterType.Custom;
        Assert.True(filter.IsRaycastLocationValid(At(panel, 0, 0), null)); // no collider yet: nothing inside
        // A square from -10 to 10 around the origin, in the panel's local units.
        filter.polygon.Points = new[] { new Vector2(-10, -10), new Vector2(-10, 10), new Vector2(10, 10), new Vector2(10, -10) };
        Assert.False(filter.IsRaycastLocationValid(At(panel, 0, 0), null));
        Assert.True(filter.IsRaycastLocationValid(At(panel, 20, 0), null));
    }

    [Fact]
    public void Listeners_of_the_filter_event_go_with_the_component()
    {
        var (filter, _) = Panel();
        int calls = 0;
        filter.onFilter.AddListener(_ => calls++);
        filter.onFilter.Invoke(true);
        EngineObject.Destroy(filter);
        // Destruction is complete only after a frame. The event object can still be invoked
        // through the old reference, but the count stays at 1 because its listener is gone.
        Step();
        filter.onFilter.Invoke(true);
        Assert.Equal(1, calls);
    }
}
