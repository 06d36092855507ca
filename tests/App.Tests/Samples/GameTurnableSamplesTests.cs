/*
 * Plays the turnable scene once under a script of drags and clicks, then checks its fan, wheel,
 * carousel, card, switch, row and tweens in the captured frames. Frames before 80 show the scene
 * before the clicks, "last" at 182 shows it settled after them, and only then do two long drags
 * swing the fan to its ends, so they cannot disturb the other results. Checks on motion search the
 * frame series s_series and s_glide, because they know that a state must occur but not in which
 * frame. Cases and ShowsOnScreen turn each entry of s_checks into its own test case.
 */
using System.Numerics;
using Engine;
using S = App.Samples.GameTurnableScene;

namespace App.Tests.Samples;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class GameTurnableSamplesTests
{
    /// <summary>
    /// The clicks fall at 80, 86 and 92, with "beforeClicks" taken at 78. Moving this past about
    /// 160 would leave little time for the effects to finish before "last" at 182.
    /// </summary>
    private const int ClickFrame = 80;
    /// <summary>
    /// Frames 4, 8 and so on up to 180, a coarse record of the whole scene before the long drags.
    /// </summary>
    private static readonly int[] s_series = Enumerable.Range(1, 45).Select(i => i * 4).ToArray();
    // Every other frame around the chip leaving (1.5 s in), so a short glide is caught on its way.
    private static readonly int[] s_glide = Enumerable.Range(15, 30).Select(i => i * 2 + 1).ToArray();
    /// <summary>
    /// One cell right of the middle, where card 3 waits while card 2 is in the middle.
    /// </summary>
    private static readonly Vector2 s_carouselRight = S.CarouselAt + new Vector2(S.CarouselCell, 0);

    /// <summary>
    /// Each call names its own frame, so the calls need not stand in frame order: "beforeClicks" at
    /// 78 is written after the click at 80.
    /// </summary>
    private static readonly Lazy<SampleRun> s_run = new(() => SampleRun.Start(S.Name, 238, script =>
    {
        script.Capture(3, "first");
        foreach (int f in s_series) script.Capture(f, "s" + f);
        foreach (int f in s_glide) script.Capture(f, "g" + f);
        script.Capture(44, "fanBefore");
        script.Drag(46, S.FanAt, S.FanAt + new Vector2(90, 0), 8);
        script.Capture(66, "fanAfter");
        script.Click(ClickFrame, s_carouselRight);
        script.Click(ClickFrame + 6, S.CardAt);
        script.Click(ClickFrame + 12, S.SwitchAt);
        script.Capture(ClickFrame - 2, "beforeClicks");
        script.Capture(182, "last");
        // Many drag events each way turn the fan to its ends (each event turns it about 8 degrees).
        script.Drag(190, S.FanAt + new Vector2(0, 100), S.FanAt + new Vector2(0, -100), 14);
        script.Capture(210, "fanDown");
        script.Drag(214, S.FanAt + new Vector2(0, -100), S.FanAt + new Vector2(0, 100), 14);
        script.Capture(234, "fanUp");
    }));

    private static Texture2D Shot(string name) => s_run.Value.Shot(name);
    /// <summary>
    /// Evaluated anew each time it is enumerated; a check that needs its measurements twice should
    /// keep them in an array.
    /// </summary>
    private static IEnumerable<Texture2D> Series => s_series.Select(f => Shot("s" + f));

    /// <summary>
    /// The same colour list serves the fan, the wheel, the carousel and the chips, so a changed or
    /// reordered colour affects the checks of all four.
    /// </summary>
    private static Func<Color32, bool> Card(int i) => Pixels.Near(S.CardColours[i], 20);

    public static TheoryData<string> Cases => new(s_checks.Keys);

