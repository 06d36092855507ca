/*
 * Stores explicit layout sizes for one object and asks for a layout rebuild when they change. The
 * property setters go through Set, which calls SetDirty only for a real change, while enabling,
 * disabling and reparenting call it directly. Sizes are reported as stored, so both calculation
 * methods are empty.
 */
namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object; values below 0 leave a size to the other elements.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// While this component is active and enabled, true makes LayoutGroup leave the object out of
    /// its children.
    /// </summary>
    [SerializeField] private bool m_IgnoreLayout;
    [SerializeField] private float m_MinWidth = -1f;
    [SerializeField] private float m_MinHeight = -1f;
    [SerializeField] private float m_PreferredWidth = -1f;
    [SerializeField] private float m_PreferredHeight = -1f;
    [SerializeField] private float m_FlexibleWidth = -1f;
    [SerializeField] private float m_FlexibleHeight = -1f;
    [SerializeField] private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout { get => m_IgnoreLayout; set => Set(ref m_IgnoreLayout, value); }
    public virtual float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public virtual float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public virtual float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public virtual float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }
    public virtual int layoutPriority { get => m_LayoutPriority; set => Set(ref m_LayoutPriority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        // Setting minWidth to 50 when it is already 50 stops here, which spares a needless
        // rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        // A value set while inactive is still stored; only the rebuild request is skipped, and
        // OnEnable makes one later.
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
