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
    public List<List<CollisionPoint>> lisCollisionPoints = new();
    public List<List<Transform>> lis3dPoints = new();
    public List<Transform> lis3dPointParents = new();
    public Camera? m_fishCamera;
    public CollisionPoint tmpCollisionPoint = new();
    public Transform? fishBody;
    /// <summary>Screen position of the fish: x, y in pixels, z the depth in front of the camera.</summary>
    public Vector3 fishViewPos;
    /// <summary>World positions of all vertices, polygon after polygon.</summary>
    public List<Vector3> m_listFishCollisionPos = new(BumpGeometry.MaxPolygons * BumpGeometry.MaxVertices);

    // Lists kept across resets, so a reused body builds its shape without allocating.
    private readonly List<List<CollisionPoint>> m_polygonStore = new();
    private readonly List<List<Transform>> m_vertexStore = new();
    private bool m_bProjected;

    // The vertices' local positions as last read, polygon after polygon, and the version of each polygon
    // root's children they were read at (-1: a vertex left its root, so they are read every time). A
    // fish's vertices rarely move against their roots, and reading them from their objects each pass is
    // what a room of many fish would wait on.
    private readonly Vector3[] m_localVertices = new Vector3[BumpGeometry.MaxPolygons * BumpGeometry.MaxVertices];
    private readonly int[] m_rootVersions = new int[BumpGeometry.MaxPolygons];

    /// <summary>Box of the screen points as of the last projection.</summary>
    internal ScreenBox m_box = ScreenBox.Empty;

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
        lisCollisionPoints.Clear();
        m_listFishCollisionPos.Clear();
        m_bProjected = false;
        m_box = ScreenBox.Empty;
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
        var projection = new ScreenProjection(camera);
        bool first = !m_bProjected;
        int at = 0;
        for (int p = 0; p < lis3dPoints.Count; p++)
        {
            List<Transform> vertices = lis3dPoints[p];
            Transform root = lis3dPointParents[p];
            Matrix4x4 toWorld = root.LocalToWorldMatrix;
            List<CollisionPoint> polygon = BumpGeometry.PolygonFor(m_polygonStore, lisCollisionPoints, p, vertices.Count, first);
            if (first || m_rootVersions[p] != root.ChildrenLocalVersion || m_rootVersions[p] == -1) ReadVertices(p, root, vertices, at);
            for (int v = 0; v < vertices.Count; v++, at++)
            {
                Vector3 world = Vector3.Transform(m_localVertices[at], toWorld);
                if (first) m_listFishCollisionPos.Add(world);
                else m_listFishCollisionPos[at] = world;
                projection.Project(world, polygon[v]);
            }
        }
        m_bProjected = true;
        m_box = ScreenBox.Of(lisCollisionPoints);
        if (fishBody != null)
        {
            fishViewPos = projection.WorldToScreenPoint(fishBody.LocalPosition);
            bInView = fishViewPos.Z > 0f;
        }
    }

    private void ReadVertices(int polygon, Transform root, List<Transform> vertices, int at)
    {
        int version = root.ChildrenLocalVersion;
        for (int v = 0; v < vertices.Count; v++)
        {
            Transform vertex = vertices[v];
            m_localVertices[at + v] = vertex.LocalPosition;
            if (vertex.Parent != root) version = -1;
        }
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
        for (int i = 0; i < lisCollisionPoints.Count; i++)
        {
            if (BY_FishCollision.PtInCircle(lisCollisionPoints[i], tmpCollisionPoint, iRound)) return true;
        }
        return false;
    }
}
