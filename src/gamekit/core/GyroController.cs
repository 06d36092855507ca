/*
 * Start calls Init, which records the object's current rotation as the rest pose and unlocks; from
 * then on Update adds each frame's gyro rates to two running sums and turns the object towards the
 * rest angles plus the clamped sums. Locking stops Update, switches the gyro off and puts the rest
 * rotation back.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Turns the device's gyroscope into a small, bounded tilt of this object around its rest
/// rotation (a parallax look). The rates add up frame by frame without bound; only the tilt is
/// limited.
/// </summary>
public class GyroController : Behaviour
{
    public Vector3 mInitEuler;
    public Quaternion mInitRotation = Quaternion.Identity;
    public float mXRotateRateScale = 0.15f;
    public float mYRotateRateScale = 0.15f;
    public float mRestoreRate = 1f;
    public float mXMaxRotateRate = 4f;
    public float mYMaxRotateRate = 6f;
    public float mXRotateRate;
    public float mYRotateRate;
    private Transform? mTransform;
    private bool mLocked;

    public bool locked
    {
        get => mLocked;
        set
        {
            // The sums are kept while locked, so unlocking resumes from the earlier tilt.
            Input.Gyro.Enabled = !value;
            mLocked = value;
            if (value && mTransform is not null && mTransform.IsAlive) mTransform.LocalRotation = mInitRotation;
        }
    }

    protected override void Start()
    {
        Init();
    }

    public void Init()
    {
        mTransform = Transform;
        mInitRotation = mTransform.LocalRotation;
        mInitEuler = Mathx.ToEuler(mInitRotation);
        locked = false;
    }

    protected override void Update()
    {
        if (mLocked || mTransform is null || !mTransform.IsAlive) return;
        var rate = Input.Gyro.RotationRateUnbiased;
        mXRotateRate += rate.X * mXRotateRateScale;
        mYRotateRate += rate.Y * mYRotateRateScale;
        // With a limit of 4, a sum of 10 tilts by 4, and the tilt shrinks only once the sum falls
        // below 4. A mRestoreRate of 1 reaches this rotation at once.
        var wanted = Mathx.Euler(
            mInitEuler.X + Sign(mXRotateRate) * MathF.Min(MathF.Abs(mXRotateRate), mXMaxRotateRate),
            mInitEuler.Y + Sign(mYRotateRate) * MathF.Min(MathF.Abs(mYRotateRate), mYMaxRotateRate),
            mInitEuler.Z);
        mTransform.LocalRotation = Mathx.Slerp(mTransform.LocalRotation, wanted, mRestoreRate);
    }

    private static float Sign(float v) => v >= 0f ? 1f : -1f;
}
