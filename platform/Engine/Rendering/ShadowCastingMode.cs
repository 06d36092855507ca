namespace Engine;

/// <summary>Whether and how a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
