using System.Numerics;
using Engine;
using Engine.Desktop;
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
        string dir = Path.Combine(Path.GetTempPath(), "particles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // Orthographic, half height 5 units: 24 pixels a unit, the origin at pixel (160, 120).
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            cam.BackgroundColor = Color.black;
            ParticleSystemRendererTests.StillSystem(new Vector3(-3, 0, 0), Color.red, new Material(Shader.Find("Unlit/Color")) { Name = "plain" });
            ParticleSystemRendererTests.StillSystem(new Vector3(3, 0, 0), Color.green, null); // the default soft round spot

            Assert.Equal(0, DesktopHost.Run(Loop, new DesktopSettings { Title = "particles", Width = W, Height = H }, shot, 5));
            var pic = new Texture2D(1, 1);
            Assert.True(pic.LoadImage(File.ReadAllBytes(shot)));
            // Screenshot rows run top down: y = 120 is the middle either way.
            Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(88, 120));
            Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(66, 100)); // near a corner of the 2-unit square
            Pixels.AssertNear(new Color32(0, 0, 0, 255), pic.GetPixel32(60, 120));
            var spot = pic.GetPixel32(232, 120);
            Assert.True(spot.g > 200 && spot.r < 60, spot.ToString());
            var rim = pic.GetPixel32(210, 98); // a corner of the quad: outside the round spot
            Assert.True(rim.g < 40, rim.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
