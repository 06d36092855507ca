/*
 * Checks which meshes a projector draws a second time, and where those draws fall in the frame.
 * Each pass steps the loop, presents, and then reads the recorded frame from the host. The same
 * scene is used for three passes, so camera and projector changes carry over from one to the next.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ProjectorTests : RenderTestBase
{
    /// <summary>
    /// The material takes the object's name, which lets the test read the draw order as a list of
    /// names.
    /// </summary>
    private static MeshRenderer Opaque(string name, int layer, string shader = "Unlit/Color")
    {
        var so = new SceneObject(name) { Layer = layer };
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
        return r;
    }

    [Fact]
    public void EachOpaqueMeshOfALayerNotIgnoredIsDrawnAgainThroughTheProjector()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        Opaque("ground", 0);
        Opaque("ignored", 5);
        Opaque("glass", 0, "Unlit/Transparent");
        var pj = new SceneObject("pj").AddComponent<Projector>();
        pj.Transform.Position = new Vector3(0, 0, -5);
        pj.Orthographic = true;
        // IgnoreLayers is a bit mask, not a layer number: 1 << 5 is 32, which excludes layer 5.
        pj.IgnoreLayers = 1 << 5;
        var shadow = new Material(Shader.Find("Projector/Shadow")) { Name = "shadow" };
        pj.Material = shadow;
        Step();
        Host.Present();

        var frame = Host.LastFrame;
        // GetMesh counts meshes alone, while frame[i] counts entries of all kinds. The draw order
        // further down therefore goes through each entry's Index.
        var names = Enumerable.Range(0, frame.MeshCount).Select(i => frame.GetMesh(i)).ToList();
        var projected = names.Where(d => d.Projected).ToList();
        // Of three meshes one qualifies: "ignored" is on a masked layer and "glass" is
        // transparent, which leaves "ground".
        Assert.Single(projected);
        Assert.Same(shadow, projected[0].Material);
        Assert.Equal(pj.WorldToClipMatrix, projected[0].ProjectorMatrix);
        // After the opaque draws, before the transparent one.
        var order = Enumerable.Range(0, frame.Count).Where(i => frame[i].Kind == DrawKind.Mesh)
            .Select(i => frame.GetMesh(frame[i].Index).Material.Name).ToList();
        Assert.Equal("glass", order[^1]);
        Assert.Equal("shadow", order[^2]);

        // A camera with a replacement material (a shadow camera) gets no projections.
        cam.SetReplacementShader(Shader.Find("Projector/ShadowCaster"), "RenderType");
        Step();
        Host.Present();
        Assert.DoesNotContain(Enumerable.Range(0, Host.LastFrame.MeshCount), i => Host.LastFrame.GetMesh(i).Projected);

        // The replacement has to be lifted before the projector is disabled. Otherwise it would
        // still suppress the projections, and this pass would say nothing about Enabled.
        cam.ResetReplacementShader();
        pj.Enabled = false;
        Step();
        Host.Present();
        Assert.DoesNotContain(Enumerable.Range(0, Host.LastFrame.MeshCount), i => Host.LastFrame.GetMesh(i).Projected);
    }
}
