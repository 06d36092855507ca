using System.Numerics;
using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Shakes a camera (the main camera unless <see cref="camera"/> is set) from an effect object: the
/// camera jolts back and forth along the line to the effect and its rotation rocks with noise, with
/// a strength from <see cref="easeType"/> (damped by the effect's distance, none at
/// <see cref="distanceForce"/>) or, for <see cref="TweenerEase.EaseType.None"/>, from
/// <see cref="animationCurve"/> over <see cref="duration"/>. At the end the camera goes back to the
/// pose it had when this component started. Timing follows the kit's tween conventions.
/// </summary>
public class VFXCameraShake : VKBehaviour
{
    public enum LoopStyle
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public int cameraType;
    public Camera? camera;
    public float speed = 50f;
    public float magnitude = 1f;
    public float distanceForce = 100f;
    public float rotationDamper = 2f;
    public LoopStyle loopStyle = LoopStyle.Once;
    public TweenerEase.EaseType easeType = TweenerEase.EaseType.None;
    public AnimationCurve animationCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    public float duration = 0.5f;
    public float delay;
    public bool ignoreTimeScale = true;
    public bool useEnable = true;
    public bool useFixedUpdate;

    private bool mStarted;
    private bool mEnabled = true;
    private float mStartTime;
    private Transform? mCacheTransform;
    private Vector3 mCachePosition;
    private Vector3 mCacheLocalAngle;
    private Vector3 mOldAngle;
    private Vector3 mDirection;
    private float mElapsed;
    private float mTime;
    private float mRandomStart;
    private float mDistanceDamper;
    private bool mSetUp;
    private bool mMissingLogged;
    private TweenerEase.ResolvedEase mEase;

    /// <summary>The camera to shake: <see cref="camera"/>, else the main camera (then kept in <see cref="camera"/>).</summary>
    public Camera? targetCmera
    {
        get
        {
            if (camera == null) camera = Camera.Main;
            return camera;
        }
    }

    /// <summary>The shaken camera's transform, kept once found.</summary>
    public Transform? cacheTransform
    {
        get
        {
            if (mCacheTransform == null)
            {
                var cam = targetCmera;
                if (cam != null) mCacheTransform = cam.Transform;
            }
            return mCacheTransform;
        }
    }

    /// <summary>The shake is running (its step does something).</summary>
    public bool isShaking => mEnabled;

    /// <summary>Enables the component and shakes again from the start (after the delay).</summary>
    public void Play()
    {
        Enabled = true;
        ResetToBeginning();
    }

    /// <summary>Shakes again from the start (after the delay) without enabling the component.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mEnabled = true;
        ResetRun();
    }

    private void ResetRun()
    {
        mOldAngle = Vector3.Zero;
        mElapsed = 0f;
        mTime = 0f;
    }

    protected override void OnEnable()
    {
        if (useEnable && duration > 0f && loopStyle == LoopStyle.Once)
        {
            mStarted = false;
            ResetRun();
        }
        if (!mStarted) mEnabled = true;
    }

    protected override void OnDisable()
    {
        mStarted = false;
    }

    protected override void Start()
    {
        SetUp();
        DoStep(false);
    }

    protected override void Update()
    {
        if (!useFixedUpdate) DoStep(false);
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate) DoStep(true);
    }

    /// <summary>Keeps the camera's rest pose and the effect's direction and distance from it.</summary>
    private void SetUp()
    {
        var t = cacheTransform;
        if (t == null) return;
        mSetUp = true;
        mCachePosition = t.Position;
        mCacheLocalAngle = t.LocalEulerAngles;
        mOldAngle = Vector3.Zero;
        var offset = Transform.Position - mCachePosition;
        float length = offset.Length();
        mDirection = length > 0f ? offset / length : Vector3.Zero;
        mElapsed = 0f;
        mTime = 0f;
        mRandomStart = GameRandom.Range(-1000f, 1000f);
        mDistanceDamper = 1f - Math.Clamp(length / distanceForce, 0f, 1f);
    }

    private void DoStep(bool fixedStep)
    {
        if (!mEnabled) return;
        var t = cacheTransform;
        if (t == null || !mSetUp)
        {
            if (!mMissingLogged)
            {
                mMissingLogged = true;
                Log.Error("VFXCameraShake.DoStep: there is no camera to shake on " + Name);
            }
            return;
        }

        float dt, now;
        if (ignoreTimeScale)
        {
            now = Time.UnscaledTime;
            dt = fixedStep ? (Time.TimeScale > 0f ? Time.FixedDeltaTime / Time.TimeScale : 0f) : Time.UnscaledDeltaTime;
        }
        else
        {
            now = Time.GameTime;
            dt = Time.DeltaTime;
        }

        if (!mStarted)
        {
            mStarted = true;
            mStartTime = now + delay;
            dt = 0f;
        }
        if (now < mStartTime) return;
        if (loopStyle == LoopStyle.Once && duration <= mElapsed) ResetRun();

        if (duration > mElapsed)
        {
            mElapsed += dt;
            float f = mElapsed / duration;
            float k = easeType != TweenerEase.EaseType.None
                ? mEase.Evaluate(easeType, f) * mDistanceDamper
                : animationCurve?.Evaluate(f) ?? 0f;
            mTime += dt * k;
            float s = MathF.Sin(mTime * speed);
            t.Position -= mDirection * dt * s * k * magnitude / 2f;

            float n = mRandomStart + f * speed / 10f;
            float n1 = PerlinNoise.Noise(n, 0f);
            float n2 = PerlinNoise.Noise(n + 1000f, n + 1000f);
            float n3 = PerlinNoise.Noise(0f, n);
            // Someone else turned the camera since the last step: shake around the new angle.
            if (!Mathx.Approximately(t.Rotation, Mathx.Euler(mCacheLocalAngle + mOldAngle))) mCacheLocalAngle = t.EulerAngles;
            mOldAngle = k * s * magnitude * new Vector3(2f * n2 - 1f + 0.5f, 2f * n1 - 1f + 0.3f, 2f * n3 - 1f + 0.3f) * rotationDamper;
            t.Rotation = Mathx.Euler(mCacheLocalAngle + mOldAngle);
        }

        if (duration == 0f || duration < mElapsed)
        {
            if (loopStyle == LoopStyle.Once)
            {
                if (!useEnable) Enabled = false;
                mEnabled = false;
            }
            t.Position = mCachePosition;
            t.Rotation = Mathx.Euler(mCacheLocalAngle);
        }
    }
}
