using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A tween of a value read and written through a getter and a setter. The value travels as a
/// 4-vector (a float uses x, a 2-vector x and y, a colour r, g, b, a); the factories of
/// <see cref="Tweens"/> wrap the typed accessors.
/// </summary>
public sealed class ValueTween : Tween
{
    private readonly Func<Vector4> _getter;
    private readonly Action<Vector4> _setter;
    private readonly int _components;
    private Vector4 _start;
    private Vector4 _end;
    private bool _startFixed;
    private bool _snapping;

    internal ValueTween(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration, int components, object? target)
        : base(duration, target)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _components = Math.Clamp(components, 1, 4);
    }

    public Vector4 StartValue => _start;

    public Vector4 EndValue => _end;

    /// <summary>Rounds every written component to a whole number.</summary>
    public ValueTween SetSnapping(bool snapping)
    {
        _snapping = snapping;
        return this;
    }

    /// <summary>Sets the start value instead of reading it from the target; a started tween writes its value again.</summary>
    public ValueTween ChangeStart(Vector4 start)
    {
        _start = start;
        _startFixed = true;
        return this;
    }

    public ValueTween ChangeStart(float start) => ChangeStart(new Vector4(start, 0f, 0f, 0f));

    public ValueTween ChangeStart(Vector2 start) => ChangeStart(new Vector4(start, 0f, 0f));

    public ValueTween ChangeStart(Vector3 start) => ChangeStart(new Vector4(start, 0f));

    public ValueTween ChangeStart(Color start) => ChangeStart((Vector4)start);

    /// <summary>Sets a new end value.</summary>
    public ValueTween ChangeEnd(Vector4 end)
    {
        _end = end;
        return this;
    }

    protected override void Begin()
    {
        if (!_startFixed) _start = _getter();
    }

    protected override void Render(float eased, int increments)
    {
        Vector4 change = _end - _start;
        Vector4 v = _start + change * increments + change * eased;
        if (_snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        if (_components < 4)
        {
            // Components the value does not have stay as the getter reads them.
            Vector4 current = _getter();
            if (_components < 2) v.Y = current.Y;
            if (_components < 3) v.Z = current.Z;
            v.W = current.W;
        }
        _setter(v);
    }
}
