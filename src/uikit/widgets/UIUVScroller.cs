using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Scrolls a raw image's texture continuously: the UV rectangle moves at a fixed speed on game time, without wrapping.</summary>
public class UIUVScroller : UKBehaviour
{
    public RawImage? m_rawImage;
    public float m_scrollStartX;
    public float m_scrollStartY;
    public float m_scrollSpeedX;
    public float m_scrollSpeedY;
    private float startTime;

    protected override void Start()
    {
        base.Start();
        m_rawImage = GetComponent<RawImage>();
        startTime = Time.GameTime;
    }

    protected override void Update()
    {
        if (m_rawImage == null) return;
        float t = Time.GameTime - startTime;
        var uv = m_rawImage.UvRect;
        m_rawImage.UvRect = new Rect(m_scrollStartX + t * m_scrollSpeedX, m_scrollStartY + t * m_scrollSpeedY, uv.Width, uv.Height);
    }
}
