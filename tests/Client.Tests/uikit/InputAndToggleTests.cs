/*
 * Checks widgets that react to a change by rewriting text or switching objects: input fields with
 * symbol filters and length budgets, a card that turns over, and a toggle that swaps two lists of
 * objects. The input tests append characters or assign text and read the filtered result straight
 * back, with no frame between. The card turns over several frames, so its tests advance time with
 * Step and compare angles.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class InputAndToggleTests : UiGraphicsTestBase
{
    private static T Field<T>() where T : InputField => new SceneObject("Input", typeof(RectTransform)).AddComponent<T>();

    /// <summary>
    /// Characters are appended one at a time, so an emoji outside the basic plane arrives as two
    /// surrogate halves and each half has to be caught by itself.
    /// </summary>
    [Fact]
    public void Typed_symbols_and_surrogate_halves_are_replaced_or_dropped()
    {
        var field = Field<UIInputField>();
        Assert.Equal(12, field.patterns.Count);
        foreach (char c in "a\uD83D\uDE00\u2705\u1F62\u3030b\u4E2D") field.Append(c);
        Assert.Equal("ab\u4E2D", field.text);

        // With a replacement set, a matched symbol leaves that character in the text instead of
        // vanishing.
        field.replace = '#';
        field.Append('\u2602');
        Assert.Equal("ab\u4E2D#", field.text);

        field.CleanPatterns();
        field.Append('\uD83D');
        field.Append('\uDE00');
        Assert.Equal("ab\u4E2D#\uD83D\uDE00", field.text);
        // Once the patterns are gone the halves stay in text, but GetText and result still mask
        // them, one star for each half.
        Assert.Equal("ab\u4E2D#**", field.GetText());
        Assert.Equal("ab\u4E2D#**", field.result);

        // Added patterns are regular expressions; this one matches the letter a, which now turns
        // into the replacement.
        field.AddPattern(@"[\u0061]");
        field.Append('a');
        Assert.EndsWith("#", field.text);
    }

    [Fact]
    public void The_length_budget_counts_wide_characters_twice_and_drops_everything_after_the_first_overflow()
    {
        var field = Field<InputField>();
        var limit = field.SceneObject.AddComponent<UIInputLimit>();
        limit.limit = 4;
        // a and b cost 1 each and the first wide character 2, which uses up the 4; the second wide
        // character no longer fits.
        field.text = "ab\u4E2D\u6587";
        Assert.Equal("ab\u4E2D", field.text);
        field.text = "ab\u4E2Dx";
        Assert.Equal("ab\u4E2D", field.text);
        field.text = "abcd";
        Assert.Equal("abcd", field.text);
    }

    /// <summary>
    /// The hyphen and the space are left out and cost nothing: a, b and c take 3, the wide
    /// character 2 and x the last 1 of the 6, so y and z are cut.
    /// </summary>
    [Fact]
    public void The_white_list_budget_keeps_the_admitted_characters()
    {
        var field = Field<InputField>();
        var limit = field.SceneObject.AddComponent<UIInputLimit>();
        limit.limit = 6;
        limit.useWhiteList = true;
        field.text = "a-b c\u4E2Dxyz";
        Assert.Equal("abc\u4E2Dx", field.text);
    }

    /// <summary>
    /// The accented letter survives, while the hyphen, spaces, tab and exclamation mark are
    /// removed.
    /// </summary>
    [Fact]
    public void Replacing_keeps_only_digits_latin_letters_and_wide_characters()
    {
        var field = Field<InputField>();
        field.SceneObject.AddComponent<UIInputReplace>();
        field.text = "Jean-Luc Picard 7\t\u00E9!";
        Assert.Equal("JeanLucPicard7\u00E9", field.text);
    }

    /// <summary>
    /// Both faces are assigned while the card is inactive, so it starts with them in place.
    /// </summary>
    private (UIDrawCard Card, Transform Fore, Transform Back) Card()
    {
        var so = new SceneObject("Card");
        var fore = new SceneObject("Fore").Transform;
        var back = new SceneObject("Back").Transform;
        fore.SetParent(so.Transform, false);
        back.SetParent(so.Transform, false);
        so.SetActive(false);
        var card = so.AddComponent<UIDrawCard>();
        card.foreObj = fore;
        card.backObj = back;
        so.SetActive(true);
        return (card, fore, back);
    }

    [Fact]
    public void A_card_turns_over_in_45_steps_and_back_on_the_next_click()
    {
        var (card, fore, back) = Card();
        Assert.Equal(90f, back.EulerAngles.Y, 2);
        card.OnCardClick();
        Step(22);
        Assert.True(card.bol);
        // 22 frames at 4 degrees each bring the front to 88, just short of edge-on.
        Assert.Equal(88f, fore.EulerAngles.Y, 2);
        card.OnCardClick(); // before edge-on: the same direction again, now twice a frame
        Step(1);
        Assert.False(card.bol);
        // 90 less two steps of 4 degrees, both taken in a single frame.
        Assert.Equal(82f, back.EulerAngles.Y, 2);
        Step(22);
        Assert.True(Mathx.Approximately(Quaternion.Identity, back.Rotation));
        Assert.Equal(90f, fore.EulerAngles.Y, 2);

        card.OnCardClick();
        Step(45);
        Assert.True(card.bol);
        Assert.True(Mathx.Approximately(Quaternion.Identity, fore.Rotation));

        card.OnCardClick();
        Step(5);
        // Switching the component off and on in mid-turn abandons the turn: the front faces the
        // viewer again, the back is edge-on and bol is true.
        card.Enabled = false;
        card.Enabled = true;
        Step(3);
        Assert.True(card.bol);
        Assert.True(Mathx.Approximately(Quaternion.Identity, fore.Rotation));
        Assert.Equal(90f, back.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_toggle_shows_one_list_and_hides_the_other()
    {
        var so = new SceneObject("Switch", typeof(RectTransform));
        var toggle = so.AddComponent<Toggle>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        so.SetActive(false);
        var ta = so.AddComponent<Ko.UI.ToggleActive>();
        ta.activeWhenSelectedGos = new[] { on };
        ta.inactiveWhenSelectedGos = new[] { off };
        so.SetActive(true);
        // The two lists follow changes of the toggle only, so before the first change both objects
        // keep the state they had.
        Assert.True(on.ActiveSelf && off.ActiveSelf); // nothing applied at creation

        toggle.isOn = true;
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        toggle.isOn = false;
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }
}
