/*
 * Turns taps, clicks and buttons into commands for the roles in the scene. The toggles set
 * m_state, which decides whether a ground tap moves the followed role or a click picks a new
 * camera target or monster. Placing a monster goes from the dropdown name to an id, then to a free
 * spot and a prefab instance, which joins m_listMonster and becomes m_monsterRole. Shooting
 * searches that list for the nearest monster, turns the hero and sends a pooled bullet. Monsters
 * can die while still referenced, so the code checks IsAlive before using them.
 */
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using GameBase.GameTools;
using GameKit;

namespace FishTrack;

/// <summary>
/// The role layer of the track editor: places monsters of the room's monster table, walks the
/// controlled role by ground taps, picks the camera's target or the selected monster by clicks,
/// plays the selected monster's clips and shoots the nearest monster with pooled bullets.
/// </summary>
public class LayerRole : LayerBase
{
    public enum STATE
    {
        ST_NORMAL = 0,
        ST_CHANGE_FOLLOW = 1,
        ST_CHANGE_TARGET = 2,
    }

    public CameraFollow? m_camFollow;
    public BezierWorld? m_bezierWorld;
    public Dropdown? m_dropMSelect;
    public Dropdown? m_dropSeclectAnim;
    public GameWorld? m_gameWorld;
    public List<RoleBase> m_listMonster = new();
    public RaycastHitHelp? m_raycastHit;
    public Toggle? m_tgStNormal;
    public Toggle? m_tgStChangeFollow;
    public Toggle? m_tgStChangeTarget;
    public RoleBase? m_heroRole;
    public RoleBase? m_monsterRole;
    public STATE m_state = STATE.ST_NORMAL;

    protected override void Start()
    {
        m_raycastHit = GetComponent<RaycastHitHelp>();
        if (m_raycastHit is not null) m_raycastHit.m_funcRaycastEvent = OnDeleRaycastEvent;
        m_tgStNormal?.onValueChanged.AddListener(OnTgStNormaleValue);
        m_tgStChangeFollow?.onValueChanged.AddListener(OnTgStChangeFollowValue);
        m_tgStChangeTarget?.onValueChanged.AddListener(OnTgStStChangeTargetValue);
    }

    protected override void OnEnable()
    {
        if (m_bezierWorld is not null && m_bezierWorld.IsAlive)
        {
            // Takes over the ground taps while this layer is open; LayerTrack restores the default
            // handler when it is enabled.
            m_bezierWorld.SetBezierPutPointEventFunc(BezierPutPoint);
            m_bezierWorld.SetPutPointEnable(true);
        }
        if (m_dropMSelect is not null && m_dropMSelect.IsAlive)
        {
            m_dropMSelect.ClearOptions();
            var names = new List<string>();
            // Filled at each opening, so a room chosen in LayerInit meanwhile shows its own
            // monsters.
            foreach (var row in MonsterConf.GetInstance().m_mapMonsterConf.Values) names.Add(row.strFishName);
            m_dropMSelect.AddOptions(names);
        }
    }

    protected override void OnDisable()
    {
        if (m_bezierWorld is not null && m_bezierWorld.IsAlive) m_bezierWorld.SetPutPointEnable(false);
    }

    public void OnTgStNormaleValue(bool bAct)
    {
        // The three toggle handlers react only to being switched on. The "off" event of the toggle
        // left behind changes nothing, so the order of the two events does not matter.
        if (bAct) m_state = STATE.ST_NORMAL;
    }

    public void OnTgStChangeFollowValue(bool bAct)
    {
        if (bAct) m_state = STATE.ST_CHANGE_FOLLOW;
    }

    public void OnTgStStChangeTargetValue(bool bAct)
    {
        if (bAct) m_state = STATE.ST_CHANGE_TARGET;
    }

    /// <summary>A tap on the ground: the controlled role walks there.</summary>
    public void BezierPutPoint(Vector3 v3Hit)
    {
        // In the two picking states a click selects something, so the same tap must not also make
        // the role walk.
        if (m_state != STATE.ST_NORMAL) return;
        GetCurCtrRole()?.DoMoveToTarget(v3Hit);
    }

    public RoleBase? GetCurCtrRole()
    {
        var followed = m_camFollow is not null && m_camFollow.IsAlive ? m_camFollow.tranFollow : null;
        if (followed is null || !followed.IsAlive)
        {
            Log.Error("请将要控制的角色拖入相机的CameraFollow脚本");
            return null;
        }
        // Null when the followed object has no RoleBase; BezierPutPoint then does nothing.
        return followed.SceneObject.GetComponent<RoleBase>();
    }

    public void OnDeleRaycastEvent(Transform tran, string sLayerName, Vector3 v3Point)
    {
        // ST_NORMAL has no case because walking is handled by BezierPutPoint, which gets its taps
        // from the bezier world.
        switch (m_state)
        {
            case STATE.ST_CHANGE_TARGET:
                // A clicked object without a RoleBase yields null, which ChangeTargetMonster
                // ignores, so the earlier selection stays.
                ChangeTargetMonster(tran.SceneObject.GetComponent<RoleBase>());
                break;
            case STATE.ST_CHANGE_FOLLOW:
                if (m_camFollow is not null && m_camFollow.IsAlive) m_camFollow.tranFollow = tran;
                break;
        }
    }

