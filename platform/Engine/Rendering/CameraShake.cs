using System.Numerics;

namespace Engine;

/// <summary>
/// Stand-in of a camera-shake component: <see cref="Shake"/> swings its object's local position
/// and rotation back and forth <see cref="numberOfShakes"/> times around the pose it had when the
/// shake began, each swing <see cref="distance"/> long at <see cref="speed"/> units per second and
/// <see cref="decay"/> (0..1) weaker than the one before, then puts the pose back.
/// </summary>
public class CameraShake : Behaviour
{
    public int numberOfShakes = 2;
    public Vector3 shakeAmount = Vector3.One;
    public Vector3 rotationAmount = Vector3.One;
    public float distance = 0.1f;
    public float speed = 50f;
    public float decay = 0.2f;

    private bool _shaking;
    private float _elapsed;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    public bool IsShaking => _shaking;

    /// <summary>Takes over a parameter set (the number of swings, amounts, length, speed, decay).</summary>
    public void SetParameters(int shakes, Vector3 amount, Vector3 rotation, float swingDistance, float swingSpeed, float swingDecay)
    {
        numberOfShakes = shakes;
        shakeAmount = amount;
        rotationAmount = rotation;
        distance = swingDistance;
        speed = swingSpeed;
        decay = swingDecay;
    }

    public void Shake()
    {
        if (!_shaking)
        {
            _startPosition = Transform.LocalPosition;
            _startRotation = Transform.LocalRotation;
        }
        _shaking = true;
        _elapsed = 0f;
    }

    public void StopShaking()
    {
        if (!_shaking) return;
        _shaking = false;
        Transform.LocalPosition = _startPosition;
        Transform.LocalRotation = _startRotation;
    }

    protected override void LateUpdate()
    {
        if (!_shaking) return;
        _elapsed += Time.DeltaTime;
        float swing = speed > 0f && distance > 0f ? distance / speed : 0f;
        if (swing <= 0f || numberOfShakes <= 0 || _elapsed >= swing * numberOfShakes)
        {
            StopShaking();
            return;
        }
        int index = (int)(_elapsed / swing);
        float strength = MathF.Pow(Math.Clamp(1f - decay, 0f, 1f), index);
        float wave = MathF.Sin(_elapsed / swing * MathF.PI) * strength;
        Transform.LocalPosition = _startPosition + shakeAmount * (distance * wave);
        Transform.LocalRotation = _startRotation * Mathx.Euler(rotationAmount * wave);
    }

    protected override void OnDisable() => StopShaking();
}
