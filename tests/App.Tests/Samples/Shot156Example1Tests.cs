/*
 * Plays one scripted session on the Shot156 sample in the desktop window, with drags, wheel,
 * clicks, typing and keys, then checks the pictures taken between the steps. The steps build on
 * one another: a later picture shows the state that earlier input left, so moving or adding a step
 * can change what several checks see. Cases lists the names in s_checks and ShowsOnScreen runs the
 * delegate behind one. The delegates only read the pictures of the shared lazy run, so their own
 * order does not matter.
 */
using System.Numerics;
using Engine;
using S = App.Samples.Shot156Scene;

namespace App.Tests.Samples;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class Shot156Example1Tests
{
    /// <summary>
    /// Pixels dragged: up for the list, left for the strip.
    /// </summary>
    private const float Drag = 120f, StripDrag = 170f;
    /// <summary>
    /// The middle of the list's top edge. Static fields are set in the order they are written, so
    /// this must stay above s_topRow, and that above s_topRowLabel.
    /// </summary>
    private static readonly Vector2 s_listTop = new(S.ListAt.X, S.ListAt.Y + S.ListSize.Y / 2);
    private static readonly Vector2 s_topRow = s_listTop - new Vector2(0, S.RowHeight / 2);
    /// <summary>
    /// The centre of the left half of the top row, where its label is measured.
    /// </summary>
    private static readonly Vector2 s_topRowLabel = s_topRow + new Vector2(-S.ListSize.X / 4, 0);
    private static readonly Vector2 s_stripProbe = S.StripAt + new Vector2(-S.StripSize.X / 2 + 20, 0);
    /// <summary>
    /// The centre of the third option, 132 pixels below the drop-down's own: 22 + 22 down to the
    /// first option, then two steps of 44.
    /// </summary>
    private static readonly Vector2 s_optionFast = S.DropAt + new Vector2(0, -22 - 22 - 2 * 44);
    /// <summary>
    /// Eight pixels in from both sides of the button's square. That is inside the square but
    /// outside its circle for any radius above about 27.
    /// </summary>
    private static readonly Vector2 s_roundCorner = S.RoundButtonAt + new Vector2(S.RoundButtonSize / 2 - 8, S.RoundButtonSize / 2 - 8);
    /// <summary>
    /// The marks between the two letters are what the filter must drop; there are many of them so
    /// that the two fields differ clearly in width.
    /// </summary>
    private const string Typed = "A!!!!!!!!!!B";

    /// <summary>
    /// The run must outlast the last capture, at frame 340. A script frame lasts 1/30 second.
    /// </summary>
    private static readonly Lazy<SampleRun> s_run = new(() => SampleRun.Start(S.Name, 345, script =>
    {
        script.Capture(3, "first");
        // Pressed at 10, moved during 11 to 18, held still at 19 and released at 20. The capture
        // at 26 leaves a few frames to settle.
        script.Drag(10, S.ListAt, S.ListAt + new Vector2(0, Drag), 8);
        script.Capture(26, "dragged");
        script.Wheel(30, S.ListAt, -2f);
        script.Capture(40, "wheeled");
        script.Press(45, S.JumpAt);
        // Taken one frame before the release, while the button is still down.
        script.Capture(53, "held");
        script.Release(54, S.JumpAt);
        script.Capture(58, "jumped");
        script.Drag(60, S.StripAt, S.StripAt - new Vector2(StripDrag, 0), 8);
        script.Capture(76, "strip");
        script.Click(80, S.DropAt);
        script.Capture(90, "open");
        script.Click(95, s_optionFast);
        script.Capture(105, "picked");
        script.Click(110, S.PlainInputAt);
        // The click is released at 112, so the field has the focus before the text arrives at 114.
        script.Type(114, Typed);
        script.Click(120, S.FilteredInputAt);
        script.Type(124, Typed);
        script.Capture(132, "typed");
        script.Click(136, s_roundCorner);
        // Must come before the click at the centre, or it could not show that the corner click did
        // nothing.
        script.Capture(142, "cornerClicked");
        script.Click(146, S.RoundButtonAt);
        script.Capture(152, "roundClicked");
        script.Press(160, S.HoldAt);
        // Forty frames of holding, about 1.3 seconds.
        script.Release(200, S.HoldAt);
        script.Capture(205, "held long");
        script.Key(208, S.BreakKey);
        script.Capture(211, "broken");
        // The second press of the same key turns the effect off again. The other key, sent in the
        // same frame, takes the glow out of view.
        script.Key(212, S.BreakKey);
        script.Key(212, S.SendAwayKey);
        script.Capture(215, "mended");
        // Checks run every half second in view and every second and a half out of it: at 30 to 60 frames a
        // second the glow is culled by frame 242, and brought back at 246 it is still hidden four frames on.
        script.Key(246, S.BringBackKey);
        script.Capture(250, "back");
        // About three seconds after the return, long enough for the check that runs every second
        // and a half.
        script.Capture(340, "shown again");
    }));

