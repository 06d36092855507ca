/*
 * Checks the projection matrices and the clip-to-pixel mapping against hand-worked values. A
 * view-space point is transformed as a row vector and divided by w, which should put the view
 * volume between -1 and 1 on all three axes. The second test carries clip points on into a
 * viewport, where depth runs from 0 to 1.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ClipSpaceTests
{
    public static TheoryData<string, Vector3, Vector3> Cases => new()
    {
        // Perspective, 90 degrees, aspect 2, near 1, far 101 (+z forward, y up).
        { "persp", new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { "persp", new Vector3(0, 0, 101), new Vector3(0, 0, 1) },
        { "persp", new Vector3(0, 10, 10), new Vector3(0, 1, float.NaN) },
        { "persp", new Vector3(20, -5, 10), new Vector3(1, -0.5f, float.NaN) },
        // Orthographic, half height 5, aspect 2, near 0.3, far 100.
        { "ortho", new Vector3(10, 5, 0.3f), new Vector3(1, 1, -1) },
        { "ortho", new Vector3(-5, -2.5f, 100), new Vector3(-0.5f, -0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ProjectionsMapViewSpaceToClipSpace(string kind, Vector3 view, Vector3 ndc)
    {
        var m = kind == "persp" ? ClipSpace.Perspective(90f, 2f, 1f, 101f) : ClipSpace.Orthographic(5f, 2f, 0.3f, 100f);
        var clip = Vector4.Transform(new Vector4(view, 1f), m);
        var got = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal(ndc.X, got.X, 4);
        Assert.Equal(ndc.Y, got.Y, 4);
        // NaN marks a depth left unchecked: view point (20, -5, 10) is there for x = 20 / (10 * 2)
        // = 1 and y = -5 / 10 = -0.5.
        if (!float.IsNaN(ndc.Z)) Assert.Equal(ndc.Z, got.Z, 4);
    }

    [Fact]
    public void ClipToPixelsUsesABottomLeftViewport()
    {
        var vp = new PixelRect(100, 50, 200, 100);
        Assert.True(ClipSpace.ClipToPixels(new Vector4(-1, -1, -1, 1), vp, out var bl));
        Assert.Equal(new Vector3(100, 50, 0), bl);
        // Dividing by w = 2 gives (1, 1, 1), so x = 100 + 200 and y = 50 + 100.
        Assert.True(ClipSpace.ClipToPixels(new Vector4(2, 2, 2, 2), vp, out var tr));
        Assert.Equal(new Vector3(300, 150, 1), tr);
        Assert.False(ClipSpace.ClipToPixels(new Vector4(0, 0, 0, -1), vp, out _));
        // A round trip: PixelSpace takes pixels to clip space, and a viewport of the same size
        // must bring them back.
        var px = Vector4.Transform(new Vector4(30, 40, 0, 1), ClipSpace.PixelSpace(200, 100));
        Assert.True(ClipSpace.ClipToPixels(px, new PixelRect(0, 0, 200, 100), out var same));
        Assert.Equal(30f, same.X, 3);
        Assert.Equal(40f, same.Y, 3);
    }
}
