/*
 * Turns a transform by computing each frame's rotation afresh from a stored start, never from the
 * last written value. The base timeline calls Begin once, before the first Render, which then
 * follows the chosen path. The start is kept as both quaternion and Euler angles, since Full
 * blends angles while the other paths use the quaternion.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of a transform's world or local rotation to Euler angles (degrees), along a <see cref="RotationPath"/>.</summary>
public sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly RotationPath _path;
    /// <summary>
    /// Target angles for Shortest and Full, but the amount to add for AddWorld and AddLocal.
    /// </summary>
    private readonly Vector3 _endEuler;
    private Quaternion _start;
    private Vector3 _startEuler;
    private bool _startFixed;

    internal RotationTween(Transform transform, Vector3 endEuler, float duration, RotationPath path, bool local)
        : base(duration, transform)
    {
        _transform = transform;
        _endEuler = endEuler;
        _path = path;
        _local = local;
    }

    /// <summary>Starts from these Euler angles instead of the transform's rotation.</summary>
    public RotationTween ChangeStart(Vector3 startEuler)
    {
        _startEuler = startEuler;
        _start = Mathx.Euler(startEuler);
        _startFixed = true;
        return this;
    }

    protected override void Begin()
    {
        if (_startFixed) return;
        _start = _local ? _transform.LocalRotation : _transform.Rotation;
        _startEuler = Mathx.ToEuler(_start);
    }

    protected override void Render(float eased, int increments)
    {
        // With a linear ease, halfway through the third incremental play t is 2.5, so Full from 0
        // to 90 degrees gives 225.
        float t = eased + increments;
        Quaternion q;
        switch (_path)
        {
            case RotationPath.Full:
                q = Mathx.Euler(_startEuler + (_endEuler - _startEuler) * t);
                break;
            case RotationPath.AddWorld:
                // Left-multiplying turns about the outer axes, which are the parent's when _local
                // is set.
                q = Mathx.Euler(_endEuler * t) * _start;
                break;
            case RotationPath.AddLocal:
                q = _start * Mathx.Euler(_endEuler * t);
                break;
            default:
                var end = Mathx.Euler(_endEuler);
                // Slerp covers one play, so finished plays are multiplied on as further turns.
                q = increments == 0 ? Quaternion.Slerp(_start, end, eased) : Quaternion.Slerp(_start, end, eased) * PowerOf(end, _start, increments);
                break;
        }
        q = Mathx.NormalizeSafe(q);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }

    // The turn from start to end, applied n times (incremental loops of a shortest-way tween).
    private static Quaternion PowerOf(Quaternion end, Quaternion start, int n)
    {
        // Relative to the start's own frame: start * step gives end, so right-multiplying repeats
        // the turn.
        var step = Quaternion.Inverse(start) * end;
        var r = Quaternion.Identity;
        for (int i = 0; i < n; i++) r *= step;
        return r;
    }
}