    private static Texture2D Shot(string name) => s_run.Value.Shot(name);

    /// <summary>
    /// Row colours repeat, so this tells a row's colour but not which repeat of it: with 6 colours,
    /// rows 1 and 7 would pass alike.
    /// </summary>
    private static Func<Color32, bool> Row(int index) => Pixels.Near(S.RowColours[index % S.RowColours.Length], 12);
    private static readonly Func<Color32, bool> s_white = c => c.r > 200 && c.g > 200 && c.b > 200;
    private static readonly Func<Color32, bool> s_ink = c => c.r < 90 && c.g < 90 && c.b < 90;
    private static readonly Func<Color32, bool> s_background = Pixels.Near(15, 31, 51, 10);

    /// <summary>
    /// The index of the row colour found ten pixels from the top row's right end, away from the
    /// label, or -1 when none matches. It is a row number only up to the number of colours.
    /// </summary>
    private static int TopRow(Texture2D t) => Enumerable.Range(0, S.RowColours.Length).FirstOrDefault(i => Row(i)(Pixels.At(t, s_topRow + new Vector2(S.ListSize.X / 2 - 10, 0))), -1);

    // The image effect's cracks run out from the screen centre; one lies along the centre row to the right.
    private static int CrackPixels(Texture2D t) => Pixels.Count(t, new Vector2(530, 0), new Vector2(180, 8), c => c.r > 140 && c.g > 140 && c.b > 140);

    public static TheoryData<string> Cases => new(s_checks.Keys);

