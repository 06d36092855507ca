using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms (the mesh's
/// <see cref="Mesh.BoneWeights"/>), relative to their bind pose (<see cref="Mesh.BindPoses"/>).
/// A mesh without weights, or a renderer without bones, draws as it is. <see cref="BakeMesh"/>
/// writes the current pose into a mesh of its own, in this renderer's local space.
/// <para><see cref="LocalBounds"/> is the box used for culling and <see cref="Renderer.Bounds"/>,
/// in this renderer's local space; until it is set it is the shared mesh's box.</para>
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = Array.Empty<Transform?>();
    [SerializeField] private Transform? rootBone;

    private Bounds? _localBounds;
    private Mesh? _posed;
    // The shared mesh, and its version, that the posed mesh's other attributes were copied from.
    private Mesh? _posedFrom;
    private int _posedFromVersion;
    private Vector3[] _scratchVertices = Array.Empty<Vector3>();
    private Vector3[] _scratchNormals = Array.Empty<Vector3>();
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();

    public Mesh? SharedMesh
    {
        get => sharedMesh is not null && sharedMesh.IsAlive ? sharedMesh : null;
        set => sharedMesh = value;
    }

    /// <summary>The bone transforms, in the order the mesh's bone indices and bind poses use.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set => bones = value is null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }

    /// <summary>The transform at the root of the skeleton (may be none).</summary>
    public Transform? RootBone
    {
        get => rootBone is not null && rootBone.IsAlive ? rootBone : null;
        set => rootBone = value;
    }

    public Bounds LocalBounds
    {
        get
        {
            if (_localBounds is { } b) return b;
            var mesh = SharedMesh;
            return mesh is null ? default : new Bounds(mesh.BoundsCenter, mesh.BoundsSize);
        }
        set => _localBounds = value;
    }

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        if (SharedMesh is null)
        {
            min = max = Vector3.Zero;
            return false;
        }
        var b = LocalBounds;
        min = b.Min;
        max = b.Max;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with the shared mesh in its current pose: positions and
    /// normals in this renderer's local space, the other attributes and the sub-meshes copied.
    /// Without a shared mesh the target is emptied.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var source = SharedMesh;
        if (source is null) return;
        int count = source.VertexCount;
        if (!Pose(source))
        {
            mesh.Vertices = source.Vertices;
            mesh.Normals = source.Normals;
        }
        else
        {
            mesh.Vertices = _scratchVertices.AsSpan(0, count).ToArray();
            if (source.NormalSpan.Length == count) mesh.Normals = _scratchNormals.AsSpan(0, count).ToArray();
        }
        mesh.Tangents = source.Tangents;
        mesh.Colors32 = source.Colors32;
        for (int c = 0; c < 4; c++) mesh.SetUvs(c, source.GetUvs(c));
        mesh.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) mesh.SetTriangles(source.GetTriangles(s), s);
    }

    /// <summary>Poses the shared mesh into the scratch arrays; false when it draws unposed.</summary>
    private bool Pose(Mesh source)
    {
        var weights = source.BoneWeightSpan;
        var bind = source.BindPoseSpan;
        int count = source.VertexCount;
        if (bones.Length == 0 || weights.Length != count || count == 0) return false;
        if (_skin.Length < bones.Length) _skin = new Matrix4x4[bones.Length];
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var boneWorld = bone is not null && bone.IsAlive ? bone.LocalToWorldMatrix : Matrix4x4.Identity;
            var bindPose = i < bind.Length ? bind[i] : Matrix4x4.Identity;
            _skin[i] = bindPose * boneWorld * toLocal;
        }
        if (_scratchVertices.Length < count)
        {
            _scratchVertices = new Vector3[count];
            _scratchNormals = new Vector3[count];
        }
        var vertices = source.VertexSpan;
        var normals = source.NormalSpan;
        for (int v = 0; v < count; v++)
        {
            var w = weights[v];
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            float total = 0f;
            Accumulate(w.BoneIndex0, w.Weight0, vertices[v], normals, v, ref p, ref n, ref total);
            Accumulate(w.BoneIndex1, w.Weight1, vertices[v], normals, v, ref p, ref n, ref total);
            Accumulate(w.BoneIndex2, w.Weight2, vertices[v], normals, v, ref p, ref n, ref total);
            Accumulate(w.BoneIndex3, w.Weight3, vertices[v], normals, v, ref p, ref n, ref total);
            if (total <= 0f)
            {
                p = vertices[v];
                if (normals.Length == count) n = normals[v];
            }
            else if (MathF.Abs(total - 1f) > 1e-6f)
            {
                p /= total;
                n /= total;
            }
            _scratchVertices[v] = p;
            if (normals.Length == count) _scratchNormals[v] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : n;
        }
        return true;
    }

    private void Accumulate(int bone, float weight, Vector3 vertex, ReadOnlySpan<Vector3> normals, int v,
        ref Vector3 p, ref Vector3 n, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)bones.Length) return;
        ref readonly var m = ref _skin[bone];
        p += Vector3.Transform(vertex, m) * weight;
        if (normals.Length > v) n += Vector3.TransformNormal(normals[v], m) * weight;
        total += weight;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        var source = SharedMesh;
        if (source is null) return;
        var draw = source;
        if (bones.Length > 0 && source.BoneWeightSpan.Length == source.VertexCount && source.VertexCount > 0)
        {
            if (_posed is null)
            {
                _posed = new Mesh { Name = source.Name + " (Posed)" };
                _posed.MarkDynamic();
            }
            if (ReferenceEquals(_posedFrom, source) && _posedFromVersion == source.Version && Pose(source))
            {
                // Only the pose moves from frame to frame: the rest was copied when the shared mesh last changed.
                int count = source.VertexCount;
                _posed.SetPositions(_scratchVertices.AsSpan(0, count), source.NormalSpan.Length == count ? _scratchNormals.AsSpan(0, count) : default);
            }
            else
            {
                BakeMesh(_posed);
                _posedFrom = source;
                _posedFromVersion = source.Version;
            }
            draw = _posed;
        }
        var model = DrawMatrix;
        var block = PropertyBlock;
        int subMeshes = draw.SubMeshCount;
        for (int i = 0; i < DrawMaterialCount; i++)
        {
            context.AddMesh(this, draw, Math.Min(i, subMeshes - 1), DrawMaterial(i), model, block);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _posed?.Destroy();
        _posed = null;
        _posedFrom = null;
    }
}
