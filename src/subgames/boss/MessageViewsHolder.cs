using Engine.Lua;
using Engine.UI;
using Engine.UI.ListView;
using Kelto;

/// <summary>
/// An item view of <see cref="BossLayoutScrollRect"/>: its root's Lua behaviour, whose table fills
/// the view, and its size-to-content component, enabled only while the view is measured.
/// </summary>
public class MessageViewsHolder : ItemViewsHolder
{
    public delegate void LuaScrollCellIndex(LuaTableRef self, int index);

    public LuvoBehaviour? LuaBehaviour { get; private set; }

    public ContentSizeFitter? SizeFitter { get; private set; }

    public override void CollectViews()
    {
        base.CollectViews();
        LuaBehaviour = Root.GetComponent<LuvoBehaviour>();
        SizeFitter = Root.GetComponent<ContentSizeFitter>();
        if (SizeFitter != null) SizeFitter.Enabled = false;
    }

    public override void MarkForRebuild()
    {
        base.MarkForRebuild();
        if (SizeFitter != null) SizeFitter.Enabled = true;
    }

    public override void UnmarkForRebuild()
    {
        if (SizeFitter != null) SizeFitter.Enabled = false;
        base.UnmarkForRebuild();
    }

    /// <summary>Asks the item's script to fill the view: "ScrollCellIndex"(table, item index).</summary>
    public void UpdateFromModel(MessageModel model, MyParams parameters)
    {
        var table = LuaBehaviour != null ? LuaBehaviour.table : null;
        if (table == null || !table.IsAlive) return;
        var func = table.GetFunction("ScrollCellIndex");
        if (func == null) return;
        try
        {
            func.Call(table, ItemIndex);
        }
        finally
        {
            func.Release();
        }
    }
}
