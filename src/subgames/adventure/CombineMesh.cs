/*
 * Dresses a skeleton with one default model per part type and bakes the result into a single
 * skinned mesh, once, from Start. The steps depend on their order: loading fills the bone list,
 * InitData sorts the source renderers by type and model and hangs an empty renderer per type on
 * the skeleton, and ChangeMesh fills those renderers. CombineMeshInner then collects their meshes,
 * materials and bones, destroys the part objects and hands the entries to Combine. Vertices, bone
 * weights, bind poses and bones are parallel lists, linked by the offsets carried in each entry.
 */
using System.Numerics;
using Engine;

namespace GameOrv;

/// <summary>
/// Test behaviour: swaps avatar parts by type and model onto a skeleton and merges them into one
/// skinned mesh on this object. The parts come from the built-in template "FemaleSource", whose
/// skinned renderers are named "type-model"; the skeleton from "targetmodel".
/// </summary>
public class CombineMesh : Behaviour
{
    private static readonly string[] PartOrder = { "coat", "head", "hair", "pant", "foot", "hand" };
    private const string DefaultModel = "003";

    public SceneObject? tempAvatar;
    public SceneObject? targetSkeleton;
    public List<Transform> allBones = new();
    public Dictionary<string, Dictionary<string, SkinnedMeshRenderer>> skinData = new(StringComparer.Ordinal);
    public Dictionary<string, SkinnedMeshRenderer> skinPerform = new(StringComparer.Ordinal);

    // Types in the order they were first met.
    private readonly List<string> _types = new();

    protected override void Start()
    {
        if (!LoadResourse()) return;
        InitData();
        InitSkin();
        CombineMeshInner();
    }

    private bool LoadResourse()
    {
        var source = BuiltinResources.LoadTemplate("FemaleSource");
        var skeleton = BuiltinResources.LoadTemplate("targetmodel");
        if (source is null || skeleton is null) return false;
        tempAvatar = source.Instantiate();
        tempAvatar.SetActive(false);
        targetSkeleton = skeleton.Instantiate();
        // Gathered before InitData adds its part objects, so the list holds only the skeleton's
        // own transforms, inactive ones included, and a part named "head" can't be taken for a
        // bone.
        allBones = targetSkeleton.GetComponentsInChildren<Transform>(true).ToList();
        return true;
    }

    private void InitData()
    {
        if (tempAvatar == null || targetSkeleton == null) return;
        foreach (var smr in tempAvatar.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            // "coat-003" gives type "coat" and model "003"; a name without a dash is skipped, and
            // pieces after the second are ignored.
            var parts = smr.SceneObject.Name.Split('-');
            if (parts.Length < 2) continue;
            string type = parts[0], model = parts[1];
            // The first renderer met for a type creates the part object and fixes its local
            // position and rotation; later models of that type only add to skinData.
            if (!skinPerform.ContainsKey(type))
            {
                var part = new SceneObject(type);
                part.Transform.SetParent(targetSkeleton.Transform, false);
                part.Transform.LocalPosition = smr.Transform.LocalPosition;
                part.Transform.LocalRotation = smr.Transform.LocalRotation;
                skinPerform[type] = part.AddComponent<SkinnedMeshRenderer>();
                skinData[type] = new Dictionary<string, SkinnedMeshRenderer>(StringComparer.Ordinal);
                _types.Add(type);
            }
            // If two renderers share type and model, the later one replaces the earlier.
            skinData[type][model] = smr;
        }
    }

    private void InitSkin()
    {
        foreach (var type in PartOrder) ChangeMesh(type, DefaultModel);
    }

    /// <summary>Puts model <paramref name="model"/> of part <paramref name="type"/> on the skeleton.</summary>
    public void ChangeMesh(string type, string model)
    {
        // An unknown type or model leaves the part as it was.
        if (!skinData.TryGetValue(type, out var models) || !models.TryGetValue(model, out var src)) return;
        if (!skinPerform.TryGetValue(type, out var target) || target == null) return;
        target.SharedMesh = src.SharedMesh;
        target.SharedMaterials = src.SharedMaterials;
        var bones = new List<Transform?>();
        // Source bones drive the outer loop, so the new array follows their order, which the
        // mesh's bone weights index; the matching is by object name.
        foreach (var bone in src.Bones)
        {
            if (bone == null) continue;
            foreach (var t in allBones)
            {
                if (t.SceneObject.Name == bone.SceneObject.Name) bones.Add(t);
            }
        }
        target.Bones = bones.ToArray();
    }

