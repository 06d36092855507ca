using System.Numerics;
using Engine.Lua;
using GameKit.TaviKit;
using Kelto;

namespace Engine.UI;

/// <summary>
/// The recycling scroll view on an arc of an ellipse whose items are filled by their own scripts: each
/// item's Lua-bound behaviour gets "ScrollCellIndex"(its table, the index, the view's table) whenever it
/// shows a new index. The render event is kept but never raised, no step log is written, and every shown
/// item rests at scale 1 (the scale curve is evaluated, then reset).
/// </summary>
public class ShapedScrollView : UIFanShapedScrollView
{
    public delegate void LuaScrollCellIndex(LuaTableRef self, int index, LuaTableRef parent);

    /// <summary>One pooled item; its placed-since-creation flag reads as <see cref="use"/>.</summary>
    public new class ItemInfo : UIFanShapedScrollView.ItemInfo
    {
        public ItemInfo(RectTransform? rectTransform, int initIndex)
            : base(rectTransform, initIndex)
        {
        }

        /// <summary>The item has been placed since it was made.</summary>
        public bool use { get => used; set => used = value; }
    }

    /// <summary>Raised with the item's object, its relative index and its actual index (kept for scripts; this view never raises it).</summary>
    [Serializable]
    public new class ScrollRenderEvent : UIFanShapedScrollView.ScrollRenderEvent
    {
    }

    public ShapedScrollView()
    {
        m_onItemRender = new ScrollRenderEvent();
    }

    /// <summary>The Lua-bound behaviour whose table the items get as their parent.</summary>
    public LuvoBehaviour? luaBehaviour;

    /// <summary>The own rect in its local space, as of the last layout pass or resize.</summary>
    public Bounds bounds => m_bounds;

    /// <summary>The pooled items, in creation order.</summary>
    public IReadOnlyList<UIFanShapedScrollView.ItemInfo> items => m_listChilds;

    protected override void OnStepChanged(float fRadian) { }

    protected override UIFanShapedScrollView.ItemInfo NewItemInfo(RectTransform rectTransform, int initIndex) => new ItemInfo(rectTransform, initIndex);

    protected override void PlaceItem(UIFanShapedScrollView.ItemInfo item, Vector3 localPosition, float scale)
    {
        base.PlaceItem(item, localPosition, scale);
        item.localScale = Vector3.One;
    }

    /// <summary>Calls the item script's "ScrollCellIndex" with its table, the index and the view's table.</summary>
    protected override void RenderItem(UIFanShapedScrollView.ItemInfo item, SceneObject go)
    {
        var cell = go.GetComponent<LuvoBehaviour>();
        if (cell == null || cell.table is not { IsAlive: true } table) return;
        var fn = table.GetFunction("ScrollCellIndex");
        if (fn is null) return;
        if (luaBehaviour == null)
        {
            Log.Error(Name + "ShapedScrollView.luaBehaviour不能为空！");
            return;
        }
        fn.Call(table, item.actualIndex, luaBehaviour.table);
    }
}
