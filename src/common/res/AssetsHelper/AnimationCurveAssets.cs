using Engine;

namespace Common.Util.AssetsHelper;

/// <summary>A stored asset holding one animation curve.</summary>
public class AnimationCurveAssets
{
    public AnimationCurve curve = new();
}
