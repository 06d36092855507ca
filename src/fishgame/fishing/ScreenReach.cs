using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace FishingGame;

/// <summary>
/// A camera's projection as a pass took it, shared by the fish that the pass looked at, with the bound
/// that lets a fish put off projecting its vertices: from a sphere around a polygon's vertices (in the
/// polygon root's space) and the root's matrix it gives a screen box that holds every point the exact
/// projection can give for those vertices, truncation and rounding included. Where no such box can be
/// given (the sphere reaches the camera plane, or values are not finite) the box is
/// <see cref="ScreenBox.Everything"/>.
/// </summary>
internal sealed class ScreenReach
{
    // Relative slack on the float arithmetic: the bound and the exact projection multiply in another order.
    private const float Slack = 1e-5f;
    // Least clip w that the bound divides by (the exact projection clamps |w| at 1e-7).
    private const float MinW = 1e-5f;

    public ScreenProjection Projection;
    private PixelRect m_rect;
    // An orthographic projection divides by a w that does not depend on the point: its value, else 0.
    private float m_fixedW;
    private Vector4 m_vx, m_vy, m_vw; // columns x, y and w of view * projection: rows 0..2, then the translation
    private Vector4 m_ax, m_ay, m_aw; // the same columns of |view| * |projection|: sizes of the terms summed

    /// <summary>Changes at every <see cref="Take"/>: a fish notices that the projection it holds was taken again since.</summary>
    public int Id { get; private set; }

    /// <summary>
    /// Changes at a <see cref="Take"/> that finds the camera's matrices or pixel rectangle changed: a fish
    /// that did not move since it was looked at with the same epoch projects to the very same points.
    /// </summary>
    public int Epoch { get; private set; }

    private Matrix4x4 m_takenView, m_takenProjection;

    /// <summary>Reads the camera's matrices for a new pass.</summary>
    public void Take(Camera camera)
    {
        Id++;
        Matrix4x4 view = camera.WorldToCameraMatrix, projection = camera.ProjectionMatrix;
        PixelRect rect = camera.PixelRect;
        if (Epoch != 0 && SameBits(view, m_takenView) && SameBits(projection, m_takenProjection) && SameBits(rect, m_rect)) return;
        Epoch++;
        m_takenView = view;
        m_takenProjection = projection;
        Projection = new ScreenProjection(view, projection, rect);
        m_rect = rect;
        Matrix4x4 vp = view * projection;
        Matrix4x4 abs = Abs(view) * Abs(projection);
        m_vx = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        m_vy = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        m_vw = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        m_ax = new Vector4(abs.M11, abs.M21, abs.M31, abs.M41);
        m_ay = new Vector4(abs.M12, abs.M22, abs.M32, abs.M42);
        m_aw = new Vector4(abs.M14, abs.M24, abs.M34, abs.M44);
        m_fixedW = projection.M14 == 0f && projection.M24 == 0f && projection.M34 == 0f && projection.M44 > MinW ? projection.M44 : 0f;
    }

    /// <summary>Whether two values hold the same bits (unlike ==, tells 0 from -0 and finds NaN equal to itself).</summary>
    public static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>
    /// The sphere (centre xyz, radius w) of a root's space carried into the space of an ancestor, where
    /// <paramref name="toAncestor"/> is the product of the local matrices between them and
    /// <paramref name="absToAncestor"/> the product of their entrywise absolute values. The radius grows
    /// by the largest stretch of the matrix, and by the rounding slack of the terms that composing the
    /// local matrices one by one sums (the world matrix of the root is composed that way), so that a bound
    /// taken from the ancestor's matrix holds every point that the root's own matrix gives.
    /// </summary>
    public static Vector4 Carry(in Vector4 sphere, in Matrix4x4 toAncestor, in Matrix4x4 absToAncestor)
    {
        float r = sphere.W;
        if (r < 0f) return sphere;
        var local = new Vector3(sphere.X, sphere.Y, sphere.Z);
        Vector3 centre = Vector3.Transform(local, toAncestor);
        float stretch = Stretch(toAncestor);
        var a = absToAncestor;
        float terms = (MathF.Abs(local.X) + MathF.Abs(local.Y) + MathF.Abs(local.Z) + r)
            * (a.M11 + a.M12 + a.M13 + a.M21 + a.M22 + a.M23 + a.M31 + a.M32 + a.M33)
            + a.M41 + a.M42 + a.M43 + 1f;
        return new Vector4(centre, r * stretch * (1f + Slack) + 4f * Slack * terms);
    }

    /// <summary>
    /// A bound on how far the linear part of <paramref name="m"/> (rows 1 to 3) stretches a vector: the
    /// square root of the largest Gershgorin row sum of M Mᵀ or of Mᵀ M, whichever is smaller. Exact for a
    /// rotation times a scale, in either order.
    /// </summary>
    public static float Stretch(in Matrix4x4 m)
    {
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        var c0 = new Vector3(m.M11, m.M21, m.M31);
        var c1 = new Vector3(m.M12, m.M22, m.M32);
        var c2 = new Vector3(m.M13, m.M23, m.M33);
        return MathF.Sqrt(MathF.Min(LargestRowSum(r0, r1, r2), LargestRowSum(c0, c1, c2)));
    }

