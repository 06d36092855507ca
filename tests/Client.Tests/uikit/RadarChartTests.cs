/*
 * Checks the mesh that UIRadarChart builds and the arrays that follow its axis count. The tests
 * make a chart with MakeGraphic, change its settings and read the vertices back by index through
 * Mesh. A side of the chart takes four vertices in a row: the outer point on its axis, the outer
 * point on the next axis, then two inner points, the last on its own axis.
 */
using System.Numerics;
using Engine;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class RadarChartTests : UiGraphicsTestBase
{
    [Fact]
    public void The_default_chart_is_a_triangle_band_with_its_first_axis_up()
    {
        var chart = MakeGraphic<UIRadarChart>(new Vector2(200, 100));
        var v = Mesh(chart);
        Assert.Equal(12, v.Length);
        Near(new Vector2(0, 50), XY(v[0]));
        Near(new Vector2(0, 50 * 0.95f), XY(v[3])); // inner point of the band
        Near(Vector2.Zero, UV(v[0]));
        Near(new Vector2(1, 1), UV(v[2]));
    }

    [Fact]
    public void Small_values_put_the_inner_point_at_the_centre_and_a_fill_closes_at_the_pivot()
    {
        var chart = MakeGraphic<UIRadarChart>(new Vector2(100, 100));
        chart.vertexRatios = new[] { 0.04f, 1f, 1f };
        var v = Mesh(chart);
        // The radius is 50, so 0.04 puts the outer point at 2. The inner point is not a scaled
        // copy, which would sit at 1.9: the band's width is more than 2, and the point stops at
        // the centre.
        Near(Vector2.Zero, XY(v[3]));
        Near(new Vector2(0, 2), XY(v[0]));

        chart.fill = true;
        chart.SetVerticesDirty();
        v = Mesh(chart);
        Near(Vector2.Zero, XY(v[2]));
        Near(Vector2.Zero, XY(v[3]));
    }

    [Fact]
    public void Changing_the_axis_count_keeps_old_values_and_fills_new_ones_with_the_default()
    {
        var chart = MakeGraphic<UIRadarChart>(new Vector2(100, 100));
        chart.segment = 3;
        chart.vertexRatios = new[] { 0.1f, 0.2f, 0.3f };
        // Set before the count grows, because the two added axes take their 0.7 from it at that
        // moment.
        chart.defaultVertexRatio = 0.7f;
        chart.segment = 5;
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.7f, 0.7f }, chart.vertexRatios);
        Assert.Equal(5, chart.stateLineRatios.Length);

        chart.segment = 0;
        chart.SetVerticesDirty();
        Assert.Empty(Mesh(chart));
        chart.segment = -1;
        Assert.Equal(0, chart.segment);
        Assert.True(Logs.Contains(LogType.Error, "UIRadarChart.segment"));
    }

    [Fact]
    public void Axes_step_in_whole_degrees_from_the_offset_and_state_lines_come_last()
    {
        var chart = MakeGraphic<UIRadarChart>(new Vector2(100, 100));
        chart.segment = 4;
        chart.angleOffset = 45;
        chart.useStateLine = true;
        chart.stateLineColor = new Color(0f, 0f, 1f, 1f);
        var v = Mesh(chart);
        // Four sides give 16 band vertices and 16 more for the state lines, so the colour changes
        // at index 16.
        Assert.Equal(32, v.Length);
        float d = 50f * MathF.Cos(MathF.PI / 4);
        Near(new Vector2(-d, d), XY(v[0]), 1e-2f); // 135 degrees
        Near(new Vector2(-d, -d), XY(v[1]), 1e-2f); // 225 degrees
        Assert.Equal(new Color32(0, 0, 255, 255), v[16].color);
        Assert.NotEqual(new Color32(0, 0, 255, 255), v[15].color);

        chart.segment = 7;
        chart.useStateLine = false;
        chart.angleOffset = 0;
        chart.SetVerticesDirty();
        v = Mesh(chart);
        // 360 / 7 is 51.43, cut to 51, which puts the second axis at 141 degrees. The tolerance of
        // 0.01 is fine enough to tell this from 141.43.
        float a = (90f + 51f) * MathF.PI / 180f;
        Near(new Vector2(50f * MathF.Cos(a), 50f * MathF.Sin(a)), XY(v[4]), 1e-2f);
    }
}
