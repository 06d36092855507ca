namespace Engine.UI;

/// <summary>Something that clips the graphics below it to a rectangle on screen.</summary>
public interface IClipper
{
    bool IsClipping { get; }

    /// <summary>
    /// The rectangle it clips to, in the pixels of <paramref name="camera"/>'s target (origin bottom left;
    /// no camera: the screen of an overlay canvas): by default the bounds of its own rect there.
    /// </summary>
    PixelRect ScreenClip(RectTransform rect, IScreenCamera? camera) => RectTransformUtility.ScreenBounds(rect, camera);

    /// <summary>Whether graphics that are not maskable are clipped too (masks clip only the maskable ones).</summary>
    bool ClipsEveryGraphic => false;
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
