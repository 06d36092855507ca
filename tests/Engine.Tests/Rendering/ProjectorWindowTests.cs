/*
 * Draws a projected shadow in a real window and checks the pixels of the result. A shadow camera
 * renders the caster into a texture, the projector casts that texture onto the ground, and the
 * main camera shows the ground without the caster. Both cameras and the projector cover the same
 * 160 by 120 units, so one unit is one pixel and positions can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Desktop;

namespace Engine.Tests.Rendering;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class ProjectorWindowTests : EngineTestBase
{
    private const int W = 160, H = 120;
    private const int CasterLayer = 8;

    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = W, ScreenHeight = H };

    /// <summary>
    /// The quad has sides of length 1, so the scale given in Body is its size in pixels.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    private static void Body(string name, Vector3 position, Vector2 size, int layer, Color color)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        so.AddComponent<MeshFilter>().SharedMesh = Quad();
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = color };
    }

    private static Camera Cam(string name, float depth)
    {
        var cam = WindowShot.OrthoCamera(name, H / 2f); // one unit a pixel, the origin at the centre
        cam.Depth = depth;
        return cam;
    }

    [Fact]
    public void A_projector_darkens_the_receiver_under_the_caster_and_nowhere_else()
    {
        // With the origin at pixel (80, 60), the ground covers x 10 to 150 and y 10 to 110. The
        // caster covers x 100 to 120 and y 50 to 70.
        Body("ground", Vector3.Zero, new Vector2(140, 100), 0, new Color(0.8f, 0.8f, 0.8f, 1f));
        Body("caster", new Vector3(30, 0, -5), new Vector2(20, 20), CasterLayer, Color.red);

        // The shadow camera renders the casters, in the caster shader, into the shadow texture.
        var shadowTex = new RenderTexture(W, H, 0) { Name = "ProjectorShadowTexture" };
        // Depth -1 against the main camera's 0: the shadow texture has to be filled before the
        // main camera draws the projection that reads it.
        var shadowCam = Cam("shadow camera", -1f);
        shadowCam.CullingMask = 1 << CasterLayer;
        // Texels without a caster keep alpha 0, and the ground there must stay at its own colour.
        shadowCam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        shadowCam.TargetTexture = shadowTex;
        shadowCam.SetReplacementShader(Shader.Find("Projector/ShadowCaster"), "RenderType");

        var projector = new SceneObject("projector").AddComponent<Projector>();
        projector.Transform.Position = new Vector3(0, 0, -10);
        projector.Orthographic = true;
        // Size and aspect match the shadow camera's view, so the shadow lands directly beneath the
        // caster. A different size would scale it and move it off the sampled pixel.
        projector.OrthographicSize = H / 2f;
        projector.AspectRatio = W / (float)H;
        projector.IgnoreLayers = 1 << CasterLayer;
        var shadow = new Material(Shader.Find("Projector/Shadow")) { Name = "shadow" };
        shadow.SetTexture("_ShadowTex", shadowTex);
        shadow.SetFloat("_Alpha", 0.5f);
        projector.Material = shadow;

        var main = Cam("main", 0f);
        // All layers but the caster's. The red quad would otherwise cover the very pixel where the
        // shadow is measured.
        main.CullingMask = ~(1 << CasterLayer);
        main.BackgroundColor = Color.black;

        var pic = WindowShot.Take(Loop, "projector", W, H, 3);
        // The ground is 0.8 x 255 = 204, and an _Alpha of 0.5 halves it to 102. The third sample
        // lies 25 rows from the centre, beyond the caster's half height of 10 but still on the
        // ground.
        Pixels.AssertNear(new Color32(102, 102, 102, 255), pic.GetPixel32(110, 60)); // under the caster
        Pixels.AssertNear(new Color32(204, 204, 204, 255), pic.GetPixel32(50, 60));  // beside it
        Pixels.AssertNear(new Color32(204, 204, 204, 255), pic.GetPixel32(110, 85)); // above it
    }
}
