namespace Engine;

/// <summary>
/// A text label placed in the world (a developer marker: point numbers, names). The engine keeps
/// its settings; the hosts do not draw world text, so it shows in tools and tests only.
/// </summary>
public sealed class TextMesh : Component
{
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
}
