using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves a transform's local position, scale or rotation (Euler degrees) about its start value and
/// back to it. A shake jumps between random offsets; a punch swings along one vector like a spring.
/// Both end exactly on the start value.
/// </summary>
/// <remarks>
/// Shake: the play is cut into about <c>vibrato × duration</c> legs (at least two). Each leg's end
/// offset points roughly opposite the previous one, turned by up to <c>randomness</c> degrees,
/// is scaled component-wise by the strength and, when fading out, shrinks linearly; the last leg
/// returns to zero. Punch: offset = punch × sin(π × vibrato × t) × (1 - t), the swings against the
/// punch scaled by the elasticity.
/// </remarks>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly ShakeKind _kind;
    private readonly bool _punch;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly bool _snapping;
    private readonly Vector3[] _points;
    private Vector3 _start;

    internal ShakeTween(Transform transform, ShakeKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool snapping)
        : base(duration, transform)
    {
        _transform = transform;
        _kind = kind;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _snapping = snapping;
        _points = MakeShakePoints(Math.Max(2, (int)MathF.Round(_vibrato * Duration)), randomness, fadeOut);
    }

    internal ShakeTween(Transform transform, ShakeKind kind, float duration, Vector3 punch, int vibrato, float elasticity)
        : base(duration, transform)
    {
        _transform = transform;
        _kind = kind;
        _punch = true;
        _strength = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        _points = Array.Empty<Vector3>();
    }

    public ShakeKind Kind => _kind;

    public bool IsPunch => _punch;

    private static Vector3[] MakeShakePoints(int legs, float randomness, bool fadeOut)
    {
        // _points[i] is the offset (before strength) at the end of leg i; the last is zero.
        var points = new Vector3[legs];
        Vector3 dir = GameRandom.OnUnitSphere;
        float spread = Math.Clamp(randomness, 0f, 180f);
        for (int i = 0; i < legs - 1; i++)
        {
            float amount = fadeOut ? 1f - (float)i / (legs - 1) : 1f;
            points[i] = dir * amount;
            dir = -dir;
            if (spread > 0f)
            {
                Vector3 axis = Mathx.Normalize(Vector3.Cross(dir, GameRandom.OnUnitSphere));
                if (axis != Vector3.Zero) dir = Vector3.Transform(dir, Mathx.AngleAxis(GameRandom.Range(-spread, spread), axis));
            }
        }
        points[legs - 1] = Vector3.Zero;
        return points;
    }

    protected override void Begin()
    {
        _start = _kind switch
        {
            ShakeKind.LocalScale => _transform.LocalScale,
            ShakeKind.LocalRotation => _transform.LocalEulerAngles,
            _ => _transform.LocalPosition,
        };
    }

    protected override void Render(float eased, int increments)
    {
        float t = Math.Clamp(eased, 0f, 1f);
        Vector3 offset = _punch ? PunchOffset(t) : ShakeOffset(t);
        Vector3 v = _start + offset;
        if (_snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        switch (_kind)
        {
            case ShakeKind.LocalScale: _transform.LocalScale = v; break;
            case ShakeKind.LocalRotation: _transform.LocalRotation = Mathx.Euler(v); break;
            default: _transform.LocalPosition = v; break;
        }
    }

    private Vector3 ShakeOffset(float t)
    {
        if (t >= 1f) return Vector3.Zero;
        int legs = _points.Length;
        float pos = t * legs;
        int leg = Math.Min((int)pos, legs - 1);
        float f = pos - leg;
        Vector3 from = leg == 0 ? Vector3.Zero : _points[leg - 1];
        return Vector3.Lerp(from, _points[leg], f) * _strength;
    }

    private Vector3 PunchOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float s = MathF.Sin(MathF.PI * _vibrato * t) * (1f - t);
        if (s < 0f) s *= _elasticity;
        return _strength * s;
    }
}
