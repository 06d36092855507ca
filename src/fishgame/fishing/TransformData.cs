using System.Numerics;

namespace FishingGame;

/// <summary>A named local transform preset.</summary>
public class TransformData
{
    public string name = string.Empty;
    public Vector3 localScale;
    public Vector3 localPosition;
    public Vector3 localRotate;
}
