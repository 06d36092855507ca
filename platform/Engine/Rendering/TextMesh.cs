using System.Numerics;

namespace Engine;

/// <summary>
/// A text label placed in the world (a developer marker: point numbers, names). Every camera whose
/// culling mask holds the label's layer draws it, after its meshes, as flat text facing the screen
/// with its first baseline starting at the projected position: a label is a marker, so it is not
/// turned or hidden by geometry. Its height is <see cref="characterSize"/> x font size / 10 world
/// units (font size 0 stands for 13), measured along the camera's up axis at the label.
/// </summary>
public sealed class TextMesh : Component
{
    private const int DefaultFontSize = 13;
    private static readonly List<TextMesh> s_all = new();

    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private int m_FontSize;
    [SerializeField] private float m_CharacterSize = 1f;
    [SerializeField] private Color m_Color = Color.white;

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = value;
    }

    public float characterSize
    {
        get => m_CharacterSize;
        set => m_CharacterSize = value;
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    protected override void Awake() => s_all.Add(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>Adds the labels <paramref name="camera"/> sees to <paramref name="list"/> (screen-space text into its target).</summary>
    internal static void AddLabels(RenderList list, Camera camera, int cullingMask, RenderTexture? target)
    {
        if (s_all.Count == 0) return;
        var fonts = FontService.Current;
        var up = Vector3.Transform(Vector3.UnitY, camera.Transform.Rotation);
        foreach (var label in s_all)
        {
            var so = label.SceneObject;
            if (label.Destroyed || !so.ActiveInHierarchy || label.m_Text.Length == 0 || (cullingMask & (1 << so.Layer)) == 0) continue;
            var p = label.Transform.Position;
            var screen = camera.WorldToScreenPoint(p);
            if (screen.Z <= 0f || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) continue;
            float height = label.m_CharacterSize * (label.m_FontSize > 0 ? label.m_FontSize : DefaultFontSize) * 0.1f;
            var top = camera.WorldToScreenPoint(p + up * height);
            int pixels = (int)MathF.Round(MathF.Abs(top.Y - screen.Y));
            if (pixels < 1) continue;
            TextQuads.Add(list, fonts, label.m_Text, Math.Min(pixels, 512), new Vector2(screen.X, screen.Y), label.m_Color, null, target);
        }
    }
}
