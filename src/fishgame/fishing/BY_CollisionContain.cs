using System.Numerics;
using Common.Util.Pools;
using Engine;
using Engine.Lua;

namespace FishingGame;

/// <summary>
/// The screen-space hit test of one scene. The game script registers every fish and shot and calls
/// <see cref="Update"/> each frame: fish and shots are projected into integer screen polygons, each free
/// shot tries the visible fish in set order and reports the first one it overlaps that scene geometry
/// does not hide ("CollisionFish"), and every shot bounces off the screen edges ("HitFrame").
/// Scripts may add and remove bodies from inside those calls. Main thread only.
/// </summary>
public class BY_CollisionContain
{
    /// <summary>Name of the scene object under which the scene meshes lie.</summary>
    public const string SCENE_MESH_ROOT = "pro";

    // Most hits one occlusion ray looks through for something that is not the fish itself.
    private const int RayHitCapacity = 32;

    public readonly IndexedSet<BY_ShotBump> m_Shots = new();
    public readonly ObjectPool<BY_ShotBump> m_ShotsPool = new();
    public readonly IndexedSet<BY_FishBump> m_Fishs = new();
    public readonly ObjectPool<BY_FishBump> m_FishsPool = new();
    public Camera? m_fishCamera;
    public Camera? m_shotCamera;
    public readonly List<BY_MeshBump> m_lishMeshes = new();

    /// <summary>Whether the overlap test runs; while off only the edge bounce does.</summary>
    public bool collisionEnabled { get; set; }

    private readonly RaycastHit[] m_rayHits = new RaycastHit[RayHitCapacity];

    // The shots of the running pass, taken before the first script call, with the serial each had then.
    private (BY_ShotBump shot, int serial)[] m_passShots = new (BY_ShotBump, int)[16];
    private bool m_bInPass;

    // The fish of the running pass by screen cell; built at the first shot that tries them, again when
    // a script call changed the fish set.
    private readonly ScreenCells m_cells = new();
    private bool m_bCellsFresh;
    // Version of the fish set when the pass had looked at them: the boxes written then are the cells' still.
    private int m_iLookedVersion = -1;

    // The fish camera as the running pass took it: the fish project their vertices from it when a shot
    // comes near them.
    private readonly ScreenReach m_reach = new();

    /// <summary>Every fish is projected and each free shot tries every fish in view, instead of the fish in
    /// its screen cells projected when first needed (the same hits, found the slow way: the baseline the
    /// cells are measured against).</summary>
    internal bool TryEveryFish;

    /// <summary>
    /// Stores the cameras, returns every live body to its pool (releasing its Lua handles), turns the
    /// overlap test on and collects the scene meshes in view.
    /// </summary>
    public void Init(Camera? fishCamera, Camera? shotCamera)
    {
        m_fishCamera = fishCamera;
        m_shotCamera = shotCamera;
        ReturnAll(m_Fishs, m_FishsPool);
        ReturnAll(m_Shots, m_ShotsPool);
        collisionEnabled = true;
        CollectSceneMeshes();
    }

    private static void ReturnAll<T>(IndexedSet<T> live, ObjectPool<T> pool) where T : class, IBumpBody, new()
    {
        for (int i = 0; i < live.Count; i++)
        {
            T body = live[i];
            body.Reset();
            pool.Release(body);
        }
        live.Clear();
    }

    // Resets a live body and returns it to its pool; a body that is not live is logged and left alone,
    // so a body already in the pool (or handed out again since) is never released a second time.
    private static void Retire<T>(IndexedSet<T> live, ObjectPool<T> pool, T? body, string operation) where T : class, IBumpBody, new()
    {
        if (body is null || !live.Remove(body))
        {
            Log.Error("BY_CollisionContain." + operation + " the body is not live");
            return;
        }
        body.Reset();
        pool.Release(body);
    }

