/*
 * Keeps four blur settings in fields and mirrors them to the shader properties of the blur
 * material. Awake pushes the stored values, and later changes go through the property setters,
 * which store and push in one step. OnRenderImage then draws the source through that material,
 * which holds the numbers by that time.
 */
using Engine;

namespace PostProcess;

/// <summary>Radial-blur image effect: draws what its camera renders through the blur material.</summary>
public class RadialBlur : Behaviour, IImageEffect
{
    /// <summary>
    /// Property names are resolved to ids once, so that setting a value needs no lookup by string.
    /// </summary>
    private static readonly int s_levelId = Shader.PropertyToID("_Level");
    private static readonly int s_bufferRadiusId = Shader.PropertyToID("_BufferRadius");
    private static readonly int s_centerXId = Shader.PropertyToID("_CenterX");
    private static readonly int s_centerYId = Shader.PropertyToID("_CenterY");

    public Material? m_blurMaterial;
    /// <summary>
    /// Writing this field directly changes the stored number but not the material; the level
    /// property does both.
    /// </summary>
    public float m_fLevel = 10f;
    public float m_fBufferRadius = 0.5f;
    public float m_fCenterX = 0.5f;
    public float m_fCenterY = 0.5f;

    public Material? blurMaterial
    {
        get => m_blurMaterial;
        set => m_blurMaterial = value;
    }

    public float level
    {
        get => m_fLevel;
        set
        {
            m_fLevel = value;
            Push(s_levelId, value);
        }
    }

    public float bufferRadius
    {
        get => m_fBufferRadius;
        set
        {
            m_fBufferRadius = value;
            Push(s_bufferRadiusId, value);
        }
    }

    public float centerX
    {
        get => m_fCenterX;
        set
        {
            m_fCenterX = value;
            Push(s_centerXId, value);
        }
    }

    public float centerY
    {
        get => m_fCenterY;
        set
        {
            m_fCenterY = value;
            Push(s_centerYId, value);
        }
    }

    private void Push(int id, float value)
    {
        // Without a live material the value stays in its field, from where Awake can still push
        // it.
        if (m_blurMaterial is not null && m_blurMaterial) m_blurMaterial.SetFloat(id, value);
    }

    protected override void Awake()
    {
        Push(s_levelId, m_fLevel);
        Push(s_centerXId, m_fCenterX);
        Push(s_centerYId, m_fCenterY);
        Push(s_bufferRadiusId, m_fBufferRadius);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // The plain copy keeps the camera's picture reaching the destination when there is no
        // material.
        if (m_blurMaterial is not null && m_blurMaterial) Graphics.Blit(source, destination, m_blurMaterial);
        else Graphics.Blit(source, destination);
    }
}
