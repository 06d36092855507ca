using Engine;

namespace FishTrack;

/// <summary>The track editor scene's root: it carries the bullet pool ("objBulletPool").</summary>
public class GameWorld : Behaviour
{
    public BulletPool? m_pBulletPool;

    protected override void Awake()
    {
        var go = new SceneObject("objBulletPool");
        go.Transform.SetParent(Transform, false);
        m_pBulletPool = go.AddComponent<BulletPool>();
    }
}