    // The largest row sum of |G| for the Gram matrix G of three vectors (G_ij = v_i . v_j).
    private static float LargestRowSum(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        float g01 = MathF.Abs(Vector3.Dot(v0, v1)), g02 = MathF.Abs(Vector3.Dot(v0, v2)), g12 = MathF.Abs(Vector3.Dot(v1, v2));
        return MathF.Max(v0.LengthSquared() + g01 + g02, MathF.Max(v1.LengthSquared() + g01 + g12, v2.LengthSquared() + g02 + g12));
    }

    /// <summary>The matrix of the entrywise absolute values.</summary>
    public static Matrix4x4 Abs(in Matrix4x4 m) => new(
        MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13), MathF.Abs(m.M14),
        MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23), MathF.Abs(m.M24),
        MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33), MathF.Abs(m.M34),
        MathF.Abs(m.M41), MathF.Abs(m.M42), MathF.Abs(m.M43), MathF.Abs(m.M44));

    /// <summary>
    /// The screen box of the points within <paramref name="sphere"/> (centre xyz, radius w; a negative radius
    /// holds nothing) of a root whose local-to-world matrix is <paramref name="toWorld"/>.
    /// </summary>
    public ScreenBox Reach(in Vector4 sphere, in Matrix4x4 toWorld)
    {
        float r = sphere.W;
        if (r < 0f) return ScreenBox.Empty;
        Vector3 world = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), toWorld);
        var a0 = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var a1 = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var a2 = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        // How large the terms summed into world coordinates get: the rounding of either path scales with them.
        var local = new Vector3(sphere.X, sphere.Y, sphere.Z);
        float size = MathF.Abs(world.X) + MathF.Abs(world.Y) + MathF.Abs(world.Z)
            + MathF.Abs(toWorld.M41) + MathF.Abs(toWorld.M42) + MathF.Abs(toWorld.M43)
            + (MathF.Abs(local.X) + MathF.Abs(local.Y) + MathF.Abs(local.Z) + r) * AtLeastRoot(a0.LengthSquared() + a1.LengthSquared() + a2.LengthSquared()) + 1f;
        ClipSpan(world, r, a0, a1, a2, m_vx, m_ax, size, out float cx, out float ex);
        ClipSpan(world, r, a0, a1, a2, m_vy, m_ay, size, out float cy, out float ey);
        float wLo = m_fixedW, wHi = m_fixedW;
        if (wLo == 0f)
        {
            ClipSpan(world, r, a0, a1, a2, m_vw, m_aw, size, out float cw, out float ew);
            wLo = cw - ew;
            wHi = cw + ew;
            if (!(wLo > MinW) || !float.IsFinite(wHi)) return ScreenBox.Everything;
        }
        float nx0 = cx - ex, nx1 = cx + ex, ny0 = cy - ey, ny1 = cy + ey;
        if (wLo != 1f || wHi != 1f)
        {
            Ratio(nx0, nx1, wLo, wHi, out nx0, out nx1);
            Ratio(ny0, ny1, wLo, wHi, out ny0, out ny1);
        }
        return Pixels(m_rect.X, m_rect.Width, nx0, nx1, out int minX, out int maxX)
            && Pixels(m_rect.Y, m_rect.Height, ny0, ny1, out int minY, out int maxY)
            ? new ScreenBox { minX = minX, maxX = maxX, minY = minY, maxY = maxY }
            : ScreenBox.Everything;
    }

    // One clip component over the sphere: its value at the centre, and how far it can move from there
    // (Cauchy-Schwarz over the radius through the root's axes, plus the rounding slack).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClipSpan(Vector3 world, float r, Vector3 a0, Vector3 a1, Vector3 a2, Vector4 column, Vector4 sizes,
        float size, out float centre, out float extent)
    {
        var c = new Vector3(column.X, column.Y, column.Z);
        centre = Vector3.Dot(world, c) + column.W;
        float d0 = Vector3.Dot(a0, c), d1 = Vector3.Dot(a1, c), d2 = Vector3.Dot(a2, c);
        float slack = Slack * (size * (sizes.X + sizes.Y + sizes.Z) + sizes.W + MathF.Abs(centre));
        extent = r * MathF.Sqrt(d0 * d0 + d1 * d1 + d2 * d2) + slack;
    }

    // A number no smaller than the square root of x (x >= 0), without taking the root.
    private static float AtLeastRoot(float x) => (x + 1f) * 0.5f;

    // The range of v / w for v in [lo, hi] and w in [wLo, wHi], w > 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Ratio(float lo, float hi, float wLo, float wHi, out float min, out float max)
    {
        min = lo >= 0f ? lo / wHi : lo / wLo;
        max = hi >= 0f ? hi / wLo : hi / wHi;
    }

    // Normalised device range to whole pixels, widened for the rounding of the exact path; what the exact
    // path truncates toward zero lies between the floor of the low end and the ceiling of the high end.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Pixels(float origin, float size, float n0, float n1, out int min, out int max)
    {
        float p0 = origin + (n0 + 1f) * 0.5f * size, p1 = origin + (n1 + 1f) * 0.5f * size;
        p0 -= 1f + Slack * MathF.Abs(p0);
        p1 += 1f + Slack * MathF.Abs(p1);
        min = max = 0;
        if (!float.IsFinite(p0) || !float.IsFinite(p1)) return false;
        // conversions saturate, as those of the exact path do
        min = (int)MathF.Floor(p0);
        max = (int)MathF.Ceiling(p1);
        return true;
    }
}
