using System.Numerics;
using Engine;
using Engine.Lua;

namespace FishingGame;

/// <summary>
/// A fish as the hit test sees it: up to three screen polygons projected by the fish camera from the
/// vertex objects of the fish's <see cref="BY_Collision"/> geometry. Pooled by <see cref="BY_CollisionContain"/>.
/// </summary>
public class BY_FishBump : BY_IBumped, IBumpBody
{
    /// <summary>The fish's script table (owned by the body: released when it is reset).</summary>
    public LuaTableRef? luaTable;
    public List<List<Transform>> lis3dPoints = new();
    public List<Transform> lis3dPointParents = new();
    public Camera? m_fishCamera;
    public CollisionPoint tmpCollisionPoint = new();
    public Transform? fishBody;
    /// <summary>Screen position of the fish: x, y in pixels, z the depth in front of the camera.</summary>
    public Vector3 fishViewPos
    {
        get
        {
            if (m_viewPending)
            {
                m_viewPending = false;
                if (m_reach is not null && m_reach.Id == m_reachId) m_viewPos = m_reach.Projection.WorldToScreenPoint(m_lookedAt);
            }
            return m_viewPos;
        }
        set
        {
            m_viewPending = false;
            m_viewPos = value;
        }
    }

    private Vector3 m_viewPos;
    // The fish's position as the last look took it; its screen point is worked out when asked for.
    private Vector3 m_lookedAt;
    private bool m_viewPending;

    /// <summary>Screen polygons of the fish, as of its last projection.</summary>
    public List<List<CollisionPoint>> lisCollisionPoints
    {
        get
        {
            ProjectAll();
            return m_polygons;
        }
    }

    /// <summary>World positions of all vertices, polygon after polygon, as of its last projection.</summary>
    public List<Vector3> m_listFishCollisionPos
    {
        get
        {
            ProjectAll();
            return m_worldVertices;
        }
    }

    private readonly List<List<CollisionPoint>> m_polygons = new();
    private readonly List<Vector3> m_worldVertices = new(BumpGeometry.MaxPolygons * BumpGeometry.MaxVertices);

    // Lists kept across resets, so a reused body builds its shape without allocating.
    private readonly List<List<CollisionPoint>> m_polygonStore = new();
    private readonly List<List<Transform>> m_vertexStore = new();
    // The polygons and world positions exist (made at the first look after a reset).
    private bool m_bShaped;

    // The vertices' local positions as last read, polygon after polygon, and the version of each polygon
    // root's children they were read at (-1: a vertex left its root, so they are read every time). A
    // fish's vertices rarely move against their roots, and reading them from their objects each pass is
    // what a room of many fish would wait on.
    private readonly Vector3[] m_localVertices = new Vector3[BumpGeometry.MaxPolygons * BumpGeometry.MaxVertices];
    private PerPolygon<int> m_rootVersions;
    // Per polygon, the sphere around its local vertices (centre, radius; radius -1 without vertices).
    private PerPolygon<Vector4> m_localSpheres;

    // What the last look took: each polygon root's matrix, the camera's projection, and the screen box
    // each polygon can reach. Vertices are projected from these when first needed, so a fish that no
    // shot comes near is never projected, and one projected later gives what it would have given then.
    // Kept in the body itself (with the roots and vertex counts that InitBody found), so that looking at
    // a fish reads one object and its roots rather than a chain of lists.
    private PerPolygon<Matrix4x4> m_rootWorld;
    private PerPolygon<ScreenBox> m_polygonReach;
    private PerPolygon<ScreenBox> m_polygonBoxes; // each polygon's exact box, as of its last projection
    private PerPolygon<Transform?> m_roots;
    private PerPolygon<int> m_vertexCounts;
    private int m_polygonCount;
    private ScreenReach? m_reach;
    private int m_reachId;
    private int m_pending; // polygons looked at and not projected yet, one bit each
    private ScreenReach? m_ownReach; // for a fish projected on its own (not with the container's camera)
    private int m_reachEpoch;

