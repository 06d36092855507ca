namespace Engine;

/// <summary>A terrain piece: only its baked-lighting slot is modelled (hosts do not draw terrains).</summary>
public sealed class Terrain : Behaviour
{
    public int LightmapIndex { get; set; } = -1;

    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
}
