/*
 * Turns one JSON element into a Mesh, or looks up a loaded one when the element is a string. Read
 * assigns the vertices first, because their count is what the per-vertex lists and the triangle
 * indices are then checked against. The private helpers each check the shape of a piece and
 * convert it, and throw on a mismatch, so a half-filled mesh is not returned. No state is kept
 * between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a mesh written inline in a template or asset:
/// <c>{"vertices": [[x,y,z], ...], "triangles": [i, ...] or "subMeshes": [[i, ...], ...],
/// "normals": [[x,y,z], ...], "uv": [[u,v], ...], "colors": [[r,g,b,a], ...],
/// "boneWeights": [[bone, weight, ...up to four pairs], ...], "bindPoses": [[16 numbers, row by row], ...]}</c>.
/// A text names a mesh among the loaded bundles instead. Malformed data throws
/// <see cref="FormatException"/> saying what was wrong, for the loader to log.
/// </summary>
public static class MeshJson
{
    /// <summary>
    /// Returns null for an empty name, or when the asset found is not a Mesh.
    /// </summary>
    public static Mesh? Read(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            return string.IsNullOrEmpty(name) ? null : AssetBundle.FindLoadedAsset(name, typeof(Mesh)) as Mesh;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a mesh is an object or an asset name, not " + e.ValueKind);
        var mesh = new Mesh();
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) mesh.Name = n.GetString()!;
        if (e.TryGetProperty("vertices", out var v)) mesh.Vertices = Vectors3(v, "vertices");
        // Stays 0 when "vertices" is absent, so any non-empty normals, uv, colors, boneWeights or
        // index list then throws.
        int count = mesh.VertexCount;
        if (e.TryGetProperty("normals", out var nr)) mesh.Normals = Sized(Vectors3(nr, "normals"), count, "normals");
        if (e.TryGetProperty("uv", out var uv)) mesh.Uv = Sized(Array(uv, "uv", x => Vec(x, 2, "uv")).Select(a => new Vector2(a[0], a[1])).ToArray(), count, "uv");
        if (e.TryGetProperty("colors", out var c)) mesh.Colors = Sized(Array(c, "colors", ColorJson.Read), count, "colors");
        // When both keys are present, "subMeshes" wins and "triangles" is not read.
        if (e.TryGetProperty("subMeshes", out var subs))
        {
            var lists = Array(subs, "subMeshes", s => Indices(s, count, "subMeshes"));
            // An empty list still leaves one empty sub-mesh, the fewest a Mesh holds.
            mesh.SubMeshCount = Math.Max(1, lists.Length);
            for (int i = 0; i < lists.Length; i++) mesh.SetTriangles(lists[i], i);
        }
        else if (e.TryGetProperty("triangles", out var t))
        {
            mesh.Triangles = Indices(t, count, "triangles");
        }
        if (e.TryGetProperty("boneWeights", out var bw)) mesh.BoneWeights = Sized(Array(bw, "boneWeights", BoneWeightOf), count, "boneWeights");
        // Not passed through Sized, since there is one matrix per bone and not per vertex.
        if (e.TryGetProperty("bindPoses", out var bp)) mesh.BindPoses = Array(bp, "bindPoses", MatrixOf);
        return mesh;
    }

    private static T[] Array<T>(JsonElement e, string what, Func<JsonElement, T> item)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("mesh " + what + " must be an array");
        // ToArray runs the conversion here, so a bad entry throws from this call and not later.
        return e.EnumerateArray().Select(item).ToArray();
    }

    private static T[] Sized<T>(T[] values, int count, string what) =>
        values.Length == count ? values : throw new FormatException("mesh " + what + " has " + values.Length + " entries for " + count + " vertices");

    private static float[] Vec(JsonElement e, int size, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != size) throw new FormatException("mesh " + what + " entries need " + size + " numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector3[] Vectors3(JsonElement e, string what) => Array(e, what, x => Vec(x, 3, what)).Select(a => new Vector3(a[0], a[1], a[2])).ToArray();

    /// <summary>
    /// Mesh would only log bad indices and keep its old ones; checking here first makes them throw
    /// instead.
    /// </summary>
    private static int[] Indices(JsonElement e, int count, string what)
    {
        var list = Array(e, what, x => x.GetInt32());
        if (list.Length % 3 != 0) throw new FormatException("mesh " + what + " need three indices per triangle");
        foreach (var i in list)
        {
            if (i < 0 || i >= count) throw new FormatException("mesh " + what + " index " + i + " is outside the " + count + " vertices");
        }
        return list;
    }

    private static BoneWeight BoneWeightOf(JsonElement e)
    {
        var a = Array(e, "boneWeights", x => x.GetSingle());
        // [3, 0.75, 5, 0.25] has length 4, so two pairs: bone 3 at 0.75 and bone 5 at 0.25. Slots
        // left unfilled keep bone 0 with weight 0.
        if (a.Length == 0 || a.Length % 2 != 0 || a.Length > 8) throw new FormatException("mesh boneWeights entries are one to four (bone, weight) pairs");
        var w = new BoneWeight();
        for (int i = 0; i < a.Length / 2; i++)
        {
            // The whole entry is read as floats, so a fractional bone number is cut towards zero:
            // 2.9 becomes 2.
            int bone = (int)a[i * 2];
            float weight = a[i * 2 + 1];
            switch (i)
            {
                case 0: w.BoneIndex0 = bone; w.Weight0 = weight; break;
                case 1: w.BoneIndex1 = bone; w.Weight1 = weight; break;
                case 2: w.BoneIndex2 = bone; w.Weight2 = weight; break;
                default: w.BoneIndex3 = bone; w.Weight3 = weight; break;
            }
        }
        return w;
    }

    private static Matrix4x4 MatrixOf(JsonElement e)
    {
        var a = Vec(e, 16, "bindPoses");
        // a[0] to a[3] fill the first row, M11 to M14, which puts the translation in a[12] to
        // a[14].
        return new Matrix4x4(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);
    }
}
