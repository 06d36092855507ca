/*
 * Checks that a camera turns world-space text into UI quads at the right place and size. The test
 * places one visible label and one on a masked layer, presents a frame, and measures the quads in
 * its UI list.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class TextMeshTests : RenderTestBase
{
    [Fact]
    public void CamerasDrawLabelsAtTheirProjectedPointAtTheirWorldHeight()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f); // 10 pixels per unit
        // Clears bit 3 of the mask, which leaves out the label on layer 3; drawn, its "x" would
        // add a third quad to the two of "12".
        cam.CullingMask = ~(1 << 3);
        var so = new SceneObject("marker");
        so.Transform.Position = new Vector3(2, 1, 0);
        var label = so.AddComponent<TextMesh>();
        label.text = "12";
        label.fontSize = 20; // 2 units: 20 pixels
        var hidden = new SceneObject("hidden") { Layer = 3 }.AddComponent<TextMesh>();
        hidden.text = "x";
        Step();
        Host.Present();

        var frame = Host.LastFrame;
        Assert.True(frame.UiCount >= 1);
        var quads = Enumerable.Range(0, frame.UiCount).SelectMany(i => frame.UiVertices(frame.GetUi(i)).ToArray()).ToArray();
        // The first baseline starts at the projected point (120, 60); glyphs of a 20-pixel font stay near it.
        Assert.InRange(quads.Min(v => v.position.X), 118f, 125f);
        Assert.InRange(quads.Max(v => v.position.Y), 70f, 85f);
        Assert.Equal(2, CountQuads(frame));

        label.SceneObject.SetActive(false);
        Step();
        Host.Present();
        Assert.Equal(0, Host.LastFrame.UiCount);
    }

    /// <summary>
    /// A glyph quad takes four vertices, so dividing gives the number of drawn glyphs.
    /// </summary>
    private static int CountQuads(RenderList frame) =>
        Enumerable.Range(0, frame.UiCount).Sum(i => frame.GetUi(i).VertexCount / 4);
}
