/*
 * Checks that a mesh draw recorded in a frame carries the lightmap its renderer's index selects,
 * along with the scale and offset and the camera position. Three bodies differ only in name and
 * index, covering a valid index, a negative one and one past the end.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class LightmapDrawTests : RenderTestBase
{
    [Fact]
    public void AMeshDrawCarriesItsRenderersLightmapAndFogEye()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var map = new Texture2D(2, 2) { Name = "lm" };
        // Entry 0 has no colour map, so finding the map proves that index 1 was really used.
        LightmapSettings.Lightmaps = new[] { new LightmapData(), new LightmapData { LightmapColor = map } };
        MeshRenderer Body(string name, int index)
        {
            var so = new SceneObject(name);
            var mesh = new Mesh { Name = name };
            mesh.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) };
            mesh.Triangles = new[] { 0, 1, 2 };
            so.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = so.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = name };
            r.LightmapIndex = index;
            r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
            return r;
        }
        Body("baked", 1);
        Body("unbaked", -1);
        Body("past the end", 7);
        // The frame is read only after a step and a present.
        Step();
        Host.Present();
        // Draws are looked up by material name, not by order; ToDictionary throws on a repeated
        // key, so each body needs its own name.
        var draws = Enumerable.Range(0, Host.LastFrame.MeshCount).Select(i => Host.LastFrame.GetMesh(i)).ToDictionary(d => d.Material.Name);
        Assert.Same(map, draws["baked"].Lightmap);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), draws["baked"].LightmapScaleOffset);
        Assert.Null(draws["unbaked"].Lightmap);
        Assert.Null(draws["past the end"].Lightmap);
        Assert.Equal(new Vector3(0, 0, -10), draws["baked"].EyePosition);
    }
}
