/*
 * Keeps the scale factor and reference pixels per unit of a root canvas in step with the settings
 * held here. OnEnable caches the canvas found on the same object, registers with UISystem and
 * applies at once; Apply asks ComputeScaleFactor for the factor that suits the canvas's pixel
 * rectangle and writes it. The setters just store their values, so a change reaches the canvas at
 * the next Apply. OnDisable unregisters and puts the factor back to 1.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of a root canvas every frame: a constant factor, or one that scales
/// the canvas with the screen against a reference resolution (matching width, height or a blend
/// of both, in log space).
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_MatchWidthOrHeight;

    private Canvas? _canvas;

    public ScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    public float ScaleFactor
    {
        get => m_ScaleFactor;
        // The floor keeps the constant factor positive: 0 or a negative input is stored as 0.01.
        set => m_ScaleFactor = MathF.Max(0.01f, value);
    }

    public float ReferencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    public ScreenMatchMode MatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathx.Clamp01(value);
    }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        UISystem.AddScaler(this);
        Apply();
    }

    protected override void OnDisable()
    {
        UISystem.RemoveScaler(this);
        if (_canvas is { IsAlive: true } c) c.ScaleFactor = 1f;
    }

    /// <summary>The factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (m_UiScaleMode == ScaleMode.ConstantPixelSize) return m_ScaleFactor;
        var reference = m_ReferenceResolution;
        // An empty screen or reference would lead to a division by zero or a logarithm of zero
        // below, so the factor falls back to 1.
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                // With a 1600x900 screen and an 800x600 reference the ratios are 2 and 1.5; the
                // smaller, 1.5, lets the whole reference area fit.
                return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            case ScreenMatchMode.Shrink:
                // The larger ratio, 2 in the same example, fills the screen but leaves part of the
                // reference height outside it.
                return MathF.Max(screen.X / reference.X, screen.Y / reference.Y);
            default:
                // Logarithms make doubling and halving cancel out: ratios 2 and 0.5 blended at 0.5
                // give logs 1 and -1, mean 0, factor 1, where a plain average would give 1.25.
                float logW = MathF.Log2(screen.X / reference.X);
                float logH = MathF.Log2(screen.Y / reference.Y);
                return MathF.Pow(2f, Mathx.LerpUnclamped(logW, logH, m_MatchWidthOrHeight));
        }
    }

    internal void Apply()
    {
        if (_canvas is not { IsAlive: true } c || !c.IsRootCanvas) return;
        var pr = c.PixelRect;
        float f = ComputeScaleFactor(pr.Size);
        // Compares first, so a frame without changes does not run the canvas's setters.
        if (c.ScaleFactor != f) c.ScaleFactor = f;
        if (c.ReferencePixelsPerUnit != m_ReferencePixelsPerUnit) c.ReferencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }
}
