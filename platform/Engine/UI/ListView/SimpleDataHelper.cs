namespace Engine.UI.ListView;

/// <summary>What a data list tells its list view.</summary>
public interface IItemCountListener
{
    void ChangeItemsCount(ItemCountChangeMode mode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanEndEdgeStationary = false, bool keepVelocity = false);
}

/// <summary>
/// The items of a list view as a plain list: every change is passed on to the view as a reset,
/// insert or remove notice. <c>freezeContentEndEdge</c> keeps the content's end edge where it is.
/// Out-of-range indices throw <see cref="ArgumentOutOfRangeException"/> and change nothing.
/// </summary>
public sealed class SimpleDataHelper<T>
{
    private readonly IItemCountListener _view;
    private readonly bool _keepVelocity;
    private readonly List<T> _items = new();

    public SimpleDataHelper(IItemCountListener view, bool keepVelocityOnCountChange = true)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _keepVelocity = keepVelocityOnCountChange;
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> List => _items;

    public void ResetItems(IEnumerable<T> items, bool freezeContentEndEdge = false)
    {
        _items.Clear();
        _items.AddRange(items);
        _view.ChangeItemsCount(ItemCountChangeMode.Reset, _items.Count, -1, freezeContentEndEdge, _keepVelocity);
    }

    public void InsertOne(int index, T item, bool freezeContentEndEdge = false) => InsertItems(index, new[] { item }, freezeContentEndEdge);

    public void InsertItems(int index, IList<T> items, bool freezeContentEndEdge = false)
    {
        if ((uint)index > (uint)_items.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _items.InsertRange(index, items);
        _view.ChangeItemsCount(ItemCountChangeMode.Insert, items.Count, index, freezeContentEndEdge, _keepVelocity);
    }

    public void RemoveOne(int index, bool freezeContentEndEdge = false) => RemoveItems(index, 1, freezeContentEndEdge);

    public void RemoveItems(int index, int count, bool freezeContentEndEdge = false)
    {
        if (index < 0 || count < 0 || index + count > _items.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _items.RemoveRange(index, count);
        _view.ChangeItemsCount(ItemCountChangeMode.Remove, count, index, freezeContentEndEdge, _keepVelocity);
    }
}
