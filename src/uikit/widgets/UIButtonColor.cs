/*
 * Tints a button's target by running a UITweenColor toward the colour of one of four states. Awake
 * goes through CacheDefaultColor to OnInit, which finds the target's own colour and keeps it as
 * the normal colour. After that OnHover and OnPress store their flags, ApplyPointerState turns
 * them into a state, and SetState calls UpdateColor when that state differs from mState. OnDisable
 * jumps back to the normal colour. The methods rely on mInitDone to tell whether a start colour
 * was found.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the colour of its target for hover, press and the disabled state.</summary>
public class UIButtonColor : UIButton
{
    public enum State
    {
        Normal = 0,
        Hover = 1,
        Pressed = 2,
        Disabled = 3,
    }

    public Color hover = new(245f / 255f, 245f / 255f, 245f / 255f, 1f);
    public Color pressed = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float duration = 0.2f;
    public bool includeChilds;
    private UITweenColor? mTweener;
    [NonSerialized] public Color mStartingColor;
    [NonSerialized] public Color mDefaultColor;
    [NonSerialized] public bool mInitDone;
    [NonSerialized] public Graphic? mGraphic;
    [NonSerialized] public State mState = State.Normal;

    /// <summary>
    /// Reports false until a start colour is known, whatever the raw mIsHover flag holds.
    /// </summary>
    public override bool isOver => mInitDone && tweenTarget != null && mIsHover;

    public override bool isPressed => mInitDone && tweenTarget != null && mIsPressed;

    public UITweenColor? tweener
    {
        get
        {
            if (mTweener == null && tweenTarget != null) mTweener = tweenTarget.SceneObject.GetComponent<UITweenColor>();
            return mTweener;
        }
    }

    public State state
    {
        get => mState;
        set => SetState(value, false);
    }

    /// <summary>The colour of the normal state; setting it re-applies the current state.</summary>
    public Color defaultColor
    {
        get
        {
            CacheDefaultColor();
            return mDefaultColor;
        }
        set
        {
            CacheDefaultColor();
            var current = mState;
            // SetState ignores a state equal to mState, so mState is moved to Disabled first to
            // force a repaint with the new colour. If the button was already disabled nothing is
            // repainted, as disabledColor does not depend on mDefaultColor.
            mState = State.Disabled;
            mDefaultColor = value;
            SetState(current, false);
        }
    }

    public void ResetDefaultColor() => defaultColor = mStartingColor;

    public void CacheDefaultColor()
    {
        if (!mInitDone) OnInit();
    }

    public virtual void SetState(State state, bool instant)
    {
        if (!mInitDone)
        {
            // Set before the call so that a SetState reached from an overriding OnInit does not
            // initialise again; OnInit clears it when it finds no colour.
            mInitDone = true;
            OnInit();
        }
        if (mState == state) return;
        mState = state;
        UpdateColor(instant);
    }

    public void UpdateColor(bool instant)
    {
        if (tweenTarget == null) return;
        var color = mState switch
        {
            State.Disabled => disabledColor,
            State.Pressed => pressed,
            State.Hover => hover,
            _ => mDefaultColor,
        };
        var t = UITweenColor.Begin(tweenTarget.SceneObject, duration, color, includeChilds);
        if (t == null) return;
        mTweener = t;
        if (!instant) return;
        // Skips the animation: the target takes the end colour at once and the tween stops.
        t.value = t.to;
        t.Enabled = false;
    }

    /// <summary>Takes the start colour from the target's graphic, renderer material or light; without any the button stays uninitialised.</summary>
    protected virtual void OnInit()
    {
        mInitDone = true;
        if (tweenTarget == null) tweenTarget = Transform;
        if (mSelectable == null) mSelectable = tweenTarget.SceneObject.GetComponent<Selectable>();
        var target = tweenTarget.SceneObject;
        mGraphic = target.GetComponent<Graphic>();
        Color color;
        if (mGraphic != null)
        {
            color = mGraphic.Color;
        }
        else if (target.GetComponent<Renderer>() is { } renderer && (Application.IsPlaying ? renderer.Material : renderer.SharedMaterial) is { } material)
        {
            color = material.Color;
        }
        else if (target.GetComponent<Light>() is { } light)
        {
            color = light.Color;
        }
        else
        {
            // Clearing both makes UpdateColor return early and lets the next CacheDefaultColor try
            // again, then with this object's own Transform as target.
            mInitDone = false;
            tweenTarget = null;
            return;
        }
        mStartingColor = mDefaultColor = color;
    }

    protected override void Awake()
    {
        base.Awake();
        CacheDefaultColor();
        if (!Enabled) SetState(State.Disabled, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!mInitDone || mState == State.Normal) return;
        SetState(State.Normal, true);
        // Both ends of the tween are also set to the normal colour, so it holds no old hover or
        // press colour to run from.
        if (tweener is not { } t) return;
        t.from = mDefaultColor;
        t.to = mDefaultColor;
        t.value = mDefaultColor;
        t.Enabled = false;
    }

    public override void OnHover(SceneObject go, bool isOver)
    {
        if (!Enabled) return;
        mIsHover = isOver;
        ApplyPointerState();
    }

    public override void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled) return;
        mIsPressed = isPressed;
        ApplyPointerState();
    }

    private void ApplyPointerState()
    {
        CacheDefaultColor();
        if (tweenTarget == null) return;
        // Press outranks hover: pressing while over gives Pressed, releasing there gives Hover,
        // and leaving gives Normal.
        SetState(isPressed ? State.Pressed : isOver ? State.Hover : State.Normal, false);
    }

    protected override void OnStart() { }
}