    private static readonly Dictionary<string, Action> s_checks = new()
    {
        ["the broken-screen effect draws its cracks while it is on"] = () =>
        {
            // The box is 180 x 8 pixels, x from 440 to 620, so at least about a seventh of it must
            // be bright.
            Assert.True(CrackPixels(Shot("broken")) > 200, "cracks: " + CrackPixels(Shot("broken")));
            Assert.Equal(0, CrackPixels(Shot("mended")));
        },
        ["the effect manager keeps a glow hidden after its return until the next out-of-view check"] = () =>
        {
            var glow = Pixels.Near(S.GlowColour, 40);
            var box = new Vector2(40, 40);
            // Taken at frame 205, before the glow is sent away at 212.
            Assert.True(Pixels.Count(Shot("held long"), S.GlowAt, box, glow) > 400, "no glow at first");
            // Taken four frames after the return: in view again, but not yet checked again.
            Assert.Equal(0, Pixels.Count(Shot("back"), S.GlowAt, box, glow));
            Assert.True(Pixels.Count(Shot("shown again"), S.GlowAt, box, glow) > 400, "not shown again");
        },
        ["caption line"] = () => Assert.True(Pixels.Count(Shot("first"), new Vector2(-440, 343), new Vector2(380, 30), s_white) > 200),
        ["list starts with row 0 at the top"] = () => Assert.Equal(0, TopRow(Shot("first"))),
        ["a drag scrolls the list row for row"] = () => Assert.Equal((int)(Drag / S.RowHeight), TopRow(Shot("dragged"))),
        ["the wheel scrolls the list"] = () =>
        {
            int row = TopRow(Shot("wheeled"));
            // A valid colour other than the dragged list's top row is enough. The -1 of TopRow is
            // ruled out, because it would differ from that row as well.
            Assert.True(row >= 0 && row != (int)(Drag / S.RowHeight), "top row colour " + row);
        },
        ["the jump shows row 9000 at the top"] = () =>
        {
            // Colour alone cannot tell row 9000 from others that share its remainder, so the
            // label's width is checked too: four digits must be clearly wider than one.
            Assert.Equal(S.JumpRow % S.RowColours.Length, TopRow(Shot("jumped")));
            var box = new Vector2(S.ListSize.X / 2, S.RowHeight - 8);
            int wide = Pixels.Width(Shot("jumped"), s_topRowLabel, box, s_white), narrow = Pixels.Width(Shot("dragged"), s_topRowLabel, box, s_white);
            Assert.True(wide > narrow + 25, "label widths: row 9000 " + wide + ", row 3 " + narrow);
        },
        ["the jump button swells while held"] = () =>
        {
            // Grey in any shade: the held button is also tinted darker.
            var grey = new Func<Color32, bool>(c => Math.Abs(c.r - c.g) < 5 && Math.Abs(c.g - c.b) < 5 && c.r is > 25 and < 90);
            var box = new Vector2(260, 60);
            // The box is fixed and has room for the larger button, so swelling raises the count.
            // With 5000 grey pixels when idle, more than 6500 are needed when held.
            int idle = Pixels.Count(Shot("first"), S.JumpAt, box, grey), held = Pixels.Count(Shot("held"), S.JumpAt, box, grey);
            Assert.True(held > 1.3 * idle, "idle " + idle + ", held " + held);
        },
        ["rows outside the list are clipped away"] = () =>
        {
            foreach (var name in new[] { "first", "dragged", "jumped" })
            {
                // An 8-pixel strip centred 6 below the list, which covers 2 to 10 pixels past its
                // edge. Anything but background there is a row that was not clipped. The next line
                // does the same above.
                Assert.True(Pixels.Count(Shot(name), new Vector2(S.ListAt.X, S.ListAt.Y - S.ListSize.Y / 2 - 6), new Vector2(S.ListSize.X, 8), c => !s_background(c)) == 0, name + ": below");
                Assert.True(Pixels.Count(Shot(name), new Vector2(S.ListAt.X, s_listTop.Y + 6), new Vector2(S.ListSize.X, 8), c => !s_background(c)) == 0, name + ": above");
            }
        },
        ["the strip scrolls its tiles along"] = () =>
        {
            // The probe stays put near the strip's left end while the drag brings the second tile
            // under it.
            Assert.True(Row(0)(Pixels.At(Shot("first"), s_stripProbe)), "first tile " + Pixels.At(Shot("first"), s_stripProbe));
            Assert.True(Row(1)(Pixels.At(Shot("strip"), s_stripProbe)), "second tile " + Pixels.At(Shot("strip"), s_stripProbe));
        },
        ["the drop-down opens its options and shows the picked one"] = () =>
        {
            var option = Pixels.Near(70, 70, 90, 8);
            Assert.True(Pixels.Count(Shot("first"), s_optionFast, new Vector2(180, 30), option) == 0, "open at the start");
            // More than half of the 5400 pixels in the box; the option's text takes up some of the
            // rest.
            Assert.True(Pixels.Count(Shot("open"), s_optionFast, new Vector2(180, 30), option) > 3000, "no options");
            Assert.True(Pixels.Count(Shot("picked"), s_optionFast, new Vector2(180, 30), option) == 0, "still open");
            Assert.True(Pixels.Count(Shot("picked"), S.DropAt + new Vector2(-20, 0), new Vector2(150, 36), s_ink) > 40, "no caption");
        },
        ["the filtered field keeps only letters and digits"] = () =>
        {
            var box = new Vector2(290, 36);
            // Both fields got the same text, so the width of the ink shows what was dropped. The
            // floor of 10 keeps an empty filtered field from passing.
            int plain = Pixels.Width(Shot("typed"), S.PlainInputAt, box, s_ink), filtered = Pixels.Width(Shot("typed"), S.FilteredInputAt, box, s_ink);
            Assert.True(filtered > 10 && plain > filtered + 50, "plain " + plain + ", filtered " + filtered);
        },
        ["the round button takes clicks inside its circle only"] = () =>
        {
            // The centre shows the button's state, though the click was at the corner.
            Assert.True(Pixels.Near(S.ButtonIdle, 10)(Pixels.At(Shot("cornerClicked"), S.RoundButtonAt)), "a click beside the circle pressed it");
            Assert.True(Pixels.Near(S.ButtonHit, 10)(Pixels.At(Shot("roundClicked"), S.RoundButtonAt)), "a click inside did not press it");
        },
        ["both bands' textures scroll"] = () =>
        {
            foreach (var band in new[] { S.BandAt, S.Band2At })
            {
                var at = band + new Vector2(-60, 0);
                // Reads one fixed point in six pictures. A texture that stood still would show one
                // colour there, so finding both cyan and magenta proves movement.
                var colours = new[] { "first", "dragged", "wheeled", "jumped", "strip", "open" }.Select(n => Pixels.At(Shot(n), at)).ToArray();
                Assert.Contains(colours, c => Pixels.Near(0, 220, 230, 40)(c));
                Assert.Contains(colours, c => Pixels.Near(230, 0, 200, 40)(c));
            }
        },
        ["the adapted panel keeps clear of the notch"] = () =>
        {
            var mark = Pixels.Near(S.SafeMarkColour, 30);
            // The notch takes NotchWidth pixels from the screen's left edge at -640. This box
            // covers the 8 pixels right after it, and the next one the notch itself.
            Assert.True(Pixels.Count(Shot("first"), new Vector2(-640 + S.NotchWidth + 4, S.SafeMarkY), new Vector2(8, 36), mark) > 200, "no edge marker beside the notch");
            Assert.True(Pixels.Count(Shot("first"), new Vector2(-640 + S.NotchWidth / 2, S.SafeMarkY), new Vector2(S.NotchWidth, 36), mark) == 0, "the edge marker is inside the notch");
        },
        ["shots draw trails behind them"] = () =>
        {
            var trail = Pixels.Near(S.TrailColour, 40);
            var path = (S.ShotFrom + S.ShotTo) / 2;
            // Shots come and go, so a single picture may fall between two of them. The best of
            // eight counts.
            var counts = new[] { "first", "dragged", "wheeled", "jumped", "strip", "open", "picked", "typed" }.Select(n => Pixels.Count(Shot(n), path, new Vector2(260, 200), trail)).ToArray();
            Assert.True(counts.Max() > 150, "trail pixels: " + string.Join(", ", counts));
        },
        ["the fish flashes when a shot arrives"] = () =>
        {
            var fishAt = S.ShotTo + new Vector2(50, 10);
            var green = Pixels.Near(70, 180, 90, 30);
            var pale = new Func<Color32, bool>(c => c.g > 200 && c.r > 150 && c.b > 150);
            var names = new[] { "first", "dragged", "wheeled", "jumped", "strip", "open", "picked", "typed", "cornerClicked", "roundClicked" };
            // The usual green and the pale flash need only appear in one picture each, as the
            // flash is brief and no capture is timed to it.
            Assert.Contains(names, n => Pixels.Count(Shot(n), fishAt, new Vector2(130, 64), green) > 1500);
            Assert.Contains(names, n => Pixels.Count(Shot(n), fishAt, new Vector2(130, 64), pale) > 1500);
        },
        ["one fish freezes over through its ice materials, another is seen through its alpha materials"] = () =>
        {
            var box = new Vector2(110, 56);
            var red = Pixels.Near(220, 60, 50, 35);
            var first = Shot("first");
            var later = Shot("dragged");
            // Both start red; then the frozen one is pale blue with white sparkles ...
            Assert.True(Pixels.Count(first, S.IceFishAt, box, red) > 1000 && Pixels.Count(first, S.GhostFishAt, box, red) > 1000, "the fish start red");
            int icy = Pixels.Count(later, S.IceFishAt, box, c => c.b > c.r + 30 && c.b > 150);
            int sparkles = Pixels.Count(later, S.IceFishAt, box, c => c.r > 220 && c.g > 220 && c.b > 220);
            Assert.True(icy > 1000 && sparkles > 5, "icy " + icy + ", sparkles " + sparkles);
            // ... and the other lets the dark background through: dim red, no full red left.
            int dim = Pixels.Count(later, S.GhostFishAt, box, c => c.r > 60 && c.r < 140 && c.r > c.g + 25);
            Assert.True(dim > 1000 && Pixels.Count(later, S.GhostFishAt, box, red) == 0, "see-through pixels " + dim);
        },
        ["a long hold reaches the hold button"] = () =>
        {
            var probe = S.HoldAt + new Vector2(-60, 0);
            // Taken at frame 152, before the press at 160. The later picture is from after the
            // release, so the new colour has to last.
            Assert.True(Pixels.Near(S.ButtonIdle, 10)(Pixels.At(Shot("roundClicked"), probe)), "before: " + Pixels.At(Shot("roundClicked"), probe));
            Assert.True(Pixels.Near(S.LongPressColour, 10)(Pixels.At(Shot("held long"), probe)), "after: " + Pixels.At(Shot("held long"), probe));
        },
        ["the hint goes by itself"] = () =>
        {
            var hint = Pixels.Near(S.HintColour, 40);
            Assert.True(Pixels.Count(Shot("first"), S.HintAt, new Vector2(360, 30), hint) > 100, "no hint at the start");
            // Frame 132 is over four seconds after the first picture.
            Assert.True(Pixels.Count(Shot("typed"), S.HintAt, new Vector2(360, 30), hint) == 0, "the hint stayed");
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnScreen(string effect) => s_checks[effect]();
}
