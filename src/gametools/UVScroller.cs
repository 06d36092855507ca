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

    protected override void Start() => startTime = Time.GameTime;

    protected override void Update()
    {
        float t = Time.GameTime - startTime;
        var mat = GetComponent<Renderer>()?.Material;
        if (mat is not null) mat.MainTextureOffset = new Vector2(scrollStartX + t * scrollSpeed_X, scrollStartY + t * scrollSpeed_Y);
    }
}
