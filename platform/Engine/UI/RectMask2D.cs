namespace Engine.UI;

/// <summary>Something that clips the maskable graphics below it to its rectangle.</summary>
public interface IClipper
{
    bool IsClipping { get; }
}

/// <summary>Clips the maskable graphics below its object to its rectangle (on screen, axis aligned).</summary>
public class RectMask2D : UIBehaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rectangle in canvas space (the rectangle of this object in its own space).</summary>
    public Rect CanvasRect => RectTransform.Rect;
}

/// <summary>
/// Clips the graphics below its object to the rectangle of its own graphic. With
/// <see cref="ShowMaskGraphic"/> off, the graphic that defines the mask is not drawn itself.
/// </summary>
public class Mask : UIBehaviour, IClipper
{
    [SerializeField] private bool m_ShowMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public bool IsClipping => IsActiveAndEnabled && GetComponent<Graphic>() is { } g && g.IsActiveAndEnabled;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether the mask clips at all (it needs a graphic).</summary>
    public bool MaskEnabled() => IsClipping;
}
