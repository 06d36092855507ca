/*
 * Plays the raw image sample scene once in the desktop window and judges it by the pictures taken
 * on the way. The script only asks for captures and sends no input, so what changes between
 * pictures is the scene's own doing. A theory case is a name in s_checks: Cases lists the names,
 * and ShowsOnScreen looks one up and runs its delegate. The delegates share the pictures of one
 * lazy run and only read them, so cases may run in any order or alone. If that run throws, Lazy
 * keeps the exception and every case that asks for a picture fails with it.
 */
using System.Numerics;
using Engine;
using S = App.Samples.RTRawImageScene;

namespace App.Tests.Samples;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class RTRawImageSamplesTests
{
    /// <summary>
    /// Frames 5, 10, ... 60, or two seconds of scene time at the run's fixed 1/30 second per frame.
    /// </summary>
    private static readonly int[] s_series = Enumerable.Range(1, 12).Select(i => i * 5).ToArray();

    /// <summary>
    /// The first case to ask for a picture pays for the run. Its 130 frames must reach past the
    /// last capture, at 125, because a capture beyond the end is never taken and Shot then throws.
    /// </summary>
    private static readonly Lazy<SampleRun> s_run = new(() => SampleRun.Start(S.Name, 130, script =>
    {
        // The names "s5" to "s60" are the keys the checks use. Shots are stored by name, so a
        // repeated name would overwrite the earlier picture.
        foreach (int f in s_series) script.Capture(f, "s" + f);
        script.Capture(28, "capture").Capture(125, "end");
    }));

    /// <summary>
    /// The last picture of the series, at frame 60, not the last of the run: "end" comes 65 frames
    /// later.
    /// </summary>
    private static Texture2D Last => s_run.Value.Shot("s60");
    /// <summary>
    /// A lazy query in frame order. Going through it again only repeats the look-ups and renders
    /// nothing.
    /// </summary>
    private static IEnumerable<Texture2D> Series => s_series.Select(f => s_run.Value.Shot("s" + f));

    /// <summary>
    /// The scene's clear colour give or take 12 a channel: red and green 14 to 38, blue 24 to 48.
    /// </summary>
    private static readonly Func<Color32, bool> s_background = Pixels.Near(26, 26, 36, 12);

    /// <summary>
    /// Tests a single pixel of the frame 60 picture, so a probe should stand a few pixels away from
    /// blended edges. The message carries the colour found and the position.
    /// </summary>
    private static void Is(Vector2 at, Func<Color32, bool> test, string what) =>
        Assert.True(test(Pixels.At(Last, at)), what + ": " + Pixels.At(Last, at) + " at " + at);

    /// <summary>
    /// Only the names go to the test runner, as delegates would not make readable cases. A new
    /// entry in s_checks becomes a case by itself.
    /// </summary>
    public static TheoryData<string> Cases => new(s_checks.Keys);

