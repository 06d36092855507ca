using System.Numerics;
using Engine;

namespace GameKit.VFXKit;

/// <summary>
/// Scrolls the offset of the texture <see cref="textureName"/> on its renderer's own material at
/// <see cref="multiplier"/> texture units a second of game time. The offset is not wrapped.
/// </summary>
public class VFXUVScroller : VKBehaviour
{
    public int textureType;
    public string? textureName;
    public Vector2 multiplier;
    public Vector2 mUvOffset;
    public Renderer? mRenderer;
    public bool bRandomX;
    public bool bRandomY;

    protected override void Start()
    {
        if (bRandomX) mUvOffset.X = GameRandom.Value;
        if (bRandomY) mUvOffset.Y = GameRandom.Value;
        mRenderer = GetComponent<Renderer>();
    }

    protected override void Update()
    {
        mUvOffset += multiplier * Time.DeltaTime;
        if (mRenderer == null || string.IsNullOrEmpty(textureName)) return;
        mRenderer.Material?.SetTextureOffset(textureName, mUvOffset);
    }
}
