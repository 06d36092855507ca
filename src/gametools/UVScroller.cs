/*
 * Computes the offset afresh each frame from the time elapsed since Start, so uneven frame times
 * add up to no drift.
 */
using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Scrolls the main texture offset of its renderer's own material with game time.</summary>
public class UVScroller : Behaviour
{
    public float scrollStartX;
    public float scrollStartY;
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;
    public float startTime;
    [NonSerialized] private Renderer? m_renderer;

    protected override void Start() => startTime = Time.GameTime;

    protected override void Update()
    {
        // After 3 seconds at speed 0.5 from start 0, the offset is 1.5; it is not wrapped here.
        float t = Time.GameTime - startTime;
        if (m_renderer is null || !m_renderer) m_renderer = GetComponent<Renderer>();
        var mat = m_renderer?.Material;
        if (mat is not null) mat.MainTextureOffset = new Vector2(scrollStartX + t * scrollSpeed_X, scrollStartY + t * scrollSpeed_Y);
    }
}
