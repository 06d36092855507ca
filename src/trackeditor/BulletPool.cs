/*
 * Lends out bullets by scanning for the first live, inactive one and building another only when
 * none is found. Nothing is handed back explicitly, because a bullet frees itself by deactivating
 * its object.
 */
using Common.Util;
using Engine;

namespace FishTrack;

/// <summary>The editor's bullets; the pool only grows, and a bullet is reused once its object is inactive.</summary>
public class BulletPool : Behaviour
{
    public const string ShotTemplate = "MainGame/Effects/Shot/shot_hero_001";
    public const string NetTemplate = "MainGame/Effects/Net/net_hero_001";

    public List<BulletBase> m_listBullet = new();

    public BulletBase GetFreeBullet()
    {
        foreach (var b in m_listBullet)
        {
            if (b is not null && b.IsAlive && b.IsFree()) return b;
        }
        var bullet = CreateBullet();
        m_listBullet.Add(bullet);
        return bullet;
    }

    public BulletBase CreateBullet()
    {
        var go = new SceneObject("objBullet");
        // Inactive means free, so until ShotTarget runs, a second GetFreeBullet call can return
        // this same bullet.
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var bullet = go.AddComponent<BulletBase>();
        bullet.Init(Copy(ShotTemplate), Copy(NetTemplate));
        return bullet;
    }

    private static SceneObject? Copy(string path) => AssetUtilU5.LoadPrefab(path, true)?.Instantiate();
}
