/*
 * Interpolates linearly between from and to and writes the result through value, which sizes the
 * rect on both axes. The scale members are a second way to state the ends: they hold multiples of
 * start and rewrite from and to when set, so the update itself reads absolute sizes. Because start
 * is captured in Awake, later size changes during play don't shift what a multiple means.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the rect's size (both axes, with the current anchors); sizes may be given as multiples of a start size.</summary>
public class UITweenSize : UITweener
{
    public Vector2 from = Vector2.One;
    public Vector2 to = Vector2.One;

    [SerializeField] private Vector2 m_v2StartSize;
    [SerializeField] private bool mScaleSize = true;
    [SerializeField] private Vector2 mScaleFrom = Vector2.One;
    [SerializeField] private Vector2 mScaleTo = Vector2.One;

    /// <summary>The size as (width, height, 0); setting it sizes both axes with the current anchors.</summary>
    public Vector3 value
    {
        get
        {
            var rt = cacheRectTransform;
            if (rt is null) return Vector3.Zero;
            var size = rt.Rect.Size;
            return new Vector3(size.X, size.Y, 0f);
        }
        set
        {
            var rt = cacheRectTransform;
            if (rt is null) return;
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, value.X);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, value.Y);
        }
    }

    /// <summary>The size the scale mode multiplies (taken at creation; re-read outside play mode).</summary>
    public Vector2 start
    {
        get
        {
            // In play mode the size captured in Awake is returned, however far the tween has
            // resized the rect since.
            if (!Application.IsPlaying) m_v2StartSize = CurrentSize();
            return m_v2StartSize;
        }
    }

    public bool scale
    {
        get => mScaleSize;
        set
        {
            // Converting is skipped when the mode stays the same. Switching on derives the
            // multiples from the absolute ends: with a start of (100, 50), a to of (200, 100)
            // gives mScaleTo (2, 2). Switching off multiplies them back into from and to.
            if (mScaleSize == value) return;
            mScaleSize = value;
            var s = start;
            if (value)
            {
                mScaleFrom = from / s;
                mScaleTo = to / s;
            }
            else
            {
                from = mScaleFrom * s;
                to = mScaleTo * s;
            }
        }
    }

    public Vector2 scaleFrom
    {
        get => mScaleFrom;
        set
        {
            mScaleFrom = value;
            from = value * start;
        }
    }

    public Vector2 scaleTo
    {
        get => mScaleTo;
        set
        {
            mScaleTo = value;
            to = value * start;
        }
    }

    private Vector2 CurrentSize()
    {
        var v = value;
        return new Vector2(v.X, v.Y);
    }

    protected override void Awake()
    {
        base.Awake();
        m_v2StartSize = CurrentSize();
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // A factor of 0 gives from and 1 gives to; from 100 to 200 at 0.25 gives 75 + 50 = 125.
        var v = from * (1f - factor) + to * factor;
        value = new Vector3(v, 0f);
    }

    public override void SetStartToCurrentValue() => from = CurrentSize();

    public override void SetEndToCurrentValue() => to = CurrentSize();

    public override void SetCurrentValueToStart() => value = new Vector3(from, 0f);

    public override void SetCurrentValueToEnd() => value = new Vector3(to, 0f);

    public static UITweenSize? Begin(SceneObject go, float duration, Vector2 size)
    {
        var comp = Begin<UITweenSize>(go, duration, 0f);
        if (comp is null) return null;
        // The start is read from the rect here, so a new call begins at the size the rect has at
        // that moment.
        comp.from = comp.CurrentSize();
        comp.to = size;
        comp.PlayForward();
        return comp;
    }
}
