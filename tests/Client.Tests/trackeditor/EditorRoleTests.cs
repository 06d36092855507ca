/*
 * Tests the track editor's role layer: adding monsters from the config table, selecting a target
 * and shooting. The constructor stores a two-monster table and its prefabs, loads the table, and
 * wires the layer to a world, a camera and a hero while the layer is inactive. Tests then add
 * monsters through AddFish and trigger the button handlers, checking the bullet pool in the world
 * and the logged errors.
 */
using System.Numerics;
using Client.Tests.FishGame.FishTrack;
using Engine;
using FishTrack;
using GameKit;

namespace Client.Tests.TrackEditor;

public sealed class EditorRoleTests : FishTestBase
{
    private readonly LayerRole _layer;
    private readonly RoleBase _hero;

    public EditorRoleTests()
    {
        const string room = "MainGame/Config/GameRoom3/";
        // Monster 7 has a model with an animation and a collider, while 8 is bare, which lets the
        // tests reach both the normal and the missing-component cases.
        PutAsset(room + "game_monster_conf.txt",
            "fish_id\tnormal_move_speed\tres_path\tname\n7\t2\tMainGame/Fish/fish_7\tshark\n8\t1\tMainGame/Fish/fish_8\tcrab\n");
        PutAsset("MainGame/Fish/fish_7.prefab",
            """{"name":"Fish7","children":[{"name":"model","components":[{"type":"Engine.Animation"},{"type":"Engine.BoxCollider","fields":{"m_Center":{"x":0,"y":0.5,"z":0}}}]}]}""");
        PutAsset("MainGame/Fish/fish_8.prefab", """{"name":"Fish8"}""");
        // The table has to be stored before this call, and this call has to come before AddFish
        // looks up an id.
        MonsterConf.GetInstance().ReadConf(3, "MainGame");

        var world = new SceneObject("world").AddComponent<GameWorld>();
        var go = new SceneObject("layerRole");
        // Held inactive until the world, camera and hero are assigned, so the layer finds them
        // when it wakes.
        go.SetActive(false);
        _layer = go.AddComponent<LayerRole>();
        _layer.m_gameWorld = world;
        _layer.m_camFollow = new SceneObject("cam").AddComponent<CameraFollow>();
        _hero = new SceneObject("hero").AddComponent<RoleBase>();
        _layer.m_heroRole = _hero;
        _layer.m_camFollow.tranFollow = _hero.Transform;
        go.SetActive(true);
        Step(1);
    }

    [Fact]
    public void Monsters_come_from_the_table_with_their_speed_and_aim_point()
    {
        var shark = _layer.AddFish(7, new Vector3(1, 0, 0))!;
        Assert.Equal(("shark", 2f, 2f), (shark.Name, shark.fSpeed, shark.fSpeedDef));
        // Comes from the collider on the prefab's model child.
        Assert.Equal(new Vector3(0, 0.5f, 0), shark.m_v3BodyBoxCenter);
        Assert.Equal(Vector3.One, _hero.m_v3BodyBoxCenter); // no body box: aimed at its position + (1, 1, 1)
        // An id missing from the table gives null and a log entry, not an exception.
        Assert.Null(_layer.AddFish(99, Vector3.Zero));
        Assert.Contains("没有找到怪的配置 iFishId = 99", Errors);
    }

    [Fact]
    public void The_hero_is_never_selected_and_a_monster_without_clips_logs()
    {
        // Puts the layer in the state where a click may change the target, so the refusal is due
        // to the hero and not to the state.
        _layer.m_state = LayerRole.STATE.ST_CHANGE_TARGET;
        _layer.OnDeleRaycastEvent(_hero.Transform, "Default", Vector3.Zero);
        Assert.Null(_layer.m_monsterRole);
        var crab = _layer.AddFish(8, Vector3.Zero)!;
        // The missing animation is only logged; the selection still takes effect.
        _layer.ChangeTargetMonster(crab);
        Assert.Same(crab, _layer.m_monsterRole);
        Assert.Contains("FlushDropSeclectAnim 没有获取到Animation组件", Errors);
    }

    [Fact]
    public void Shots_take_the_nearest_first_added_monster_and_reuse_freed_bullets()
    {
        // Both monsters are 3 units from the hero, so the tie goes to the one added first.
        var first = _layer.AddFish(7, new Vector3(3, 0, 0))!;
        var second = _layer.AddFish(7, new Vector3(-3, 0, 0))!;
        _layer.OnBtnShot();
        _layer.OnBtnShot();
        var pool = _layer.m_gameWorld!.m_pBulletPool!;
        Assert.Equal(2, pool.m_listBullet.Count);
        Assert.All(pool.m_listBullet, b => Assert.Same(first, b.m_targetRole));
        Assert.Same(first.Transform, _hero.GetLookAt());

        // Two seconds in all, against 3 / 15 = 0.2 s of flight plus 1 s of net, so both bullets
        // are free again.
        Step(40, 0.05f); // 3 units at 15 per second, then a second of net
        Assert.All(pool.m_listBullet, b => Assert.True(b.IsFree()));
        // The third shot takes the first free slot, so the pool stays at two bullets.
        _layer.OnBtnShotDie();
        Assert.Equal(2, pool.m_listBullet.Count);
        Assert.False(pool.m_listBullet[0].IsFree());
        Assert.True(pool.m_listBullet[0].m_bDie);
        _ = second;
    }

    [Fact]
    public void Without_monsters_or_hero_the_shot_is_dropped()
    {
        _layer.OnBtnShot();
        Assert.Contains("没有找到怪物", Errors);
        // There are still no monsters, so the hero error must be reported even when both are
        // missing.
        _layer.m_heroRole = null;
        _layer.OnBtnShot();
        Assert.Contains("没有指定英雄", Errors);
    }
}
