using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds the events a stretch of playback crosses and calls their receivers. Playback time is
/// unbounded (a loop keeps counting); an event at clip time t stands for every instant at which the
/// wrapped time shows t. Going forward a frame covers [from, to), going backward (to, from], so
/// consecutive frames never fire an instant twice; a clip that stops at an end covers that end too.
/// </summary>
internal static class AnimationEventFiring
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const int MaxFiresPerFrame = 1000;

    private readonly record struct Receiver(MethodInfo? Method, Type? ArgType);

    private static readonly ConcurrentDictionary<(Type, string), Receiver> s_receivers = new();

    [ThreadStatic] private static List<(double At, AnimationEvent Event)>? t_scratch;

    /// <summary>Collects the crossed events in playback order into <paramref name="into"/>.</summary>
    public static void Collect(AnimationClip clip, double from, double to, WrapMode mode, bool closedEnd, List<AnimationEvent> into)
    {
        var events = clip.SortedEvents;
        if (events.Length == 0 || from == to && !closedEnd) return;
        float length = clip.Length;
        bool forward = to >= from;
        var hits = t_scratch ??= new List<(double, AnimationEvent)>();
        hits.Clear();
        bool repeating = length > 0f && mode is WrapMode.Loop or WrapMode.PingPong;
        foreach (var e in events)
        {
            double t = e.Time;
            if (!repeating)
            {
                if (Inside(t, from, to, forward, closedEnd)) hits.Add((t, e));
                continue;
            }
            if (mode == WrapMode.Loop)
            {
                AddSeries(hits, e, t, length, from, to, forward, closedEnd);
            }
            else
            {
                // Ping-pong: t shows on the way out at 2kL + t and on the way back at 2kL - t.
                AddSeries(hits, e, t, 2.0 * length, from, to, forward, closedEnd);
                if (t > 0 && t < length) AddSeries(hits, e, -t, 2.0 * length, from, to, forward, closedEnd);
            }
            if (hits.Count > MaxFiresPerFrame) break;
        }
        if (forward) hits.Sort((a, b) => a.At.CompareTo(b.At));
        else hits.Sort((a, b) => b.At.CompareTo(a.At));
        foreach (var (_, e) in hits) into.Add(e);
        hits.Clear();
    }

    private static void AddSeries(List<(double, AnimationEvent)> hits, AnimationEvent e, double offset, double period, double from, double to, bool forward, bool closedEnd)
    {
        // Instants offset + k * period, k counted from the start of playback in its direction only.
        double lo = Math.Min(from, to), hi = Math.Max(from, to);
        long kMin = (long)Math.Floor((lo - offset) / period) - 1;
        long kMax = (long)Math.Ceiling((hi - offset) / period) + 1;
        for (long k = kMin; k <= kMax && hits.Count <= MaxFiresPerFrame; k++)
        {
            if (forward ? k < 0 : k > 0) continue;
            double at = offset + k * period;
            if (forward && offset < 0 && k == 0) continue;
            if (Inside(at, from, to, forward, closedEnd)) hits.Add((at, e));
        }
    }

    private static bool Inside(double at, double from, double to, bool forward, bool closedEnd) =>
        forward ? at >= from && (at < to || closedEnd && at == to) : at <= from && (at > to || closedEnd && at == to);

    /// <summary>Calls the event's method on every live component of <paramref name="target"/> that has one.</summary>
    public static void Fire(SceneObject target, AnimationEvent e)
    {
        if (target.Destroyed || string.IsNullOrEmpty(e.FunctionName)) return;
        foreach (var c in target.GetComponents<Component>())
        {
            if (c.Destroyed) continue;
            var r = s_receivers.GetOrAdd((c.GetType(), e.FunctionName), static key => Resolve(key.Item1, key.Item2));
            if (r.Method is null) continue;
            object?[]? args = r.ArgType is null ? null : new[] { Argument(r.ArgType, e) };
            MethodCache.Call(r.Method, c, args);
        }
    }

    private static object? Argument(Type type, AnimationEvent e)
    {
        if (type == typeof(string)) return e.StringParameter;
        if (type == typeof(float)) return e.FloatParameter;
        if (type == typeof(int)) return e.IntParameter;
        if (type == typeof(AnimationEvent)) return e;
        return type.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
    }

    private static Receiver Resolve(Type type, string name)
    {
        MethodInfo? one = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return new Receiver(m, null);
                if (ps.Length == 1 && one is null && Accepts(ps[0].ParameterType)) one = m;
            }
        }
        return one is null ? default : new Receiver(one, one.GetParameters()[0].ParameterType);
    }

    private static bool Accepts(Type t) =>
        t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(t);
}
