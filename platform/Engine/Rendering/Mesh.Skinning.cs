using System.Numerics;

namespace Engine;

/// <summary>Up to four bones that move one vertex, with their weights (which should add up to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight Single(int boneIndex) => new() { BoneIndex0 = boneIndex, Weight0 = 1f };

    public readonly bool Equals(BoneWeight other) =>
        BoneIndex0 == other.BoneIndex0 && BoneIndex1 == other.BoneIndex1 && BoneIndex2 == other.BoneIndex2 && BoneIndex3 == other.BoneIndex3 &&
        Weight0.Equals(other.Weight0) && Weight1.Equals(other.Weight1) && Weight2.Equals(other.Weight2) && Weight3.Equals(other.Weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight w && Equals(w);

    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3, Weight0, Weight1, Weight2, Weight3);
}

public sealed partial class Mesh
{
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();

    /// <summary>Per-vertex bone influences for skinning (empty: the mesh is not skinned).</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = Copy(value); Changed(); }
    }

    /// <summary>Per bone: the inverse of the bone's mesh-space matrix in the bind pose.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set { _bindPoses = Copy(value); Changed(); }
    }

    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;

    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;

    private void ClearSkin()
    {
        _boneWeights = Array.Empty<BoneWeight>();
        _bindPoses = Array.Empty<Matrix4x4>();
    }

    private void CopySkinTo(Mesh copy)
    {
        copy._boneWeights = Copy(_boneWeights);
        copy._bindPoses = Copy(_bindPoses);
    }
}