    public void ChangeTargetMonster(RoleBase? theMonster)
    {
        // The hero cannot become the selected monster. m_monsterRole is what the clip list and the
        // play button work on.
        if (theMonster is null || ReferenceEquals(theMonster, m_heroRole)) return;
        m_monsterRole = theMonster;
        FlushDropSeclectAnim();
        Log.Info("选中怪物成功:" + theMonster.Name);
    }

    public void FlushDropSeclectAnim()
    {
        if (m_monsterRole is null || !m_monsterRole.IsAlive)
        {
            Log.Error("FlushDropSeclectAnim 没有选中怪");
            return;
        }
        // The names come from the legacy Animation component, searched in inactive children too. A
        // role without one stops at the error below and the dropdown keeps its options.
        var anim = m_monsterRole.GetComponentInChildren<Animation>(true);
        if (anim is null)
        {
            Log.Error("FlushDropSeclectAnim 没有获取到Animation组件");
            return;
        }
        if (m_dropSeclectAnim is null || !m_dropSeclectAnim.IsAlive) return;
        m_dropSeclectAnim.ClearOptions();
        m_dropSeclectAnim.AddOptions(anim.Select(s => s.Name).ToList());
    }

    private static string SelectedText(Dropdown? drop)
    {
        if (drop is null || !drop.IsAlive) return string.Empty;
        var options = drop.options;
        // The range check covers an empty dropdown, where no index is valid.
        return drop.value >= 0 && drop.value < options.Count ? options[drop.value].text : string.Empty;
    }

    public void OnBtnPutMonster()
    {
        int id = MonsterConf.GetInstance().GetFishIdByName(SelectedText(m_dropMSelect));
        if (id <= 0) return;
        // The followed transform is read directly because GetCurCtrRole would log an error when
        // nothing is followed. Here that is allowed, and the world origin serves as the centre.
        var ctr = m_camFollow is not null && m_camFollow.IsAlive && m_camFollow.tranFollow is { IsAlive: true } t ? t.SceneObject.GetComponent<RoleBase>() : null;
        var pos = ctr is not null ? ctr.Transform.Position : Vector3.Zero;
        // The new monster is selected at once. If AddFish fails it returns null and the selection
        // does not change.
        ChangeTargetMonster(AddFish(id, FreeSpotNear(pos)));
    }

    /// <summary>How far from the controlled role a new monster is put, and how far apart roles stay.</summary>
    public const float PutDistance = 3f, PutClearance = 1.5f;

    // Offsets from the controlled role, tried in order (then farther out): beside it, then the four
    // diagonals; straight behind or in front of it a monster would overlap its picture on the screen.
    private static readonly Vector2[] s_putOffsets =
    {
        new(1, 0), new(-1, 0), new(1.15f, 0.8f), new(-1.15f, 0.8f), new(1.15f, -0.8f), new(-1.15f, -0.8f),
    };

    /// <summary>
    /// Where a new monster goes: a spot on the ground near <paramref name="v3Centre"/> (the controlled
    /// role), clear of it and of every monster, that the camera shows away from the screen's edges;
    /// put on the role itself, a monster would hide under its feet.
    /// </summary>
    public Vector3 FreeSpotNear(Vector3 v3Centre)
    {
        var cam = m_camFollow is not null && m_camFollow.IsAlive ? m_camFollow.SceneObject.GetComponent<Camera>() : null;
        cam ??= Camera.Main;
        // Builds a one-bit layer mask, for example index 8 gives 1 << 8 = 256. The class name is
        // qualified because this class has a method called BezierPutPoint.
        int ground = 1 << (Layers.NameToLayer(FishTrack.BezierPutPoint.PutLayerName) & 31);
        Vector3? clearOnly = null;
        // Three rings of six offsets make at most 18 tries, with radii 3, 4.8 and 6.6. Around the
        // origin, offset (1.15, 0.8) in the first ring gives the spot (3.45, 0, 2.4).
        foreach (float r in new[] { PutDistance, PutDistance * 1.6f, PutDistance * 2.2f })
        {
            foreach (var d in s_putOffsets)
            {
                var spot = new Vector3(v3Centre.X + d.X * r, v3Centre.Y, v3Centre.Z + d.Y * r);
                if (!IsClear(spot)) continue;
                // The ray starts 10 above the spot and runs 20 down, so ground up to 10 below it
                // counts. Only the hit itself matters: the spot keeps the centre's height.
                if (!Physics.Raycast(new Ray(spot + new Vector3(0, 10, 0), new Vector3(0, -1, 0)), out _, 20f, ground)) continue;
                // Remembers the first clear spot over ground, which is used when no candidate is
                // in view.
                clearOnly ??= spot;
                if (cam is null || InView(cam, spot)) return spot;
            }
        }
        // With no clear spot over ground at all, the monster goes 3 units along X, whatever stands
        // there.
        return clearOnly ?? v3Centre + new Vector3(PutDistance, 0, 0);
    }

