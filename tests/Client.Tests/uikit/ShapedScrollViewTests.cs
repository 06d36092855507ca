/*
 * Checks a fan-shaped, recycling scroll view whose cells are filled by Lua scripts. MakeView
 * writes the cell script, configures the view while it is inactive, and assigns the prefab last,
 * which creates the items at once. The scripts append each fill to a global Lua table, and Calls
 * copies that table back for the assertions. Other tests turn the view through its angle and step
 * frames to see it settle, or check the limits of its setters.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.UI;
using Kelto;

namespace Client.Tests.uikit;

public sealed class ShapedScrollViewTests : LuaHostTestBase
{
    /// <summary>
    /// An entry reads "self present:index:parent tag", for example true:5:screen. The `or` keeps
    /// entries already logged when the script is loaded again.
    /// </summary>
    private const string Cell = @"
        calls = calls or {}
        local M = {}
        function M:ScrollCellIndex(index, parent) calls[#calls + 1] = tostring(self ~= nil) .. ':' .. index .. ':' .. tostring(parent and parent.tag) end
        return M
    ";

    /// <summary>
    /// Lua arrays start at 1, hence the loop bounds. The global does not exist until a cell script
    /// has run, and that counts as no calls.
    /// </summary>
    private List<string> Calls()
    {
        var t = Env.Globals.GetTable("calls");
        var list = new List<string>();
        if (t is null) return list;
        for (int i = 1; i <= t.Length; i++) list.Add(t.GetString(i)!);
        return list;
    }

    private ShapedScrollView MakeView(bool withParent)
    {
        WriteDevScript("UI/Cell.lua", Cell);
        var view = new SceneObject("Fan", typeof(RectTransform));
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 400);
        var template = new SceneObject("Cell", typeof(RectTransform));
        template.SetActive(false);
        template.AddComponent<LuvoBehaviour>().script = "UI/Cell";
        // Keeping the view off until its settings and owner are in place stops it from being
        // enabled half configured.
        view.SetActive(false);
        var list = view.AddComponent<ShapedScrollView>();
        list.axis = new Vector2(200, 200);
        list.fanShapedAngle = 180;
        list.spacingAngle = 30;
        list.numItems = 20;
        list.curveScale = new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(1, 0.5f));
        if (withParent)
        {
            var owner = new SceneObject("Screen").AddComponent<LuvoBehaviour>();
            var table = Env.NewTable();
            table.Set("tag", "screen");
            owner.BindLua(table);
            list.luaBehaviour = owner;
        }
        view.SetActive(true);
        // Must come last: the items are built from the settings present at this point, and the
        // tests read them without stepping a frame.
        list.prefab = (RectTransform)template.Transform;
        return list;
    }

    [Fact]
    public void ItemsAskTheirOwnScriptsToFillThemselves()
    {
        var list = MakeView(withParent: true);
        int rendered = 0;
        list.onItemRender.AddListener((go, r, a) => rendered++);
        // A full turn holds 360 / 30 = 12 items, fewer than the 20 in the list. The 180 degree fan
        // shows 180 / 30 = 6 of them, indices 0 to 5.
        Assert.Equal(12, list.maxNumItems);
        Assert.Equal(12, list.items.Count);
        Assert.Equal(new[] { "true:0:screen", "true:1:screen", "true:2:screen", "true:3:screen", "true:4:screen", "true:5:screen" }, Calls());
        var shown = list.items.Where(i => i.gameObject!.ActiveSelf).ToList();
        Assert.Equal(6, shown.Count);
        // The curve is a flat 0.5, so a scale of one proves that it was not applied to the shown
        // items.
        Assert.All(shown, i => Assert.Equal(Vector3.One, i.transform!.LocalScale));
        Assert.Contains(shown, i => i.gameObject!.Name == "5");

        list.angle = 30; // one step on: the view starts at index 1
        Assert.Contains("true:6:screen", Calls());
        // Index 6 was filled through its cell script, and the render event was not raised as well.
        Assert.Equal(0, rendered);
        Assert.False(Logs.Contains("UpdateRadian =>"));
        Assert.Equal(1, list.items.Where(i => i.gameObject!.ActiveSelf).Min(i => i.actualIndex));
    }

    [Fact]
    public void ScriptsSeeTheViewsOwnItemAndEventTypesAndTheUseFlag()
    {
        var list = MakeView(withParent: true);
        Assert.IsType<ShapedScrollView.ScrollRenderEvent>(list.onItemRender);
        Env.Globals.Set("item", list.items[0]);
        Env.DoString(@"
            used = item.use
            hasTypes = Engine.UI.ShapedScrollView.ItemInfo ~= nil and Engine.UI.ShapedScrollView.ScrollRenderEvent ~= nil
                and Engine.UI.ShapedScrollView.PI > 3.14");
        Assert.True(Env.Globals.GetBool("used"));
        Assert.True(Env.Globals.GetBool("hasTypes"));
    }

    [Fact]
    public void AMissingParentIsReportedForEachFilledItem()
    {
        var list = MakeView(withParent: false);
        Assert.Empty(Calls());
        // One error for each of the six shown items. The scripts are not called, yet the items
        // still get their index as name.
        Assert.Equal(6, Logs.Messages(LogType.Error).Count(m => m == "FanShapedScrollView.luaBehaviour不能为空！"));
        Assert.Contains(list.items, i => i.gameObject!.Name == "3");
    }

    [Fact]
    public void ARotationPastTheEndGlidesBack()
    {
        var list = MakeView(withParent: true);
        list.numItems = 5;
        list.angle = 150; // the range of 5 items 30 degrees apart ends at 120
        Step(60);
        // The view eases back over several frames, so the end is checked within half a degree,
        // while the velocity must have reached exactly zero.
        Assert.InRange(list.angle, 119.5f, 120.5f);
        Assert.Equal(0f, list.velocity);
        list.angle = -40;
        Step(60);
        Assert.InRange(list.angle, -0.5f, 0.5f);
    }

    /// <summary>
    /// An offset inside the range is kept and 200 is cut to 180. The spacing has a floor of 0 and
    /// the clamp value a ceiling of 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(200f, 180f)]
    public void AngleSettersClamp(float value, float stored)
    {
        var view = new SceneObject("Fan", typeof(RectTransform)).AddComponent<ShapedScrollView>();
        view.beginAngleOffset = value;
        Assert.Equal(stored, view.beginAngleOffset);
        view.spacingAngle = -5;
        Assert.Equal(0f, view.spacingAngle);
        view.clamp = 2;
        Assert.Equal(1f, view.clamp);
    }
}
