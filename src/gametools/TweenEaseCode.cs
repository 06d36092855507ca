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

    private static readonly TweenEaseFunction?[] s_functions = Build();

    /// <summary>The ease function of <paramref name="code"/>; null (the straight line) for linear and unknown codes.</summary>
    public static TweenEaseFunction? Get(int code)
    {
        if (code == Default) code = (int)TweenerEase.EaseType.OutQuad;
        return code > Linear && code <= Last ? s_functions[code] : null;
    }

    private static TweenEaseFunction?[] Build()
    {
        var table = new TweenEaseFunction?[Last + 1];
        for (int code = Linear + 1; code <= Last; code++)
        {
            table[code] = Resolve((TweenerEase.EaseType)code);
        }
        return table;
    }

    // Each code is bound to its function once, so a tween's step calls the formula without going
    // through the kit's dispatcher again. Agrees with EasingFromType(0, 1, t, type) for every code.
    private static TweenEaseFunction Resolve(TweenerEase.EaseType type) => type switch
    {
        TweenerEase.EaseType.InSine => static t => TweenerEase.EaseManager.InSine(0f, 1f, t),
        TweenerEase.EaseType.OutSine => static t => TweenerEase.EaseManager.OutSine(0f, 1f, t),
        TweenerEase.EaseType.InOutSine => static t => TweenerEase.EaseManager.InOutSine(0f, 1f, t),
        TweenerEase.EaseType.InQuad => static t => TweenerEase.EaseManager.InQuad(0f, 1f, t),
        TweenerEase.EaseType.OutQuad => static t => TweenerEase.EaseManager.OutQuad(0f, 1f, t),
        TweenerEase.EaseType.InOutQuad => static t => TweenerEase.EaseManager.InOutQuad(0f, 1f, t),
        TweenerEase.EaseType.InCubic => static t => TweenerEase.EaseManager.InCubic(0f, 1f, t),
        TweenerEase.EaseType.OutCubic => static t => TweenerEase.EaseManager.OutCubic(0f, 1f, t),
        TweenerEase.EaseType.InOutCubic => static t => TweenerEase.EaseManager.InOutCubic(0f, 1f, t),
        TweenerEase.EaseType.InQuart => static t => TweenerEase.EaseManager.InQuart(0f, 1f, t),
        TweenerEase.EaseType.OutQuart => static t => TweenerEase.EaseManager.OutQuart(0f, 1f, t),
        TweenerEase.EaseType.InOutQuart => static t => TweenerEase.EaseManager.InOutQuart(0f, 1f, t),
        TweenerEase.EaseType.InQuint => static t => TweenerEase.EaseManager.InQuint(0f, 1f, t),
        TweenerEase.EaseType.OutQuint => static t => TweenerEase.EaseManager.OutQuint(0f, 1f, t),
        TweenerEase.EaseType.InOutQuint => static t => TweenerEase.EaseManager.InOutQuint(0f, 1f, t),
        TweenerEase.EaseType.InExpo => static t => TweenerEase.EaseManager.InExpo(0f, 1f, t),
        TweenerEase.EaseType.OutExpo => static t => TweenerEase.EaseManager.OutExpo(0f, 1f, t),
        TweenerEase.EaseType.InOutExpo => static t => TweenerEase.EaseManager.InOutExpo(0f, 1f, t),
        TweenerEase.EaseType.InCirc => static t => TweenerEase.EaseManager.InCirc(0f, 1f, t),
        TweenerEase.EaseType.OutCirc => static t => TweenerEase.EaseManager.OutCirc(0f, 1f, t),
        TweenerEase.EaseType.InOutCirc => static t => TweenerEase.EaseManager.InOutCirc(0f, 1f, t),
        TweenerEase.EaseType.InElastic => static t => TweenerEase.EaseManager.InElastic(0f, 1f, t),
        TweenerEase.EaseType.OutElastic => static t => TweenerEase.EaseManager.OutElastic(0f, 1f, t),
        TweenerEase.EaseType.InOutElastic => static t => TweenerEase.EaseManager.InOutElastic(0f, 1f, t),
        TweenerEase.EaseType.InBack => static t => TweenerEase.EaseManager.InBack(0f, 1f, t),
        TweenerEase.EaseType.OutBack => static t => TweenerEase.EaseManager.OutBack(0f, 1f, t),
        TweenerEase.EaseType.InOutBack => static t => TweenerEase.EaseManager.InOutBack(0f, 1f, t),
        TweenerEase.EaseType.InBounce => static t => TweenerEase.EaseManager.InBounce(0f, 1f, t),
        TweenerEase.EaseType.OutBounce => static t => TweenerEase.EaseManager.OutBounce(0f, 1f, t),
        TweenerEase.EaseType.InOutBounce => static t => TweenerEase.EaseManager.InOutBounce(0f, 1f, t),
        _ => static t => TweenerEase.EaseManager.Linear(0f, 1f, t),
    };
}
