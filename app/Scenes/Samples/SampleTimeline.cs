using Engine;

namespace App.Samples;

/// <summary>Runs a sample scene's scripted moments: each action once, when the scene has run its seconds (game time).</summary>
public sealed class SampleTimeline : Behaviour
{
    private readonly List<(float At, Action Act)> _steps = new();
    private float _start = -1f;
    private int _next;

    /// <summary>Adds an action at <paramref name="seconds"/> after the scene's first frame (kept in time order).</summary>
    public SampleTimeline At(float seconds, Action act)
    {
        int i = _steps.FindLastIndex(s => s.At <= seconds) + 1;
        _steps.Insert(i, (seconds, act));
        return this;
    }

    protected override void Update()
    {
        if (_start < 0f) _start = Time.GameTime;
        float t = Time.GameTime - _start;
        while (_next < _steps.Count && _steps[_next].At <= t)
        {
            var act = _steps[_next++].Act;
            try
            {
                act();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
