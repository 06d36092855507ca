using System.Numerics;

namespace Engine;

/// <summary>
/// One camera's mesh of a renderer that builds its geometry for the camera drawing it (ribbons,
/// billboards), with the vertex buffers it is filled from.
/// </summary>
internal class CameraMesh
{
    public Camera Camera = null!;
    public Mesh Mesh = null!;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Color32[] Colors = Array.Empty<Color32>();
    public Vector2[] Uvs = Array.Empty<Vector2>();

    /// <summary>Buffers for <paramref name="vertexCount"/> vertices; true when they were made anew (the triangles must be set again).</summary>
    public bool Resize(int vertexCount)
    {
        if (Vertices.Length == vertexCount) return false;
        Vertices = new Vector3[vertexCount];
        Colors = new Color32[vertexCount];
        Uvs = new Vector2[vertexCount];
        return true;
    }

    /// <summary>
    /// Hands the buffers to the mesh; <paramref name="triangles"/> (after a <see cref="Resize"/>
    /// that made new buffers) replaces the indices, the old ones dropped first so that they never
    /// index past the new vertices.
    /// </summary>
    public void Upload(int[]? triangles)
    {
        if (triangles is not null) Mesh.Triangles = Array.Empty<int>();
        Mesh.SetStreams(Vertices, Colors, Uvs);
        if (triangles is not null) Mesh.Triangles = triangles;
    }
}

/// <summary>
/// The per-camera meshes of one renderer, named <c>prefix + owner's name</c> and marked dynamic.
/// Meshes of destroyed cameras are dropped the next time another camera asks; a mesh destroyed
/// from outside is made again, empty, with empty buffers.
/// </summary>
internal sealed class CameraMeshes<T> where T : CameraMesh, new()
{
    private readonly Renderer _owner;
    private readonly string _prefix;
    private T[] _entries = Array.Empty<T>();
    private int _count;

    public CameraMeshes(Renderer owner, string prefix)
    {
        _owner = owner;
        _prefix = prefix;
    }

    /// <summary>The camera's entry (made on first use); <paramref name="renewed"/> when its mesh is new, so nothing built before is in it.</summary>
    public T For(Camera camera, out bool renewed)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Camera, camera))
            {
                renewed = !e.Mesh.IsAlive;
                if (renewed)
                {
                    e.Mesh = NewMesh();
                    e.Resize(0);
                }
                return e;
            }
            if (!e.Camera.Destroyed) continue;
            e.Mesh.Destroy();
            _entries[i] = _entries[--_count];
            _entries[_count] = null!;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(2, _entries.Length * 2));
        var added = new T { Camera = camera, Mesh = NewMesh() };
        _entries[_count++] = added;
        renewed = true;
        return added;
    }

    /// <summary>Destroys every camera's mesh.</summary>
    public void DestroyAll()
    {
        for (int i = 0; i < _count; i++)
        {
            _entries[i].Mesh.Destroy();
            _entries[i] = null!;
        }
        _count = 0;
    }

    private Mesh NewMesh()
    {
        var mesh = new Mesh { Name = _prefix + _owner.Name };
        mesh.MarkDynamic();
        return mesh;
    }
}
