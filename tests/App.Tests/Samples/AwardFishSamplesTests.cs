/*
 * Plays the award fish scene once and checks its effects in the captured frames by counting,
 * locating or sampling pixels of known colours. The first check to ask for a shot starts s_run,
 * which plays the whole script; later checks read the same stored shots, so their order does not
 * matter. Cases hands the names in s_checks to xunit, and ShowsOnScreen runs the check stored
 * under the name it is given. Many checks compare an early shot with the last one, so that an
 * effect must be absent first and present afterwards.
 */
using System.Numerics;
using App.Samples;
using Engine;
using S = App.Samples.AwardFishScene;

namespace App.Tests.Samples;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class AwardFishSamplesTests
{
    /// <summary>
    /// Frames 12, 15 and so on up to 87, searched for coins on their way.
    /// </summary>
    private static readonly int[] s_flight = Enumerable.Range(4, 26).Select(i => i * 3).ToArray();
    /// <summary>
    /// Frames 90 to 160 in steps of 2. Together with s_flight they cover 12 to 160, for effects
    /// whose exact moment is not pinned.
    /// </summary>
    private static readonly int[] s_shake = Enumerable.Range(45, 36).Select(i => i * 2).ToArray();

    /// <summary>
    /// Lazy keeps the result, and also an exception thrown by the factory, so a scene that fails to
    /// start fails the checks with the same error. The shot names set here are looked up as plain
    /// strings below, so a rename has to be made in both places.
    /// </summary>
    private static readonly Lazy<SampleRun> s_run = new(() => SampleRun.Start(S.Name, 185, script =>
    {
        script.Capture(1, "zero");
        script.Capture(3, "first");
        foreach (int f in s_flight) script.Capture(f, "flight" + f);
        foreach (int f in s_shake) script.Capture(f, "shake" + f);
        script.Capture(180, "last");
    }));

    private static Texture2D First => s_run.Value.Shot("first");
    private static Texture2D Last => s_run.Value.Shot("last");

    private static readonly Func<Color32, bool> s_gold = Pixels.Near(250, 200, 50, 45);
    private static readonly Func<Color32, bool> s_fishRed = Pixels.Near(220, 60, 50, 30);
    private static readonly Func<Color32, bool> s_award = Pixels.Near(S.AwardTextColour);
    /// <summary>
    /// A floor on each channel instead of a distance from pure white, so the softer edge pixels of
    /// letters count too.
    /// </summary>
    private static readonly Func<Color32, bool> s_white = c => c.r > 200 && c.g > 200 && c.b > 200;
    /// <summary>
    /// One box size for the plain, spaced and bold texts, so that their measurements can be
    /// compared directly.
    /// </summary>
    private static readonly Vector2 s_text = new(360, 60);

    /// <summary>
    /// A property, so s_checks is read after the static fields are set. As a field placed here it
    /// would be initialised first and find s_checks still null.
    /// </summary>
    public static TheoryData<string> Cases => new(s_checks.Keys);

