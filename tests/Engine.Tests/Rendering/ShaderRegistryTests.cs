/*
 * Checks how shaders are found by name and how their property values are worked out for a draw.
 * Lookups go through a registry shared by the whole process, so a shader registered or destroyed
 * in one test can be seen by others. The value tests resolve a shader, a material and a block into
 * one reused ShaderValues, then read it back by property name. A block's value wins over the
 * material's, and the material's over the shader's default.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ShaderRegistryTests
{
    /// <summary>
    /// A clip variant exists only where its base shader has one. "Made/UpScrollViewClip" fails
    /// along with its unknown base, and the bare suffix has no base name at all.
    /// </summary>
    [Theory]
    [InlineData("Sprites/Default", true)]
    [InlineData("Custom/Fish", true)]
    [InlineData("Particles/AdditiveScrollViewClip", true)]
    [InlineData("UI/DefaultScrollViewClip", false)] // UI/Default has no clip variant
    [InlineData("Made/UpScrollViewClip", false)]
    [InlineData("Made/Up", false)]
    [InlineData("ScrollViewClip", false)]
    [InlineData("", false)]
    public void FindKnowsOnlyShippedShadersAndTheirClipVariants(string name, bool found)
    {
        var shader = Shader.Find(name);
        Assert.Equal(found, shader is not null);
        // For the names that must not be found the test ends here; the rest needs a shader.
        if (shader is null) return;
        Assert.Same(shader, Shader.Find(name));
        Assert.True(shader.IsShipped);
        Assert.Equal(name.EndsWith(Shader.ClipSuffix, StringComparison.Ordinal), shader.ClipsToArea);
    }

    [Fact]
    public void ShippedShaderCarriesPropertiesBlendAndQueue()
    {
        var fish = Shader.Find("Custom/Fish")!;
        Assert.Equal("fish", fish.Program);
        Assert.Equal(ShaderBlend.Alpha, fish.Blend);
        Assert.Equal(3000, new Material(fish).RenderQueue);
        // SlotOf turns a property id into an index that serves both Properties here and Textures
        // in a resolved ShaderValues.
        var hitColor = fish.Properties[fish.SlotOf(Shader.PropertyToID("_Hit_Color"))];
        Assert.Equal(ShaderPropertyType.Color, hitColor.Type);
        Assert.True(new Material(fish).HasProperty("_FrezonToggle"));
        Assert.Equal(ShaderBlend.Additive, Shader.Find("Particles/Additive")!.Blend);

        var clip = Shader.Find("Custom/FishScrollViewClip")!;
        // The clip variant runs the same program as its base and differs by the added _Area
        // property.
        Assert.Equal("fish", clip.Program);
        Assert.True(clip.SlotOf(Shader.PropertyToID("_Area")) >= 0);
        Assert.True(Shader.Find("UI/Mask3D")!.WritesStencil);
    }

    [Fact]
    public void ABundleBringsAShaderWithoutAProgram()
    {
        // This holds as long as nothing else in the process registers the name, so keep
        // "Bundle/Glow" to this test.
        Assert.Null(Shader.Find("Bundle/Glow"));
        var brought = Shader.Register("Bundle/Glow");
        Assert.Same(brought, Shader.Find("Bundle/Glow"));
        Assert.False(brought.IsShipped);
        Assert.Equal(string.Empty, brought.Program);
        // Registering a shipped name gives the shipped shader.
        Assert.True(Shader.Register("UI/Default").IsShipped);
    }

    [Fact]
    public void ADestroyedShippedShaderIsMadeAgain()
    {
        var s = Shader.Find("Unlit/Transparent")!;
        // Find must notice that the shader it remembers is dead and build a new one, or each later
        // lookup of this name would return a destroyed asset.
        s.Destroy();
        var again = Shader.Find("Unlit/Transparent");
        Assert.NotNull(again);
        Assert.NotSame(s, again);
        Assert.True(again!.IsShipped);
    }

    [Fact]
    public void ValuesComeFromBlockThenMaterialThenDefault()
    {
        var fish = Shader.Find("Custom/Fish")!;
        var m = new Material(fish);
        var tex = new Texture2D(2, 2);
        m.SetColor("_Color", Color.red);
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2f, 3f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Hit", 1f);
        block.SetColor("_Color", Color.green);
        var values = new ShaderValues();

        values.Resolve(fish, m, block);
        // A float fills x and leaves the other three components 0.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Get(values, "_Hit"));
        Assert.Equal((Vector4)Color.green, Get(values, "_Color"));
        // Neither the block nor the material sets _Hit_Color, so this is the default declared by
        // the shader.
        Assert.Equal((Vector4)new Color(1f, 0.38f, 0.38f, 1f), Get(values, "_Hit_Color"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Get(values, "_Alpha"));
        // For a texture property the vector holds scale in x and y and offset in z and w; the
        // texture itself is kept apart, in Textures.
        Assert.Equal(new Vector4(2f, 3f, 0f, 0f), Get(values, "_MainTex"));
        Assert.Same(tex, values.Textures[fish.SlotOf(Material.MainTextureId)]);

        // What was worked out follows later changes of the material and of the block.
        m.SetColor("_Hit_Color", Color.blue);
        block.SetColor("_Color", Color.yellow);
        // The same three objects are resolved again after a change. Reusing earlier results
        // because the objects are the same would return the old colours.
        values.Resolve(fish, m, block);
        Assert.Equal((Vector4)Color.blue, Get(values, "_Hit_Color"));
        Assert.Equal((Vector4)Color.yellow, Get(values, "_Color"));

        // Without a block the material's value shows.
        m.SetFloat("_Hit", 0.25f);
        // Dropping the block must bring back the material's own values: 0.25 in place of the
        // block's 1, and red in place of yellow.
        values.Resolve(fish, m, null);
        Assert.Equal(new Vector4(0.25f, 0f, 0f, 0f), Get(values, "_Hit"));
        Assert.Equal((Vector4)Color.red, Get(values, "_Color"));

        // With no material either, the defaults return, and the texture left from the previous
        // call must be cleared from its slot.
        values.Resolve(fish, null, null);
        Assert.Equal((Vector4)Color.white, Get(values, "_Color"));
        Assert.Null(values.Textures[fish.SlotOf(Material.MainTextureId)]);
    }

    [Fact]
    public void ResolvingASteadyDrawAllocatesNothing()
    {
        var fish = Shader.Find("Custom/Fish")!;
        var m = new Material(fish) { MainTexture = new Texture2D(1, 1) };
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Hit", 1f);
        block.SetColor("_Hit_Color", Color.blue);
        var values = new ShaderValues();
        // One call before measuring lets the value store reach its working size; the 1000 calls
        // that follow must then allocate nothing.
        values.Resolve(fish, m, block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) values.Resolve(fish, m, block);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The fallback is NaN, which equals none of the expected numbers, so a property missing from
    /// the values fails its check instead of passing as 0.
    /// </summary>
    private static Vector4 Get(ShaderValues values, string name) => values.Get(Shader.PropertyToID(name), new Vector4(float.NaN));
}