    private void CollectSceneMeshes()
    {
        SceneObject? root = SceneObject.Find(SCENE_MESH_ROOT);
        if (root == null) return;
        var queue = new Queue<Transform>();
        queue.Enqueue(root.Transform);
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            BY_MeshBump? mesh = t.SceneObject.GetComponent<BY_MeshBump>();
            MeshRenderer? renderer = t.SceneObject.GetComponent<MeshRenderer>();
            if (mesh != null && renderer != null && BY_MeshBump.CheckMeshInView(renderer.Bounds, m_fishCamera))
            {
                m_lishMeshes.Add(mesh);
            }
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    /// <summary>Takes a fish body from the pool, sets it up with the fish camera and adds it to the live fish.</summary>
    public BY_FishBump AddFish(LuaTableRef? luaTable, Transform? trans)
    {
        BY_FishBump fish = m_FishsPool.Get();
        fish.InitBody(luaTable, trans, m_fishCamera);
        m_Fishs.AddUnique(fish);
        return fish;
    }

    /// <summary>Resets a live fish body (releasing its table) and returns it to the pool; anything else is logged and left.</summary>
    public void RemoveFish(BY_FishBump? bump) => Retire(m_Fishs, m_FishsPool, bump, nameof(RemoveFish));

    /// <summary>Takes a shot body from the pool, sets it up with the shot camera and angle and adds it to the live shots.</summary>
    public BY_ShotBump AddShot(LuaTableRef? luaTable, Transform? trans, float fAngle)
    {
        BY_ShotBump shot = m_ShotsPool.Get();
        shot.InitBody(luaTable, trans, m_shotCamera, fAngle);
        m_Shots.AddUnique(shot);
        return shot;
    }

    /// <summary>Resets a live shot body (releasing its handles) and returns it to the pool; anything else is logged and left.</summary>
    public void RemoveShot(BY_ShotBump? bump) => Retire(m_Shots, m_ShotsPool, bump, nameof(RemoveShot));

    /// <summary>
    /// One pass: projects the fish, then for each shot in set order projects it, reports its first
    /// overlapping visible fish (unless it is locked) and bounces it off the screen edges.
    /// Shots added during the pass wait for the next one; shots removed during it are not visited again.
    /// </summary>
    public void Update()
    {
        if (m_bInPass)
        {
            Log.Error("BY_CollisionContain.Update called from inside its own pass; ignored");
            return;
        }
        m_bInPass = true;
        try
        {
            Pass();
        }
        finally
        {
            m_bInPass = false;
        }
    }

    private void Pass()
    {
        // A body whose scene object was destroyed counts as empty: it leaves the container (its handles
        // released) before anything is projected, so it is neither hit nor reported again.
        bool enabled = collisionEnabled;
        LookAtFish(enabled);
        for (int i = m_Shots.Count - 1; i >= 0; i--)
        {
            if (IsGone(m_Shots[i].m_Transform)) Retire(m_Shots, m_ShotsPool, m_Shots[i], nameof(Update));
        }
        m_bCellsFresh = false;
        int count = m_Shots.Count;
        if (m_passShots.Length < count) m_passShots = new (BY_ShotBump, int)[Math.Max(count, m_passShots.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            BY_ShotBump s = m_Shots[i];
            m_passShots[i] = (s, s.m_iSerial);
        }
        for (int i = 0; i < count; i++)
        {
            (BY_ShotBump shot, int serial) = m_passShots[i];
            m_passShots[i] = default;
            if (shot.m_iSerial != serial) continue; // removed (or removed and reused) by a script call
            if (enabled)
            {
                shot.ComputeCollisionPoint();
                if (!shot.m_bIsLocked) TryHit(shot);
                if (shot.m_iSerial != serial) continue;
            }
            shot.Antimissile();
        }
    }

    // Retires the fish whose objects went away and (when the overlap test runs) takes every other fish as
    // it stands at the start of the pass, writing the boxes the cells are built from. Vertices are
    // projected later, from what was taken, so script calls during the pass change nothing of what the
    // pass sees. Walks backward: a retired fish's slot takes the last fish, which was already looked at.
    private void LookAtFish(bool enabled)
    {
        Camera? camera = m_fishCamera;
        if (enabled && camera != null) m_reach.Take(camera);
        m_cells.Reserve(m_Fishs.Count);
        for (int i = m_Fishs.Count - 1; i >= 0; i--)
        {
            BY_FishBump fish = m_Fishs[i];
            if (IsGone(fish.fishBody))
            {
                Retire(m_Fishs, m_FishsPool, fish, nameof(Update));
                if (i < m_Fishs.Count) m_cells[i] = m_cells[m_Fishs.Count];
                continue;
            }
            if (!enabled) continue;
            Camera? own = fish.m_fishCamera;
            if (own != null)
            {
                if (camera != null && ReferenceEquals(own, camera)) fish.Look(m_reach, direct: TryEveryFish);
                else fish.ComputeCollisionPoint();
                if (TryEveryFish) fish.ProjectAll();
            }
            m_cells[i] = ScreenCells.BoxOf(fish);
        }
        m_iLookedVersion = m_Fishs.Version;
    }

    // Set once and destroyed since (a body set up without an object is not one that went away).
    private static bool IsGone(Transform? body) => body is not null && body == null;

    private void TryHit(BY_ShotBump shot)
    {
        if (TryEveryFish)
        {
            for (int f = 0; f < m_Fishs.Count; f++)
            {
                BY_FishBump fish = m_Fishs[f];
                if (fish.bInView && fish.m_box.Meets(shot.m_box) && TryFish(shot, fish, everyPolygon: true)) return;
            }
            return;
        }
        if (!m_bCellsFresh || m_cells.BuiltFrom != m_Fishs.Version)
        {
            if (!m_bCellsFresh && m_Fishs.Version == m_iLookedVersion) m_cells.Build(m_Fishs.Count, m_iLookedVersion);
            else m_cells.Build(m_Fishs);
            m_bCellsFresh = true;
        }
        m_cells.StartMeeting(shot.m_box);
        while (m_cells.NextMeeting(out int f))
        {
            if (TryFish(shot, m_Fishs[f], everyPolygon: false)) return;
        }
    }

    // The exact test of a fish whose box meets the shot's: overlap, then occlusion; reports a hit.
    private bool TryFish(BY_ShotBump shot, BY_FishBump fish, bool everyPolygon)
    {
        if (!(everyPolygon ? BY_FishCollision.OccurCollisions(fish.GetCollisions(), shot.GetCollisions()) : Overlaps(fish, shot))) return false;
        fish.bHide = HideRayTest(fish);
        if (fish.bHide) return false;
        shot.CollisionObject(fish.luaTable);
        return true;
    }

    // Whether any polygon of the fish overlaps any of the shot's, as OccurCollisions tells, projecting only
    // the fish polygons that can reach the shot's box (the others cannot overlap it).
    private static bool Overlaps(BY_FishBump fish, BY_ShotBump shot)
    {
        List<List<CollisionPoint>> shotPolygons = shot.GetCollisions();
        for (int p = 0; p < fish.PolygonCount; p++)
        {
            if (!fish.PolygonMayMeet(p, shot.m_box)) continue;
            List<CollisionPoint> polygon = fish.Polygon(p);
            // disjoint boxes never overlap (the exact test finds that out too, from the points)
            if (!fish.PolygonBoxMeets(p, shot.m_box)) continue;
            for (int j = 0; j < shotPolygons.Count; j++)
            {
                if (BY_FishCollision.OccurCollision(polygon, shotPolygons[j])) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether scene geometry hides the fish: rays from the fish camera toward its vertices, and the fish
    /// is hidden when fewer than half of them (integer half) reach it. The fish's own colliders do not hide it.
    /// </summary>
    public bool HideRayTest(BY_FishBump? fish)
    {
        Camera? camera = m_fishCamera;
        if (fish is null || camera == null) return false;
        List<Vector3> vertices = fish.GetCollisionsWorldPos();
        var projection = new ScreenProjection(camera);
        Vector3 origin = camera.Transform.Position;
        int visible = 0;
        for (int i = 0; i < vertices.Count; i++)
        {
            Vector3 w = vertices[i];
            if (!FirstOtherHit(origin, w - origin, fish.fishBody, out Vector3 hit)
                || projection.WorldToScreenPoint(hit).Z > projection.WorldToScreenPoint(w).Z)
            {
                visible++;
            }
        }
        return visible < vertices.Count / 2;
    }

    /// <summary>One ray from the fish camera toward the fish's position: hidden when something nearer than the fish lies on it.</summary>
    public bool HideSimpleRayTest(BY_FishBump? fish)
    {
        Camera? camera = m_fishCamera;
        if (fish is null || camera == null || fish.fishBody == null) return false;
        Vector3 origin = camera.Transform.Position;
        if (!FirstOtherHit(origin, fish.fishBody.Position - origin, fish.fishBody, out Vector3 hit)) return false;
        return camera.WorldToScreenPoint(hit).Z < fish.fishViewPos.Z;
    }

    // The nearest hit along the ray whose collider is not part of the fish.
    private bool FirstOtherHit(Vector3 origin, Vector3 direction, Transform? fishBody, out Vector3 point)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, m_rayHits);
        for (int i = 0; i < n; i++)
        {
            Collider? c = m_rayHits[i].Collider;
            if (c == null) continue;
            if (fishBody != null && c.Transform.IsChildOf(fishBody)) continue;
            point = m_rayHits[i].Point;
            return true;
        }
        point = default;
        return false;
    }
}
