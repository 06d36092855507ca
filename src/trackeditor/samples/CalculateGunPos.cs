/*
 * Places the muzzle, sight and effect points of a gun at the weapon's centre plus two authored
 * offsets. SetPos does this in one call: it finds the points by path under this object, rebuilds
 * both offset vectors from the float fields and writes world positions. GetAnimator is a separate
 * cached lookup.
 */
using System.Numerics;
using Engine;

namespace ProjectEditor;

/// <summary>Places a gun model's muzzle and sight points from the centre of the weapon mesh's bounds (for authoring gun templates).</summary>
public class CalculateGunPos : Behaviour
{
    public Animator? m_animator;
    public Vector3 gunOffset;
    public Vector3 fireOffset;
    public SceneObject? weaponObj;
    public float xGunOffset, yGunOffset, zGunOffset;
    public float xFireOffset, yFireOffset, zFireOffset;

    public Animator? GetAnimator()
    {
        if (m_animator is null || !m_animator.IsAlive) m_animator = Transform.Find("roler")?.SceneObject.GetComponent<Animator>();
        return m_animator;
    }

    public void SetPos()
    {
        var fire = Transform.Find("fire");
        var sight = Transform.Find("fire/front_sight");
        var kb = Transform.Find("fire/eff_gunfire_kb");
        var gunfire = Transform.Find("fire/eff_gunfire");
        var kb2 = Transform.Find("fire/eff_gunfire_kb2");
        if (weaponObj is null || !weaponObj.IsAlive)
        {
            Log.Error("不存在武器object，请检查是否存在weapon节点!");
            return;
        }
        if (kb is null) Log.Error("缺少eff_gunfire_kb!");
        if (gunfire is null) Log.Error("缺少eff_gunfire!");
        if (kb2 is null) Log.Error("缺少eff_gunfire_kb2!");
        var smr = weaponObj.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // Without a skinned mesh the object's own position serves as the centre.
        var c = smr is not null ? smr.Bounds.Center : weaponObj.Transform.Position;
        gunOffset = new Vector3(xGunOffset, yGunOffset, zGunOffset);
        fireOffset = new Vector3(xFireOffset, yFireOffset, zFireOffset);
        // The parent goes first, because moving fire carries its children along. A centre of (0,
        // 1, 0) and a fire offset of (0, 0, 0.5) give (0, 1, 0.5).
        if (fire is not null) fire.Position = c + fireOffset;
        if (sight is not null) sight.Position = c + gunOffset;
        if (kb is not null) kb.Position = c + fireOffset;
        if (gunfire is not null) gunfire.Position = c + fireOffset;
        if (kb2 is not null) kb2.Position = c + fireOffset;
    }
}
