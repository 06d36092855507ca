/*
 * Drives the toggle, slider, input field, dropdown and scroll controls with simulated touches,
 * text and wheel input, and checks both their state and the events they raise. Tests build a
 * control on a shared canvas through Control or Scroller, attach listeners that append to lists,
 * then step the loop so that layout and input take effect. Comparing whole lists catches a
 * missing, repeated or misordered event. Expected positions assume a 1280 x 720 screen, whose
 * centre is (640, 360).
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class ControlTests : UiTestBase
{
    /// <summary>
    /// Created on first use by Control, or set beforehand by a test that needs the canvas earlier;
    /// resetting it between two controls would split them over two canvases.
    /// </summary>
    private Canvas _canvas = null!;

    /// <summary>
    /// Adds an Image before the control, which gives the pointer something to hit and is what the
    /// tests read back through the control's image property.
    /// </summary>
    private T Control<T>(string name, Vector2 pos, Vector2 size) where T : Selectable
    {
        _canvas ??= MakeCanvas();
        var rt = MakeRect(name, _canvas.Transform, pos, size);
        Add<Image>(rt);
        return Add<T>(rt);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        MakeEventSystem();
        // Assigns the field while building the group, so that the Control calls below reuse this
        // canvas instead of making a second one.
        var group = Add<ToggleGroup>(MakeRect("Group", (_canvas = MakeCanvas()).Transform, Vector2.Zero, Vector2.One));
        var a = Control<Toggle>("A", new Vector2(-100, 0), new Vector2(50, 50));
        var b = Control<Toggle>("B", new Vector2(100, 0), new Vector2(50, 50));
        a.group = group;
        b.group = group;
        // Set before the listeners are attached, so this change does not appear in the recorded
        // list.
        a.isOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));
        Step();
        Tap(Centre(b.image!.RectTransform));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // The group turns A off before B reports that it is on.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes);
        Tap(Centre(b.image!.RectTransform)); // cannot switch the last one off
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Tap(Centre(b.image!.RectTransform));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderFollowsThePointerAndClampsItsValue()
    {
        MakeEventSystem();
        var slider = Control<Slider>("Slider", Vector2.Zero, new Vector2(200, 20));
        // Anchors from (0, 0) to (1, 1) with zero size stretch the fill over the slider; the
        // slider then shows its value by moving the anchors.
        var fill = MakeRect("Fill", slider.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        slider.fillRect = fill;
        slider.minValue = 10;
        slider.maxValue = 20;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Step();
        // The slider spans x 540 to 740, so 590 is 50 of 200 in: 10 + 0.25 * (20 - 10) = 12.5.
        Touch(TouchPhase.Began, new Vector2(640 - 50, 360)); // a quarter in
        Assert.Equal(12.5f, slider.value, 3);
        // x 1140 lies far beyond the right end at 740; the value stops at the maximum of 20.
        Touch(TouchPhase.Moved, new Vector2(640 + 500, 360));
        Touch(TouchPhase.Ended, new Vector2(640 + 500, 360));
        Assert.Equal(20f, slider.value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        slider.wholeNumbers = true;
        slider.value = 14.6f;
        Assert.Equal(15f, slider.value);
        // The release at the same point adds no entry, and the value set from code is reported
        // after rounding, as 15 and not 14.6.
        Assert.Equal(new[] { 12.5f, 20f, 15f }, values);
    }

    [Fact]
    public void InputFieldValidatesEachCharacter()
    {
        var es = MakeEventSystem();
        var field = Control<InputField>("Field", Vector2.Zero, new Vector2(200, 30));
        var label = Add<Text>(MakeRect("Text", field.Transform, Vector2.Zero, new Vector2(200, 30)));
        field.textComponent = label;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        // Returning '\0' drops the character; others are stored in upper case.
        field.onValidateInput = (text, index, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        Step();
        Tap(Centre(field.image!.RectTransform));
        Assert.True(field.isFocused);
        // The x is dropped and does not count towards the limit of 5, so A to E fit while f and g
        // are refused.
        Input.InjectText("abxcdefg");
        Step();
        Assert.Equal("ABCDE", field.text);
        Assert.Equal("ABCDE", label.text);
        // One injected string still raises one change per accepted character.
        Assert.Equal(new[] { "A", "AB", "ABC", "ABCD", "ABCDE" }, changes);
        // A backspace character removes the last letter, and the newline further down ends the
        // edit, reporting the final text once.
        Input.InjectText("\b");
        Step();
        Assert.Equal("ABCD", field.text);
        Input.InjectText("\n");
        Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ABCD" }, ends);
        _ = es;

        // The custom validator has to go so that the content type's own rule decides.
        field.onValidateInput = null;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "";
        // The letter and the dot are refused, and the leading minus is kept: "-1a2.3" becomes
        // "-123".
        foreach (char c in "-1a2.3") field.Append(c);
        Assert.Equal("-123", field.text);
    }

    [Fact]
    public void DropdownShowsItsOptionsAndReportsTheChoice()
    {
        MakeEventSystem();
        var dropdown = Control<Dropdown>("Dropdown", Vector2.Zero, new Vector2(160, 30));
        var caption = Add<Text>(MakeRect("Label", dropdown.Transform, Vector2.Zero, new Vector2(160, 30)));
        dropdown.captionText = caption;
        // The template holds one item with a toggle and a label, from which the open list gets its
        // entries.
        var template = MakeRect("Template", dropdown.Transform, new Vector2(0, -100), new Vector2(160, 150));
        dropdown.template = template;
        var item = MakeRect("Item", template, Vector2.Zero, new Vector2(160, 30));
        Add<Image>(item);
        Add<Toggle>(item);
        var itemLabel = Add<Text>(MakeRect("ItemLabel", item, Vector2.Zero, new Vector2(160, 30)));
        dropdown.itemText = itemLabel;
        Add<VerticalLayoutGroup>(template).childForceExpandHeight = false;
        // The template is hidden until Show builds a visible list from it, under the name looked
        // up below.
        template.SceneObject.SetActive(false);
        dropdown.AddOptions(new List<string> { "one", "two", "three" });
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        Step();
        Assert.Equal("one", caption.text);

        dropdown.Show();
        Step();
        Assert.True(dropdown.IsExpanded, string.Join("\n", Logs.Lines.Select(l => l.Message)));
        var list = dropdown.Transform.Find("Dropdown List")!;
        // Entries are named by zero-based index and text, so the third option is "Item 2: three"
        // and is reported as 2.
        var third = list.Find("Item 2: three")!;
        Assert.Equal("three", third.Find("ItemLabel")!.SceneObject.GetComponent<Text>()!.text);
        // UI made after the drop-down does not cover its open list.
        Add<Image>(MakeRect("Cover", _canvas.Transform, Vector2.Zero, new Vector2(1280, 720)));
        Step();
        Tap(Centre((RectTransform)third));
        Step();
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("three", caption.text);
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Builds a 200 x 100 view over content 400 high, which leaves 300 units of vertical travel.
    /// The final step settles the layout before a test touches it.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) Scroller()
    {
        _canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeRect("View", _canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // Gives the view a graphic that touches and the wheel can hit.
        Add<QuadGraphic>(view);
        // Anchors and pivot at the top left make an anchored y of 0 the top of the content and 300
        // its end.
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 400), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var scroll = Add<ScrollRect>(view);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        Step();
        return (scroll, content);
    }

    [Fact]
    public void ScrollRectDragsWheelsAndClampsItsContent()
    {
        var (scroll, content) = Scroller();
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        // A normalized position of 1 is the top and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var start = new Vector2(640, 360);
        Touch(TouchPhase.Began, start);
        Touch(TouchPhase.Moved, start + new Vector2(0, 20));
        Touch(TouchPhase.Moved, start + new Vector2(0, 120));
        Touch(TouchPhase.Ended, start + new Vector2(0, 120));
        // The drag begins past the 10-pixel threshold, but the content follows the pointer's travel since the press.
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);
        // 120 of the 300 units scrolled gives 1 - 0.4 = 0.6.
        Assert.Equal(1f - 120f / 300f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);

        // The wheel moves by the sensitivity; clamping stops at the end.
        Input.SetMousePosition(start);
        // Large enough to run past the end from 120, so the clamp decides the result.
        Input.AddScroll(new Vector2(0, -500));
        Step();
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void ElasticContentReturnsAfterAnOverDrag()
    {
        var (scroll, content) = Scroller();
        // Replaces the clamped mode set by Scroller, which would hold the content at 0.
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var start = new Vector2(640, 360);
        Touch(TouchPhase.Began, start);
        Touch(TouchPhase.Moved, start + new Vector2(0, -20));
        Touch(TouchPhase.Moved, start + new Vector2(0, -100));
        // Dragged 100 past the start: the rubber band gives less than that.
        float stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -99f, -1f);
        Touch(TouchPhase.Ended, start + new Vector2(0, -100));
        // The return takes several frames after release, so the loop runs 40 steps before
        // comparing to one decimal.
        Step(40);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }
}