    private bool IsClear(Vector3 spot)
    {
        // The hero is tested apart from the monster list. The role at the centre needs no test,
        // because the smallest offset already puts the spot 3 units away. A distance of exactly
        // 1.5 counts as clear.
        if (m_heroRole is { IsAlive: true } hero && Flat(hero.Transform.Position, spot) < PutClearance) return false;
        foreach (var m in m_listMonster)
        {
            if (m is { IsAlive: true } && Flat(m.Transform.Position, spot) < PutClearance) return false;
        }
        return true;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // Inside the middle of the view, clear of the button columns on both sides.
    private static bool InView(Camera cam, Vector3 spot)
    {
        var v = cam.WorldToViewportPoint(spot);
        // Viewport coordinates run from 0 to 1 across the screen. Z must be positive because a
        // point behind the camera can still give X and Y inside these limits.
        return v.Z > 0 && v.X > 0.2f && v.X < 0.8f && v.Y > 0.15f && v.Y < 0.75f;
    }

    public RoleBase? AddFish(int iFishId, Vector3 v3Pos)
    {
        var row = MonsterConf.GetInstance().GetConfByFishId(iFishId);
        if (row is null)
        {
            Log.Error("没有找到怪的配置 iFishId = " + iFishId);
            return null;
        }
        var template = AssetUtilU5.LoadPrefab(row.strResPath, true);
        if (template is null)
        {
            Log.Error("没有找到怪的预设体 iFishId" + iFishId + ",path=" + row.strResPath);
            return null;
        }
        var parent = m_bezierWorld is not null && m_bezierWorld.IsAlive ? m_bezierWorld.Transform : null;
        var go = template.Instantiate(parent);
        go.Name = row.strFishName;
        go.Transform.Position = v3Pos;
        go.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        // A prefab may bring its own RoleBase; otherwise one is added, and its Awake looks up the
        // body and the mover.
        var role = go.GetComponent<RoleBase>() ?? go.AddComponent<RoleBase>();
        m_listMonster.Add(role);
        // Both speeds get the same value, so PlayRunAnim plays the run clip at normal rate until
        // fSpeed is changed.
        role.fSpeedDef = row.fNormalSpeed;
        role.fSpeed = row.fNormalSpeed;
        role.PlayIdieAnim();
        return role;
    }

    public void OnBtnDeleteMonster()
    {
        if (m_listMonster.Count == 0) return;
        // Removes the newest entry first. One already destroyed is only dropped from the list.
        // m_monsterRole may still refer to the deleted role, so its users test IsAlive.
        var last = m_listMonster[^1];
        m_listMonster.RemoveAt(m_listMonster.Count - 1);
        if (last is not null && last.IsAlive) EngineObject.Destroy(last.SceneObject);
    }

    public void OnBtnPlayMonsterAnim()
    {
        if (m_monsterRole is null || !m_monsterRole.IsAlive)
        {
            Log.Error("没有指定怪物");
            return;
        }
        m_monsterRole.PlayAnimState(0, SelectedText(m_dropSeclectAnim), 0f, 1f, false);
    }

    public void OnBtnShot() => OnShotMonster(false);

    public void OnBtnShotDie() => OnShotMonster(true);

    /// <summary>The monster nearest to <paramref name="hero"/> (the first of equal ones) within 100000 units, or none.</summary>
    public RoleBase? NearestMonster(RoleBase hero)
    {
        RoleBase? target = null;
        float best = 100000f;
        foreach (var m in m_listMonster)
        {
            if (m is null || !m.IsAlive) continue;
            // Full distance including height, unlike Flat. The strict comparison below keeps the
            // first of two equally near monsters.
            float d = Vector3.Distance(m.Transform.Position, hero.Transform.Position);
            if (d < best)
            {
                best = d;
                target = m;
            }
        }
        return target;
    }

    public void OnShotMonster(bool bDie)
    {
        var hero = m_heroRole;
        if (hero is null || !hero.IsAlive)
        {
            Log.Error("没有指定英雄");
            return;
        }
        var target = NearestMonster(hero);
        if (target is null)
        {
            Log.Error("没有找到怪物");
            return;
        }
        // The hero goes on facing this monster in every Update until DoMoveToTarget clears the
        // look target.
        hero.LookAt(target.Transform);
        hero.PlayAttackAnim();
        var pool = m_gameWorld is not null && m_gameWorld.IsAlive ? m_gameWorld.m_pBulletPool : null;
        if (pool is null || !pool.IsAlive)
        {
            Log.Error("OnShotMonster: the game world has no bullet pool");
            return;
        }
        var bullet = pool.GetFreeBullet();
        bullet.m_bDie = bDie;
        // The flight starts half a unit above the hero's position and aims at the target's body
        // box centre, passed as an offset. m_bDie is set before this call because the impact reads
        // it.
        bullet.ShotTarget(hero, target, target.m_v3BodyBoxCenter, hero.Transform.Position + new Vector3(0f, 0.5f, 0f), Vector3.Zero);
    }
}