    /// <summary>
    /// The entries are set through the indexer, so a second entry under the same name silently
    /// replaces the first instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Action> s_checks = new()
    {
        ["caption line"] = () => Assert.True(Pixels.Count(Last, new Vector2(-440, 343), new Vector2(380, 30), c => c.r > 200 && c.g > 200 && c.b > 200) > 200),
        ["round image clips its corners"] = () =>
        {
            // The point is about 76 pixels from the centre along the diagonal (54 times the root
            // of 2). A full square picture would cover it, a circle that just fits the square
            // would not.
            Is(S.RoundAt + new Vector2(54, 54), s_background, "corner");
            // The box holds 3600 pixels and only part of a checker is orange, so 800 is enough to
            // show that the picture is there and not just its clipped corner.
            Assert.True(Pixels.Count(Last, S.RoundAt, new Vector2(60, 60), Pixels.Near(240, 120, 20, 30)) > 800, "no checker inside");
        },
        ["skewed picture moves its right top corner"] = () =>
        {
            // The two probes work as a pair. A centred upright rectangle wide and high enough to
            // cover (75, 65) would also cover (70, -55), so colour at the first and background at
            // the second needs a skewed shape.
            Is(S.SkewAt + new Vector2(75, 65), Pixels.Near(S.SkewColour, 20), "inside the moved corner");
            Is(S.SkewAt + new Vector2(70, -55), s_background, "beside the unmoved corner");
        },
        ["circle image is round"] = () =>
        {
            Is(S.RingAt, Pixels.Near(S.RingColour, 20), "centre");
            Is(S.RingAt + new Vector2(54, 54), s_background, "corner");
        },
        ["polygon draws its triangle"] = () =>
        {
            Is(S.PolygonAt + new Vector2(0, 30), Pixels.Near(S.PolygonColour, 20), "inside");
            Is(S.PolygonAt + new Vector2(-50, 40), s_background, "outside");
        },
        ["radar chart reaches out along its long spokes only"] = () =>
        {
            // Up reaches at least 45 pixels while down stops short of 40, so a regular polygon
            // cannot pass. The point (39, -22) is also about 45 from the centre, some 120 degrees
            // round from straight up.
            var pink = Pixels.Near(S.RadarColour, 20);
            Is(S.RadarAt + new Vector2(0, 45), pink, "long spoke up");
            Is(S.RadarAt + new Vector2(39, -22), pink, "long spoke down right");
            Is(S.RadarAt + new Vector2(0, -40), s_background, "short spoke down");
        },
        ["gradient runs from its top colour to its bottom colour"] = () =>
        {
            // Y grows upwards in these positions, so +55 is the top end. Probing both ends also
            // catches a gradient drawn upside down.
            Is(S.GradientAt + new Vector2(0, 55), Pixels.Near(S.GradientTop, 30), "top");
            Is(S.GradientAt + new Vector2(0, -55), Pixels.Near(S.GradientBottom, 30), "bottom");
        },
        ["mirror draws the picture twice, the copy mirrored"] = () =>
        {
            // Counts sample pairs: coloured where at least one side shows something, same where
            // both sides also agree.
            int same = 0, coloured = 0;
            for (int y = -50; y <= 50; y += 2)
            {
                for (int x = 2; x <= 58; x += 2)
                {
                    // The axis runs between pixel columns -1 and 0, so column -x has its mirror
                    // image at x - 1: -2 pairs with 1, and -58 with 57. Pairing with +x would be
                    // one pixel off and spoil the match along colour edges.
                    var l = Pixels.At(Last, S.MirrorAt + new Vector2(-x, y));
                    var r = Pixels.At(Last, S.MirrorAt + new Vector2(x - 1, y));
                    // Two background pixels always agree. Counting them would let a mostly empty
                    // area pass as mirrored.
                    if (s_background(l) && s_background(r)) continue;
                    coloured++;
                    if (Math.Abs(l.r - r.r) < 30 && Math.Abs(l.g - r.g) < 30 && Math.Abs(l.b - r.b) < 30) same++;
                }
            }
            // The floor of 300 coloured pairs, out of 1479 sampled, keeps a nearly empty picture
            // from passing. The tenth that may differ leaves room for blended edges: of 1000
            // coloured pairs, 901 must match.
            Assert.True(coloured > 300 && same > 0.9 * coloured, same + " of " + coloured + " pixels mirrored");
        },
        ["flipped fish faces left"] = () =>
        {
            var eye = new Func<Color32, bool>(c => c.r > 230 && c.g > 230 && c.b > 230);
            // The two boxes meet at the centre, x from -60 to 0 and from 0 to 60, so the
            // near-white eye can count for one side only.
            Assert.True(Pixels.Count(Last, S.FlipAt + new Vector2(-30, 0), new Vector2(60, 60), eye) > 4, "no eye on the left");
            Assert.True(Pixels.Count(Last, S.FlipAt + new Vector2(30, 0), new Vector2(60, 60), eye) == 0, "an eye on the right");
        },
        ["frame animation steps through its frames"] = () =>
        {
            Color32[] frames = [new(230, 40, 40, 255), new(40, 210, 60, 255), new(50, 80, 240, 255), new(240, 220, 40, 255)];
            // FindIndex gives -1 for a colour that is no frame's, and those are dropped before the
            // distinct frames are counted. Three of the four are enough, since pictures five
            // frames apart can step over one.
            var seen = Series.Select(t => Pixels.At(t, S.FramesAt)).Select(c => Array.FindIndex(frames, f => Pixels.Near(f, 25)(c))).Where(i => i >= 0).Distinct().Count();
            Assert.True(seen >= 3, "frames seen: " + seen);
        },
        ["a radial fill leaves its last quarter empty"] = () =>
        {
            var blue = Pixels.Near(S.FilledColour, 20);
            // With y upwards these are the upper left, upper right and lower left quarters, which
            // leaves the lower right as the empty one.
            foreach (var q in new Vector2[] { new(-30, 30), new(30, 30), new(-30, -30) }) Is(S.FilledAt + q, blue, "filled quarter " + q);
            Is(S.FilledAt + new Vector2(30, -30), s_background, "empty quarter");
        },
        ["rounded rectangle clips its corners only"] = () =>
        {
            // Half the rectangle's size; it is twice as wide as high. The probes below stand three
            // pixels in from its sides.
            var half = new Vector2(S.Cell * 0.75f, S.Cell * 0.375f);
            // Multiplying by (1, 1), (-1, 1) and so on carries the same inset point to each of the
            // four corners.
            foreach (var c in new Vector2[] { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) }) Is(S.RoundedRectAt + c * (half - new Vector2(3, 3)), s_background, "corner " + c);
            // Without this probe, a picture clipped too narrow or not drawn at all would also show
            // background at the corners and pass.
            Assert.False(s_background(Pixels.At(Last, S.RoundedRectAt + new Vector2(half.X - 3, 0))), "the edge between the corners is clipped");
        },
        ["tiled picture repeats at its own size"] = () =>
        {
            int changes = 0;
            var row = S.TiledAt + new Vector2(0, 3);
            // Null until the first pixel is read, so that pixel sets the starting colour and is
            // not counted as a change.
            bool? orange = null;
            // Stays two pixels clear of both ends, where the picture borders on the background. At
            // a width of 192, x runs from -94 to 93.
            for (int x = (int)(-S.TiledSize.X / 2) + 2; x < S.TiledSize.X / 2 - 2; x++)
            {
                bool o = Pixels.Near(240, 120, 20, 40)(Pixels.At(Last, row + new Vector2(x, 0)));
                if (orange is { } was && was != o) changes++;
                orange = o;
            }
            // 8-pixel squares: about 24 across 192 pixels (one stretched copy would show 8).
            Assert.InRange(changes, 18, 26);
        },
        ["outline draws a rim in its colour"] = () =>
            Assert.True(Pixels.Count(Last, S.OutlineAt, new Vector2(S.Cell + 20, S.Cell / 2 + 20), Pixels.Near(S.OutlineColour, 30)) > 300),
        ["grey group turns its pictures grey"] = () =>
        {
            // The group has to turn grey between frames 5 and 60. The early picture proves that
            // the swatches had their colours first.
            var first = s_run.Value.Shot("s5");
            for (int i = 0; i < S.GreySwatches.Length; i++)
            {
                // Swatches stand 60 pixels apart from the left: index 0 at -60, 1 at 0, 2 at 60.
                var at = S.GreyAt + new Vector2(-60 + 60 * i, 0);
                Assert.True(Pixels.Near(S.GreySwatches[i], 20)(Pixels.At(first, at)), "swatch " + i + " before: " + Pixels.At(first, at));
                // Pixels.Grey also wants red above 40. The background (26, 26, 36) is even enough
                // to count as grey otherwise, so a vanished swatch would pass.
                Assert.True(Pixels.Grey(Pixels.At(Last, at)), "swatch " + i + " after: " + Pixels.At(Last, at));
            }
        },
        ["render texture shows the turning model"] = () =>
        {
            var red = Pixels.Near(220, 60, 50, 30);
            var box = new Vector2(S.RenderViewSize, S.RenderViewSize);
            Assert.True(Pixels.Count(Last, S.RenderViewAt, box, red) > 2000, "no model in the view");
            // A long fish turning about its middle: its width on screen changes.
            var widths = Series.Select(t => Pixels.Width(t, S.RenderViewAt, box, red)).ToArray();
            // Compares the widest and the narrowest of the twelve pictures, so it does not matter
            // at which angle the model stands in any one of them.
            Assert.True(widths.Max() - widths.Min() > 25, "widths " + string.Join(", ", widths));
        },
        ["the render-texture manager draws its model into the raw image"] = () =>
        {
            var box = new Vector2(S.RigViewSize, S.RigViewSize);
            // The two colour ranges do not overlap (red from 120 up here, at most 101 below), so
            // no pixel counts both as model and as background.
            Assert.True(Pixels.Count(Last, S.RigViewAt, box, Pixels.Near(150, 80, 200, 30)) > 1500, "no model");
            Assert.True(Pixels.Count(Last, S.RigViewAt, box, Pixels.Near(89, 51, 115, 12)) > 10000, "not the rig camera's background");
        },
        ["the masked view hides the 3D items outside its rectangle"] = () =>
        {
            var item = Pixels.Near(S.ItemColour, 20);
            // Four pixels in from the item's side, to keep the probes off its blended edge.
            float half = S.ItemSize / 2 - 4;
            Is(S.ItemInsideAt, item, "item inside");
            // The mask's left edge crosses this item, so the right probe must show the item and
            // the left one the window's background.
            Is(S.ItemAcrossAt + new Vector2(half, 0), item, "inner half of the item across the edge");
            Is(S.ItemAcrossAt + new Vector2(-half, 0), s_background, "outer half of the item across the edge");
            Assert.Equal(0, Pixels.Count(Last, S.ItemOutsideAt, new Vector2(S.ItemSize, S.ItemSize), item));
        },
        ["a capture stays in its raw image while its transition quad shrinks away"] = () =>
        {
            var red = Pixels.Near(220, 60, 50, 30);
            var background = Pixels.Near(128, 77, 51, 20);
            // These two look at the raw image, which must still hold the captured picture at frame
            // 60.
            Assert.True(Pixels.Count(Last, S.CaptureViewAt, S.CaptureSize, red) > 300, "no model in the capture");
            Assert.True(Pixels.Count(Last, S.CaptureViewAt, S.CaptureSize, background) > 5000, "not the capture camera's picture");
            var early = s_run.Value.Shot("capture");
            int before = Pixels.Count(early, S.CaptureQuadAt, S.CaptureSize, background);
            int after = Pixels.Count(s_run.Value.Shot("end"), S.CaptureQuadAt, S.CaptureSize, background);
            // The quad must show the capture's background at frame 28 and none of it at frame 125.
            // Checking the early count too keeps a quad that never appeared from passing.
            Assert.True(before > 5000 && after == 0, "transition quad: " + before + " then " + after);
        },
        ["the capture's transition swirls its picture, then fades it"] = () =>
        {
            // Before its fade the quad differs from the kept picture only by the swirl, which grows frame by frame.
            int Swirled(string shot)
            {
                // Compares the kept picture and the quad at the same offsets, 41 rows of 71
                // samples. A sample counts when its three channel differences add up to more than
                // 60, which ignores small shading differences.
                var t = s_run.Value.Shot(shot);
                int n = 0;
                for (int y = -40; y <= 40; y += 2)
                {
                    for (int x = -70; x <= 70; x += 2)
                    {
                        var a = Pixels.At(t, S.CaptureViewAt + new Vector2(x, y));
                        var b = Pixels.At(t, S.CaptureQuadAt + new Vector2(x, y));
                        if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) n++;
                    }
                }
                return n;
            }
            // Both frames come before the fade, which would otherwise make samples differ without
            // any swirl.
            int early = Swirled("s15"), later = Swirled("s20");
            Assert.True(later > 60 && later > early + 20, "swirled samples: " + early + " then " + later);
            // Fading, the quad's reddest pixel (the fish) darkens toward the background.
            int Reddest(string shot) => Enumerable.Range(0, 81).SelectMany(y => Enumerable.Range(0, 141).Select(x =>
                Pixels.At(s_run.Value.Shot(shot), S.CaptureQuadAt + new Vector2(x - 70, y - 40)).r)).Max();
            // Reddest takes the highest red among all 141 x 81 pixels of the quad, so it finds the
            // fish wherever the swirl has moved it. A value of 220 at frame 20 must fall below 160
            // by frame 40.
            int before = Reddest("s20"), after = Reddest("s40");
            Assert.True(before > 200 && after < before - 60, "reddest pixel: " + before + " then " + after);
        },
        ["the mask clips inside a render texture"] = () =>
        {
            var item = Pixels.Near(S.TextureItemColour, 25);
            var view = S.MaskedTextureViewAt;
            float half = S.TextureItemSize / 2 - 3;
            // Item positions are relative to the view's centre. Here the mask's right edge crosses
            // the item, so the left probe is the inner one.
            Is(view + S.TextureItemInsideAt, item, "item inside");
            Is(view + S.TextureItemAcrossAt + new Vector2(-half, 0), item, "inner half of the item across the edge");
            var outer = Pixels.At(Last, view + S.TextureItemAcrossAt + new Vector2(half, 0));
            // Beyond the mask the texture's own background must show, not the window's, hence a
            // separate colour instead of s_background.
            Assert.True(Pixels.Near(S.MaskedTextureBackground, 12)(outer), "outer half of the item across the edge: " + outer);
        },
        ["the lightmap read from an .exr shades its quad from dark to twice as bright"] = () =>
        {
            // Six pixels in from either end, where the light is not quite at its extremes.
            float half = S.LitSize.X / 2 - 6;
            var lit = (Color32)S.LitColour;
            Is(S.LitAt + new Vector2(-half, 0), c => c.r < 30 && c.g < 30 && c.b < 30, "the unlit end");
            Is(S.LitAt, Pixels.Near(lit, 14), "the middle, at light 1");
            // Doubled light, less 10 because the probe stops short of the end. Red is capped at
            // 255, the most a channel can hold.
            Is(S.LitAt + new Vector2(half, 0), Pixels.Near(Math.Min(255, lit.r * 2 - 10), lit.g * 2 - 10, lit.b * 2 - 10, 22), "the bright end");
        },
        ["each cell of the shared render texture shows its own model"] = () =>
        {
            // Trims ten pixels from each side of a view, so that only its inner part is counted.
            var box = new Vector2(S.CellViewSize - 20, S.CellViewSize - 20);
            for (int i = 0; i < S.CellViewsAt.Length; i++)
            {
                // Looks for each view's own colour, so views that show one another's models fail
                // when their colours are more than 25 apart.
                int own = Pixels.Count(Last, S.CellViewsAt[i], box, Pixels.Near(S.CellColours[i], 25));
                Assert.True(own > 2500, "cell " + i + ": " + own);
            }
        },
        ["the shaped scroll view's items fill themselves, and its clip cuts their squares and labels at its rectangle"] = () =>
        {
            var pink = Pixels.Near(S.ShapedItemColour, 25);
            var white = new Func<Color32, bool>(c => c.r > 150 && c.g > 150 && c.b > 150);
            float left = S.ShapedAt.X - S.ShapedSize.X / 2, right = S.ShapedAt.X + S.ShapedSize.X / 2;
            // The area the items could reach if nothing clipped them: wider than the rectangle,
            // and one item higher at top and bottom.
            var band = new Vector2(S.ShapedAxis.X + 60, S.ShapedSize.Y + 2 * S.ShapedItemSize);
            // Squares and their labels inside the rectangle; neither to either side of it, where the arc goes on.
            Assert.True(Pixels.Count(Last, S.ShapedAt, S.ShapedSize, pink) > 1500, "no squares inside");
            Assert.True(Pixels.Count(Last, S.ShapedAt, S.ShapedSize, white) > 20, "no item labels inside");
            // The centre of the strip between the band's left end and the rectangle's left edge;
            // the next line does the same on the right.
            var outsideLeft = new Vector2((left + S.ShapedAt.X - band.X / 2) / 2, S.ShapedAt.Y);
            var outsideRight = new Vector2((right + S.ShapedAt.X + band.X / 2) / 2, S.ShapedAt.Y);
            // The strip's width less 2, which leaves a pixel free at each end. A band of 460 round
            // a rectangle of 300 gives 230 - 150 - 2 = 78.
            var side = new Vector2(band.X / 2 - S.ShapedSize.X / 2 - 2, band.Y);
            Assert.Equal(0, Pixels.Count(Last, outsideLeft, side, pink) + Pixels.Count(Last, outsideRight, side, pink));
            Assert.Equal(0, Pixels.Count(Last, outsideLeft, side, white) + Pixels.Count(Last, outsideRight, side, white));
            // The squares and labels that stand across an edge are cut straight there.
            for (int y = -50; y <= 50; y += 5)
            {
                // Two pixels outside each edge, on 21 rows. This covers what the side boxes could
                // miss by a pixel next to the edge.
                var l = Pixels.At(Last, new Vector2(left - 2, S.ShapedAt.Y + y));
                var r = Pixels.At(Last, new Vector2(right + 2, S.ShapedAt.Y + y));
                Assert.False(pink(l) || pink(r) || white(l) || white(r), "an item reaches past the edge at " + y);
            }
        },
        ["name tags say which component each element shows"] = () =>
        {
            // Small letters are drawn blended into the background: brighter than it, with the tags' blue tint.
            var tag = new Func<Color32, bool>(c => c.r > 70 && c.g >= c.r && c.b >= c.r + 10);
            // One tag from the top row and the one by the cells. The background's red of 26 is far
            // below the 70 asked for, so only lettering counts.
            foreach (var at in new[] { S.RoundAt + S.TopRowTag, S.CellsTagAt })
            {
                Assert.True(Pixels.Count(Last, at, new Vector2(100, 16), tag) > 60, "no tag text at " + at);
            }
        },
        ["mirror camera is kept reflected in the plane"] = () =>
            Assert.True(Pixels.Count(Last, S.MirrorViewAt, new Vector2(60, 60), Pixels.Near(S.ReflectionColour, 50)) > 200),
    };

    /// <summary>
    /// One case per entry, so a failure names the effect that broke and does not stop the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnScreen(string effect) => s_checks[effect]();
}
