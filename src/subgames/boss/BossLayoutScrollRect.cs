using System.Collections;
using Engine;
using Engine.UI.ListView;

/// <summary>
/// The boss game's list of message rows of varying size. Scripts set or change the item count and
/// scroll to an item; every item view that comes into sight is handed to its own Lua table through
/// "ScrollCellIndex"(table, index), and is measured from its content when its item is new. Screens
/// bind it into their scripts by type. Each operation waits one frame first when the list has not
/// finished its set-up yet; <c>freeze</c> keeps the content's end edge where it is.
/// </summary>
public class BossLayoutScrollRect : ListViewAdapter<MyParams, MessageViewsHolder>
{
    /// <summary>The items: only their pending-measurement flags; the scripts fill the views.</summary>
    public SimpleDataHelper<MessageModel> Data { get; private set; } = null!;

    protected override void Awake()
    {
        Data = new SimpleDataHelper<MessageModel>(this, keepVelocityOnCountChange: true);
    }

    // ------------------------------------------------------------------ operations for scripts

    public void SetItems(int count, bool freeze) => Run(() => Data.ResetItems(NewModels(count), freeze));

    public void AddItem(int index, bool freeze) => Run(() => Data.InsertOne(index, new MessageModel(), freeze));

    public void AddItemAtStart(bool freeze) => AddItem(0, freeze);

    public void AddItemAtEnd(bool freeze) => AddItem(Data.Count, freeze);

    public void AddItems(int index, int count, bool freeze) => Run(() => Data.InsertItems(index, NewModels(count), freeze));

    public void AddItemsAtStart(int count, bool freeze) => AddItems(0, count, freeze);

    public void AddItemsAtEnd(int count, bool freeze) => AddItems(Data.Count, count, freeze);

    public void RemoveItem(int index, bool freeze) => Run(() => Data.RemoveOne(index, freeze));

    public void RemoveItemAtStart(bool freeze) => RemoveItem(0, freeze);

    public void RemoveItemAtEnd(bool freeze) => RemoveItem(Data.Count - 1, freeze);

    public void RemoveItems(int index, int count, bool freeze) => Run(() => Data.RemoveItems(index, count, freeze));

    public void RemoveItemsAtStart(int count, bool freeze) => RemoveItems(0, count, freeze);

    public void RemoveItemsAtEnd(int count, bool freeze) => RemoveItems(Data.Count - count, count, freeze);

    /// <summary>Scrolls smoothly to the item, putting its normalised <paramref name="pivot"/> at the normalised <paramref name="offest"/> of the viewport.</summary>
    public void SetIndex(int index, float dur, float offest, float pivot) =>
        Run(() => SmoothScrollTo(index, dur, offest, pivot, null, null, false));

    private static MessageModel[] NewModels(int count)
    {
        var models = new MessageModel[Math.Max(0, count)];
        for (int i = 0; i < models.Length; i++) models[i] = new MessageModel();
        return models;
    }

    private void Run(Action operation)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Error("BossLayoutScrollRect: the list " + Name + " is inactive; the change is dropped");
            return;
        }
        StartRoutine(RunWhenReady(operation));
    }

    private IEnumerator RunWhenReady(Action operation)
    {
        if (!IsInitialized) yield return null;
        try
        {
            operation();
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Error("BossLayoutScrollRect: item index out of range on " + Name + " (count " + Data.Count + ")");
        }
    }

    // ------------------------------------------------------------------ list view steps

    public override void ChangeItemsCount(ItemCountChangeMode mode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (mode == ItemCountChangeMode.Reset)
        {
            foreach (var model in Data.List) model.HasPendingVisualSizeChange = true;
        }
        base.ChangeItemsCount(mode, itemsCount, indexIfInsertingOrRemoving, contentPanEndEdgeStationary, keepVelocity);
    }

    protected override MessageViewsHolder CreateViewsHolder(int itemIndex)
    {
        if (Parameters.ItemPrefab == null || Parameters.Content == null)
        {
            throw new InvalidOperationException("BossLayoutScrollRect: no item template or content");
        }
        var vh = new MessageViewsHolder();
        vh.Init(Parameters.ItemPrefab, Parameters.Content, itemIndex, true, true);
        return vh;
    }

    protected override void UpdateViewsHolder(MessageViewsHolder newOrRecycled)
    {
        var model = Data[newOrRecycled.ItemIndex];
        newOrRecycled.UpdateFromModel(model, Parameters);
        if (model.HasPendingVisualSizeChange)
        {
            newOrRecycled.MarkForRebuild();
            ScheduleComputeVisibilityTwinPass(true);
        }
    }

    protected override void RebuildLayoutDueToScrollViewSizeChange()
    {
        foreach (var model in Data.List) model.HasPendingVisualSizeChange = true;
        base.RebuildLayoutDueToScrollViewSizeChange();
    }

    protected override void OnItemHeightChangedPreTwinPass(MessageViewsHolder viewsHolder)
    {
        base.OnItemHeightChangedPreTwinPass(viewsHolder);
        Data[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
    }

    protected override void OnItemWidthChangedPreTwinPass(MessageViewsHolder viewsHolder)
    {
        base.OnItemWidthChangedPreTwinPass(viewsHolder);
        Data[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
    }
}
