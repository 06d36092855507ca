using Engine.Tweening;
using GameKit;

namespace GameBase.GameTools;

/// <summary>
/// The integer ease codes that scripts hand to the tween helpers, as ease functions of the tween
/// library: 0 eases like 6 (out-quadratic), 1 is the straight line, 2..35 follow the kit's easing
/// table (its flash eases run straight), anything else runs straight.
/// </summary>
internal static class TweenEaseCode
{
    public const int Default = 0;
    public const int Linear = 1;
    private const int Last = 35;

    /// <summary>The ease function of <paramref name="code"/>; null (the straight line) for linear and unknown codes.</summary>
    public static TweenEaseFunction? Get(int code)
    {
        if (code == Default) code = (int)TweenerEase.EaseType.OutQuad;
        return code > Linear && code <= Last ? TweenerEase.EaseManager.Resolve((TweenerEase.EaseType)code) : null;
    }
}
