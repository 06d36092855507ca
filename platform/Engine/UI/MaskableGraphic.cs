namespace Engine.UI;

/// <summary>A graphic that masks and rect masks above it clip; it reports when it is clipped away entirely.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool m_Maskable = true;

    /// <summary>Raised with true when a mask clips the whole graphic away, and false when it shows again.</summary>
    public UIEvent<bool> onCullStateChanged = new();

    public override bool Maskable => m_Maskable;

    public void SetMaskable(bool value) => m_Maskable = value;

    protected override void OnCullingChanged(bool culled) => onCullStateChanged.Invoke(culled);
}
