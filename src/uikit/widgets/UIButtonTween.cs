using Engine;

namespace GameKit.TaviKit;

/// <summary>
/// A feedback button that tweens its target toward a value for hover and press and snaps it back to the
/// rest value recorded at creation when disabled.
/// </summary>
public abstract class UIButtonTween<TTween> : UIButton where TTween : Tweener
{
    public TweenerEase.EaseType ease = TweenerEase.EaseType.InOutQuad;
    private TTween? m_cachedTweener;

    /// <summary>The tween of this kind on the target, or null before the first one was started.</summary>
    public TTween? tweener
    {
        get
        {
            if (m_cachedTweener == null && tweenTarget != null) m_cachedTweener = tweenTarget.SceneObject.GetComponent<TTween>();
            return m_cachedTweener;
        }
    }

    /// <summary>Records the rest value of the target.</summary>
    protected abstract void RecordRest();

    /// <summary>Starts the tween toward the value for the current state.</summary>
    protected abstract TTween? BeginTween();

    /// <summary>Puts the tween's ends and its current value at the rest value.</summary>
    protected abstract void ResetTween(TTween tween);

    protected override void Awake()
    {
        base.Awake();
        if (tweenTarget != null) RecordRest();
    }

    public override void OnHover(SceneObject go, bool isOver)
    {
        base.OnHover(go, isOver);
        Play();
    }

    public override void OnPress(SceneObject go, bool isPressed)
    {
        base.OnPress(go, isPressed);
        Play();
    }

    private void Play()
    {
        if (!Enabled || tweenTarget == null) return;
        var tween = BeginTween();
        if (tween == null) return;
        tween.easeType = ease;
        m_cachedTweener = tween;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!mStarted || tweenTarget == null || tweener is not { } tween) return;
        ResetTween(tween);
        tween.Enabled = false;
    }

    protected override void OnStart() { }
}