    // A fish whose geometry lies under its body in plain transforms, each vertex directly under its
    // polygon root, is looked at through its body alone: the local matrices from the body down to each
    // root are kept (read again only when something below the body changed), the screen boxes come from
    // the body's matrix and spheres carried into the body's space, and a root's world matrix is composed
    // from the body's matrix (as the transform composes it, so to the same bits) only when a polygon is
    // projected. A fish whose body, camera and geometry did not change since its last look keeps its
    // boxes and roots' matrices.
    private bool m_bGeometryRead;
    private bool m_bUnderBody;
    private int m_treeVersion;
    private Matrix4x4 m_bodyWorld;
    private bool m_bBodyLooked; // the last look went through the body
    private PerPolygon<Vector4> m_bodySpheres;
    private PerPolygon<int> m_chainStart;
    private PerPolygon<int> m_chainLength;
    private Matrix4x4[] m_chain = new Matrix4x4[BumpGeometry.MaxPolygons * 3]; // per polygon, from below the body down to the root
    private int m_rootsPending; // polygons whose root matrix is still to be composed, one bit each

    /// <summary>Box of the screen points as of the last projection (all polygons projected).</summary>
    internal ScreenBox m_box = ScreenBox.Empty;

    /// <summary>Box that the screen points of the last look can reach (a superset of the exact box).</summary>
    internal ScreenBox m_reachBox = ScreenBox.Empty;

    /// <summary>Changes at every reset: lets a pass notice that the body was removed or reused meanwhile.</summary>
    internal int m_iSerial;

    /// <summary>The fish is in front of the camera (as of its last projection).</summary>
    public bool bInView { get; set; }

    /// <summary>The fish was found hidden at its last overlap.</summary>
    public bool bHide { get; set; }

    public void InitBody(LuaTableRef? luaTable, Transform? trans, Camera? fishCamera)
    {
        Reset();
        m_fishCamera = fishCamera;
        this.luaTable = luaTable;
        fishBody = trans;
        BY_Collision? geometry = trans == null ? null : trans.SceneObject.GetComponent<BY_Collision>();
        Transform? root = geometry == null ? null : geometry.collision;
        if (root == null)
        {
            Log.Error("BY_FishBump.InitBody the fish needs a BY_Collision with its collision root set: "
                + (trans == null ? "(none)" : trans.Name));
            return;
        }
        for (int i = 0; i < BumpGeometry.MaxPolygons; i++)
        {
            Transform? polygonRoot = BumpGeometry.Child(root, BumpGeometry.s_collisionNames[i]);
            if (polygonRoot is null) continue;
            List<Transform> vertices = BumpGeometry.Take(m_vertexStore, lis3dPoints.Count);
            BumpGeometry.CollectVertices(polygonRoot, BumpGeometry.s_numberNames, vertices);
            m_roots[m_polygonCount] = polygonRoot;
            m_vertexCounts[m_polygonCount] = vertices.Count;
            m_polygonCount++;
            lis3dPointParents.Add(polygonRoot);
            lis3dPoints.Add(vertices);
        }
    }

    /// <summary>Drops the table (releasing its handle), the geometry, the polygons, the camera and the body; clears both flags.</summary>
    public void Reset()
    {
        luaTable?.Release();
        luaTable = null;
        lis3dPointParents.Clear();
        lis3dPoints.Clear();
        m_roots = default;
        m_polygonCount = 0;
        m_polygons.Clear();
        m_worldVertices.Clear();
        m_bShaped = false;
        m_pending = 0;
        m_rootsPending = 0;
        m_bGeometryRead = false;
        m_bBodyLooked = false;
        m_reach = null;
        m_viewPending = false;
        m_box = ScreenBox.Empty;
        m_reachBox = ScreenBox.Empty;
        m_fishCamera = null;
        fishBody = null;
        bInView = false;
        bHide = false;
        m_iSerial++;
    }

    /// <summary>Projects every vertex through the fish camera, and the fish itself.</summary>
    public void ComputeCollisionPoint()
    {
        Camera? camera = m_fishCamera;
        if (camera == null) return;
        m_ownReach ??= new ScreenReach();
        m_ownReach.Take(camera);
        Look(m_ownReach, direct: false);
        ProjectAll();
    }

