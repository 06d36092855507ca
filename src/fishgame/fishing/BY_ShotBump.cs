using System.Numerics;
using Engine;
using Engine.Lua;

namespace FishingGame;

/// <summary>
/// A shot as the hit test sees it: one screen polygon projected by the shot camera from the vertex
/// objects "Collsion0" to "Collsion9" under the shot, a heading, and the script functions
/// "CollisionFish" and "HitFrame" of its table. Pooled by <see cref="BY_CollisionContain"/>.
/// </summary>
public class BY_ShotBump : BY_IBumped, IBumpBody
{
    /// <summary>Half the distance, in pixels, past which a shot is always sent back onto the screen.</summary>
    public const int FAR_OUTSIDE = 20;

    public const string COLLISION_FISH = "CollisionFish";
    public const string HIT_FRAME = "HitFrame";

    /// <summary>The shot's script table (owned by the body: released when it is reset).</summary>
    public LuaTableRef? luaTable;
    /// <summary>The table's "CollisionFish"(shot table, fish table), when it has one.</summary>
    public LuaFunctionRef? luaCollisionFish;
    /// <summary>The table's "HitFrame"(shot table, new angle), when it has one.</summary>
    public LuaFunctionRef? luaHitFrame;
    public List<List<Transform>> lisCollsion3dPoint = new();
    public List<List<CollisionPoint>> lisCollisionPoint = new();
    public Camera? m_shotCamera;
    public Transform? m_Transform;
    /// <summary>Heading toward smaller screen x.</summary>
    public bool m_bIsLeftDir;
    /// <summary>Heading toward larger screen y.</summary>
    public bool m_bIsUpDir;
    /// <summary>Heading in degrees: 0 up the screen, 90 right, 180 down, 270 left.</summary>
    public float m_fSelfAngle;
    /// <summary>The shot flies to a chosen fish and takes part in no overlap test (set by the scripts).</summary>
    public bool m_bIsLocked;

    private readonly List<List<CollisionPoint>> m_polygonStore = new();
    private readonly List<List<Transform>> m_vertexStore = new();
    private bool m_bProjected;

    /// <summary>Box of the screen points as of the last projection.</summary>
    internal ScreenBox m_box = ScreenBox.Empty;

    /// <summary>Changes at every reset: lets a pass notice that the body was removed or reused meanwhile.</summary>
    internal int m_iSerial;

    public void InitBody(LuaTableRef? luaTable, Transform? trans, Camera? shotCamera, float fAngle)
    {
        Reset();
        this.luaTable = luaTable;
        m_shotCamera = shotCamera;
        if (luaTable is not null && luaTable.IsAlive)
        {
            luaCollisionFish = luaTable.GetFunction(COLLISION_FISH);
            luaHitFrame = luaTable.GetFunction(HIT_FRAME);
        }
        if (trans != null)
        {
            List<Transform> vertices = BumpGeometry.Take(m_vertexStore, 0);
            BumpGeometry.CollectVertices(trans, BumpGeometry.s_collisionNames, vertices);
            lisCollsion3dPoint.Add(vertices);
        }
        SetAngle(fAngle);
        m_Transform = trans;
    }

    /// <summary>
    /// Drops the table and both script functions (releasing their handles), the polygons, the vertices,
    /// the camera and the transform; clears both direction flags and the angle. <see cref="m_bIsLocked"/> stays.
    /// </summary>
    public void Reset()
    {
        luaTable?.Release();
        luaTable = null;
        luaCollisionFish?.Release();
        luaCollisionFish = null;
        luaHitFrame?.Release();
        luaHitFrame = null;
        lisCollisionPoint.Clear();
        lisCollsion3dPoint.Clear();
        m_bProjected = false;
        m_box = ScreenBox.Empty;
        m_shotCamera = null;
        m_Transform = null;
        m_bIsLeftDir = false;
        m_bIsUpDir = false;
        m_fSelfAngle = 0f;
        m_iSerial++;
    }

    /// <summary>Projects the vertices' world positions through the shot camera.</summary>
    public void ComputeCollisionPoint()
    {
        Camera? camera = m_shotCamera;
        if (camera == null) return;
        var projection = new ScreenProjection(camera);
        bool first = !m_bProjected;
        for (int p = 0; p < lisCollsion3dPoint.Count; p++)
        {
            List<Transform> vertices = lisCollsion3dPoint[p];
            List<CollisionPoint> polygon = BumpGeometry.PolygonFor(m_polygonStore, lisCollisionPoint, p, vertices.Count, first);
            for (int v = 0; v < vertices.Count; v++)
            {
                projection.Project(vertices[v].Position, polygon[v]);
            }
        }
        m_bProjected = true;
        m_box = ScreenBox.Of(lisCollisionPoint);
    }

    /// <summary>Stores the heading and the two direction flags that follow from it.</summary>
    public void SetAngle(float angle)
    {
        m_fSelfAngle = angle;
        m_bIsUpDir = !(angle > 90f && angle < 270f);
        m_bIsLeftDir = angle >= 180f;
    }

    /// <summary>
    /// Bounces the shot off a screen edge: past an edge while heading outward, or more than
    /// <see cref="FAR_OUTSIDE"/> pixels past it whatever the heading (then it is sent back in). A bounce
    /// turns the shot, unlocks it and calls the script's "HitFrame" with the new angle.
    /// </summary>
    public void Antimissile()
    {
        if (lisCollisionPoint.Count == 0 || lisCollisionPoint[0].Count == 0) return;
        CollisionPoint p = lisCollisionPoint[0][0];
        int w = Screen.Width, h = Screen.Height;
        if ((p.x < 0 && m_bIsLeftDir) || (p.x > w && !m_bIsLeftDir) || p.x < -FAR_OUTSIDE || p.x > w + FAR_OUTSIDE)
        {
            m_fSelfAngle = 360f - m_fSelfAngle;
            Turn();
            m_bIsLeftDir = !m_bIsLeftDir;
            if (p.x < -FAR_OUTSIDE) m_bIsLeftDir = false;
            if (p.x > w + FAR_OUTSIDE) m_bIsLeftDir = true;
        }
        else if ((p.y < 0 && !m_bIsUpDir) || (p.y > h && m_bIsUpDir) || p.y < -FAR_OUTSIDE || p.y > h + FAR_OUTSIDE)
        {
            m_fSelfAngle = m_fSelfAngle <= 180f ? 180f - m_fSelfAngle : 540f - m_fSelfAngle;
            Turn();
            m_bIsUpDir = !m_bIsUpDir;
            if (p.y < -FAR_OUTSIDE) m_bIsUpDir = true;
            if (p.y > h + FAR_OUTSIDE) m_bIsUpDir = false;
        }
        else
        {
            return;
        }
        m_bIsLocked = false;
        luaHitFrame?.Call(luaTable, (double)m_fSelfAngle);
    }

    private void Turn()
    {
        if (m_Transform != null) m_Transform.LocalRotation = Mathx.AngleAxis(m_fSelfAngle, Vector3.UnitY);
    }

    /// <summary>Reports a hit: the script's "CollisionFish" runs with the shot's table and <paramref name="collisionObj"/>.</summary>
    public void CollisionObject(LuaTableRef? collisionObj)
    {
        luaCollisionFish?.Call(luaTable, collisionObj);
    }

    public List<List<CollisionPoint>> GetCollisions() => lisCollisionPoint;
}
