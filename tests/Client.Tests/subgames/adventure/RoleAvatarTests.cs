/*
 * Checks how RoleAvatar assembles a character: a skin, body parts attached to the skin's bones by
 * name, and a weapon under its own parent node. The constructor fills the asset cache with small
 * JSON templates, and InitRole builds the avatar from them without asset files. Tests then inspect
 * the resulting hierarchy through mGo, mWeapon and mWeaponParent.
 */
using System.Numerics;
using Common.Util;
using Engine;
using GameOrv;

namespace Client.Tests.subgames.adventure;

public class RoleAvatarTests : ClientTestBase
{
    private static void Prefab(string name, string json) =>
        AssetUtilU5.m_dicAssetCache["MainGame/RolePrefab/" + name] = Template.FromJson(json, name + ".prefab")!;

    /// <summary>
    /// The bones argument goes into the JSON array as it is, so callers pass names already quoted
    /// and separated by commas; root is quoted here.
    /// </summary>
    private static string Part(string name, string bones, string root) => $$"""
        { "name": "{{name}}", "components": [ { "type": "EquipmentMesh", "fields": { "bones": [{{bones}}], "rootBoneName": "{{root}}" } } ],
          "children": [ { "name": "mesh", "components": [ { "type": "Engine.SkinnedMeshRenderer" } ] } ] }
        """;

    public RoleAvatarTests()
    {
        Layers.Register(8, "Player");
        Prefab("player_skin", """
            { "name": "skin", "children": [ { "name": "root", "children": [
                { "name": "spine", "children": [ { "name": "head" }, { "name": "weapon_all" } ] } ] } ] }
            """);
        // The parts cover different lookups: head_001 names a bone the skin lacks, cloak_001 a
        // root bone it lacks, and hero_001 only bones that exist.
        Prefab("head_001", Part("head_001", "\"head\", \"neck\"", "spine"));
        Prefab("cloak_001", Part("cloak_001", "\"spine\"", "missing"));
        Prefab("hero_001", Part("hero_001", "\"root\", \"spine\"", "root"));
        Prefab("weapon_001", """{ "name": "sword" }""");
        Prefab("weapon_002", """{ "name": "axe" }""");
    }

    /// <summary>
    /// The cache is static and outlives the test instance, so entries left in it would reach later
    /// tests.
    /// </summary>
    public override void Dispose()
    {
        AssetUtilU5.m_dicAssetCache.Clear();
        base.Dispose();
    }

    [Fact]
    public void Parts_are_bound_to_the_skin_bones_they_name()
    {
        var avatar = new SceneObject("avatar").AddComponent<RoleAvatar>();
        avatar.InitRole();
        Assert.True(Logs.Contains(LogType.Info, "RoleAvatar:InitRole"));
        Assert.Equal(new Vector3(0, 180, 0), avatar.Transform.LocalEulerAngles, new Vec3Comparer());
        var skin = avatar.mGo!;
        Assert.Equal("player_skin", skin.Name);
        Assert.Equal(8, skin.Layer);

        var head = skin.Transform.Find("head_001")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "head" }, head.Bones.Select(b => b!.SceneObject.Name)); // "neck" is not on the skin
        Assert.Equal("spine", head.RootBone!.SceneObject.Name);
        Assert.Equal(8, skin.Transform.Find("root/spine/head")!.SceneObject.Layer);
        // An unknown root bone name leaves RootBone null, and the part is still attached.
        Assert.Null(skin.Transform.Find("cloak_001")!.GetComponent<SkinnedMeshRenderer>()!.RootBone);
        Assert.Equal(2, skin.Transform.Find("hero_001")!.GetComponent<SkinnedMeshRenderer>()!.Bones.Length);

        Assert.Equal("weapon_all", avatar.mWeaponParent!.SceneObject.Name);
        Assert.Equal(new Vector3(-90, 90, 0), avatar.mWeapon!.Transform.LocalEulerAngles, new Vec3Comparer());
        // The search waits for a Step, so a removal deferred to the end of the frame also passes.
        Step();
        Assert.Empty(EngineObject.FindObjectsOfType<EquipmentMesh>(true)); // the loaded part copies are gone
    }

    /// <summary>
    /// InitRole already equips a weapon, so three are created in all. The child count is read with
    /// no Step in between, which means each old weapon must leave the parent at once. The second
    /// call repeats the same name and must not add a copy either.
    /// </summary>
    [Fact]
    public void Swapping_the_weapon_twice_leaves_one_weapon()
    {
        var avatar = new SceneObject("avatar").AddComponent<RoleAvatar>();
        avatar.InitRole();
        avatar.UpdateWeapon("weapon_002");
        avatar.UpdateWeapon("weapon_002");
        Assert.Equal(1, avatar.mWeaponParent!.ChildCount);
        Assert.Equal(8, avatar.mWeapon!.Layer);
    }

    /// <summary>
    /// Angles are compared as rotations, because different triples can mean the same one: -90 and
    /// 270 degrees about X are equal here. The constant hash keeps equal values on equal hashes,
    /// which approximate equality could not otherwise ensure.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Mathx.Approximately(Mathx.Euler(a), Mathx.Euler(b));
        public int GetHashCode(Vector3 v) => 0;
    }
}
