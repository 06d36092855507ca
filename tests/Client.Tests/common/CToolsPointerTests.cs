/*
 * Checks when CTools.IsPointerOverUI counts a screen point as over the UI. Ui builds an event
 * system and a canvas with a raycaster, Panel adds centred squares for it to hit, and Step runs a
 * frame before the question is asked. The tests vary the number of squares under the point and the
 * name of the asking object.
 */
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;

namespace Client.Tests.common;

public class CToolsPointerTests : ClientTestBase
{
    /// <summary>
    /// A bare concrete graphic, which gives the raycaster something to hit.
    /// </summary>
    private sealed class Quad : MaskableGraphic { }

    private static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height / 2f);

    private static SceneObject Panel(Transform canvas, string name, float size)
    {
        var so = new SceneObject(name, typeof(RectTransform), typeof(Quad));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(canvas, false);
        rt.SetValues(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return so;
    }

    private Transform Ui()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvas.AddComponent<GraphicRaycaster>();
        return canvas.Transform;
    }

    [Theory]
    // one hit: over the UI unless the hit is the asking object itself
    [InlineData(1, "Joystick", false)]
    [InlineData(1, "Other", true)]
    [InlineData(1, null, true)]
    // several hits: over the UI, whatever their names
    [InlineData(2, "Joystick", true)]
    [InlineData(3, "Panel1", true)]
    // no hit
    [InlineData(0, "Joystick", false)]
    public void Pointer_over_UI_by_hits_and_own_name(int hits, string? selfName, bool expected)
    {
        var canvas = Ui();
        // The squares share the canvas centre, so a point there hits all of them: hits = 3 gives
        // "Joystick", "Panel1" and "Panel2".
        if (hits >= 1) Panel(canvas, "Joystick", 300);
        for (int i = 1; i < hits; i++) Panel(canvas, "Panel" + i, 100);
        Step();
        Assert.Equal(expected, CTools.IsPointerOverUI(Centre, selfName));
        // Away from every element nothing is hit.
        Assert.False(CTools.IsPointerOverUI(new Vector2(2, 2), selfName));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_UI()
    {
        // The canvas, raycaster and panel are there as in the other test, so the false result
        // comes from the missing event system alone.
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvas.AddComponent<GraphicRaycaster>();
        Panel(canvas.Transform, "Panel", 300);
        Step();
        Assert.False(CTools.IsPointerOverUI(Centre, "x"));
    }
}
