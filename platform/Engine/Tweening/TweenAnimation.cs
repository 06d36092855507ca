using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A tween set up on a scene template: one value of its own object to <see cref="endValue"/> over
/// <see cref="duration"/> seconds. It plays when the behaviour starts (<see cref="autoPlay"/>) and
/// whenever <see cref="Restart"/> is called; a restart always begins from the value the first play
/// started from (or <see cref="fromValue"/> with <see cref="useFrom"/>), written at once.
/// </summary>
public class TweenAnimation : Behaviour
{
    public TweenAnimationKind kind = TweenAnimationKind.LocalPosition;
    public Vector4 endValue;
    public bool useFrom;
    public Vector4 fromValue;
    public float duration = 1f;
    public float delay;
    public int loops = 1;
    public TweenLoopMode loopMode = TweenLoopMode.Restart;
    /// <summary>Ease of each play; none is the straight line.</summary>
    public AnimationCurve? easeCurve;
    public bool unscaledTime;
    public bool autoPlay = true;
    public string id = string.Empty;

    private Tween? _tween;
    private Vector4 _firstStart;
    private bool _hasFirstStart;

    /// <summary>The tween of the latest play, or null.</summary>
    public Tween? Current => _tween is { IsAlive: true } ? _tween : null;

    protected override void Start()
    {
        if (autoPlay) Restart();
    }

    /// <summary>Plays from the beginning, the delay included; a running play is dropped without its end.</summary>
    public void Restart()
    {
        _tween?.Kill();
        _tween = Build();
    }

    public void Pause() => Current?.Pause();

    public void Play() => Current?.Play();

    /// <summary>Stops the play; with <paramref name="complete"/> the end value is written first.</summary>
    public void Kill(bool complete = false)
    {
        _tween?.Kill(complete);
        _tween = null;
    }

    protected override void OnDestroy() => Kill();

    private Tween? Build()
    {
        var tr = Transform;
        Tween tween;
        if (kind == TweenAnimationKind.LocalRotation)
        {
            var rot = Tweens.LocalRotation(tr, new Vector3(endValue.X, endValue.Y, endValue.Z), duration);
            if (!_hasFirstStart)
            {
                _firstStart = useFrom ? fromValue : new Vector4(tr.LocalEulerAngles, 0f);
                _hasFirstStart = true;
            }
            rot.ChangeStart(new Vector3(_firstStart.X, _firstStart.Y, _firstStart.Z));
            tween = rot;
        }
        else
        {
            ValueTween? v = kind switch
            {
                TweenAnimationKind.Position => Tweens.Position(tr, Xyz(endValue), duration),
                TweenAnimationKind.AnchoredPosition when tr is RectTransform rt => Tweens.AnchoredPosition(rt, new Vector2(endValue.X, endValue.Y), duration),
                TweenAnimationKind.LocalScale => Tweens.LocalScale(tr, Xyz(endValue), duration),
                TweenAnimationKind.Alpha when GetComponent<CanvasGroup>() is { } g => Tweens.Alpha(g, endValue.X, duration),
                TweenAnimationKind.Alpha when GetComponent<Graphic>() is { } gr => Tweens.Alpha(gr, endValue.X, duration),
                TweenAnimationKind.Color when GetComponent<Graphic>() is { } gc => Tweens.GraphicColor(gc, endValue, duration),
                TweenAnimationKind.LocalPosition => Tweens.LocalPosition(tr, Xyz(endValue), duration),
                _ => null,
            };
            if (v is null)
            {
                Log.Warning("TweenAnimation: '" + SceneObject.Name + "' has nothing to animate for " + kind + ".");
                return null;
            }
            if (!_hasFirstStart)
            {
                // Read once: later restarts go back to where the first play began.
                _firstStart = useFrom ? fromValue : ReadStart(v);
                _hasFirstStart = true;
            }
            v.ChangeStart(_firstStart);
            tween = v;
        }
        tween.SetDelay(delay).SetLoops(loops, loopMode).SetEase(easeCurve).SetUnscaledTime(unscaledTime);
        if (!string.IsNullOrEmpty(id)) tween.SetId(id);
        // From the beginning means the start value shows at once, even while the delay runs.
        tween.Restart();
        return tween;
    }

    private Vector4 ReadStart(ValueTween v)
    {
        var tr = Transform;
        return kind switch
        {
            TweenAnimationKind.Position => new Vector4(tr.Position, 0f),
            TweenAnimationKind.AnchoredPosition => new Vector4(((RectTransform)tr).AnchoredPosition, 0f, 0f),
            TweenAnimationKind.LocalScale => new Vector4(tr.LocalScale, 0f),
            TweenAnimationKind.Alpha => new Vector4(GetComponent<CanvasGroup>() is { } g ? g.Alpha : GetComponent<Graphic>()!.Color.a, 0f, 0f, 0f),
            TweenAnimationKind.Color => GetComponent<Graphic>()!.Color,
            _ => new Vector4(tr.LocalPosition, 0f),
        };
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