    private void CombineMeshInner()
    {
        var materials = new List<Material?>();
        var entries = new List<(Mesh Mesh, int SubMesh, int BoneBase)>();
        var bones = new List<Transform?>();
        // Going through _types keeps parts, and so sub-meshes and materials, in the order the
        // types were first met, not in PartOrder.
        foreach (var type in _types)
        {
            var smr = skinPerform[type];
            if (smr == null) continue;
            // Materials are appended per part and entries per sub-mesh, so the two line up when a
            // part has one material per sub-mesh.
            materials.AddRange(smr.SharedMaterials);
            var mesh = smr.SharedMesh;
            if (mesh != null)
            {
                for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                {
                    // The bone count is read before this sub-mesh's bones are added, so it is the
                    // index of its first bone: with 20 bones per entry the bases are 0, 20, 40.
                    entries.Add((mesh, sub, bones.Count));
                    foreach (var bone in smr.Bones)
                    {
                        string? name = bone?.SceneObject.Name;
                        // A bone without a match adds a null slot instead of being skipped, which
                        // keeps the indices after it correct.
                        bones.Add(allBones.FirstOrDefault(t => t.SceneObject.Name == name));
                    }
                }
            }
            DestroyImmediate(smr.SceneObject);
        }
        var own = GetComponent<SkinnedMeshRenderer>() ?? SceneObject.AddComponent<SkinnedMeshRenderer>();
        own.SharedMesh = Combine(entries);
        own.Bones = bones.ToArray();
        own.SharedMaterials = materials.ToArray();
    }

    /// <summary>One mesh with one sub-mesh per entry (no transforms); each entry brings its mesh's points and bone weights.</summary>
    private static Mesh Combine(List<(Mesh Mesh, int SubMesh, int BoneBase)> entries)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var binds = new List<Matrix4x4>();
        var subs = new List<int[]>();
        // A mesh comes in whole once per sub-mesh: 100 vertices with two sub-meshes give 200, and
        // the second entry's triangle indices are raised by 100.
        foreach (var (mesh, sub, boneBase) in entries)
        {
            int vbase = verts.Count;
            var v = mesh.Vertices;
            verts.AddRange(v);
            var n = mesh.Normals;
            // Zero vectors stand in when the normals don't match the vertex count, so that later
            // entries stay aligned with their vertices; UVs get the same treatment.
            normals.AddRange(n.Length == v.Length ? n : new Vector3[v.Length]);
            var uv = mesh.Uv;
            uvs.AddRange(uv.Length == v.Length ? uv : new Vector2[v.Length]);
            var w = mesh.BoneWeights;
            for (int i = 0; i < v.Length; i++)
            {
                var bw = i < w.Length ? w[i] : BoneWeight.Single(0);
                // Weights count bones from zero within their own mesh; adding the base points them
                // at this entry's stretch of the merged bone array.
                bw.BoneIndex0 += boneBase;
                bw.BoneIndex1 += boneBase;
                bw.BoneIndex2 += boneBase;
                bw.BoneIndex3 += boneBase;
                weights.Add(bw);
            }
            // Added once per entry, as CombineMeshInner does with bones, so pose and bone share an
            // index when the mesh has one pose per bone.
            binds.AddRange(mesh.BindPoses);
            subs.Add(mesh.GetTriangles(sub).Select(i => i + vbase).ToArray());
        }
        var combined = new Mesh
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
        };
        combined.BoneWeights = weights.ToArray();
        combined.BindPoses = binds.ToArray();
        // The count is set before SetTriangles addresses sub-meshes by index, and stays at one
        // even with no entries.
        combined.SubMeshCount = Math.Max(1, subs.Count);
        for (int i = 0; i < subs.Count; i++) combined.SetTriangles(subs[i], i);
        combined.RecalculateBounds();
        return combined;
    }
}
