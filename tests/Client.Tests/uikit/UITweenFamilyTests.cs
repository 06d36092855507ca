/*
 * Checks the tween components that animate position, alpha, colour, scale and size on a scene
 * object. A static Begin call attaches or reuses a component and sets its target and duration,
 * Step then runs frames, and the tween disables itself at the end. Several tests write to the
 * object between those calls, to show which values a tween keeps for itself and which it leaves
 * alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UITweenFamilyTests : ScrollKitTestBase
{
    private RectTransform Rect(Vector2 pos)
    {
        var canvas = MakeCanvas();
        return MakeRect("R", canvas.Transform, pos, new Vector2(100, 50));
    }

    [Fact]
    public void AxisTweenWritesOnlyItsCoordinate()
    {
        var rt = Rect(Vector2.Zero);
        var tw = UITweenAnchorPositionX.Begin(rt.SceneObject, new Vector2(100, 50), 0.5f)!;
        Step(3, 0.1f);
        // Changes y in mid-flight, after three of the five frames the tween needs; a tween that
        // wrote the whole vector would put the old y back.
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 7f);
        Step(10, 0.1f);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
        Assert.Equal(7f, rt.AnchoredPosition.Y);
        Assert.False(tw.Enabled);

        // The axis form takes the axis before the duration.
        var other = MakeRect("O", rt, new Vector2(3, 4), Vector2.One);
        var ty = UITweenAnchorPositionAxis.Begin(other.SceneObject, new Vector2(-5, -40), 1, 0.2f)!;
        Step(5, 0.1f);
        Assert.Equal(1, ty.axis);
        Assert.Equal(new Vector2(3, -40), other.AnchoredPosition);

        // On an object that already has the X form, the axis form finds it, and it still moves x.
        var again = UITweenAnchorPositionAxis.Begin(rt.SceneObject, new Vector2(20, 99), 1, 0.2f)!;
        Step(5, 0.1f);
        Assert.Same(tw, again);
        Assert.Equal(new Vector2(20, 7), rt.AnchoredPosition);
    }

    /// <summary>
    /// OutBack runs past its end value before settling. Position may follow it beyond 100, but
    /// alpha going from 1 to 0 would turn negative, so it has to be held at exactly 0.
    /// </summary>
    [Fact]
    public void OverShootingEaseOvershootsPositionButNotAlpha()
    {
        var rt = Rect(Vector2.Zero);
        Add<KitQuad>(rt);
        var pos = UITweenAnchorPosition.Begin(rt.SceneObject, 1f, new Vector2(100, 0))!;
        pos.easeType = TweenerEase.EaseType.OutBack;
        var alpha = UITweenAlpha.Begin(rt.SceneObject, 1f, 0f)!;
        alpha.easeType = TweenerEase.EaseType.OutBack;
        float maxX = 0f, minAlpha = 1f;
        for (int i = 0; i < 30; i++)
        {
            Step(1, 0.05f);
            maxX = MathF.Max(maxX, rt.AnchoredPosition.X);
            minAlpha = MathF.Min(minAlpha, rt.SceneObject.GetComponent<KitQuad>()!.Color.a);
        }
        Assert.True(maxX > 105f, "position overshoots: " + maxX);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, minAlpha);
    }

    [Fact]
    public void AlphaAndColourStartFromTheirOwnLastValue()
    {
        var rt = Rect(Vector2.Zero);
        var quad = Add<KitQuad>(rt);
        quad.Color = new Color(1, 1, 1, 0.3f);
        var a = UITweenAlpha.Begin(rt.SceneObject, 1f, 0f)!;
        // The start is the tween's own value of 1, not the 0.3 that the graphic shows.
        Assert.Equal(1f, a.from);

        var other = MakeRect("C", rt, Vector2.Zero, Vector2.One);
        var g = Add<KitQuad>(other);
        var red = new Color(1, 0, 0, 1);
        UITweenColor.Begin(other.SceneObject, 0.1f, red);
        Step(4, 0.1f);
        // Turns the graphic blue behind the tween's back; the next Begin still starts from red,
        // the value the tween last wrote.
        g.Color = new Color(0, 0, 1, 1);
        var c = UITweenColor.Begin(other.SceneObject, 0.1f, Color.white)!;
        Assert.Equal(red, c.from);
    }

    /// <summary>
    /// The switch-off point lies between 0.003 and 0.004 per channel for a grey. The colour is
    /// written to the light in both cases, even when it goes off.
    /// </summary>
    [Theory]
    [InlineData(0.003f, false)]
    [InlineData(0.004f, true)]
    public void ColourTweenSwitchesALightOffNearBlack(float v, bool on)
    {
        var so = new SceneObject("Lamp");
        var light = so.AddComponent<Light>();
        var tw = so.AddComponent<UITweenColor>();
        tw.color = new Color(v, v, v, 1);
        Assert.Equal(on, light.Enabled);
        Assert.Equal(v, light.Color.r);
    }

    [Fact]
    public void ColourReachesEveryDescendant()
    {
        // Mid carries no graphic, so the colour has to pass through it to reach Leaf. The setter
        // applies it at once, without a frame.
        var root = Rect(Vector2.Zero);
        var mid = MakeRect("Mid", root, Vector2.Zero, Vector2.One);
        var leaf = MakeRect("Leaf", mid, Vector2.Zero, Vector2.One);
        var leafQuad = Add<KitQuad>(leaf);
        var tw = root.SceneObject.AddComponent<UITweenColor>();
        tw.includeChilds = true;
        tw.color = new Color(0, 1, 0, 1);
        Assert.Equal(new Color(0, 1, 0, 1), leafQuad.Color);
    }

    [Fact]
    public void UniformScaleWithNoDurationJumpsAndStaysOff()
    {
        var rt = Rect(Vector2.Zero);
        var t = UITweenScale.Begin(rt.SceneObject, 0f, 2f)!;
        // The uniform overload has already applied the scale when Begin returns; the vector
        // overload below is checked after one frame.
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
        Assert.False(t.Enabled);
        var rt2 = MakeRect("S", rt, Vector2.Zero, Vector2.One);
        var t2 = UITweenScale.Begin(rt2.SceneObject, 0f, new Vector3(3, 3, 3))!;
        Step();
        Assert.Equal(new Vector3(3, 3, 3), rt2.LocalScale);
        Assert.False(t2.Enabled);
    }

    [Fact]
    public void SizeTweenAndItsScaleMode()
    {
        var rt = Rect(Vector2.Zero);
        var t = UITweenSize.Begin(rt.SceneObject, 0.2f, new Vector2(200, 100))!;
        Step(5, 0.1f);
        Assert.Equal(new Vector2(200, 100), rt.Rect.Size);
        // The start size is the size at creation (100 x 50): scale mode round-trips.
        t.scale = false;
        // In scale mode, sizes are factors of the creation size: 2 × (100, 50) gives a from of
        // (200, 100). The rectangle is itself 200 x 100 by now, so using its current size would
        // give (400, 200).
        t.scaleFrom = new Vector2(2, 2);
        Assert.Equal(new Vector2(200, 100), t.from);
        t.scale = true;
        var sf = t.scaleFrom;
        t.scale = false;
        t.scale = true;
        Assert.Equal(sf, t.scaleFrom);
    }
}
