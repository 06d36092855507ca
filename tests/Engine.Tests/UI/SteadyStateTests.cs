/*
 * Guards the rule that an idle UI frame allocates no managed memory. One test builds a busy screen
 * with a masked column of buttons and outlined labels, a scroll view and a slider. It then warms
 * the screen up, clears pending finalisers and measures a run of frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class SteadyStateTests : UiTestBase
{
    [Fact]
    public void AFrameWithNothingDirtyAllocatesNothing()
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var column = MakeRect("Column", canvas.Transform, Vector2.Zero, new Vector2(400, 600));
        Add<VerticalLayoutGroup>(column);
        Add<RectMask2D>(column);
        for (int i = 0; i < 20; i++)
        {
            var row = MakeRect("Row" + i, column, Vector2.Zero, new Vector2(400, 30));
            Add<Image>(row);
            Add<Button>(row).onClick.AddListener(() => { });
            var label = Add<Text>(MakeRect("Label", row, Vector2.Zero, new Vector2(380, 30)));
            // Mixes wide and narrow characters, so both kinds of glyph are part of the idle
            // screen.
            label.text = "第" + i + "行 row " + i;
            Add<Outline>(label.RectTransform);
        }
        var view = MakeRect("View", canvas.Transform, new Vector2(400, 0), new Vector2(200, 100));
        Add<QuadGraphic>(view);
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 400), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        Add<ScrollRect>(view).content = content;
        Add<Slider>(MakeRect("Slider", canvas.Transform, new Vector2(0, -320), new Vector2(200, 20)));
        // Rests the pointer at the screen centre, over the column, so the frames run with
        // something under it.
        Input.SetMousePosition(new Vector2(640, 360));
        Step(5);
        // Without this check a screen that drew nothing would pass the test.
        Assert.True(RenderPipeline.List.UiCount > 0);
        // Objects of earlier tests finalised now, and their clean-up run, rather than inside the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Loop.Step(1f / 30f);
        // Taken before the assertion, so that its own allocations are not counted. The counter
        // covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
