using Engine;

namespace GameKit.TaviKit;

/// <summary>A sorting group whose order is held relative to a reference canvas.</summary>
public class UIRelativeSorting : UIRelative
{
    private SortingGroup? m_requireSortingGroup;

    public SortingGroup? requireSortingGroup =>
        m_requireSortingGroup == null ? m_requireSortingGroup = GetComponent<SortingGroup>() : m_requireSortingGroup;

    public override int orderInLayer => requireSortingGroup == null ? 0 : requireSortingGroup.SortingOrder;

    public override void UpdateSortingOrder() { }

    protected void ResetParticles() { }
}
