namespace Engine;

/// <summary>A light source as data: colour and intensity (the host may use them; the UI tweens drive them).</summary>
public sealed class Light : Behaviour
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private float m_Intensity = 1f;

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public float Intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }
}
