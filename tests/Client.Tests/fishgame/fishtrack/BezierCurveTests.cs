/*
 * Covers the editable track curve: how settings and handles of a BezierPoint reach the BezierCurve
 * that holds it, how neighbouring points become line segments, and when the sample list is
 * rebuilt. Point and Curve build the scene objects; a test then either calls GetSamplePoints
 * directly or changes something and runs Step, so that the curve takes the change over in its
 * frame. The default parameter step of 1/8 and spacing of 1/4 are exact in binary, so positions
 * are compared without a tolerance.
 */
using System.Numerics;
using Engine;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

public sealed class BezierCurveTests : FishTestBase
{
    /// <summary>
    /// Position and speed are set before AddPoint, so the point joins the curve complete. A null
    /// curve leaves it unattached, which is enough for testing handles alone.
    /// </summary>
    private static BezierPoint Point(BezierCurve? curve, Vector3 at, float speed = 1, BezierPoint.HandleStyle style = BezierPoint.HandleStyle.Connected)
    {
        var p = new SceneObject("p").AddComponent<BezierPoint>();
        p.handleStyle = style;
        p.position = at;
        p.speed = speed;
        curve?.AddPoint(p);
        return p;
    }

    private static BezierCurve Curve(float degree = 0.125f, float spacing = 0.25f)
    {
        var c = new SceneObject("curve").AddComponent<BezierCurve>();
        c.fDegree = degree;
        c.fSmapleDistance = spacing;
        return c;
    }

    [Fact]
    public void Handles_lie_flat_and_follow_their_style()
    {
        var connected = Point(null, Vector3.Zero);
        // Handles lose their y part and a connected pair mirrors: (1, 2, 3) is kept as (1, 0, 3)
        // and the other handle becomes (-1, 0, -3).
        connected.handle1 = new Vector3(1, 2, 3);
        Assert.Equal((new Vector3(1, 0, 3), new Vector3(-1, 0, -3)), (connected.handle1, connected.handle2));
        connected.handle2 = new Vector3(0, 5, 2);
        Assert.Equal((new Vector3(0, 0, -2), new Vector3(0, 0, 2)), (connected.handle1, connected.handle2));

        var none = Point(null, Vector3.Zero, style: BezierPoint.HandleStyle.None);
        // Setting one handle on a point of style None turns the style into Broken, and the
        // opposite handle stays zero instead of mirroring.
        none.handle1 = new Vector3(1, 2, 3);
        Assert.Equal((new Vector3(1, 0, 3), Vector3.Zero, BezierPoint.HandleStyle.Broken), (none.handle1, none.handle2, none.handleStyle));

        var broken = Point(null, new Vector3(10, 0, 0), style: BezierPoint.HandleStyle.Broken);
        broken.Transform.LocalScale = new Vector3(2, 2, 2);
        broken.globalHandle2 = new Vector3(12, 7, 4); // local (1, 3.5, 2) → (1, 0, 2)
        Assert.Equal((Vector3.Zero, new Vector3(1, 0, 2)), (broken.handle1, broken.handle2));
        // Read back, the kept local (1, 0, 2) gives x = 10 + 2 × 1 = 12 and z = 2 × 2 = 4; the
        // dropped y of 7 does not return.
        Assert.Equal(new Vector3(12, 0, 4), broken.globalHandle2);
    }

    [Fact]
    public void Every_setting_that_changes_the_samples_marks_the_curve_dirty_and_equal_values_do_not()
    {
        var curve = Curve();
        var p = Point(curve, Vector3.Zero);
        // Each Same action repeats the value its Change has just stored, so it must run second.
        // The flag is cleared by hand before both, to see each effect alone.
        var actions = new (string Name, Action Change, Action Same)[]
        {
            ("handle1", () => p.handle1 = new Vector3(1, 0, 0), () => p.handle1 = new Vector3(1, 0, 0)),
            ("speed", () => p.speed = 2, () => p.speed = 2),
            ("show", () => p.show = "swim", () => p.show = "swim"),
            ("aniSpeed", () => p.aniSpeed = 3, () => p.aniSpeed = 3),
            ("stayTime", () => p.stayTime = 1.5f, () => p.stayTime = 1.5f),
        };
        foreach (var (name, change, same) in actions)
        {
            curve.dirty = false;
            change();
            Assert.True(curve.dirty, name + " change");
            curve.dirty = false;
            same();
            Assert.False(curve.dirty, name + " same value");
        }
    }

