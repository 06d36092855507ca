/*
 * Plays the shooter scene once under a script of clicks, drags and a key press, then checks hits,
 * shadows, tags, sticks and camera moves in the captured frames. World positions become screen
 * positions at 100 pixels per unit, which holds only while the camera is at its start; after a
 * walk the checks find the dummy by its green pixels instead. The script is one story in which
 * each step starts from the state the last one left, so moving a step changes the shots after it.
 * Cases feeds the names in s_checks to ShowsOnScreen.
 */
using System.Numerics;
using Engine;
using S = App.Samples.PeguinShotScene;

namespace App.Tests.Samples;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class PeguinShotExampleTests
{
    /// <summary>
    /// Frames 116 to 192 in steps of 4, starting just after the F key at 110.
    /// </summary>
    private static readonly int[] s_focus = Enumerable.Range(0, 20).Select(i => 116 + i * 4).ToArray();
    /// <summary>
    /// Where the dummy stands on screen before the first walk. Shots after frame 40 may have it
    /// elsewhere.
    /// </summary>
    private static readonly Vector2 s_dummyFirst = new(S.DummyAt.X * 100, S.DummyAt.Y * 100);
    private static readonly Vector2 s_knobTo = S.JoystickAt + new Vector2(80, 0);
    /// <summary>
    /// Frames 210 to 262 in steps of 4, all within the upward walk held from 205 to 264.
    /// </summary>
    private static readonly int[] s_up = Enumerable.Range(0, 14).Select(i => 210 + i * 4).ToArray();
    /// <summary>
    /// Off the pad's centre by about 45 pixels, so a stick that opened at the centre can be told
    /// from one that opened at the press.
    /// </summary>
    private static readonly Vector2 s_padPress = S.DynamicPadAt + new Vector2(40, 20);

    private static readonly Lazy<SampleRun> s_run = new(() => SampleRun.Start(S.Name, 268, script =>
    {
        script.Capture(3, "first");
        script.Click(20, s_dummyFirst);
        script.Capture(22, "flash");
        script.Capture(26, "hit");
        script.Capture(38, "green");
        // With release: false the stick stays held after the drag, and the shooter walks on until
        // the Release at 80. Each such drag needs its Release before the next one begins.
        script.Drag(40, S.JoystickAt, s_knobTo, 5, release: false);
        script.Capture(75, "walking");
        script.Release(80, s_knobTo);
        script.Capture(105, "walked");
        script.Key(110, KeyCode.F);
        foreach (int f in s_focus) script.Capture(f, "focus" + f);
        // Overlaps the focus frames, which run on to 192, so the dynamic stick is on screen in
        // some of them.
        script.Drag(150, s_padPress, s_padPress + new Vector2(50, 0), 5, release: false);
        script.Capture(162, "dynamic");
        script.Release(170, s_padPress + new Vector2(50, 0));
        script.Capture(198, "last");
        // A walk up that would bring the dummy down under the right-hand stick's pad.
        script.Drag(205, S.JoystickAt, S.JoystickAt + new Vector2(0, 80), 4, release: false);
        foreach (int f in s_up) script.Capture(f, "up" + f);
        script.Release(264, S.JoystickAt + new Vector2(0, 80));
    }));

    private static Texture2D Shot(string name) => s_run.Value.Shot(name);

    // The hit flash times the green fish: red with no green or blue left.
    private static readonly Func<Color32, bool> s_red = c => c.r > 40 && c.g < 12 && c.b < 12;
    private static readonly Func<Color32, bool> s_green = Pixels.Near(70, 180, 90, 35);
    private static readonly Func<Color32, bool> s_tag = Pixels.Near(S.TagColour, 40);
    /// <summary>
    /// Nearly the whole view, for finding things whose place depends on the camera.
    /// </summary>
    private static readonly Vector2 s_wide = new(1260, 600);

    public static TheoryData<string> Cases => new(s_checks.Keys);