    /// <summary>
    /// Takes what the projection needs as it stands now (the body's or the polygon roots' matrices, the
    /// vertices' local positions, <paramref name="reach"/>, taken from this fish's camera) and projects the
    /// fish itself; the vertices are projected from this state when first asked for. With
    /// <paramref name="direct"/> the roots' matrices are read from the roots themselves, as a fish not
    /// under its body is always looked at.
    /// </summary>
    internal void Look(ScreenReach reach, bool direct)
    {
        int count = m_polygonCount;
        bool first = !m_bShaped;
        if (first)
        {
            for (int p = 0; p < count; p++)
            {
                BumpGeometry.PolygonFor(m_polygonStore, m_polygons, p, m_vertexCounts[p], first: true);
                for (int v = 0; v < m_vertexCounts[p]; v++) m_worldVertices.Add(default);
            }
            m_bShaped = true;
        }
        Transform? body = fishBody;
        if (!direct && body is not null && count > 0 && ReadUnderBody(body, out bool changed))
        {
            Matrix4x4 bodyWorld = body.LocalToWorldMatrix;
            bool same = !changed && !first && m_bBodyLooked && ReferenceEquals(reach, m_reach) && reach.Epoch == m_reachEpoch
                && ScreenReach.SameBits(bodyWorld, m_bodyWorld);
            if (!same)
            {
                m_bodyWorld = bodyWorld;
                var union = ScreenBox.Empty;
                for (int p = 0; p < count; p++)
                {
                    m_polygonReach[p] = reach.Reach(m_bodySpheres[p], bodyWorld);
                    union = union.Union(m_polygonReach[p]);
                }
                m_reachBox = union;
                m_rootsPending = (1 << count) - 1;
            }
            // the points are projected again all the same: the projection is what the points say
            m_pending = (1 << count) - 1;
            m_bBodyLooked = true;
        }
        else
        {
            var union = ScreenBox.Empty;
            for (int p = 0, at = 0; p < count; p++)
            {
                Transform root = m_roots[p]!;
                m_rootWorld[p] = root.LocalToWorldMatrix;
                if (first || m_rootVersions[p] != root.ChildrenLocalVersion || m_rootVersions[p] == -1)
                {
                    ReadVertices(p, root, lis3dPoints[p], at);
                }
                m_polygonReach[p] = reach.Reach(m_localSpheres[p], m_rootWorld[p]);
                union = union.Union(m_polygonReach[p]);
                at += m_vertexCounts[p];
            }
            m_reachBox = union;
            m_pending = (1 << count) - 1;
            m_rootsPending = 0;
            m_bBodyLooked = false;
        }
        m_reach = reach;
        m_reachId = reach.Id;
        m_reachEpoch = reach.Epoch;
        if (body != null)
        {
            m_lookedAt = body.LocalPosition;
            m_viewPending = true;
            bInView = reach.Projection.Depth(m_lookedAt) > 0f;
        }
    }

    // Whether the geometry lies under the body in plain transforms with every vertex directly under its
    // root; reads the chains' local matrices and the vertices again when anything below the body changed.
    private bool ReadUnderBody(Transform body, out bool changed)
    {
        int version = body.DescendantsLocalVersion;
        changed = !m_bGeometryRead || version != m_treeVersion;
        if (!changed) return m_bUnderBody;
        m_bGeometryRead = true;
        m_treeVersion = version;
        m_bUnderBody = ReadChains(body);
        return m_bUnderBody;
    }

    private bool ReadChains(Transform body)
    {
        int n = 0;
        for (int p = 0, at = 0; p < m_polygonCount; p++)
        {
            Transform root = m_roots[p]!;
            int start = n;
            for (Transform? t = root; !ReferenceEquals(t, body); t = t.Parent)
            {
                // a subtype may compose its local matrix from more than its local values
                if (t is null || t.GetType() != typeof(Transform)) return false;
                if (n == m_chain.Length) Array.Resize(ref m_chain, n * 2);
                m_chain[n++] = t.LocalMatrix;
            }
            m_chain.AsSpan(start, n - start).Reverse();
            m_chainStart[p] = start;
            m_chainLength[p] = n - start;
            ReadVertices(p, root, lis3dPoints[p], at);
            if (m_rootVersions[p] == -1) return false;
            Matrix4x4 toBody = Matrix4x4.Identity, absToBody = Matrix4x4.Identity;
            for (int k = n - 1; k >= start; k--)
            {
                toBody *= m_chain[k];
                absToBody *= ScreenReach.Abs(m_chain[k]);
            }
            m_bodySpheres[p] = ScreenReach.Carry(m_localSpheres[p], toBody, absToBody);
            at += m_vertexCounts[p];
        }
        return true;
    }

    // The root's world matrix as the transforms compose it: each local matrix times its parent's world matrix.
    private Matrix4x4 ComposeRoot(int p)
    {
        Matrix4x4 world = m_bodyWorld;
        for (int k = m_chainStart[p], end = k + m_chainLength[p]; k < end; k++) world = m_chain[k] * world;
        return world;
    }

    /// <summary>Whether polygon <paramref name="p"/> as last looked at can reach <paramref name="box"/>.</summary>
    internal bool PolygonMayMeet(int p, in ScreenBox box) => m_polygonReach[p].Meets(box);