    private static readonly Dictionary<string, Action> s_checks = new()
    {
        ["caption line"] = () => Assert.True(Pixels.Count(Shot("last"), new Vector2(-440, 343), new Vector2(380, 30), c => c.r > 200 && c.g > 200 && c.b > 200) > 200),
        ["fan spreads its cards on an arc and turns with a drag"] = () =>
        {
            var box = new Vector2(420, 360);
            var before = Shot("fanBefore");
            var top = Pixels.Centroid(before, S.FanAt, box, Card(0));
            var middle = Pixels.Centroid(before, S.FanAt, box, Card(2));
            var bottom = Pixels.Centroid(before, S.FanAt, box, Card(4));
            // Y grows upwards, so card 0 must be over 80 above the middle card and card 4 over 80
            // below it.
            Assert.True(top.Y > middle.Y + 80 && bottom.Y < middle.Y - 80, "not spread: " + top + " " + middle + " " + bottom);
            // A straight column would pass the spread test; on an arc the two end cards also lie
            // further left than the middle one.
            Assert.True(top.X < middle.X - 20 && bottom.X < middle.X - 20, "not on an arc: " + top + " " + middle + " " + bottom);
            var moved = Pixels.Centroid(Shot("fanAfter"), S.FanAt, box, Card(2));
            Assert.True(Vector2.Distance(middle, moved) > 15, "the middle card stayed at " + middle);
        },
        ["the fan turned to either end keeps every card inside its panel"] = () =>
        {
            // Dragged down, then up past both ends of the turn: no card colour just outside the panel's rectangle.
            foreach (var name in new[] { "fanDown", "fanUp" })
            {
                var t = Shot(name);
                for (int i = 0; i < S.CardColours.Length; i++)
                {
                    // A card that is not drawn has no pixels outside the panel either, so it must
                    // first be seen inside.
                    int inside = Pixels.Count(t, S.FanAt, S.FanPanel, Card(i));
                    // Bands along the top, the left and the lower left, clear of the chips and prizes beside the panel.
                    var half = S.FanPanel / 2;
                    // Each band touches the panel's edge: the top one is 16 high and centred 8
                    // above it, so it runs from the edge to 16 beyond. The lower one is 10 high
                    // and covers only the left half.
                    int around = Pixels.Count(t, S.FanAt + new Vector2(0, half.Y + 8), new Vector2(S.FanPanel.X, 16), Card(i))
                        + Pixels.Count(t, S.FanAt + new Vector2(-half.X - 8, 0), new Vector2(16, S.FanPanel.Y), Card(i))
                        + Pixels.Count(t, S.FanAt + new Vector2(-half.X / 2, -half.Y - 5), new Vector2(half.X, 10), Card(i));
                    Assert.True(inside > 800, name + ": card " + i + " shows only " + inside + " pixels");
                    Assert.True(around == 0, name + ": card " + i + " has " + around + " pixels outside the panel");
                }
            }
            // Without real travel between the two shots the bounds test would prove little, so
            // card 0 must differ in height by over 100 between them.
            float down = Pixels.Centroid(Shot("fanDown"), S.FanAt, S.FanPanel, Card(0)).Y, up = Pixels.Centroid(Shot("fanUp"), S.FanAt, S.FanPanel, Card(0)).Y;
            Assert.True(Math.Abs(down - up) > 100, "the fan did not turn from end to end: " + down + " and " + up);
        },
        ["wheel holds its prizes on the ellipse"] = () =>
        {
            // WheelAxis holds full axis lengths, so half of it gives the distances from the
            // centre. The prizes are expected clockwise from the top: top, right, bottom, left.
            var half = S.WheelAxis / 2;
            Vector2[] at = [new(0, half.Y), new(half.X, 0), new(0, -half.Y), new(-half.X, 0)];
            for (int i = 0; i < at.Length; i++)
            {
                // Each prize is a picture tinted in its colour (a gift, a gem, a star, a heart).
                Assert.True(Pixels.Count(Shot("first"), S.WheelAt + at[i], new Vector2(36, 36), Card(i)) > 250, "prize " + i);
            }
        },
        ["carousel brings the clicked card to the middle"] = () =>
        {
            // The 60 x 60 box covers 3600, so the named card must fill two thirds of it, which a
            // card still sliding in or out would not do.
            Assert.True(Pixels.Count(Shot("beforeClicks"), S.CarouselAt, new Vector2(60, 60), Card(2)) > 2400, "the start card is not in the middle");
            Assert.True(Pixels.Count(Shot("last"), S.CarouselAt, new Vector2(60, 60), Card(3)) > 2400, "the clicked card is not in the middle");
        },
        ["card turns over when clicked"] = () =>
        {
            var blue = Pixels.Near(30, 40, 140, 25);
            var red = Pixels.Near(220, 30, 40, 30);
            Assert.True(Pixels.Count(Shot("beforeClicks"), S.CardAt, new Vector2(90, 120), blue) > 3000, "the back is not showing");
            Assert.True(Pixels.Count(Shot("last"), S.CardAt, new Vector2(90, 120), red) > 800, "the face is not showing");
            // Rules out a card caught partway or drawn with both sides showing.
            Assert.True(Pixels.Count(Shot("last"), S.CardAt, new Vector2(90, 120), blue) < 100, "the back still shows");
        },
        ["switch shows its on lamp"] = () =>
        {
            // The lamps are bulbs tinted lit or grey.
            var box = S.LampSize;
            Assert.True(Pixels.Count(Shot("beforeClicks"), S.SwitchOffAt, box, Pixels.Near(S.SwitchOff, 10)) > 500);
            // Both lamps are checked in both states, since a lamp that is lit from the start would
            // pass a test of the end alone.
            Assert.True(Pixels.Count(Shot("beforeClicks"), S.SwitchOnAt, box, Pixels.Near(S.SwitchOn, 20)) == 0);
            Assert.True(Pixels.Count(Shot("last"), S.SwitchOnAt, box, Pixels.Near(S.SwitchOn, 20)) > 500);
            Assert.True(Pixels.Count(Shot("last"), S.SwitchOffAt, box, Pixels.Near(S.SwitchOff, 10)) == 0);
            // The switch itself takes its "on" colour.
            Assert.True(Pixels.Near(S.SwitchBoxOff, 10)(Pixels.At(Shot("beforeClicks"), S.SwitchAt)), "switch before: " + Pixels.At(Shot("beforeClicks"), S.SwitchAt));
            Assert.True(Pixels.Near(S.SwitchBoxOn, 10)(Pixels.At(Shot("last"), S.SwitchAt)), "switch after: " + Pixels.At(Shot("last"), S.SwitchAt));
        },
        ["row glides together when a chip leaves"] = () =>
        {
            // Chip 3 (colour 4) sits in the fourth slot, then in the third, passing in between.
            float left = S.RowAt.X - S.RowWidth / 2 + S.ChipWidth / 2;
            float from = left + 3 * (S.ChipWidth + S.ChipSpacing), to = left + 2 * (S.ChipWidth + S.ChipSpacing);
            var box = new Vector2(S.RowWidth, 60);
            float X(Texture2D t) => Pixels.Centroid(t, S.RowAt, box, Card(4)).X;
            Assert.InRange(X(Shot("first")), from - 3, from + 3);
            Assert.InRange(X(Shot("last")), to - 3, to + 3);
            // A jump from slot to slot would never be seen in between. The 15 kept clear at either
            // end means the slots must be more than 30 apart for this to be possible.
            Assert.Contains(s_glide.Select(f => Shot("g" + f)).Concat(Series), t => X(t) < from - 15 && X(t) > to + 15);
        },
        ["stars show one after the other"] = () =>
        {
            var star = Pixels.Near(S.StarColour, 20);
            bool[] Shown(Texture2D t) => S.StarsAt.Select(p => Pixels.Count(t, p, new Vector2(50, 50), star) > 300).ToArray();
            var states = Series.Select(Shown).ToArray();
            // The first star without the third proves the stagger; the next line proves that they
            // all end up shown together.
            Assert.Contains(states, s => s[0] && !s[2]);
            Assert.Contains(states, s => s[0] && s[1] && s[2]);
        },
        ["ball flies on its curve"] = () =>
        {
            var ball = Pixels.Near(S.BallColour, 30);
            // The point at t = 0.5 of a quadratic Bezier curve, with weights 1/4, 1/2 and 1/4.
            // From (0,0) by control (100,200) to (200,0) it is (100,100), while a straight flight
            // would pass (100,0).
            var apex = 0.25f * S.CurveFrom + 0.5f * S.CurveControl + 0.25f * S.CurveTo;
            Assert.Contains(Series, t => Pixels.Count(t, apex, new Vector2(120, 80), ball) > 300);
            Assert.True(Pixels.Count(Shot("last"), S.CurveTo, new Vector2(40, 40), ball) > 400, "the ball is not at the end");
        },
        ["block swings to and fro"] = () =>
        {
            // Reaches 30 beyond either end of the swing, so the block is not cut off at its
            // turning points, which would shift its centroid.
            var box = new Vector2(S.SwingTo.X - S.SwingFrom.X + 60, 60);
            var centre = (S.SwingFrom + S.SwingTo) / 2;
            var xs = Series.Select(t => Pixels.Centroid(t, centre, box, Pixels.Near(S.SwingColour, 20)).X).ToArray();
            Assert.True(xs.Min() < S.SwingFrom.X + 40 && xs.Max() > S.SwingTo.X - 40, "range " + xs.Min() + " .. " + xs.Max());
            int turns = 0;
            for (int i = 2; i < xs.Length; i++)
            {
                // Counts a reversal when two neighbouring steps have opposite signs: 10, 14, 12
                // gives +1 and -1, so one turn. A step of zero makes the product 0 and is not
                // counted, so a block resting for a sample as it turns is missed.
                if (Math.Sign(xs[i] - xs[i - 1]) * Math.Sign(xs[i - 1] - xs[i - 2]) < 0) turns++;
            }
            Assert.True(turns >= 2, "turns: " + turns);
        },
        ["the ticket slides through the script tween helper"] = () =>
        {
            var ticket = Pixels.Near(S.TicketColour, 20);
            Assert.True(Pixels.Count(Shot("first"), S.TicketFrom, new Vector2(60, 30), ticket) > 1200, "not at its start");
            Assert.True(Pixels.Count(Shot("last"), S.TicketTo, new Vector2(60, 30), ticket) > 1200, "not at its end");
        },
        ["the animation group pulses the trophy and its finish gilds it"] = () =>
        {
            var purple = Pixels.Near(S.TrophyColour, 20);
            var box = new Vector2(80, 80);
            int rest = Pixels.Count(Shot("first"), S.TrophyAt, box, purple);
            Assert.True(rest > 400, "no trophy: " + rest);
            // The pulse must reach over 1.8 times the resting area, which is a scale of about
            // 1.34, in at least one sampled frame.
            Assert.Contains(Series, t => Pixels.Count(t, S.TrophyAt, box, purple) > 1.8 * rest);
            Assert.True(Pixels.Count(Shot("last"), S.TrophyAt, box, Pixels.Near(S.TrophyGold, 20)) > 400, "not gilded at the end");
        },
        ["lamps come and go after their delays"] = () =>
        {
            var white = Pixels.Near(S.ShowLampColour, 10);
            var purple = Pixels.Near(S.HideLampColour, 20);
            // One lamp must appear and the other disappear, so each is tested in both shots; a
            // zero count in one shot means something only beside a large count in the other.
            Assert.True(Pixels.Count(Shot("first"), S.ShowLampAt, new Vector2(40, 40), white) == 0, "shown too early");
            Assert.True(Pixels.Count(Shot("first"), S.HideLampAt, new Vector2(40, 40), purple) > 500, "hidden too early");
            Assert.True(Pixels.Count(Shot("last"), S.ShowLampAt, new Vector2(40, 40), white) > 500, "not shown");
            Assert.True(Pixels.Count(Shot("last"), S.HideLampAt, new Vector2(40, 40), purple) == 0, "not hidden");
        },
    };

    /// <summary>
    /// Looks the check up by name, so a failure is reported under the name of the effect that
    /// broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnScreen(string effect) => s_checks[effect]();
}