    [Fact]
    public void Points_are_named_by_index_and_renamed_on_removal()
    {
        var curve = Curve();
        var a = Point(curve, Vector3.Zero);
        var b = Point(curve, Vector3.UnitX);
        var c = Point(curve, Vector3.UnitZ);
        Assert.Equal(new[] { "point 0", "point 1", "point 2" }, curve.points.Select(p => p.Name));
        Assert.Same(curve.Transform, b.Transform.Parent);
        Assert.Same(curve, b.curve);

        curve.dirty = false;
        // Destroy takes effect in the frame, so Step has to run before the list and the names are
        // checked.
        EngineObject.Destroy(a.SceneObject); // a destroyed point takes itself out
        Step();
        Assert.Equal(new[] { "point 0", "point 1" }, curve.points.Select(p => p.Name));
        Assert.Same(b, curve.points[0]);

        // This destroys the point objects as well as emptying the list, which shows in IsAlive
        // after a frame.
        curve.RemoveAllPoint();
        Step();
        Assert.Empty(curve.points);
        Assert.False(b.IsAlive);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Segments_take_their_kind_from_the_handles_that_are_set()
    {
        var curve = Curve();
        var p1 = Point(curve, Vector3.Zero, style: BezierPoint.HandleStyle.Broken);
        var p2 = Point(curve, new Vector3(4, 0, 0), style: BezierPoint.HandleStyle.Broken);
        p1.speed = 2;
        p1.show = "swim";
        p1.stayTime = 0.5f;

        // With both facing handles at zero the segment is a straight line of two points. Speed,
        // show and stay time come from its start point p1.
        var line = curve.GetBezierLineDataData(p1, p2);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(4, 0, 0) }, line.m_listPoints);
        Assert.Equal((2f, "swim", 0.5f), (line.m_fSpeed, line.m_show, line.m_fStayTime));

        p1.handle2 = new Vector3(0, 0, 1);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(4, 0, 0) }, curve.GetBezierLineDataData(p1, p2).m_listPoints);
        // A handle that is set adds a control point at its global position, here (4, 0, 0) + (-1,
        // 0, 0) = (3, 0, 0). One such handle gives three points (quadratic), two give four
        // (cubic).
        p2.handle1 = new Vector3(-1, 0, 0);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(3, 0, 0), new Vector3(4, 0, 0) }, curve.GetBezierLineDataData(p1, p2).m_listPoints);
        p1.handle2 = Vector3.Zero;
        Assert.Equal(new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(4, 0, 0) }, curve.GetBezierLineDataData(p1, p2).m_listPoints);
    }

    [Fact]
    public void A_closed_curve_of_two_points_returns_to_its_first_point()
    {
        var curve = Curve();
        Point(curve, Vector3.Zero);
        Point(curve, Vector3.UnitX);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, curve.GetSamplePoints().Select(s => s.pt.X));

        curve.close = true;
        Step(); // the closing state is taken over in the frame
        Assert.True(curve._close);
        // The way back measures from the last sample at 0.75, so 0.875, 0.75 and 0.625 are too
        // near and 0.5 is the first one kept. The end point 0 is left out.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.5f, 0.25f }, curve.m_listSamplePoints.Select(s => s.pt.X));
    }

    [Fact]
    public void Points_that_are_gone_or_do_not_move_are_skipped_with_a_warning()
    {
        var curve = Curve();
        Point(curve, Vector3.Zero, speed: 0);
        Point(curve, Vector3.UnitX, speed: 0);
        Point(curve, Vector3.UnitZ, speed: -1);
        Assert.Empty(curve.GetSamplePoints());
        // The warnings are compared as a whole list, so this check has to come before the second
        // curve logs its own.
        Assert.Equal(
            new[] { "GetSamplePoints speed <= 0 skiped !! ,index = 0", "GetSamplePoints speed <= 0 skiped !! ,index = 1", "GetSamplePoints speed <= 0 skiped !! ,index = 2" },
            Logs.Messages(LogType.Warning));

        var other = Curve();
        var gone = Point(other, Vector3.Zero);
        Point(other, Vector3.UnitX);
        Point(other, new Vector3(2, 0, 0));
        EngineObject.DestroyImmediate(gone.SceneObject); // taken out of the list by its own destroy
        other.points.Insert(0, gone);                      // a stale entry as a caller may leave one
        // The two remaining points still form a segment, so a stale entry costs only itself.
        Assert.NotEmpty(other.GetSamplePoints());
        Assert.Contains("GetSamplePoints point = null skiped !!,index = 0", Logs.Messages(LogType.Warning));
    }

    [Fact]
    public void Dragging_a_point_or_changing_its_stay_resamples_on_the_next_frame_and_feeds_the_preview()
    {
        // The preview object is created first, so that the curve can find it by name and take it
        // as a child.
        var previewObject = new SceneObject(BezierCurve.PreviewObjectName);
        var preview = previewObject.AddComponent<LineRenderer>();
        var curve = Curve();
        Assert.Same(preview, curve.line_renderer);
        Assert.Same(curve.Transform, previewObject.Transform.Parent);

        var a = Point(curve, Vector3.Zero);
        var b = Point(curve, Vector3.UnitX);
        Step(2);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, Positions(preview).Select(v => v.X));

        b.Transform.Position = new Vector3(2, 0, 0);
        Step(2);
        // The line is now 2 long, so each parameter step of 1/8 covers 0.25 and yields a sample,
        // from 0.25 to 1.75.
        Assert.Equal(7, curve.m_listSamplePoints.Count);
        Assert.Equal(7, preview.positionCount);

        a.stayTime = 0.5f;
        Step();
        Assert.Equal(17, curve.m_listSamplePoints.Count); // 10 stay frames in front of the first sample
        Assert.All(curve.m_listSamplePoints.Take(10), s => Assert.Equal(0f, s.fSpeed));

        // One point alone forms no segment, so samples and preview must both be emptied rather
        // than keep their last state.
        curve.RemovePoint(b);
        Step();
        Assert.Empty(curve.m_listSamplePoints);
        Assert.Equal(0, preview.positionCount);
    }
}