    /// <summary>Polygons of the fish (as InitBody found them).</summary>
    internal int PolygonCount => m_polygonCount;

    /// <summary>Polygon <paramref name="p"/>, projected from the last look when it was not yet.</summary>
    internal List<CollisionPoint> Polygon(int p)
    {
        if ((m_pending & (1 << p)) != 0) Project(p);
        return m_polygons[p];
    }

    /// <summary>Projects whatever the last look left unprojected.</summary>
    internal void ProjectAll()
    {
        if (m_pending == 0) return;
        for (int p = 0; p < m_polygonCount; p++)
        {
            if ((m_pending & (1 << p)) != 0) Project(p);
        }
        m_box = ScreenBox.Of(m_polygons);
    }

    private void Project(int p)
    {
        ScreenReach? reach = m_reach;
        if (reach is null || reach.Id != m_reachId)
        {
            // the projection this fish looked with was taken again without it: look again with its own
            m_pending = 0;
            ComputeCollisionPoint();
            return;
        }
        m_pending &= ~(1 << p);
        if ((m_rootsPending & (1 << p)) != 0)
        {
            m_rootWorld[p] = ComposeRoot(p);
            m_rootsPending &= ~(1 << p);
        }
        int at = 0;
        for (int q = 0; q < p; q++) at += m_vertexCounts[q];
        List<CollisionPoint> polygon = m_polygons[p];
        Matrix4x4 toWorld = m_rootWorld[p];
        var box = ScreenBox.Empty;
        for (int v = 0; v < polygon.Count; v++, at++)
        {
            Vector3 world = Vector3.Transform(m_localVertices[at], toWorld);
            m_worldVertices[at] = world;
            CollisionPoint point = polygon[v];
            reach.Projection.Project(world, point);
            box = box.Union(new ScreenBox { minX = point.x, maxX = point.x, minY = point.y, maxY = point.y });
        }
        m_polygonBoxes[p] = box;
    }

    /// <summary>Whether the box of polygon <paramref name="p"/>'s points, as projected by <see cref="Polygon"/>, meets <paramref name="box"/>.</summary>
    internal bool PolygonBoxMeets(int p, in ScreenBox box) => m_polygonBoxes[p].Meets(box);

    private void ReadVertices(int polygon, Transform root, List<Transform> vertices, int at)
    {
        int version = root.ChildrenLocalVersion;
        if (vertices.Count == 0)
        {
            m_localSpheres[polygon] = new Vector4(0f, 0f, 0f, -1f);
            m_rootVersions[polygon] = version;
            return;
        }
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int v = 0; v < vertices.Count; v++)
        {
            Transform vertex = vertices[v];
            Vector3 local = vertex.LocalPosition;
            m_localVertices[at + v] = local;
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
            if (vertex.Parent != root) version = -1;
        }
        Vector3 centre = (min + max) * 0.5f;
        float radius = 0f;
        for (int v = 0; v < vertices.Count; v++) radius = MathF.Max(radius, Vector3.Distance(centre, m_localVertices[at + v]));
        m_localSpheres[polygon] = new Vector4(centre, radius);
        m_rootVersions[polygon] = version;
    }

    /// <summary>Whether <paramref name="luaTable"/> is this body's own table.</summary>
    public bool IsLua(LuaTableRef? luaTable) => luaTable is not null && this.luaTable == luaTable;

    public SceneObject? GetBodyObj() => fishBody == null ? null : fishBody.SceneObject;

    public Vector3 GetFishViewPos() => fishViewPos;

    public List<List<CollisionPoint>> GetCollisions() => lisCollisionPoints;

    public List<Vector3> GetCollisionsWorldPos() => m_listFishCollisionPos;

    /// <summary>Whether the circle of radius <paramref name="iRound"/> around (x, y), truncated to pixels, touches any polygon of the fish.</summary>
    public bool PtInCircle(float x, float y, int iRound)
    {
        tmpCollisionPoint.x = (int)x;
        tmpCollisionPoint.y = (int)y;
        List<List<CollisionPoint>> polygons = lisCollisionPoints;
        for (int i = 0; i < polygons.Count; i++)
        {
            if (BY_FishCollision.PtInCircle(polygons[i], tmpCollisionPoint, iRound)) return true;
        }
        return false;
    }
}

/// <summary>One value per polygon of a fish, kept inline in the body.</summary>
[System.Runtime.CompilerServices.InlineArray(BumpGeometry.MaxPolygons)]
internal struct PerPolygon<T>
{
    private T m_element;
}
