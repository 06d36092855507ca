using System.Numerics;
using Engine;
using Engine.Tests.Desktop;

namespace Engine.Tests.Rendering;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class TrailWindowTests : EngineTestBase
{
    private const int W = 320, H = 240;

    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = W, ScreenHeight = H };

    /// <summary>Moves its object one unit along x each frame.</summary>
    private sealed class Mover : Behaviour
    {
        protected override void Update() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void The_window_draws_the_trail_behind_a_moving_object()
    {
        // Orthographic, half height 5 units: 24 pixels a unit, the origin at pixel (160, 120).
        WindowShot.OrthoCamera("cam", 5f).BackgroundColor = Color.black;
        var so = new SceneObject("comet");
        so.Transform.Position = new Vector3(-4, 0, 0);
        var trail = so.AddComponent<TrailRenderer>();
        trail.startColor = trail.endColor = Color.red;
        so.AddComponent<Mover>();

        var pic = WindowShot.Take(Loop, "trail", W, H, 5);
        // Five frames: from x = -3 to x = 1, one unit wide. Screenshot rows run top down.
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(112, 120)); // x = -2
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(112, 110)); // and 0.4 units above
        Pixels.AssertNear(new Color32(0, 0, 0, 255), pic.GetPixel32(112, 96));    // a unit above: beside the ribbon
        Pixels.AssertNear(new Color32(0, 0, 0, 255), pic.GetPixel32(232, 120));   // x = 3: ahead of the object
    }
}
