using System.Numerics;
using Engine;
using FishTrack;

namespace Kelto;

/// <summary>
/// Flies its object from where it stands to a target object (or point) along a quadratic Bezier arc
/// with a random bend, on progress (elapsed / time) ^ power, and calls back once at the end. A
/// moving target is followed; a target destroyed in flight leaves <see cref="pos"/> as the target.
/// </summary>
public class BossDropEffect : Behaviour
{
    public SceneObject? go;
    public Vector3 pos;
    public float time = 1f;
    public Vector3 offest;
    public float power = 2f;
    public float radian = -1f;
    public Vector3 _start;
    public Vector3 _point;
    public Vector3 _end;
    public bool _isStart;
    public float _passTime;
    public Action? _cb;

    private Vector3 Target => go != null ? go.Transform.Position : pos;

    /// <summary>Starts the flight from the object's position; replaces a running one and its callback.</summary>
    public void StartEffect(Action? cb)
    {
        _start = Transform.Position;
        _passTime = 0f;
        _cb = cb;
        var target = Target;
        float r = GameRandom.Range(0.2f, 0.5f);
        float u = GameRandom.Range(0f, 1f);
        // The control point lies part of the way across the ground, at an absolute height.
        _point = new Vector3(_start.X + r * (target.X - _start.X), u + radian, _start.Z + r * (target.Z - _start.Z));
        _isStart = true;
    }

    protected override void Update()
    {
        if (!_isStart) return;
        if (time < _passTime)
        {
            _isStart = false;
            _cb?.Invoke();
        }
        _passTime += Time.DeltaTime;
        _end = Target;
        float t = Mathx.Clamp01(MathF.Pow(_passTime / time, power));
        Transform.Position = BezierUtil.Bezier(_start, _point, _end + offest, t);
    }
}
