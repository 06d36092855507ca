/*
 * Builds a player figure from a skin prefab, separate body parts and a weapon. InitRole does the
 * whole assembly: it instantiates the skin, indexes its transforms by name, and gives each part a
 * renderer that borrows mesh and materials from a temporary copy but uses the skin's bones, so the
 * parts follow the skin's animation. UpdateWeapon can be called again later to swap the weapon; it
 * relies on the parent that InitRole stored and on mWeapon for the one to remove.
 */
using System.Numerics;
using Common.Util;
using Engine;

namespace GameOrv;

/// <summary>
/// Assembles the player's avatar under its object: the skin "MainGame/RolePrefab/player_skin" and the
/// parts "head_001", "cloak_001" and "hero_001", whose meshes are bound again onto the skin's bones by
/// the bone names their <see cref="EquipmentMesh"/> lists; and swaps the weapon held by the bone "weapon_all".
/// </summary>
public class RoleAvatar : Behaviour
{
    private const string PrefabRoot = "MainGame/RolePrefab/";
    private const string PlayerLayer = "Player";
    private static readonly string[] Parts = { "head_001", "cloak_001", "hero_001" };

    public SceneObject? mGo;
    public SceneObject? mWeapon;
    public Transform? mWeaponParent;

    public void SetGo(SceneObject? go) => mGo = go;

    public void InitRole()
    {
        Log.Info("RoleAvatar:InitRole");
        int layer = Layers.NameToLayer(PlayerLayer);
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        var skin = AssetUtilU5.LoadPrefab(PrefabRoot + "player_skin", true);
        // Without the skin nothing is assembled, though this object has already been turned by 180
        // degrees.
        if (skin is null) return;
        mGo = skin.Instantiate(Transform);
        mGo.Name = "player_skin";
        Place(mGo.Transform);
        SetLayer(mGo, layer);

        var bonesByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // Filled before the part objects are added, so it holds only the skin's own transforms;
        // for a repeated name the last one wins.
        foreach (var t in mGo.GetComponentsInChildren<Transform>(true)) bonesByName[t.SceneObject.Name] = t;

        foreach (var partName in Parts)
        {
            var part = new SceneObject(partName);
            part.Transform.SetParent(mGo.Transform, false);
            Place(part.Transform);
            SetLayer(part, layer);
            var r = part.AddComponent<SkinnedMeshRenderer>();

            var template = AssetUtilU5.LoadPrefab(PrefabRoot + partName, true);
            // The part object stays under the skin with an empty renderer when its prefab is
            // missing, and the other parts still load.
            if (template is null) continue;
            var copy = template.Instantiate();
            var s = copy.GetComponentInChildren<SkinnedMeshRenderer>(true);
            var e = copy.GetComponentInChildren<EquipmentMesh>(true);
            var bones = new List<Transform?>();
            if (e?.bones is { } names)
            {
                // Bones are added in the order of the listed names, the order the part's bone
                // weights refer to.
                foreach (var name in names)
                {
                    if (name is null || !bonesByName.TryGetValue(name, out var bone)) continue;
                    SetLayer(bone.SceneObject, layer);
                    bones.Add(bone);
                }
            }
            if (s != null)
            {
                r.SharedMesh = s.SharedMesh;
                r.SharedMaterials = s.SharedMaterials;
                r.LocalBounds = s.LocalBounds;
            }
            r.Bones = bones.ToArray();
            // The root bone stays null when no name is given or the skin has no such bone.
            r.RootBone = e?.rootBoneName is { } root && bonesByName.TryGetValue(root, out var rb) ? rb : null;
            // The copy only served to supply the mesh, materials, bounds and bone names, which the
            // new renderer now has.
            Destroy(copy);
        }

        // Must be set before UpdateWeapon, which reads it as the parent; it is null when the skin
        // has no such bone.
        mWeaponParent = bonesByName.GetValueOrDefault("weapon_all");
        UpdateWeapon("weapon_001");

        var animator = mGo.GetComponent<Animator>();
        if (animator != null)
        {
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            animator.Play("idle");
        }
    }

    public void UpdateWeapon(string weaponName)
    {
        // The old weapon goes before the new one is loaded, so a failed load leaves the hand empty
        // and mWeapon null.
        if (mWeapon != null)
        {
            DestroyImmediate(mWeapon);
            mWeapon = null;
        }
        var template = AssetUtilU5.LoadPrefab(PrefabRoot + weaponName, true);
        if (template is null) return;
        var weapon = template.Instantiate(mWeaponParent);
        SetLayer(weapon, Layers.NameToLayer(PlayerLayer));
        weapon.Transform.LocalPosition = Vector3.Zero;
        weapon.Transform.LocalEulerAngles = new Vector3(-90f, 90f, 0f);
        weapon.Transform.LocalScale = Vector3.One;
        mWeapon = weapon;
    }

    private static void Place(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    private static void SetLayer(SceneObject so, int layer)
    {
        // A negative layer index leaves the object's layer unchanged; children are not touched.
        if (layer >= 0) so.Layer = layer;
    }
}
