using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Per quad mesh (a sprite's: four corners of one colour, two triangles covering the rectangle of its
/// texture coordinates), the outline of its picture (<see cref="PictureOutline"/>) as the mesh's own
/// vertices: local positions and texture coordinates on the quad's plane, found once per mesh, texture
/// and tiling and kept while none of them changes.
/// </summary>
internal sealed class QuadOutlines
{
    internal sealed class Outline
    {
        public Engine.Mesh Mesh = null!;
        public int MeshVersion;
        public Texture2D Texture = null!;
        public int TextureVersion;
        public TextureWrapMode Wrap;
        public Vector4 St;
        /// <summary>False: draw the mesh as it is.</summary>
        public bool Usable;
        public int Count;
        public Vector3[] Positions = new Vector3[PictureOutline.MaxCorners];
        public Vector4[] Uvs = new Vector4[PictureOutline.MaxCorners];
        public Color32 Color;
    }

    private const int MaxKept = 4096;
    private readonly Dictionary<Engine.Mesh, Outline> _outlines = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The outline of <paramref name="mesh"/>'s picture in <paramref name="texture"/> through the tiling and
    /// offset <paramref name="st"/>; null when the mesh is to be drawn as it is (not such a quad, or an
    /// outline would not save much). An outline of no corners: nothing of the picture shows.
    /// </summary>
    public Outline? For(Engine.Mesh mesh, int subMesh, Texture2D texture, Vector4 st)
    {
        if (mesh.VertexCount != 4 || subMesh != 0) return null;
        if (_outlines.TryGetValue(mesh, out var o) && o.MeshVersion == mesh.Version && ReferenceEquals(o.Texture, texture)
            && o.TextureVersion == texture.Version && o.Wrap == texture.WrapMode && o.St == st)
        {
            return o.Usable ? o : null;
        }
        if (o is null)
        {
            if (_outlines.Count >= MaxKept) Prune();
            o = new Outline { Mesh = mesh };
            _outlines[mesh] = o;
        }
        o.MeshVersion = mesh.Version;
        o.Texture = texture;
        o.TextureVersion = texture.Version;
        o.Wrap = texture.WrapMode;
        o.St = st;
        o.Usable = Find(mesh, texture, st, o);
        return o.Usable ? o : null;
    }

    private void Prune()
    {
        var dead = new List<Engine.Mesh>();
        foreach (var kv in _outlines) if (!kv.Key.IsAlive || !kv.Value.Texture.IsAlive) dead.Add(kv.Key);
        foreach (var m in dead) _outlines.Remove(m);
        if (_outlines.Count >= MaxKept) _outlines.Clear();
    }

    private static bool Find(Engine.Mesh mesh, Texture2D texture, Vector4 st, Outline o)
    {
        var positions = mesh.VertexSpan;
        var uvs = mesh.UvSpan(0);
        var colors = mesh.ColorSpan;
        var indices = mesh.IndexSpan(0);
        if (uvs.IsEmpty || indices.Length != 6 || st.X == 0f || st.Y == 0f) return false;
        if (!CoversQuad(indices, uvs)) return false;
        var color = colors.IsEmpty ? Color32.white : colors[0];
        for (int i = 1; i < 4 && !colors.IsEmpty; i++) if (!colors[i].Equals(color)) return false;
        // The corners by their texture coordinates: the lowest u and v, and the ends of its two sides.
        float u0 = MathF.Min(MathF.Min(uvs[0].X, uvs[1].X), MathF.Min(uvs[2].X, uvs[3].X));
        float v0 = MathF.Min(MathF.Min(uvs[0].Y, uvs[1].Y), MathF.Min(uvs[2].Y, uvs[3].Y));
        float u1 = MathF.Max(MathF.Max(uvs[0].X, uvs[1].X), MathF.Max(uvs[2].X, uvs[3].X));
        float v1 = MathF.Max(MathF.Max(uvs[0].Y, uvs[1].Y), MathF.Max(uvs[2].Y, uvs[3].Y));
        if (!(u1 > u0 && v1 > v0)) return false;
        int c00 = Corner(uvs, u0, v0), c10 = Corner(uvs, u1, v0), c01 = Corner(uvs, u0, v1), c11 = Corner(uvs, u1, v1);
        if ((c00 | c10 | c01 | c11) < 0) return false;
        Vector3 p00 = positions[c00], du = positions[c10] - p00, dv = positions[c01] - p00;
        // A parallelogram, so that every point of it is one blend of the corners' values.
        var off = positions[c11] - (p00 + du + dv);
        float scale = MathF.Max(du.Length(), dv.Length());
        if (!(scale > 0f) || off.Length() > 1e-5f * scale) return false;

        float tx0 = (u0 * st.X + st.Z) * texture.Width, tx1 = (u1 * st.X + st.Z) * texture.Width;
        float ty0 = (v0 * st.Y + st.W) * texture.Height, ty1 = (v1 * st.Y + st.W) * texture.Height;
        Span<Vector2> corners = stackalloc Vector2[PictureOutline.MaxCorners];
        int n = PictureOutline.Find(texture, MathF.Min(tx0, tx1), MathF.Min(ty0, ty1), MathF.Max(tx0, tx1), MathF.Max(ty0, ty1), corners);
        if (n < 0) return false;
        // Counter-clockwise in texels is clockwise in the mesh when the tiling mirrors one axis; the
        // triangles are drawn from both sides, so the winding does not matter.
        for (int i = 0; i < n; i++)
        {
            float u = (corners[i].X / texture.Width - st.Z) / st.X;
            float v = (corners[i].Y / texture.Height - st.W) / st.Y;
            float a = (u - u0) / (u1 - u0), b = (v - v0) / (v1 - v0);
            o.Positions[i] = p00 + du * a + dv * b;
            o.Uvs[i] = new Vector4(u, v, 0f, 0f);
        }
        o.Count = n;
        o.Color = color;
        return true;
    }

    private static int Corner(ReadOnlySpan<Vector4> uvs, float u, float v)
    {
        for (int i = 0; i < 4; i++) if (uvs[i].X == u && uvs[i].Y == v) return i;
        return -1;
    }

    /// <summary>True when the two triangles share a diagonal of the quad: together they cover it once.</summary>
    private static bool CoversQuad(ReadOnlySpan<int> idx, ReadOnlySpan<Vector4> uvs)
    {
        int seen = 0, shared = 0;
        for (int i = 0; i < 6; i++)
        {
            if ((uint)idx[i] >= 4u) return false;
            seen |= 1 << idx[i];
        }
        if (seen != 0b1111) return false;
        for (int i = 0; i < 3; i++)
        {
            if (idx[i] == idx[(i + 1) % 3]) return false;
            if (idx[3 + i] == idx[3 + (i + 1) % 3]) return false;
            for (int j = 3; j < 6; j++) if (idx[i] == idx[j]) shared |= 1 << idx[i];
        }
        if (System.Numerics.BitOperations.PopCount((uint)shared) != 2) return false;
        int a = System.Numerics.BitOperations.TrailingZeroCount(shared), b = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)shared);
        // The shared corners are opposite: they differ in both coordinates.
        return uvs[a].X != uvs[b].X && uvs[a].Y != uvs[b].Y;
    }
}
