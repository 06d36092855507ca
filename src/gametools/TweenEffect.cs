using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;

namespace GameBase.GameTools;

/// <summary>
/// Runs one of seven canned looping effects (rotate, jelly, shake, punch, move left-right, move
/// up-down, twinkle) on its object, chosen by <see cref="type_TweenEff"/>, which may change at any
/// time; the change is picked up on the next frame. Real time.
/// </summary>
public class TweenEffect : Behaviour
{
    public enum Type_TweenEffect
    {
        T_No = 0,
        T_Rotate_LeftRight = 1,
        T_Jelly = 2,
        T_Shake = 3,
        T_Punch = 4,
        T_Move_LeftRight = 5,
        T_Move_UpDown = 6,
        T_Twinkle = 7,
    }

    public const string TAG = "TweenEffect ";

    private const int EaseInOutQuad = 7;

    public Type_TweenEffect type_TweenEff;
    [NonSerialized] public Type_TweenEffect type_Last = Type_TweenEffect.T_No;
    public float distanceMove = 5f;
    public float timeMove = 5f;
    [NonSerialized] public Tween? tweener;

    /// <summary>Ends the running effect (its end written) with an identity rotation, then removes this behaviour.</summary>
    public void KillTweenEff()
    {
        if (tweener is not null)
        {
            Transform.LocalRotation = Quaternion.Identity;
            tweener.Kill(complete: true);
        }
        Destroy(this);
    }

    /// <summary>A scale shake of <paramref name="go"/>: strength (0.3, -0.3, 0), vibrato 4, no randomness, fading, yoyo loops, real time.</summary>
    public static Tween DOShakeScale(SceneObject go, float time, int loop, LuaFunctionRef? completeHander = null, bool asSequence = false, float delay = 0f)
    {
        if (go == null) throw new ArgumentNullException(nameof(go), "TweenEffect.DOShakeScale: the scene object is missing.");
        var tw = Tweens.Shake(go.Transform, ShakeKind.LocalScale, time, new Vector3(0.3f, -0.3f, 0f), 4, 0f, fadeOut: true);
        tw.SetLoops(loop, TweenLoopMode.Yoyo).SetUnscaledTime().SetDelay(delay);
        if (!asSequence && completeHander is not null) tw.OnDone(() => completeHander.Call(go));
        return tw;
    }

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (type_TweenEff == type_Last) return;
        var tr = Transform;
        // The previous effect ends first (completing writes its end value), so that the new one
        // really starts from the identity rotation and unit scale.
        tweener?.Kill(complete: true);
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
        // The effects own the library while they change: every other tween stops too.
        Tweens.Clear(reset: true);
        var next = Build(tr);
        if (next is not null)
        {
            next.SetUnscaledTime();
            tweener = next;
        }
        type_Last = type_TweenEff;
    }

    private Tween? Build(Transform tr)
    {
        var ease = TweenEaseCode.Get(EaseInOutQuad);
        switch (type_TweenEff)
        {
            case Type_TweenEffect.T_Rotate_LeftRight:
                return Tweens.Rotation(tr, new Vector3(0, 0, 30), 1f).ChangeStart(new Vector3(0, 0, -30)).SetLoops(-1, TweenLoopMode.Yoyo).SetEase(ease);
            case Type_TweenEffect.T_Jelly:
                return Tweens.LocalScale(tr, new Vector3(0.9f, 1.1f, 1f), 0.5f).ChangeStart(new Vector3(1.1f, 0.9f, 1f)).SetLoops(-1, TweenLoopMode.Yoyo).SetEase(ease);
            case Type_TweenEffect.T_Shake:
                return Tweens.Shake(tr, ShakeKind.LocalScale, 1f, new Vector3(0.3f, -0.3f, 0f), 4, 0f, fadeOut: true).SetLoops(-1, TweenLoopMode.Yoyo);
            case Type_TweenEffect.T_Punch:
                return Tweens.Punch(tr, ShakeKind.LocalScale, new Vector3(0.3f, -0.3f, 0f), 1f, 4, 0.1f).SetLoops(-1, TweenLoopMode.Yoyo);
            case Type_TweenEffect.T_Move_LeftRight:
                return Tweens.LocalPosition(tr, tr.LocalPosition + new Vector3(distanceMove, 0, 0), timeMove).SetEase(TweenEaseCode.Get(TweenEaseCode.Linear)).SetLoops(-1, TweenLoopMode.Yoyo);
            case Type_TweenEffect.T_Move_UpDown:
                return Tweens.LocalPosition(tr, tr.LocalPosition + new Vector3(0, distanceMove, 0), timeMove).SetEase(TweenEaseCode.Get(TweenEaseCode.Linear)).SetLoops(-1, TweenLoopMode.Yoyo);
            case Type_TweenEffect.T_Twinkle:
                return Tweens.LocalScale(tr, new Vector3(1.06f), 0.5f).ChangeStart(Vector3.One).SetLoops(-1, TweenLoopMode.Yoyo).SetEase(ease);
            default:
                return null;
        }
    }
}
