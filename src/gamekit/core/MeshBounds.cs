/*
 * Update runs four steps in a fixed order, each reading fields the one before has written:
 * UpdateBounds measures the chosen component, UpdateBoundses grows that box by the other meshes,
 * CalculateVertexs turns the selected box into corner fields, and DrawBox draws those corners and
 * starts the ray probe. m_meshType picks the branch in the first three. Without a live target each
 * step returns early, so boxes and corners keep their last values. PrintBounds stands outside this
 * chain and logs the grown boxes as last computed.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Developer tool: measures the box of a target's mesh, mesh renderer or skinned renderer every
/// frame (optionally grown by the target's other meshes), turns it into eight corners (rotated for
/// skinned models), draws the box and axes as debug lines, probes the free distance beside the
/// box's right face with physics rays, and logs the box axes.
/// </summary>
public class MeshBounds : Behaviour
{
    public enum MeshType
    {
        MeshFilter = 0,
        MeshRenderer = 1,
        SkinnedMeshRenderer = 2,
    }

    private static readonly Vector3 F = Vector3.UnitZ;
    private static readonly Vector3 R = Vector3.UnitX;
    private static readonly Vector3 U = Vector3.UnitY;

    public SceneObject? m_goTarget;
    public MeshType m_meshType = MeshType.MeshFilter;
    public MeshFilter? m_meshFilter;
    public MeshRenderer? m_meshRenderer;
    /// <summary>
    /// Only the skinned branch of CalculateVertexs reads this; the other mesh types ignore it.
    /// </summary>
    public bool m_bUseLocal;
    public SkinnedMeshRenderer? m_skinnedMeshRenderer;
    public bool m_bIncludeChilds;
    public bool m_bAutoRotation;
    /// <summary>
    /// Set by hand, or overwritten on each UpdateBounds from the root bone when m_bAutoRotation is
    /// on and a skinned renderer is found. The angles shape the corners of skinned models only; for
    /// other types they reach just the logged axes.
    /// </summary>
    public Vector3 m_v3EulerAngles;
    public Color color = new(0f, 1f, 0f, 1f);
    public Bounds m_bounds;
    public Bounds m_boundses;
    /// <summary>
    /// The local boxes hold real measurements only for skinned renderers. For other types they are
    /// a zero-size box at the target's position.
    /// </summary>
    public Bounds m_localBounds;
    public Bounds m_localBoundses;
    public Vector3 m_v3Position;
    public Quaternion m_v3Rotation = Quaternion.Identity;
    public Vector3 v3FrontTopLeft, v3FrontTopRight, v3FrontBottomLeft, v3FrontBottomRight;
    public Vector3 v3BackTopLeft, v3BackTopRight, v3BackBottomLeft, v3BackBottomRight;

    private SceneObject? Target => m_goTarget is not null && m_goTarget.IsAlive ? m_goTarget : null;

    /// <summary>
    /// The found component is cached and looked up again only when it is missing or destroyed.
    /// Pointing m_goTarget at another object therefore keeps the old component while it lives; set
    /// the property to null to force a new lookup. The two properties below work the same way.
    /// </summary>
    public MeshFilter? meshFilter
    {
        get
        {
            if ((m_meshFilter is null || !m_meshFilter.IsAlive) && Target is { } t) m_meshFilter = t.GetComponent<MeshFilter>();
            return m_meshFilter is not null && m_meshFilter.IsAlive ? m_meshFilter : null;
        }
        set => m_meshFilter = value;
    }

    public MeshRenderer? meshRenderer
    {
        get
        {
            if ((m_meshRenderer is null || !m_meshRenderer.IsAlive) && Target is { } t) m_meshRenderer = t.GetComponent<MeshRenderer>();
            return m_meshRenderer is not null && m_meshRenderer.IsAlive ? m_meshRenderer : null;
        }
        set => m_meshRenderer = value;
    }

    public SkinnedMeshRenderer? skinnedMeshRenderer
    {
        get
        {
            if ((m_skinnedMeshRenderer is null || !m_skinnedMeshRenderer.IsAlive) && Target is { } t) m_skinnedMeshRenderer = t.GetComponent<SkinnedMeshRenderer>();
            return m_skinnedMeshRenderer is not null && m_skinnedMeshRenderer.IsAlive ? m_skinnedMeshRenderer : null;
        }
        set => m_skinnedMeshRenderer = value;
    }

    protected override void Update()
    {
        UpdateBounds();
        UpdateBoundses();
        CalculateVertexs();
        DrawBox();
    }

    private static Bounds MeshBox(Mesh mesh) => new(mesh.BoundsCenter, mesh.BoundsSize);

    public void UpdateBounds()
    {
        if (Target is not { } target) return;
        // Starting from a zero-size box at the target means that a missing component or mesh
        // leaves this point, not the box of an earlier frame.
        m_bounds = m_localBounds = new Bounds(target.Transform.Position, Vector3.Zero);
        switch (m_meshType)
        {
            case MeshType.MeshFilter:
                if (meshFilter?.SharedMesh is { } mesh) m_bounds = MeshBox(mesh);
                break;
            case MeshType.MeshRenderer:
                if (meshRenderer is { } mr) m_bounds = mr.Bounds;
                break;
            case MeshType.SkinnedMeshRenderer:
                if (skinnedMeshRenderer is { } smr)
                {
                    // A skinned renderer without a root bone is measured against its own
                    // transform.
                    var root = smr.RootBone ?? smr.Transform;
                    m_bounds = smr.Bounds;
                    var local = smr.LocalBounds;
                    // The root's world scale is applied to the half-sizes here: extents (1, 2, 1)
                    // under a scale of (2, 2, 2) become (2, 4, 2).
                    local.Extents *= root.LossyScale;
                    m_localBounds = local;
                    // CalculateVertexs uses this position as the pivot around which it turns the
                    // box centre.
                    m_v3Position = root.Position;
                    m_v3Rotation = root.Rotation;
                    if (m_bAutoRotation) m_v3EulerAngles = Mathx.ToEuler(root.Rotation);
                }
                break;
        }
    }

    public void UpdateBoundses()
    {
        if (Target is not { } target) return;
        // Growth restarts from this frame's measured box, so UpdateBounds must have run first and
        // the box can shrink again when other meshes move closer.
        m_boundses = m_bounds;
        m_localBoundses = m_localBounds;
        switch (m_meshType)
        {
            case MeshType.SkinnedMeshRenderer:
                var measured = skinnedMeshRenderer;
                foreach (var other in GetComponentsInChildren<SkinnedMeshRenderer>())
                {
                    // The measured renderer is already in the starting box, and adding it again
                    // would bring in its local box without the root's scale.
                    if (ReferenceEquals(other, measured)) continue;
                    m_boundses.Encapsulate(other.Bounds);
                    m_localBoundses.Encapsulate(other.LocalBounds);
                }
                break;
            case MeshType.MeshRenderer:
                var renderer = meshRenderer;
                foreach (var other in target.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!ReferenceEquals(other, renderer)) m_boundses.Encapsulate(other.Bounds);
                }
                break;
            case MeshType.MeshFilter:
                var filter = meshFilter;
                foreach (var other in target.GetComponentsInChildren<MeshFilter>())
                {
                    // Filters without a mesh add nothing.
                    if (!ReferenceEquals(other, filter) && other.SharedMesh is { } m) m_boundses.Encapsulate(MeshBox(m));
                }
                break;
        }
    }

    /// <summary>The box axes from <see cref="m_v3EulerAngles"/>: z about forward, then x about the turned right, then y about the turned up.</summary>
    private (Vector3 x1, Vector3 y2, Vector3 z2, Quaternion qz, Quaternion qx, Quaternion qy) Axes()
    {
        // Each turn's axis is built from the turns before it. Angles (0, 0, 90) take right to (0,
        // 1, 0) and up to (-1, 0, 0). Forward skips the z turn because turning about forward
        // leaves it unchanged.
        var e = m_v3EulerAngles;
        var qz = Mathx.AngleAxis(e.Z, F);
        var x1 = Vector3.Transform(R, qz);
        var y1 = Vector3.Transform(U, qz);
        var qx = Mathx.AngleAxis(e.X, x1);
        var z2 = Vector3.Transform(F, qx);
        var y2 = Vector3.Transform(y1, qx);
        var qy = Mathx.AngleAxis(e.Y, y2);
        return (x1, y2, z2, qz, qx, qy);
    }

    /// <summary>
    /// The order must match Axes: qx was made about an axis already turned by qz, and qy about one
    /// turned by both, so swapping them gives another rotation.
    /// </summary>
    private static Vector3 Turn(Vector3 v, Quaternion qz, Quaternion qx, Quaternion qy) =>
        Vector3.Transform(Vector3.Transform(Vector3.Transform(v, qz), qx), qy);

    public void CalculateVertexs()
    {
        if (Target is not { } target) return;
        var (x1, y2, z2, qz, qx, qy) = Axes();
        // These are the three turn axes in the order they are applied, so the first is the
        // constant forward vector.
        Log.Info(string.Format("zAxis1: {0}, xAxis2: {1}, yAxis3: {2}", F, x1, y2));
        var box = m_bIncludeChilds ? m_boundses : m_bounds;
        var c = box.Center;
        var s = box;
        bool skinned = m_meshType == MeshType.SkinnedMeshRenderer;
        if (skinned)
        {
            s = m_bIncludeChilds ? (m_bUseLocal ? m_localBoundses : m_boundses) : (m_bUseLocal ? m_localBounds : m_bounds);
            // The centre swings around the root position: with the root at the origin, a centre of
            // (1, 0, 0) and angles (0, 0, 90), it lands on (0, 1, 0).
            c = m_v3Position + Turn(s.Center - m_v3Position, qz, qx, qy);
            DrawAxis(c, z2, x1, y2);
        }
        var ex = s.Extents;
        // Front is the low-z side. A centre at the origin with extents (1, 2, 3) puts front top
        // left at (-1, 2, -3) and back bottom right at (1, -2, 3).
        float left = c.X - ex.X, right = c.X + ex.X, top = c.Y + ex.Y, bottom = c.Y - ex.Y, front = c.Z - ex.Z, back = c.Z + ex.Z;
        v3FrontTopLeft = new Vector3(left, top, front);
        v3FrontTopRight = new Vector3(right, top, front);
        v3FrontBottomLeft = new Vector3(left, bottom, front);
        v3FrontBottomRight = new Vector3(right, bottom, front);
        v3BackTopLeft = new Vector3(left, top, back);
        v3BackTopRight = new Vector3(right, top, back);
        v3BackBottomLeft = new Vector3(left, bottom, back);
        v3BackBottomRight = new Vector3(right, bottom, back);
        if (skinned)
        {
            // The corners turn around the already moved centre, and only for the local box;
            // otherwise they stay axis-aligned. Zero angles would change nothing and are skipped.
            if (m_bUseLocal && m_v3EulerAngles != Vector3.Zero) ForEachCorner(p => c + Turn(p - c, qz, qx, qy));
        }
        else if (m_meshType == MeshType.MeshRenderer)
        {
            var t = target.Transform;
            ForEachCorner(t.TransformPoint);
        }
    }

    /// <summary>
    /// Corners are replaced in place, so a second call would stack its change on the first;
    /// CalculateVertexs rebuilds them before calling this.
    /// </summary>
    private void ForEachCorner(Func<Vector3, Vector3> f)
    {
        v3FrontTopLeft = f(v3FrontTopLeft);
        v3FrontTopRight = f(v3FrontTopRight);
        v3FrontBottomLeft = f(v3FrontBottomLeft);
        v3FrontBottomRight = f(v3FrontBottomRight);
        v3BackTopLeft = f(v3BackTopLeft);
        v3BackTopRight = f(v3BackTopRight);
        v3BackBottomLeft = f(v3BackBottomLeft);
        v3BackBottomRight = f(v3BackBottomRight);
    }

    public static void DrawAxis(Vector3 center, Vector3 zAxis, Vector3 xAxis, Vector3 yAxis)
    {
        DebugDraw.Line(center, center + zAxis * 2f, Color.blue);
        DebugDraw.Line(center, center + xAxis * 2f, Color.red);
        DebugDraw.Line(center, center + yAxis * 2f, Color.green);
    }

    public void DrawBox()
    {
        if (Target is not { } target) return;
        Face(v3FrontTopLeft, v3FrontTopRight, v3FrontBottomRight, v3FrontBottomLeft);
        Face(v3BackTopLeft, v3BackTopRight, v3BackBottomRight, v3BackBottomLeft);
        DebugDraw.Line(v3FrontTopLeft, v3BackTopLeft, color);
        DebugDraw.Line(v3FrontTopRight, v3BackTopRight, color);
        DebugDraw.Line(v3FrontBottomRight, v3BackBottomRight, color);
        DebugDraw.Line(v3FrontBottomLeft, v3BackBottomLeft, color);
        // The right face is passed so that grid rows run from top to bottom and columns from front
        // to back. The rays follow the target's own right direction, not the box axes from Axes.
        Detect(v3FrontTopRight, v3FrontBottomRight, v3BackBottomRight, v3BackTopRight, target.Transform.Right, 8f, 0.05f);
    }

    /// <summary>
    /// The corners must go round the face in order, or two of the lines become diagonals.
    /// </summary>
    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        DebugDraw.Line(a, b, color);
        DebugDraw.Line(b, c, color);
        DebugDraw.Line(c, d, color);
        DebugDraw.Line(d, a, color);
    }

    /// <summary>Casts rays from a grid over the face p1-p2-p4 and draws the shortest free distance found.</summary>
    public void Detect(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector3 direction, float maxDistance, float step)
    {
        // Counts are cut to whole steps and the edges then divided evenly, so the grid reaches
        // both ends. At step 0.05, edges of 2.02 and 1.02 give 40 rows and 20 columns, hence 41 ×
        // 21 = 861 rays per call. The step must be above zero.
        int rows = (int)((p2 - p1).Length() / step);
        int columns = (int)((p4 - p1).Length() / step);
        // An edge shorter than one step, as in a zero-size box, ends here, which also keeps the
        // divisions below from dividing by zero.
        if (rows <= 0 || columns <= 0) return;
        var down = (p2 - p1) / rows;
        var across = (p4 - p1) / columns;
        float best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        bool found = false;
        for (int j = 0; j <= rows; j++)
        {
            for (int k = 0; k <= columns; k++)
            {
                var q = p1 + down * j + across * k;
                if (!Physics.Raycast(q, direction, out var hit, maxDistance)) continue;
                float d = (hit.Point - q).Length();
                // The strict comparison keeps the first grid point among equal distances.
                if (d < best)
                {
                    best = d;
                    bestPoint = q;
                    found = true;
                }
            }
        }
        // Normalizing makes the line exactly as long as the gap, whatever the length of direction:
        // with hits at 3 and 1.5 it is 1.5 long. No hit, or a hit at the ray's start, draws
        // nothing.
        if (found && best > 0f) DebugDraw.Line(bestPoint, bestPoint + Mathx.Normalize(direction) * best, Color.yellow);
    }

    public void PrintBounds()
    {
        Log.Info(Five("", m_boundses));
        if (m_meshType == MeshType.SkinnedMeshRenderer) Log.Info(Five("本地", m_localBoundses));
        // A fixed rotation sample, independent of the box: A and B are (0, 0, 1), because the
        // first turn is about forward itself, and C and D come to (1, 0, 0) apart from rounding.
        var a = new Vector3(0, 0, 1);
        var b = Vector3.Transform(a, Mathx.AngleAxis(90f, F));
        var c = Vector3.Transform(b, Mathx.AngleAxis(90f, U));
        var d = Vector3.Transform(c, Mathx.AngleAxis(90f, R));
        Log.Info(string.Format("A: {0}\nB: {1}\nC: {2}\nD: {3}", a, b, c, d));
    }

    /// <summary>
    /// The prefix becomes part of the format string, so it must not contain braces.
    /// </summary>
    private static string Five(string prefix, Bounds b) => string.Format(
        prefix + "中心点: {0}\n" + prefix + "尺  寸: {1}\n" + prefix + "范  围: {2}\n" + prefix + "最小值: {3}\n" + prefix + "最大值: {4}",
        b.Center, b.Size, b.Extents, b.Min, b.Max);
}
