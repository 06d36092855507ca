namespace GameKit.TaviKit;

/// <summary>A component that can bring its sorting order up to date.</summary>
public interface ISortingOrder
{
    void UpdateSortingOrder();
}