    /// <summary>
    /// The index form of the initialiser overwrites silently: two checks under the same name would
    /// leave only the later one running.
    /// </summary>
    private static readonly Dictionary<string, Action> s_checks = new()
    {
        ["caption line"] = () => Assert.True(Pixels.Count(Last, new Vector2(-440, 343), new Vector2(380, 30), s_white) > 200),
        ["coins reach their target"] = () =>
        {
            Assert.True(Pixels.Count(First, S.CoinTargetAt, new Vector2(120, 80), s_gold) < 20, "coins at the target before the burst");
            // Coins pass the target at different times, so the best of the 26 flight frames is
            // judged instead of one fixed frame.
            int best = s_flight.Max(f => Pixels.Count(s_run.Value.Shot("flight" + f), S.CoinTargetAt, new Vector2(120, 80), s_gold));
            Assert.True(best > 150, "coin pixels at the target: " + best);
        },
        ["chain links the fish"] = () =>
            Assert.True(Pixels.Count(Last, (S.FishAt + new Vector2(40, 0) + S.ChainEndAt) / 2, new Vector2(50, 50), Pixels.Near(S.ChainColour)) > 40),
        ["the struck neighbour darkens through its colour override"] = () =>
        {
            // The override leaves green at 80 and brings red from 150 to 30 and blue from 200 to
            // 40, so the two colours are too far apart for one pixel to match both.
            var purple = Pixels.Near(150, 80, 200, 30);
            var tinted = Pixels.Near(30, 80, 40, 25);
            var box = new Vector2(120, 60);
            Assert.True(Pixels.Count(First, S.ChainEndAt, box, purple) > 1500, "not purple at the start");
            Assert.True(Pixels.Count(Last, S.ChainEndAt, box, purple) < 50, "still purple");
            // Losing the purple is not enough, since a fish that vanished would do that too; the
            // tinted colour must fill the box in its place.
            Assert.True(Pixels.Count(Last, S.ChainEndAt, box, tinted) > 1500, "not tinted");
        },
        ["fish glides to its place"] = () =>
        {
            var green = Pixels.Near(70, 180, 90, 35);
            Assert.True(Pixels.Count(First, S.GliderFrom, new Vector2(100, 40), green) > 300, "not at its start");
            Assert.True(Pixels.Count(Last, S.GliderTo, new Vector2(100, 40), green) > 300, "not at its end");
            Assert.True(Pixels.Count(Last, S.GliderFrom, new Vector2(100, 40), green) < 20, "still at its start");
        },
        ["controller plays the sparkles"] = () =>
            Assert.True(Pixels.Count(Last, S.SparkleAt, new Vector2(160, 160), Pixels.Near(S.SparkleColour, 60)) > 150),
        ["scaled sparkles are bigger"] = () =>
        {
            int small = Pixels.Count(Last, S.SparkleAt, new Vector2(300, 300), Pixels.Near(S.SparkleColour, 60));
            int big = Pixels.Count(Last, S.BigSparkleAt, new Vector2(300, 300), Pixels.Near(S.SparkleColour, 60));
            // Pixel count grows with the square of the scale, so more than 3 times the pixels
            // means a linear scale above about 1.7.
            Assert.True(big > 3 * small, "scaled " + big + " vs plain " + small);
        },
        ["counter rolls up"] = () =>
        {
            // Taken from frame 1, before the count has had time to climb. One digit against four:
            // if 0 covers 40 pixels, 5000 must cover more than 100. The floor of 10 stops an
            // undrawn counter from passing.
            int start = Pixels.Count(s_run.Value.Shot("zero"), S.CounterAt + new Vector2(30, 0), new Vector2(160, 40), s_white);
            int end = Pixels.Count(Last, S.CounterAt + new Vector2(30, 0), new Vector2(160, 40), s_white);
            Assert.True(start > 10 && end > 2.5 * start, "0 drawn with " + start + ", 5000 with " + end);
        },
        ["letter spacing widens the text"] = () =>
        {
            int plain = Pixels.Width(Last, S.PlainTextAt, s_text, s_award), spaced = Pixels.Width(Last, S.SpacedTextAt, s_text, s_award);
            Assert.True(plain > 60 && spaced > plain + 80, "plain " + plain + ", spaced " + spaced);
        },
        ["bold thickens the text"] = () =>
        {
            // Counts pixels where the spacing check measures width, because thicker strokes show
            // as more ink.
            int plain = Pixels.Count(Last, S.PlainTextAt, s_text, s_award), bold = Pixels.Count(Last, S.BoldTextAt, s_text, s_award);
            Assert.True(bold > 1.25 * plain, "plain " + plain + ", bold " + bold);
        },
        ["banner pops in"] = () =>
        {
            var red = Pixels.Near(S.BannerColour, 30);
            // The box covers 280 x 70 = 19600, so the banner may fill about a fifth of it at first
            // and must fill over half at the end.
            Assert.True(Pixels.Count(First, S.BannerAt, new Vector2(280, 70), red) < 4000, "already full size");
            Assert.True(Pixels.Count(Last, S.BannerAt, new Vector2(280, 70), red) > 10000, "not full size");
        },
        ["lamp turns gold"] = () =>
        {
            Assert.True(Pixels.Near(S.LampFrom, 20)(Pixels.At(First, S.LampAt)), "start " + Pixels.At(First, S.LampAt));
            Assert.True(Pixels.Near(S.LampTo, 20)(Pixels.At(Last, S.LampAt)), "end " + Pixels.At(Last, S.LampAt));
        },
        ["bonus panel springs in"] = () =>
        {
            var orange = Pixels.Near(S.SpringColour, 25);
            Assert.True(Pixels.Count(First, S.SpringAt, new Vector2(160, 50), orange) < 500, "already there");
            Assert.True(Pixels.Count(Last, S.SpringAt, new Vector2(150, 44), orange) > 6000, "not arrived");
        },
        ["gem flies to the counter"] = () =>
        {
            var gem = Pixels.Near(S.GemColour, 25);
            Assert.True(Pixels.Count(First, S.GemFrom, new Vector2(30, 30), gem) > 600, "not at its start");
            Assert.True(Pixels.Count(Last, S.GemTo, new Vector2(30, 30), gem) > 600, "not at the counter");
            Assert.True(Pixels.Count(Last, S.GemFrom, new Vector2(30, 30), gem) < 20, "still at its start");
        },
        ["glow colour runs to magenta"] = () =>
        {
            var first = Pixels.At(First, S.GlowAt);
            Assert.True(first.r > 200 && first.g > 200 && first.b > 200, "start " + first);
            Assert.True(Pixels.Near(S.GlowTo, 40)(Pixels.At(Last, S.GlowAt)), "end " + Pixels.At(Last, S.GlowAt));
        },
        ["the higher panel layer draws above the later panel"] = () =>
        {
            // Halfway between the two centres, where the panels overlap, so the colour there tells
            // which is on top. The second probe, off to the board's side, shows that the board is
            // drawn at all.
            var overlap = (S.PopupAt + S.BoardAt) / 2;
            Assert.True(Pixels.Near(S.PopupColour, 10)(Pixels.At(Last, overlap)), "overlap " + Pixels.At(Last, overlap));
            Assert.True(Pixels.Near(S.BoardColour, 10)(Pixels.At(Last, S.BoardAt + new Vector2(-60, 15))), "board " + Pixels.At(Last, S.BoardAt + new Vector2(-60, 15)));
        },
        ["the radial blur smears the world for a moment"] = () =>
        {
            // The fish's white eye: sharp at rest, smeared away while the blur is on.
            var box = new Vector2(420, 240);
            var eye = new Func<Color32, bool>(c => c.r > 235 && c.g > 235 && c.b > 235);
            int rest = Pixels.Count(First, S.FishAt, box, eye);
            var all = s_flight.Select(f => "flight" + f).Concat(s_shake.Select(f => "shake" + f));
            Assert.True(rest > 20, "eye pixels at rest: " + rest);
            // With 100 eye pixels at rest, some frame must drop below 20 and the last one must be
            // back above 80.
            Assert.Contains(all, n => Pixels.Count(s_run.Value.Shot(n), S.FishAt, box, eye) < 0.2 * rest);
            Assert.True(Pixels.Count(Last, S.FishAt, box, eye) > 0.8 * rest, "still smeared at the end");
        },
        ["camera shakes"] = () =>
        {
            var box = new Vector2(420, 240);
            var rest = Pixels.Centroid(First, S.FishAt, box, s_fishRed);
            // A shaking picture can cross its rest position in any single frame, so the largest
            // distance over all the shake frames is used.
            float most = s_shake.Max(f => Vector2.Distance(rest, Pixels.Centroid(s_run.Value.Shot("shake" + f), S.FishAt, box, s_fishRed)));
            Assert.True(most > 4f, "the fish moved at most " + most + " pixels");
            Assert.True(Vector2.Distance(rest, Pixels.Centroid(Last, S.FishAt, box, s_fishRed)) < 1.5f, "the camera did not come back");
        },
    };

    /// <summary>
    /// The name must be a key of s_checks; another string throws KeyNotFoundException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowsOnScreen(string effect) => s_checks[effect]();
}
