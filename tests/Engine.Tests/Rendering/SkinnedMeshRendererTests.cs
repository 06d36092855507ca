/*
 * Checks how a skinned mesh is posed by its bones, both when baked on request and when drawn by a
 * camera. The bake tests and the draw test build the same two-bone model through TwoBoneModel,
 * then move bone 1 and compare vertices with hand-computed positions. The draw test needs a step
 * and a present before each look at the mesh, since it reads the last presented frame. Template
 * loading of inline meshes and the one-frame life of debug lines are covered here too.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : EngineTestBase
{
    private static Mesh TwoBoneStrip()
    {
        // Two vertices at x = 0 (bone 0) and one at x = 2 split between both bones.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0) },
            Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            Triangles = new[] { 0, 1, 2 },
        };
        // Each vertex's weights add up to 1, so blending the bones at rest gives back the vertex
        // unchanged.
        mesh.BoneWeights = new[]
        {
            BoneWeight.Single(0), BoneWeight.Single(0),
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
        };
        // Bone 0 rests at the origin, bone 1 at x = 2: bind poses are the inverses of those.
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2, 0, 0) };
        return mesh;
    }

    /// <summary>A model at <paramref name="at"/> with a skinned renderer and two bones under it, bone 1 two units along x.</summary>
    internal static (SceneObject B0, SceneObject B1, SkinnedMeshRenderer Renderer) TwoBoneModel(Vector3 at)
    {
        var root = new SceneObject("model");
        root.Transform.Position = at;
        var b0 = new SceneObject("b0");
        // With false the bone keeps its local position of zero and so lands on the model's origin
        // wherever that is; the bake test relies on this with a model at x = 10.
        b0.Transform.SetParent(root.Transform, false);
        var b1 = new SceneObject("b1");
        b1.Transform.SetParent(root.Transform, false);
        b1.Transform.LocalPosition = new Vector3(2, 0, 0);
        return (b0, b1, root.AddComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Bake_follows_bones_with_weights_in_the_renderers_space()
    {
        // The model stands away from the origin so that a result in world space would show up as x
        // = 12 instead of 2.
        var (b0, b1, smr) = TwoBoneModel(new Vector3(10, 0, 0));
        smr.SharedMesh = TwoBoneStrip();
        smr.Bones = new[] { b0.Transform, b1.Transform };
        smr.RootBone = b0.Transform;

        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(2, 0, 0), baked.Vertices[2]);

        // Vertex 2 is (0, 0, 0) in bone 1's rest space, so bone 1 now takes it to (2, 4, 0) while
        // bone 0 leaves it at (2, 0, 0); at half weight each the blend is (2, 2, 0).
        b1.Transform.LocalPosition = new Vector3(2, 4, 0); // bone 1 lifts by 4: half of it reaches vertex 2
        smr.BakeMesh(baked);
        var v = baked.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        Assert.Equal(new Vector3(2, 2, 0), v[2]);
        Assert.Equal(new[] { 0, 1, 2 }, baked.GetTriangles(0));
        Assert.Equal(Vector3.UnitZ, baked.Normals[2]);
    }

    [Fact]
    public void Without_bones_or_mesh_it_bakes_the_rest_pose_or_nothing()
    {
        var go = new SceneObject("m");
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        // The target starts with one vertex, so a count of zero proves that baking without a mesh
        // empties it rather than leaving it untouched.
        var baked = new Mesh { Vertices = new[] { Vector3.One } };
        smr.BakeMesh(baked);
        Assert.Equal(0, baked.VertexCount);

        // Bones is still unset here, so the vertices come through as they are in the shared mesh.
        smr.SharedMesh = TwoBoneStrip();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(2, 0, 0), baked.Vertices[2]);
        // Until they are set, the local bounds come from the mesh: x runs 0 to 2 and y 0 to 1,
        // which puts the centre at (1, 0.5, 0).
        Assert.Equal(new Vector3(1, 0.5f, 0), smr.LocalBounds.Center);
        // The second argument is the full size, so a box of 4 around the origin reaches down to -2
        // on each axis.
        smr.LocalBounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 4));
        Assert.Equal(new Vector3(-2, -2, -2), smr.Bounds.Min);
    }

    [Fact]
    public void Templates_carry_meshes_inline_and_refuse_broken_ones()
    {
        // Bone weights are written as index and weight pairs, one or two per vertex here:
        // [0,0.5,1,0.5] is half bone 0 and half bone 1.
        const string json = """
        {
          "name": "part",
          "components": [
            { "type": "Engine.SkinnedMeshRenderer", "fields": { "sharedMesh": {
                "vertices": [[0,0,0],[1,0,0],[0,1,0]], "triangles": [0,1,2], "uv": [[0,0],[1,0],[0,1]],
                "boneWeights": [[0,1],[0,1],[0,0.5,1,0.5]], "bindPoses": [[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]] } } },
            { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "vertices": [[0,0,0]], "triangles": [0,1,2] } } }
          ]
        }
        """;
        var go = Template.FromJson(json, "part")!.Instantiate();
        var mesh = go.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(0.5f, mesh.BoneWeights[2].Weight1);
        Assert.Single(mesh.BindPoses);
        Assert.Null(go.GetComponent<MeshFilter>()!.SharedMesh); // index 2 is outside its one vertex
        Assert.Contains(Logs.Lines, l => l.Message.Contains("sharedMesh", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_lines_last_one_frame()
    {
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.red);
        Assert.Single(DebugDraw.Lines);
        Step();
        Assert.Empty(DebugDraw.Lines);
    }
}

public sealed class SkinnedMeshDrawTests : RenderTestBase
{
    [Fact]
    public void The_drawn_pose_follows_the_bones_each_frame_and_picks_up_changes_of_the_shared_mesh()
    {
        // Only the mesh handed to the frame is examined, so no pixels are needed.
        Host.Rasterize = false;
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var (b0, b1, smr) = SkinnedMeshRendererTests.TwoBoneModel(Vector3.Zero);
        var shared = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0) },
            Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            Triangles = new[] { 0, 1, 2 },
            BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(1) },
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2, 0, 0) },
        };
        smr.SharedMesh = shared;
        smr.Bones = new[] { b0.Transform, b1.Transform };
        smr.SharedMaterial = new Material(Shader.Find("Unlit/Color"));

        // Runs one frame and presents it before reading, because a bone moved since the last call
        // shows only in a newly presented frame.
        Mesh Drawn()
        {
            Step();
            Host.Present();
            return Host.LastFrame.GetMesh(0).Mesh;
        }

        Assert.Equal(new Vector3(2, 0, 0), Drawn().Vertices[2]);
        b1.Transform.LocalPosition = new Vector3(2, 1, 0);
        var posed = Drawn();
        Assert.Equal((new Vector3(2, 1, 0), Vector3.UnitZ), (posed.Vertices[2], posed.Normals[2]));
        Assert.Equal(new[] { 0, 1, 2 }, posed.GetTriangles(0));

        // The colours are set after the mesh has already been drawn twice, so the drawn copy must
        // take over the new data as well as the new pose.
        shared.Colors32 = new[] { new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) };
        b1.Transform.LocalPosition = new Vector3(2, 3, 0);
        posed = Drawn();
        Assert.Equal(new Color32(0, 0, 255, 255), posed.Colors32[2]);
        Assert.Equal(new Vector3(2, 3, 0), posed.Vertices[2]);
    }
}
