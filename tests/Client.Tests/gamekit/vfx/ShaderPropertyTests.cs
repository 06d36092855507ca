/*
 * Checks how shader property components write to a renderer's property block or to a material, how
 * a tween feeds such values, and how a scroller moves a texture offset. A test builds an object,
 * adds a component, then either uses a property or Sample for an immediate effect or sets a plain
 * field and runs a frame. Results are read back from the block or the material, not only from the
 * component. The timed tests rely on Step advancing 0.25 s per frame by default.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;
using GameKit.VFXKit;

namespace Client.Tests.GameKit;

public class ShaderPropertyTests : KitTestBase
{
    /// <summary>
    /// The components receive the property by name while the assertions use this id, so both have
    /// to refer to the same spelling.
    /// </summary>
    private static readonly int Glow = Shader.PropertyToID("_Glow");

    private static MeshRenderer MeshObject(string name, Material shared)
    {
        var so = new SceneObject(name);
        so.AddComponent<MeshFilter>().SharedMesh = UnitRegistryTests.Quad();
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    private static MaterialPropertyBlock BlockOf(Renderer r)
    {
        // Reading into a new block keeps values from an earlier read out of the result.
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void On_a_renderer_a_value_replaces_the_property_block_and_shared_mode_writes_the_material()
    {
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "fx" };
        var a = MeshObject("a", shared);
        var b = MeshObject("b", shared);
        // This unrelated value must be on the renderer before the component writes, or the later
        // check that it is gone would prove nothing.
        var other = new MaterialPropertyBlock();
        other.SetFloat("_Other", 1f);
        a.SetPropertyBlock(other);

        // Adding the component while the object is inactive lets its name and type be set before
        // it is first enabled.
        a.SceneObject.SetActive(false);
        var value = a.SceneObject.AddComponent<VFXShaderPropertyValue>();
        value.propertyName = "_Glow";
        value.propertyType = VFXShaderPropertyValue.PropertyType.Float;
        a.SceneObject.SetActive(true);

        value.mValueFloat = 0.5f; // as an animation would key it
        Step();
        var block = BlockOf(a);
        Assert.Equal(0.5f, block.GetFloat(Glow));
        Assert.False(block.HasProperty("_Other")); // replaced, not merged
        Assert.False(shared.HasProperty(Glow));
        Assert.Equal(0.5f, value.mPreValueFloat);

        // The switch takes effect without a frame: the renderer's block is emptied, and later
        // writes go to the material that both renderers use.
        value.useShared = true;
        Assert.True(BlockOf(a).IsEmpty);
        value.valueFloat = 0.75f;
        Assert.Equal(0.75f, shared.GetFloat(Glow));
        Assert.Equal(0.75f, b.SharedMaterial!.GetFloat(Glow)); // everyone using it changes
    }

    [Fact]
    public void On_a_graphic_the_component_writes_its_own_copy_and_shared_mode_restores_the_base()
    {
        var so = new SceneObject("icon");
        so.SetActive(false);
        var image = so.AddComponent<Image>();
        var baseMaterial = new Material(Shader.Find("UI/Default")) { Name = "ui" };
        image.Material = baseMaterial;
        var value = so.AddComponent<VFXShaderPropertyValue>();
        value.propertyName = "_Tint";
        value.propertyType = VFXShaderPropertyValue.PropertyType.Color;
        so.SetActive(true);

        // Activation alone has already swapped in the copy, with no frame run, and the component
        // keeps the base material so it can be put back.
        Assert.Equal("ui(Instance)", image.Material!.Name);
        Assert.Same(baseMaterial, value.graphicCacheSharedMaterial);
        value.valueColor = Color.red;
        Assert.Equal(Color.red, value.graphicCacheMaterial!.GetColor("_Tint"));
        Assert.False(baseMaterial.HasProperty("_Tint"));

        value.mUseShared = true; // switched by animation: applied in the late pass
        Step();
        Assert.Same(baseMaterial, image.Material);

        // A texture kind writes nothing (the material is still marked changed every frame).
        value.propertyType = VFXShaderPropertyValue.PropertyType.Texture;
        // Shared mode is on by now, so a colour write would land on the base material, which is
        // why the base is the one checked.
        value.mValueColor = Color.blue;
        Step();
        Assert.False(baseMaterial.HasProperty("_Tint"));
    }

    private static VFXTweenShaderPropertyValue TweenOn(SceneObject so, VFXTweenShaderPropertyValue.PropertyType type)
    {
        // The object is inactive during setup so that the tween is enabled with its name, type and
        // duration already set.
        so.SetActive(false);
        var t = so.AddComponent<VFXTweenShaderPropertyValue>();
        t.propertyName = "_Glow";
        t.propertyType = type;
        t.duration = 1f;
        t.ignoreTimeScale = false;
        so.SetActive(true);
        return t;
    }

    [Theory]
    [InlineData(0, 3, 2)] // 1.5 rounds to the even 2
    [InlineData(0, 1, 0)] // 0.5 rounds to the even 0
    public void Integer_values_round_halves_to_even(int from, int to, int expected)
    {
        var r = MeshObject("fx", new Material(Shader.Find("Unlit/Color")));
        var t = TweenOn(r.SceneObject, VFXTweenShaderPropertyValue.PropertyType.Int);
        t.fromInt = from;
        t.toInt = to;
        // Sampling directly at factor 0.5 takes time out of the test: from 0 to 3 the midpoint is
        // 1.5, which is stored and written as 2.
        t.Sample(0.5f, false);
        Assert.Equal(expected, t.valueInt);
        Assert.Equal(expected, BlockOf(r).GetInt(Glow));
    }

    [Fact]
    public void An_overshooting_ease_overshoots_floats_but_colours_stop_at_their_end()
    {
        var r = MeshObject("fx", new Material(Shader.Find("Unlit/Color")));
        var t = TweenOn(r.SceneObject, VFXTweenShaderPropertyValue.PropertyType.Float);
        // A back ease rises above 1 before it settles; with the usual constant 1.70158 it is about
        // 1.1 at 0.6.
        t.easeType = TweenerEase.EaseType.OutBack;
        t.fromFloat = 0f;
        t.toFloat = 1f;
        t.Sample(0.6f, false);
        Assert.True(t.valueFloat > 1f, t.valueFloat.ToString());

        t.propertyType = VFXTweenShaderPropertyValue.PropertyType.Color;
        t.fromColor = Color.black;
        // The end colour is a mid grey on purpose: an overshoot to 0.55 would still be a legal
        // channel value, so equality shows the stop is at the end colour and not at 1.
        t.toColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        t.Sample(0.6f, false);
        Assert.Equal(t.toColor, t.valueColor);
        t.Sample(1f, true);
        Assert.Equal(t.toColor, BlockOf(r).GetColor(Glow));
    }

    [Fact]
    public void Begin_starts_from_the_value_last_written_and_a_component_that_cannot_write_disables_itself()
    {
        var r = MeshObject("fx", new Material(Shader.Find("Unlit/Color")));
        var t = VFXTweenShaderPropertyValue.Begin(r.SceneObject, VFXTweenShaderPropertyValue.PropertyType.Float, "_Glow", 1f, 4f)!;
        // Nothing has been written to the property yet, so the tween starts from 0.
        Assert.Equal(0f, t.fromFloat);
        Step(6); // 1.5 s: done
        Assert.Equal(4f, t.valueFloat);
        // A second Begin on the same object and property reuses the component and takes the 4 it
        // last wrote as its start, so the value does not jump.
        var again = VFXTweenShaderPropertyValue.Begin(r.SceneObject, VFXTweenShaderPropertyValue.PropertyType.Float, "_Glow", 1f, 2f)!;
        Assert.Same(t, again);
        Assert.Equal(4f, again.fromFloat);
        Assert.Equal(2f, again.toFloat);

        // This object has neither a renderer nor a graphic, so the tween finds nothing to write to
        // and is disabled within one frame.
        var bare = new SceneObject("bare");
        var invalid = TweenOn(bare, VFXTweenShaderPropertyValue.PropertyType.Float);
        Step();
        Assert.False(invalid.Enabled);
    }

    [Fact]
    public void The_uv_scroller_moves_the_offset_without_wrapping()
    {
        var r = MeshObject("water", new Material(Shader.Find("Unlit/Texture")) { Name = "water" });
        var scroller = r.SceneObject.AddComponent<VFXUVScroller>();
        scroller.textureName = "_MainTex";
        scroller.multiplier = new Vector2(0.5f, 0f);
        Step(); // the start frame adds its own delta
        Step(15); // 4 s in all
        // Sixteen frames of 0.25 s at 0.5 per second give 2; an offset wrapped into 0 to 1 would
        // read 0.
        Assert.Equal(new Vector2(2f, 0f), scroller.mUvOffset);
        Assert.Equal(new Vector2(2f, 0f), r.Material!.GetTextureOffset("_MainTex"));
        Assert.Equal("water (Instance)", r.Material!.Name);
    }
}
