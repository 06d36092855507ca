/*
 * Checks a canvas that is placed, drawn and clicked through a camera. The nested fake camera maps
 * world to screen and back with exact inverse formulas, so expected pixels can be worked out by
 * hand. The test steps the loop once to apply the setup, reads the canvas transform and the drawn
 * vertices, taps the button, then drops the camera and steps again.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class CameraCanvasTests : UiTestBase
{
    /// <summary>An orthographic view along +z: 100 pixels per world unit, the screen centre at the world origin.</summary>
    private sealed class FakeCamera : Behaviour, IScreenCamera
    {
        public PixelRect PixelRect => new(0, 0, Screen.Width, Screen.Height);
        public Vector3 WorldToScreenPoint(Vector3 w) => new(w.X * 100 + Screen.Width / 2f, w.Y * 100 + Screen.Height / 2f, w.Z);
        public Vector3 ScreenToWorldPoint(Vector3 s) => new((s.X - Screen.Width / 2f) / 100, (s.Y - Screen.Height / 2f) / 100, s.Z);
        public Ray ScreenPointToRay(Vector3 s) => new(ScreenToWorldPoint(new Vector3(s.X, s.Y, 0)), Vector3.UnitZ);
    }

    [Fact]
    public void CameraCanvasesSitInFrontOfTheirCameraAndProjectThroughIt()
    {
        var cam = new SceneObject("Camera", typeof(FakeCamera)).GetComponent<FakeCamera>()!;
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        MakeEventSystem();
        var rt = MakeRect("Button", canvas.Transform, new Vector2(100, 50), new Vector2(40, 20));
        Add<Image>(rt);
        int clicks = 0;
        Add<Button>(rt).onClick.AddListener(() => clicks++);
        Step();
        Assert.Equal(new Vector3(0, 0, 10), canvas.Transform.Position);
        // At 100 pixels per world unit, a scale of 1/100 makes one canvas unit cover one pixel.
        Assert.Equal(0.01f, canvas.Transform.LocalScale.X, 5);
        Assert.Same(cam, canvas.EventCamera);
        var list = RenderPipeline.List;
        var v = list.UiVertices(list.GetUi(0));
        // Lower-left corner: screen centre (640, 360) plus (100, 50) minus half of 40 x 20 gives
        // (720, 400).
        Assert.Equal(720f, v[0].position.X, 3);
        Assert.Equal(400f, v[0].position.Y, 3);
        // The button's centre, 640 + 100 and 360 + 50.
        Tap(new Vector2(740, 410));
        Assert.Equal(1, clicks);

        // Without a camera the canvas draws as an overlay.
        canvas.WorldCamera = null;
        Step();
        Assert.Null(canvas.EventCamera);
        Assert.Equal(720f, list.UiVertices(list.GetUi(0))[0].position.X, 3);
    }
}
