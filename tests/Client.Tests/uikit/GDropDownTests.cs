/*
 * Checks the drop-down: how its selection follows the options, and how its list opens, takes a
 * pick and closes. Make builds the caption, arrow, list and row template by hand, links them to a
 * GDropDown and keeps the parts the tests need in fields. The selection tests work on the
 * properties alone, while the opening tests also need an event system, since they tap on rows.
 * Reported changes gather in _changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class GDropDownTests : WidgetTestBase
{
    private Canvas _canvas = null!;
    private ScrollView _list = null!;
    private Transform _flag = null!;
    /// <summary>
    /// Lives for the whole test and is fed by every drop-down Make returns, so tests clear it
    /// before the part they check.
    /// </summary>
    private readonly List<int> _changes = new();

    private GDropDown Make(params string[] options)
    {
        _canvas = MakeCanvas();
        var root = MakeRect("Drop", _canvas.Transform, Vector2.Zero, new Vector2(200, 40));
        // Inactive until the references below are set, so the drop-down does not start without its
        // toggle, caption and list.
        root.SceneObject.SetActive(false);
        var caption = MakeHit("Caption", root, Vector2.Zero, new Vector2(200, 40));
        var toggle = caption.SceneObject.AddComponent<Toggle>();
        var label = MakeRect("Label", caption, Vector2.Zero, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        _flag = MakeRect("Arrow", caption, new Vector2(80, 0), new Vector2(20, 20));
        // A start angle other than zero shows that opening turns the arrow relative to it: 90 +
        // 180 = 270, and back to 90 on closing.
        _flag.LocalEulerAngles = new Vector3(0, 0, 90);

        var view = MakeRect("List", root, new Vector2(-100, -20), new Vector2(200, 150), pivot: new Vector2(0, 1));
        view.SceneObject.AddComponent<Image>();
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        // The template for the rows. The tests look up its children by the names title and
        // selected, so these must match.
        var row = MakeHit("Row", view, Vector2.Zero, new Vector2(200, 50));
        MakeRect("title", row, Vector2.Zero, new Vector2(200, 50)).SceneObject.AddComponent<Text>();
        MakeRect("selected", row, Vector2.Zero, new Vector2(10, 10));
        _list = view.SceneObject.AddComponent<ScrollView>();
        _list.content = content;
        _list.prefab = row;

        var drop = root.SceneObject.AddComponent<GDropDown>();
        drop.CaptionToggle = toggle;
        drop.CaptionText = label;
        drop.flag = _flag;
        drop.scrollView = _list;
        root.SceneObject.SetActive(true);
        drop.AddOptions(options);
        // Added after the options, so anything reported while they are filled in is not recorded.
        drop.onValueChanged.AddListener(_changes.Add);
        return drop;
    }

    [Fact]
    public void SelectionIsClampedToTheCount()
    {
        var drop = Make("A", "B", "C");
        drop.selectIndex = 1;
        Assert.Equal("B", drop.selectValue);
        Assert.Equal("B", drop.CaptionText!.text);
        drop.selectIndex = 7;
        // The upper limit is the count, 3, and not the last index, 2. Index 3 names no option, so
        // the caption and the value are empty.
        Assert.Equal(3, drop.selectIndex);
        Assert.Equal("", drop.CaptionText.text);
        Assert.Equal("", drop.selectValue);
        drop.selectValue = "C";
        Assert.Equal(2, drop.selectIndex);
        // An unknown value leaves the index at 2 and reports nothing, which is why the list below
        // ends with a single 2.
        drop.selectValue = "none";
        Assert.Equal(2, drop.selectIndex);
        Assert.Equal(new[] { 1, 3, 2 }, _changes);
    }

    [Fact]
    public void RemovingTheSelectedOptionSelectsTheOneBefore()
    {
        var drop = Make("A", "B", "C");
        int coded = -1;
        drop.OnValueChanged = i => coded = i;
        drop.selectIndex = 1;
        _changes.Clear();
        drop.RemoveAt(1);
        // Removing the selected option at 1 moves the selection to 0, and the change reaches both
        // the event and the OnValueChanged delegate.
        Assert.Equal((0, "A"), (drop.selectIndex, drop.CaptionText!.text));
        Assert.Equal(new[] { 0 }, _changes);
        Assert.Equal(0, coded);

        drop = Make("A", "B", "C");
        drop.selectIndex = 1;
        _changes.Clear();
        drop.RemoveAt(0);
        // An index out of range and an unknown value are ignored without an exception or a report.
        drop.RemoveAt(9);
        drop.RemoveValue("none");
        Assert.Equal((1, "B"), (drop.selectIndex, drop.CaptionText!.text)); // index 1 now names C
        Assert.Empty(_changes);

        drop = Make("Only");
        drop.RemoveValue("Only");
        // With the last option gone the index stays at 0, which is then also the count, so the
        // caption is empty.
        Assert.Equal((0, ""), (drop.selectIndex, drop.CaptionText!.text));
    }

    [Fact]
    public void OpeningShowsTheRowsAndPickingOneClosesTheList()
    {
        MakeEventSystem();
        var drop = Make("A", "B", "C");
        Step();
        Assert.False(_list.SceneObject.ActiveSelf);
        // Cleared here so that the empty check after the tap on the selected row covers opening
        // the list as well.
        _changes.Clear();
        drop.CaptionToggle!.isOn = true;
        Assert.Equal(270f, _flag.LocalEulerAngles.Z, 3);
        // While open, the list hangs under the canvas and not under the drop-down, next to a
        // Pointer Mask object; closing has to give it back to the drop-down.
        Assert.Same(_canvas.Transform, _list.Transform.Parent);
        var mask = _canvas.Transform.Find("Pointer Mask");
        Assert.NotNull(mask);
        Step(3);
        var rows = _list.virtualItems.Where(i => i.transform.SceneObject.ActiveSelf).ToList();
        Assert.Equal(3, rows.Count);
        // Rows are named after their option index, and a click reads the index back from that
        // name, so "1" is option B.
        var rowB = rows.Single(r => r.transform.SceneObject.Name == "1").transform;
        Assert.Equal("B", rowB.Find("title")!.SceneObject.GetComponent<Text>()!.text);

        _list.RefreshList(); // rendered again: still one wrapper and one listener
        Assert.Equal(1, rowB.SceneObject.GetComponent<Button>()!.onClick.RuntimeListenerCount);

        var rowA = rows.Single(r => r.transform.SceneObject.Name == "0").transform;
        Tap(Centre(rowA)); // the selected row: nothing happens
        Assert.Empty(_changes);
        Assert.True(drop.CaptionToggle.isOn);

        // Picking another row reports its index once and undoes the opening: toggle off, list
        // hidden and back under its parent, arrow at 90.
        Tap(Centre(rowB));
        Assert.Equal(new[] { 1 }, _changes);
        Assert.False(drop.CaptionToggle.isOn);
        Assert.False(_list.SceneObject.ActiveSelf);
        Assert.Same(drop.Transform, _list.Transform.Parent);
        Assert.Equal(90f, _flag.LocalEulerAngles.Z, 3);
        Assert.Equal("B", drop.CaptionText!.text);
    }

    [Fact]
    public void ARowWhoseNameIsNotAnIndexIsLoggedAndLeftUnmarked()
    {
        MakeEventSystem();
        var drop = Make("A", "B");
        drop.CaptionToggle!.isOn = true;
        Step(3);
        _changes.Clear();
        var row = _list.virtualItems.Single(r => r.transform.SceneObject.Name == "1").transform;
        // Breaks the link between name and index. The click must then log an error and leave the
        // selection, the row's mark and the open list as they were.
        row.SceneObject.Name = "row";
        Tap(Centre(row));
        Assert.True(Logs.Contains(LogType.Error, "GDropDown.OnBtnItemClicked: the row name row is not an index"));
        Assert.Empty(_changes);
        Assert.False(row.Find("selected")!.SceneObject.ActiveSelf);
        Assert.True(drop.CaptionToggle.isOn);
    }

    [Fact]
    public void ClickingOutsideTheListCloses()
    {
        MakeEventSystem();
        var drop = Make("A", "B");
        drop.CaptionToggle!.isOn = true;
        Step(3);
        // A point away from the list. The tap switches the toggle off and hides the list, just as
        // picking a row does.
        Tap(new Vector2(100, 600));
        Assert.False(drop.CaptionToggle.isOn);
        Assert.False(_list.SceneObject.ActiveSelf);
    }
}
