namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies the graphics below, and it can make the
/// selectables below non-interactable or the graphics below transparent to raycasts.
/// With <see cref="IgnoreParentGroups"/> the groups above it do not count.
/// </summary>
public class CanvasGroup : UIBehaviour
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathx.Clamp01(value);
    }

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            NotifyChange();
        }
    }

    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => m_BlocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value) return;
            m_IgnoreParentGroups = value;
            NotifyChange();
        }
    }

    protected override void OnEnable() => NotifyChange();
    protected override void OnDisable() => NotifyChange();

    private void NotifyChange() => Selectable.CanvasGroupsChanged();
}
