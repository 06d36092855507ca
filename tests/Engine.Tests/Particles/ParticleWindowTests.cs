using System.Numerics;
using Engine;
using Engine.Tests.Desktop;

namespace Engine.Tests.Particles;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class ParticleWindowTests : EngineTestBase
{
    private const int W = 320, H = 240;

    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = W, ScreenHeight = H };

    [Fact]
    public void The_window_draws_particles_as_quads_facing_the_camera()
    {
        // Orthographic, half height 5 units: 24 pixels a unit, the origin at pixel (160, 120).
        WindowShot.OrthoCamera("cam", 5f).BackgroundColor = Color.black;
        ParticleSystemRendererTests.StillSystem(new Vector3(-3, 0, 0), Color.red, new Material(Shader.Find("Unlit/Color")) { Name = "plain" });
        ParticleSystemRendererTests.StillSystem(new Vector3(3, 0, 0), Color.green, null); // the default soft round spot

        var pic = WindowShot.Take(Loop, "particles", W, H, 5);
        // Screenshot rows run top down: y = 120 is the middle either way.
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(88, 120));
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(66, 100)); // near a corner of the 2-unit square
        Pixels.AssertNear(new Color32(0, 0, 0, 255), pic.GetPixel32(60, 120));
        var spot = pic.GetPixel32(232, 120);
        Assert.True(spot.g > 200 && spot.r < 60, spot.ToString());
        var rim = pic.GetPixel32(210, 98); // a corner of the quad: outside the round spot
        Assert.True(rim.g < 40, rim.ToString());
    }
}
