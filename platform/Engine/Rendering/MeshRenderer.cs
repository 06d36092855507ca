using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object: sub-mesh i with material i.
/// Materials beyond the sub-meshes draw the last sub-mesh again; sub-meshes without a material
/// are not drawn.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? DrawMesh
    {
        get
        {
            if (_filter is null || _filter.Destroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        var mesh = DrawMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            min = max = Vector3.Zero;
            return false;
        }
        (min, max) = mesh.GetBounds();
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        var mesh = DrawMesh;
        if (mesh is null) return;
        var model = AddingDrawMatrix;
        var block = PropertyBlock;
        int subMeshes = mesh.SubMeshCount;
        for (int i = 0; i < DrawMaterialCount; i++)
        {
            context.AddMesh(this, mesh, Math.Min(i, subMeshes - 1), DrawMaterial(i), model, block);
        }
    }
}
