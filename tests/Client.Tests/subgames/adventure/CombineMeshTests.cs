/*
 * Checks how CombineMesh merges an avatar's skinned parts into one mesh bound to a separate
 * skeleton. The first test builds avatar, source bones and skeleton by hand and passes them in
 * through fields. The other two leave those fields unset, so the sources must come from prefab
 * files written by PutBuiltin, or are missing. Each test adds the component, calls Step, and only
 * then reads the result from the component and the renderer beside it.
 */
using System.Numerics;
using Engine;
using GameOrv;

namespace Client.Tests.subgames.adventure;

public class CombineMeshTests : ClientTestBase
{
    /// <summary>
    /// Vertices are weighted to bone index 1 rather than 0, so after merging the index reads as the
    /// entry's bone offset plus 1. The optional second sub-mesh reuses the same four vertices, with
    /// 1, 3, 2 as its triangle.
    /// </summary>
    private static Mesh Quad(int subMeshes)
    {
        var m = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One },
        };
        m.BoneWeights = Enumerable.Repeat(BoneWeight.Single(1), 4).ToArray();
        m.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.Identity };
        m.SubMeshCount = subMeshes;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        if (subMeshes > 1) m.SetTriangles(new[] { 1, 3, 2 }, 1);
        return m;
    }

    [Fact]
    public void Parts_of_model_003_are_put_on_the_skeleton_and_merged_into_one_mesh()
    {
        var skeleton = new SceneObject("skeleton");
        // These bones have the same names as the source bones but are different objects, so the
        // parent check at the end shows that bones were swapped by name.
        foreach (var name in new[] { "hip", "arm" }) new SceneObject(name).Transform.SetParent(skeleton.Transform);
        var sourceBones = new SceneObject("src_bones");
        var hip = new SceneObject("hip").Transform;
        var arm = new SceneObject("arm").Transform;
        hip.SetParent(sourceBones.Transform);
        arm.SetParent(sourceBones.Transform);

        var avatar = new SceneObject("avatar");
        SkinnedMeshRenderer Source(string name, Mesh mesh)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(avatar.Transform);
            var r = so.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = new Transform?[] { hip, arm };
            r.SharedMaterials = new Material?[] { new Material((Shader?)null) };
            return r;
        }
        var coat = Source("coat-003", Quad(2));
        // This part must stay out of the result: with it, the sub-mesh count would be four instead
        // of three.
        Source("coat-001", Quad(1));
        Source("head-003", Quad(1));

        var host = new SceneObject("combined");
        var combine = host.AddComponent<CombineMesh>();
        combine.tempAvatar = avatar;
        combine.targetSkeleton = skeleton;
        Step();

        Assert.False(avatar.ActiveSelf);
        Assert.Null(skeleton.Transform.Find("coat")); // merged, then removed
        var smr = host.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = smr.SharedMesh!;
        Assert.Equal(3, mesh.SubMeshCount); // coat's two sub-meshes and head's one
        // Each sub-mesh brings its own copy of its source's four vertices, so coat counts twice: 3
        // x 4 = 12.
        Assert.Equal(12, mesh.Vertices.Length);
        // The second entry starts at vertex 4, which turns coat's 1, 3, 2 into 5, 7, 6.
        Assert.Equal(new[] { 5, 7, 6 }, mesh.GetTriangles(1));
        // Bones are repeated per entry, not shared: 3 entries x 2 bones.
        Assert.Equal(6, smr.Bones.Length);
        Assert.All(smr.Bones, b => Assert.Same(skeleton.Transform, b!.Parent));
        Assert.Equal(5, mesh.BoneWeights[8].BoneIndex0); // third entry: bones 4 and 5
        // Materials follow the source renderers, not the sub-meshes, so coat adds one despite its
        // two sub-meshes.
        Assert.Equal(2, smr.SharedMaterials.Length);
        Assert.Same(coat.SharedMaterials[0], smr.SharedMaterials[0]);
    }

    private void PutBuiltin(string name, string json)
    {
        Directory.CreateDirectory(StorageRoots.Builtin);
        File.WriteAllText(Path.Combine(StorageRoots.Builtin, name + ".prefab"), json);
    }

    /// <summary>
    /// The bone reference is a path, so the part only resolves inside a prefab that has a bones
    /// child holding hip.
    /// </summary>
    private static string Part(string name) =>
        "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"SkinnedMeshRenderer\",\"fields\":{\"bones\":[{\"ref\":\"bones/hip\",\"component\":\"Transform\"}]}}]}";

    [Fact]
    public void Without_scene_sources_the_built_in_avatar_and_skeleton_are_copied()
    {
        PutBuiltin("FemaleSource", "{\"name\":\"FemaleSource\",\"children\":[{\"name\":\"bones\",\"children\":[{\"name\":\"hip\"}]},"
            + Part("coat-003") + "," + Part("coat-001") + "," + Part("hair-003") + "]}");
        PutBuiltin("targetmodel", "{\"name\":\"targetmodel\",\"children\":[{\"name\":\"hip\"},{\"name\":\"spine\"}]}");

        var combine = new SceneObject("combined").AddComponent<CombineMesh>();
        Step();

        var avatar = combine.tempAvatar!;
        Assert.False(avatar.ActiveSelf);
        Assert.Equal("FemaleSource", avatar.Name);
        Assert.Equal("targetmodel", combine.targetSkeleton!.Name);
        Assert.Equal(3, combine.allBones.Count); // the skeleton's root, hip and spine
        // The part name is split at the dash into type and model number; sorting the keys keeps
        // the check independent of dictionary order.
        Assert.Equal(new[] { "001", "003" }, combine.skinData["coat"].Keys.Order());
        Assert.Same(avatar, combine.skinData["hair"]["003"].Transform.Parent!.SceneObject);
        // The type objects made on the skeleton are merged away.
        Assert.Null(combine.targetSkeleton.Transform.Find("coat"));
        Assert.NotNull(combine.GetComponent<SkinnedMeshRenderer>());
    }

    /// <summary>
    /// No prefab is written here, so the lookup fails; that must end in a log entry naming the
    /// prefab, with no renderer added.
    /// </summary>
    [Fact]
    public void Missing_built_in_sources_leave_the_behaviour_idle()
    {
        var combine = new SceneObject("combined").AddComponent<CombineMesh>();
        Step();
        Assert.Null(combine.tempAvatar);
        Assert.Null(combine.GetComponent<SkinnedMeshRenderer>());
        Assert.True(Logs.Contains("FemaleSource"));
    }
}
