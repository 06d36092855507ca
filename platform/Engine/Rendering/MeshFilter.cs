namespace Engine;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. <see cref="SharedMesh"/>
/// is the asset as assigned; reading <see cref="Mesh"/> first replaces it with this filter's own
/// copy (named base + " Instance"), made once, so changes stay with this object.
/// </summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh is not null && sharedMesh.IsAlive ? sharedMesh : null;
        set
        {
            sharedMesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: a copy of the shared one on first read, or a new empty mesh when there is none.</summary>
    public Mesh Mesh
    {
        get
        {
            var current = SharedMesh;
            if (current is not null && _ownsMesh) return current;
            var own = current is null ? new Mesh { Name = "Mesh" } : current.Copy(current.Name + " Instance");
            sharedMesh = own;
            _ownsMesh = true;
            return own;
        }
        set => SharedMesh = value;
    }
}