    private static readonly Dictionary<string, Action> s_checks = new()
    {
        ["caption line"] = () => Assert.True(Pixels.Count(Shot("first"), new Vector2(-440, 343), new Vector2(380, 30), c => c.r > 200 && c.g > 200 && c.b > 200) > 200),
        ["the card sorted relative to the canvas draws on top, then under once its relative order drops"] = () =>
        {
            // A single point where the two cards overlap: the colour there names the one on top,
            // first the far card and later the near one.
            Assert.True(Pixels.Near(S.FarCardColour, 20)(Pixels.At(Shot("first"), S.CardOverlap)), "first: " + Pixels.At(Shot("first"), S.CardOverlap));
            Assert.True(Pixels.Near(S.NearCardColour, 20)(Pixels.At(Shot("last"), S.CardOverlap)), "last: " + Pixels.At(Shot("last"), S.CardOverlap));
        },
        ["the frame rate shows at the top left"] = () =>
            Assert.True(Pixels.Count(Shot("last"), new Vector2(-600, 254), new Vector2(80, 16), c => c.r > 180 && c.g > 180 && c.b > 180) > 30),
        ["the dynamic stick appears where pressed and goes when let go"] = () =>
        {
            var padBase = Pixels.Near(S.DynamicBaseColour, 20);
            var knob = Pixels.Near(S.DynamicKnobColour, 20);
            Assert.True(Pixels.Count(Shot("first"), S.DynamicPadAt, S.DynamicPadSize, padBase) == 0, "shown before a press");
            var at = Pixels.Centroid(Shot("dynamic"), S.DynamicPadAt, S.DynamicPadSize, padBase);
            // The base must be where the press was, while the knob follows the pointer for more
            // than 20 of the 50 pixels dragged.
            Assert.True(Vector2.Distance(at, s_padPress) < 6, "the base is at " + at);
            var moved = Pixels.Centroid(Shot("dynamic"), S.DynamicPadAt, S.DynamicPadSize, knob);
            Assert.True(moved.X - s_padPress.X > 20, "the knob is at " + moved);
            Assert.True(Pixels.Count(Shot("last"), S.DynamicPadAt, S.DynamicPadSize, padBase) == 0, "still shown after the release");
        },
        ["the projector shadow lies under the shooter, down and to the right, wherever it walks"] = () =>
        {
            // The shade is four tenths of the ground colour. The product comes first because this
            // is integer arithmetic: 125 * 4 / 10 is 50, while 4 / 10 alone would be 0.
            var shade = Pixels.Near(S.GroundColour.r * 4 / 10, S.GroundColour.g * 4 / 10, S.GroundColour.b * 4 / 10, 15);
            // Probes 15 further right and down than the shadow's offset, to stay off the shooter,
            // who covers part of it. The mirrored point must show no shade, which fixes the
            // direction.
            var at = new Vector2(S.ShadowOffset.X, S.ShadowOffset.Y) * 100 + new Vector2(15, -15);
            foreach (var name in new[] { "first", "walked" })
            {
                Assert.True(Pixels.Count(Shot(name), at, new Vector2(40, 40), shade) > 1000, name + ": no shadow");
                Assert.True(Pixels.Count(Shot(name), -at, new Vector2(40, 40), shade) == 0, name + ": shadow on the wrong side");
            }
        },
        ["the kit's projector shadow lies under the dummy"] = () =>
        {
            var shade = Pixels.Near(S.GroundColour.r * 4 / 10, S.GroundColour.g * 4 / 10, S.GroundColour.b * 4 / 10, 15);
            var under = s_dummyFirst + new Vector2(S.ShadowOffset.X, S.ShadowOffset.Y) * 100 + new Vector2(0, -25);
            Assert.True(Pixels.Count(Shot("first"), under, new Vector2(40, 30), shade) > 800, "no shadow under the dummy");
        },
        ["both shadows' edges are softened by their blur effects"] = () =>
        {
            // Along the row through each shadow's middle, its right edge passes through greys between shade and
            // ground over several pixels (a shadow drawn sharp goes over in one or two).
            int shade = S.GroundColour.g * 4 / 10, ground = S.GroundColour.g;
            var offset = new Vector2(S.ShadowOffset.X, S.ShadowOffset.Y) * 100;
            foreach (var (what, centre) in new[] { ("the shooter's", offset), ("the dummy's", s_dummyFirst + offset) })
            {
                // Steps one pixel at a time from 30 to 59 right of the shadow's centre and counts
                // in-between greens. With ground 150 the shade is 60, so values from 71 to 139
                // count; the margin of 10 leaves out pixels that are plainly one or the other.
                int soft = Enumerable.Range(30, 30).Count(x => Pixels.At(Shot("first"), centre + new Vector2(x, 0)).g is var g && g > shade + 10 && g < ground - 10);
                Assert.True(soft >= 4, what + " shadow edge: " + soft + " pixels between shade and ground");
            }
        },
        ["a click on the dummy flashes it, sends up a HIT! and its tag counts the hit"] = () =>
        {
            Assert.True(Pixels.Count(Shot("first"), s_dummyFirst, new Vector2(130, 64), s_green) > 1500, "the dummy is not there");
            // Two frames after the click, while the flash is still on.
            Assert.True(Pixels.Count(Shot("flash"), s_dummyFirst, new Vector2(130, 64), s_red) > 1500, "the dummy did not flash red");
            // The flash goes: the dummy is green again.
            Assert.True(Pixels.Count(Shot("green"), s_dummyFirst, new Vector2(130, 64), s_green) > 1500, "the dummy stayed red");
            Assert.True(Pixels.Count(Shot("green"), s_dummyFirst, new Vector2(130, 64), s_red) < 50, "the dummy stayed red");
            // "HIT!" rises over the tag, and the tag grows from DUMMY to DUMMY: hit 1.
            var above = s_dummyFirst + new Vector2(0, S.TagOffset.Y + 40);
            var hitText = Pixels.Near(S.HitTextColour, 40);
            Assert.True(Pixels.Count(Shot("first"), above, new Vector2(160, 50), hitText) == 0, "HIT! before the hit");
            Assert.True(Pixels.Count(Shot("hit"), above, new Vector2(160, 50), hitText) > 40, "no HIT! over the dummy");
            // The text rises, so this box reaches higher than the one above: from 10 below that
            // point to 70 over it. Text that had only drifted up would still be found.
            Assert.True(Pixels.Count(Shot("green"), above + new Vector2(0, 30), new Vector2(160, 80), hitText) == 0, "HIT! stays");
            var tagBox = new Vector2(240, 34);
            var tagAt = s_dummyFirst + new Vector2(0, S.TagOffset.Y);
            // Counts the one-pixel columns, from -120 to 119, that hold any tag colour. Gaps
            // between letters add nothing, so this measures lettering and not the distance from
            // first to last letter.
            int Wide(Texture2D t) => Enumerable.Range(-120, 240).Count(dx => Pixels.Count(t, tagAt + new Vector2(dx, 0), new Vector2(1, tagBox.Y), s_tag) > 0);
            int before = Wide(Shot("first")), after = Wide(Shot("green"));
            Assert.True(after > before + 15, "the tag did not change: " + before + " then " + after + " pixels wide");
        },
        ["the dummy keeps clear of the right-hand stick's pad"] = () =>
        {
            // While the walk brings the world up, the dummy never lies over the pad, and it is seen beside it.
            float half = S.DummyHalfSize.X * 100, padLeft = S.DynamicPadAt.X - S.DynamicPadSize.X / 2, padTop = S.DynamicPadAt.Y + S.DynamicPadSize.Y / 2;
            bool beside = false;
            foreach (int f in s_up)
            {
                var t = Shot("up" + f);
                // Too little green means the dummy is hidden or mostly out of view, and a centroid
                // of the remaining pixels would not be its centre.
                if (Pixels.Count(t, Vector2.Zero, s_wide, s_green) < 1000) continue;
                var at = Pixels.Centroid(t, Vector2.Zero, s_wide, s_green);
                // Either the dummy's right edge is left of the pad or its lower edge is above the
                // pad's top, with 2 pixels of slack. With a half width of 60 and the pad starting
                // at 300, a centre up to x = 242 passes.
                Assert.True(at.X + half <= padLeft + 2 || at.Y - S.DummyHalfSize.Y * 100 >= padTop - 2, "frame " + f + ": the dummy at " + at + " is over the pad");
                beside |= at.Y < padTop;
            }
            // Skipped frames prove nothing, so the dummy must be seen at least once lower than the
            // pad's top; otherwise the loop could pass without testing the left side.
            Assert.True(beside, "the walk never brought the dummy down beside the pad");
        },
        ["the sight looks at the clicked point"] = () =>
        {
            // The shooter is at the screen's centre, so the dummy's position is also the direction
            // to it. For (300, 400) and a distance of 1.5 the sight belongs at (90, 120).
            var dir = Vector2.Normalize(s_dummyFirst) * S.SightDistance * 100;
            var sight = new Func<Color32, bool>(c => c.r > 150 && c.g < 90 && c.b < 90);
            Assert.True(Pixels.Count(Shot("first"), new Vector2(0, S.SightDistance * 100), new Vector2(40, 40), sight) > 60, "the sight does not start above the shooter");
            Assert.True(Pixels.Count(Shot("hit"), dir, new Vector2(40, 40), sight) > 60, "the sight does not point at the dummy");
        },
        ["the joystick knob follows the drag and the badge follows the knob"] = () =>
        {
            var knob = Pixels.Near(S.KnobColour, 15);
            var badge = Pixels.Near(S.BadgeColour, 25);
            Assert.True(Pixels.Count(Shot("first"), S.JoystickAt, new Vector2(60, 60), knob) > 2500, "the knob is not in the middle");
            // The knob moves with the pointer once the drag has begun (the drag threshold is not travelled).
            var moved = Pixels.Centroid(Shot("walking"), S.JoystickAt, new Vector2(S.JoystickSize + 100, S.JoystickSize), knob);
            // The box is 100 wider than the stick because the knob can leave its pad. Over 50 of
            // the 80 pixels dragged are required, and hardly any drift up or down.
            Assert.True(moved.X - S.JoystickAt.X > 50 && Math.Abs(moved.Y - S.JoystickAt.Y) < 3, "the knob is at " + moved);
            var rides = Pixels.Centroid(Shot("walking"), moved + new Vector2(0, S.BadgeOffset.Y), new Vector2(60, 40), badge);
            // The search above uses only the height of the offset, but the position found is
            // compared with the full offset, so a badge shifted sideways fails.
            Assert.True(Vector2.Distance(rides, moved + new Vector2(S.BadgeOffset.X, S.BadgeOffset.Y)) < 3, "the badge is at " + rides + ", the knob at " + moved);
            Assert.True(Pixels.Count(Shot("walked"), S.JoystickAt, new Vector2(60, 60), knob) > 2500, "the knob did not come back");
        },
        ["the camera follows the walking shooter"] = () =>
        {
            var before = Pixels.Centroid(Shot("green"), Vector2.Zero, s_wide, s_green);
            var after = Pixels.Centroid(Shot("walked"), Vector2.Zero, s_wide, s_green);
            // The shooter walks right and stays in the middle, so the world slides left and the
            // dummy's x falls.
            Assert.True(before.X - after.X > 80, "the dummy went from " + before + " to " + after);
            Assert.True(Math.Abs(before.Y - after.Y) < 10, "the walk was not sideways: " + before + " to " + after);
            // Grey metal: the three channels lie close together and are fairly bright, which
            // leaves out the coloured things and the dark shadow.
            var steel = new Func<Color32, bool>(c => Math.Abs(c.r - c.g) < 14 && Math.Abs(c.g - c.b) < 18 && c.r > 110);
            Assert.True(Pixels.Count(Shot("walked"), Vector2.Zero, new Vector2(80, 80), steel) > 300, "the shooter is not in the middle");
        },
        ["the name tag follows the dummy"] = () =>
        {
            // The tag sits over the dummy's centre, and moves on screen just as far as the dummy does.
            Vector2 Dummy(string name) => Pixels.Centroid(Shot(name), Vector2.Zero, s_wide, s_green);
            // Searches around the dummy's place in the same shot, so the tag is found wherever the
            // camera has moved it.
            Vector2 Tag(string name) => Pixels.Centroid(Shot(name), Dummy(name) + new Vector2(0, S.TagOffset.Y), new Vector2(200, 40), s_tag);
            foreach (var name in new[] { "green", "walked" })
            {
                Assert.True(Pixels.Count(Shot(name), Dummy(name) + new Vector2(0, S.TagOffset.Y), new Vector2(200, 40), s_tag) > 60, name + ": no tag above the dummy at " + Dummy(name));
            }
            var dummyMove = Dummy("walked") - Dummy("green");
            var tagMove = Tag("walked") - Tag("green");
            // Comparing the two moves cancels the fixed distance between tag and dummy. A dummy
            // move of (-120, 0) and a tag move of (-118, 1) differ by about 2.2 and pass; the
            // minimum of 80 stops a still scene from passing.
            Assert.True(dummyMove.Length() > 80 && Vector2.Distance(dummyMove, tagMove) < 4, "the dummy moved " + dummyMove + ", the tag " + tagMove);
        },
        ["the camera visits the flag and comes back"] = () =>
        {
            // The flag's red pennant comes to the middle of the view, then leaves it.
            var pennant = Pixels.Near(225, 50, 45, 35);
            // One frame with the pennant in the middle is enough, as the length of the camera's
            // visit is not pinned. The last shot, at 198, must show it gone.
            Assert.Contains(s_focus, f => Pixels.Count(Shot("focus" + f), Vector2.Zero, new Vector2(140, 80), pennant) > 250);
            Assert.True(Pixels.Count(Shot("last"), Vector2.Zero, new Vector2(140, 80), pennant) < 30, "the camera stayed at the flag");
        },
    };

    /// <summary>
    /// Runs a single check from the shared shots; running one name alone still plays the whole
    /// script.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnScreen(string effect) => s_checks[effect]();
}
