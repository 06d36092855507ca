using System.Numerics;
using Engine;

namespace Client.Tests.GameTools;

/// <summary>Small meshes the presentation tool tests draw.</summary>
internal static class GameToolsTestMeshes
{
    /// <summary>A 2 x 2 quad in the x–y plane, centred on the origin.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
