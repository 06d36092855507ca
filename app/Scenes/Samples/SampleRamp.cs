using Engine;

namespace App.Samples;

/// <summary>Feeds a value from 0 to 1 to <see cref="Apply"/> over <see cref="Seconds"/>, starting <see cref="From"/> seconds in.</summary>
public sealed class SampleRamp : Behaviour
{
    public float From;
    public float Seconds = 1f;
    public Action<float>? Apply;
    private float _elapsed;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        _elapsed += Time.DeltaTime;
        float t = Seconds > 0f ? Math.Clamp((_elapsed - From) / Seconds, 0f, 1f) : 1f;
        if (_elapsed < From) return;
        Apply?.Invoke(t);
        _done = t >= 1f;
    }
}
