/*
 * Checks how the fish material component swaps material sets and writes shader overrides on a
 * body's renderers. The constructor builds a small body with named child parts, and InitRenderer
 * collects the renderers and their own materials from it, so the parts must be parented before
 * that call. Tests then drive the component through hits, freezing, fading and custom sets,
 * stepping the base class's clock where time matters. Results are read back from the renderers'
 * shared materials and from their property blocks.
 */
using Client.Tests.FishGame.FishTrack;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public sealed class BY_FishMatTests : FishTestBase
{
    private readonly SceneObject _body;
    private readonly Texture2D _tex;
    private readonly Material _own;
    private readonly Renderer _r12;
    private readonly Renderer _r12b;
    private readonly BY_FishMat _mat;

    /// <summary>
    /// The ice asset carries _Hit 1 and _Cold 3 on purpose: the freeze test can then tell a value
    /// the component resets from one it keeps. Child "13" belongs to another id and must stay out
    /// of the list.
    /// </summary>
    public BY_FishMatTests()
    {
        _body = new SceneObject("body");
        _tex = new Texture2D(2, 2);
        PutAsset(BY_FishMat.ICE_MATERIAL + ".mat", """{"shader":"Fish/Ice","floats":{"_Hit":1,"_Cold":3}}""");
        PutAsset(BY_FishMat.ALPHA_SHADER + ".shader", "Fish/Alpha\n");
        PutAsset("MainGame/Fish/gold.mat", """{"shader":"Fish/Gold"}""");
        _own = new Material(Shader.Find("Fish/Body")) { Name = "own" };
        _own.SetTexture("_MainTex", _tex);
        _r12 = Part("12", _own);
        _r12b = Part("12_1", _own, new Material(Shader.Find("Fish/Fin")));
        Part("12_3", _own); // after the missing 12_2: not taken
        Part("13", _own);
        _mat = _body.AddComponent<BY_FishMat>();
        _mat.InitRenderer(_body, 12);
    }

    private Renderer Part(string name, params Material[] materials)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_body.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Reads into a fresh block, so nothing from an earlier read can show up in the result.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    private static float Hit(Renderer r) => BlockOf(r).GetFloat(BY_FishMat.g_iHitToggleId);

    [Fact]
    public void The_renderers_come_from_the_child_named_by_the_id_and_its_numbered_parts_up_to_the_first_gap()
    {
        Assert.Equal(new[] { _r12, _r12b }, _mat.m_fishRender);
        Assert.Equal(new[] { 1, 2 }, _mat.m_lisOriginMat.Select(a => a.Length));
        // The second argument is the renderer's index. Part 12_1 has _own as its first material,
        // hence the same texture; 2 and -1 lie outside the list and give null instead of throwing.
        Assert.Same(_tex, _mat.GetOriginTexture("_MainTex", 1));
        Assert.Null(_mat.GetOriginTexture("_MainTex", 2));
        Assert.Null(_mat.GetOriginTexture("_MainTex", -1));

        var extra = Part("wing");
        _mat.AddOtherRender(extra.SceneObject);
        Assert.Equal(3, _mat.m_fishRender.Count);
        Assert.Null(_mat.GetOriginTexture("_MainTex", 2)); // a renderer without materials
    }

    [Fact]
    public void Repeated_hits_keep_the_flash_on_until_its_time_after_the_last()
    {
        _mat.Shoted(true);
        Assert.Equal((1f, 1f), (Hit(_r12), Hit(_r12b)));
        Step(4); // 0.2 s
        // The second hit at 0.2 s restarts the wait: the flash is still on 0.25 s later and off
        // 0.35 s later.
        _mat.Shoted(true);
        Step(5); // 0.45 s: past the first hit's time
        Assert.Equal(1f, Hit(_r12));
        Step(2); // 0.55 s
        Assert.Equal((0f, false), (Hit(_r12), _mat.m_bShoted));

        _mat.autoHideHitTime = 1f;
        _mat.Shoted(true);
        // With a hide time of 1 s, 19 steps reach 0.95 s and two more reach 1.05 s.
        Step(19);
        Assert.Equal(1f, Hit(_r12));
        Step(2);
        Assert.Equal(0f, Hit(_r12));
    }

    [Fact]
    public void Freezing_puts_ice_copies_of_the_own_materials_on_once_and_thawing_gives_them_back()
    {
        _mat.Freeze(true);
        var ice = _r12.SharedMaterials[0]!;
        Assert.Equal("Fish/Ice", ice.ShaderName);
        // _Hit is cleared from the asset's 1, _FrezonToggle is set to 0.2, and _Cold comes through
        // unchanged.
        Assert.Equal((0f, 0.2f, 3f), (ice.GetFloat("_Hit"), ice.GetFloat("_FrezonToggle"), ice.GetFloat("_Cold")));
        Assert.Same(_tex, ice.GetTexture("_MainTex"));
        Assert.Equal(2, _r12b.SharedMaterials.Length);

        _mat.Freeze(true);
        Assert.Same(ice, _r12.SharedMaterials[0]);
        Assert.Single(_mat.m_lisFreezeMat[0]);

        _mat.Freeze(false);
        Assert.Same(_own, _r12.SharedMaterials[0]);
        _mat.UseFreezeMat();
        Assert.Same(ice, _r12.SharedMaterials[0]); // made once per set-up
    }

    [Fact]
    public void Fading_uses_alpha_materials_and_shader_values_hold_one_override_at_a_time()
    {
        _mat.UseAlphaMat();
        var alpha = _r12.SharedMaterials[0]!;
        Assert.Equal(("Fish/Alpha", 1f), (alpha.ShaderName, alpha.GetFloat("_Alpha")));
        Assert.Same(_tex, alpha.GetTexture("_MainTex"));

        _mat.SetAlpha(0.5f);
        Assert.Equal((0.5f, 0f), (BlockOf(_r12).GetFloat("_Alpha"), Hit(_r12)));

        // Each setter replaces the whole block: _Glow removes _Alpha, _Tint then removes _Glow,
        // and _Mode reads 0 once _Mask is set.
        _mat.SetFloatValue("_Glow", 2f);
        _mat.SetColorValue("_Tint", new Color(1, 0, 0, 1));
        var block = BlockOf(_r12b);
        Assert.False(block.HasProperty("_Glow"));
        Assert.False(block.HasProperty("_Alpha"));
        Assert.Equal(new Color(1, 0, 0, 1), block.GetColor("_Tint"));
        _mat.SetIntValue("_Mode", 3);
        _mat.SetTexture("_Mask", _tex);
        Assert.Equal((0, (Texture?)_tex), (BlockOf(_r12).GetInt("_Mode"), BlockOf(_r12).GetTexture("_Mask")));

        _mat.ResetMaterial();
        Assert.Same(_own, _r12.SharedMaterials[0]);
        Assert.False(BlockOf(_r12).HasProperty("_Mask"));
    }

    [Fact]
    public void A_material_set_put_on_mid_flash_ends_the_flash_and_the_next_hit_flashes_again()
    {
        _mat.Shoted(true);
        _mat.UseFreezeMat();
        Assert.Equal((0f, false), (Hit(_r12), _mat.m_bShoted));
        // Half a second passes, so a hide still pending from the first hit would have run out
        // before the next one.
        Step(10);
        _mat.Shoted(true);
        Assert.Equal(1f, Hit(_r12));

        // SetAlpha replaces the block that held the hit toggle, so the next hit has to write it
        // again.
        _mat.SetAlpha(0.3f);
        _mat.Shoted(true);
        Assert.Equal(1f, Hit(_r12));
    }

    [Fact]
    public void The_custom_set_is_what_the_renderers_wear_when_it_is_made()
    {
        // The ice set is on when InitCustomMat runs, so UseCustomMat brings back ice even after a
        // reset to the own materials.
        _mat.UseFreezeMat();
        var ice = _r12.SharedMaterials[0];
        _mat.InitCustomMat("MainGame/Fish/gold");
        Assert.True(Common.Util.AssetUtilU5.m_dicAssetCache.ContainsKey("MainGame/Fish/gold"));
        _mat.ResetMaterial();
        _mat.UseCustomMat();
        Assert.Same(ice, _r12.SharedMaterials[0]);
    }
}
