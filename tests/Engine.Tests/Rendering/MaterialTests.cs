/*
 * Checks how materials, property blocks, destroyed assets and meshes hold their values, by calling
 * them directly and without drawing a frame. A material is changed, copied or overlaid with a
 * block, and the source is then read again to show it did not move. Mesh edits are watched through
 * the version number, which must stay put when data is refused. The last class covers the copy a
 * sprite renderer makes of its default material.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void InstanceIsANamedIndependentCopy()
    {
        // Every value set here differs from what a new material reports, so the copy cannot match
        // by accident: the queue is 3000 rather than 2000, and _alpha is 0.5 rather than 0.
        var shared = new Material(Shader.Find("Test/Unlit")) { Name = "Fish", RenderQueue = 3000 };
        shared.Color = Color.red;
        shared.SetFloat("_alpha", 0.5f);
        shared.EnableKeyword("GLOW");
        var tex = new Texture2D(2, 2);
        shared.MainTexture = tex;

        var inst = Material.InstanceOf(shared);
        Assert.Equal("Fish (Instance)", inst.Name);
        // The suffix is added to whatever name the source has, so a copy of a copy carries it
        // twice.
        Assert.Equal("Fish (Instance) (Instance)", Material.InstanceOf(inst).Name);
        Assert.Same(shared.Shader, inst.Shader);
        Assert.Equal((3000, 0.5f, true), (inst.RenderQueue, inst.GetFloat("_alpha"), inst.IsKeywordEnabled("GLOW")));
        Assert.Same(tex, inst.MainTexture);

        // The copy is changed after it has been compared with its source. If the two shared one
        // store of colours, floats or keywords, the checks on the source below would fail. The
        // shader and the texture, by contrast, are the same objects in both.
        inst.Color = Color.blue;
        inst.SetFloat("_alpha", 1f);
        inst.DisableKeyword("GLOW");
        Assert.Equal(Color.red, shared.Color);
        Assert.Equal(0.5f, shared.GetFloat("_alpha"));
        Assert.True(shared.IsKeywordEnabled("GLOW"));
    }

    [Fact]
    public void HasPropertyAnswersForSetOrDeclaredProperties()
    {
        var shader = Shader.Register("Test/Particles").Declare("_TintColor", "_MainTex");
        Assert.Same(shader, Shader.Find("Test/Particles"));
        var m = new Material(shader);
        // Declaring a property on the shader is enough here, with no value set. _Color is not
        // declared, so it counts as present once SetColor has stored a value.
        Assert.True(m.HasProperty("_TintColor"));
        Assert.False(m.HasProperty("_Color"));
        m.SetColor("_Color", Color.green);
        Assert.True(m.HasProperty(Shader.PropertyToID("_Color")));
        Assert.Equal(Shader.PropertyToID("_ShadowTex"), Shader.PropertyToID("_ShadowTex"));
        Assert.Equal("_ShadowTex", Shader.PropertyName(Shader.PropertyToID("_ShadowTex")));
        // Values never set read as defaults.
        Assert.Equal((Color.white, 0f, Vector2.One, Vector2.Zero), (m.GetColor("_X"), m.GetFloat("_X"), m.GetTextureScale("_X"), m.GetTextureOffset("_X")));
        Assert.Equal(2000, m.RenderQueue);
        Assert.Null(Shader.Find(""));
    }

    [Fact]
    public void PropertyBlockWinsOverTheMaterialAtDrawTime()
    {
        var m = new Material(Shader.Find("Test/Unlit"));
        m.Color = Color.red;
        m.SetFloat("_alpha", 0.25f);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        var block = new MaterialPropertyBlock();
        Assert.Equal(Color.red, m.ResolveColor(Material.MainColorId, block));

        block.SetColor("_Color", Color.green);
        block.SetTextureScale("_MainTex", new Vector2(2f, 2f));
        Assert.Equal(Color.green, m.ResolveColor(Material.MainColorId, block));
        // The block holds no _alpha, so the lookup falls through to the material's 0.25.
        Assert.Equal(0.25f, m.ResolveFloat(Shader.PropertyToID("_alpha"), block));
        // The vector packs scale in x and y and offset in z and w. A block that sets just the
        // scale supplies the whole vector, so the material's 0.5 offset gives way to 0 instead of
        // being merged in.
        Assert.Equal(new Vector4(2f, 2f, 0f, 0f), m.ResolveTextureST(Material.MainTextureId, block));
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0f), m.ResolveTextureST(Material.MainTextureId, null));
        Assert.Equal(Color.red, m.Color);

        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        // The source is cleared after the copy, so green surviving in the copy shows that CopyFrom
        // took the values and not a link to the block.
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Equal(Color.green, copy.GetColor("_Color"));
    }

    [Fact]
    public void DestroyedAssetsEqualNull()
    {
        var m = new Material(Shader.Find("Test/Unlit"));
        Assert.False(m == null);
        m.Destroy();
        // A second Destroy must do nothing and must not throw.
        m.Destroy();
        Assert.False(m.IsAlive);
        Assert.True(m == null);
        var list = new RenderList();
        // The variable still refers to an object, though it compares equal to null. The list drops
        // the draw because of the dead material; an empty mesh alone does not cause that.
        list.AddMesh(new MeshDraw { Mesh = new Mesh(), Material = m! });
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void MeshRefusesIndicesOutsideItsVertices()
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 5, -1), Vector3.Zero };
        // Bounds are the least and greatest of each axis taken separately: z runs from -1 to 2
        // although those values come from different vertices.
        Assert.Equal((new Vector3(-1, 0, -1), new Vector3(3, 5, 2)), mesh.GetBounds());
        int version = mesh.Version;
        using (var log = new LogCapture())
        {
            // With 3 vertices the valid indices are 0 to 2, so 3 is one too far. The whole array
            // is refused with a logged error and no exception, leaving triangles and version as
            // they were.
            mesh.Triangles = new[] { 0, 1, 3 };
            Assert.True(log.Contains(LogType.Error, "Mesh quad: Triangles index 3 is outside the 3 vertices"));
        }
        Assert.Empty(mesh.Triangles);
        Assert.Equal(version, mesh.Version);
        // Filling submesh 1 of a mesh that has no triangles raises the submesh count to 2, yet
        // counts as a single version step.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal((2, version + 1), (mesh.SubMeshCount, mesh.Version));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(1));
    }
}

public class RendererMaterialsTests : RenderTestBase
{
    [Fact]
    public void ASpriteWithTheDefaultMaterialGivesItsOwnCopyThroughMaterialsAsThroughMaterial()
    {
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        // Materials is read before Material on purpose: the array getter itself has to make the
        // copy, and the later getter has to return that same one.
        var all = sprite.Materials;
        Assert.Single(all);
        Assert.NotSame(SpriteRenderer.DefaultSpriteMaterial, all[0]);
        Assert.Same(all[0], sprite.Material);
        Assert.Same(SpriteRenderer.DefaultSpriteMaterial.Shader, all[0]!.Shader);
    }
}
