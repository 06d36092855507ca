/*
 * Checks a chain drawn as a row of line segments between two transforms, and a boolean that
 * depends on the quality level. Make sets up the end points and a mesh renderer whose material and
 * overrides serve the segments while the renderer itself is switched off. Fields set before the
 * first Step shape the initial build, whereas the properties used afterwards change a chain that
 * already exists.
 */
using System.Numerics;
using E3DChain;
using Engine;

namespace Client.Tests.gametools;

public sealed class ChainEffectTests : ClientTestBase
{
    private (ChainEffect Chain, ChainEffectRoot Root) Make(float length)
    {
        var root = new SceneObject("root").AddComponent<ChainEffectRoot>();
        root.ChainFrom = new SceneObject("from").Transform;
        root.ChainTo = new SceneObject("to").Transform;
        // The chain runs along x from the origin, so expected joints can be written as plain x
        // values.
        root.ChainTo.Position = new Vector3(length, 0, 0);
        var go = new SceneObject("chain");
        var hidden = go.AddComponent<MeshRenderer>();
        hidden.SharedMaterial = new Material((Shader?)null);
        var chain = go.AddComponent<ChainEffect>();
        chain.pChainEffectRoot = root;
        return (chain, root);
    }

    [Fact]
    public void Automatic_segments_follow_the_length_and_the_chain_ends_on_its_target()
    {
        var (chain, root) = Make(5f);
        chain._autoSegment = true;
        chain._randomShift = true;
        Step();
        Assert.Equal(new[] { "Seg0", "Seg1", "Seg2" }, chain._lineRenderers.Select(l => l.SceneObject.Name));
        Assert.All(chain._lineRenderers, l => Assert.Same(chain.Transform, l.Transform.Parent));
        Assert.Equal(Vector3.Zero, chain._lineRenderers[2].Transform.LocalPosition);
        // Random shifts may move the inner joints but not the end, so the last point must equal
        // the target exactly.
        Assert.Equal(root.ChainTo!.Position, chain._lineRenderers[2].GetPosition(1));
        // Neighbours share their joint, otherwise a shifted chain would show gaps.
        Assert.Equal(chain._lineRenderers[0].GetPosition(1), chain._lineRenderers[1].GetPosition(0));
        Assert.False(chain.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Same(chain.GetComponent<MeshRenderer>()!.SharedMaterial, chain._lineRenderers[0].SharedMaterial);
    }

    [Fact]
    public void A_template_length_of_zero_builds_a_finite_row()
    {
        var (chain, _) = Make(0.05f);
        chain._autoSegment = true;
        chain._autoSegmentLength = 0f;
        Step();
        // Five segments over 0.05 units come to 0.01 each, so a length of zero is not used as the
        // divisor, which would give no finite count.
        Assert.Equal(5, chain._lineRenderers.Count);
    }

    [Fact]
    public void Settings_are_clamped_and_switching_shifts_off_straightens_the_line()
    {
        var (chain, _) = Make(4f);
        Step();
        chain.Segment = 0;
        Assert.Equal(1, chain.Segment);
        chain.Segment = 500;
        Assert.Equal(100, chain.Segment);
        chain.Segment = 4;
        chain.RandomShiftLength = 1f;
        chain.RandomShift = true;
        Step();
        chain.RandomShift = false;
        // Turning the shift off rebuilds the line without a frame: 4 units in 4 segments put the
        // joints at x = 1, 2, 3 and 4.
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector3(i + 1, 0, 0), chain._lineRenderers[i].GetPosition(1));
        chain.ChainWidth = 0.3f;
        Assert.All(chain._lineRenderers, l => Assert.Equal(0.3f, l.startWidth));
        // The count is read after a frame, when the segments left over from the larger settings
        // must be gone from the children.
        Step();
        Assert.Equal(4, chain.Transform.ChildCount);
    }

    [Fact]
    public void Overrides_of_the_hidden_renderer_reach_every_segment()
    {
        var (chain, _) = Make(2f);
        chain._segment = 2;
        Step();
        var block = new MaterialPropertyBlock();
        block.SetColor("_TintColor", Color.red);
        // The block is set on the disabled renderer after the segments exist, so it reaches them
        // only if it is passed on during a later frame.
        chain.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        Step();
        var got = new MaterialPropertyBlock();
        chain._lineRenderers[1].GetPropertyBlock(got);
        Assert.Equal(Color.red, got.GetColor("_TintColor"));
    }

    /// <summary>
    /// The results for 6 match a bitwise test against the level: 2 &amp; 6 and 7 &amp; 6 are
    /// non-zero, while 0, 1 and 8 share no bit with 6. The value made from true holds for the
    /// non-zero levels listed, and the default value holds for none.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(7, true, true)]
    [InlineData(8, true, false)]
    public void Quality_masks_read_against_the_current_level(int level, bool fromTrue, bool fromSix)
    {
        // The level is global, so it is saved here and put back even when an assertion fails.
        int before = QualitySettings.Level;
        try
        {
            QualitySettings.Level = level;
            Assert.Equal(fromTrue, (bool)(QualityBool)true);
            Assert.Equal(fromSix, (bool)(QualityBool)6);
            Assert.False((bool)new QualityBool());
        }
        finally
        {
            QualitySettings.Level = before;
        }
    }
}
