namespace Engine;

/// <summary>
/// Advances every particle system that is playing, paused or has particles out, once a frame in
/// the loop's animation stage, in the order they were first played or enabled. A system leaves
/// the list when it is destroyed, or stopped with no particles left.
/// </summary>
internal static class ParticleSimulation
{
    private static readonly List<ParticleSystem> s_systems = new();
    private static readonly List<ParticleSystem> s_scratch = new();
    private static readonly Action s_step = Step;
    private static EngineLoop? s_installedOn;

    /// <summary>Systems in the list right now.</summary>
    internal static int Count => s_systems.Count;

    public static void Track(ParticleSystem system)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        if (!ReferenceEquals(s_installedOn, loop))
        {
            s_installedOn = loop;
            foreach (var s in s_systems) s.Tracked = false;
            s_systems.Clear();
            loop.AnimationStage.Add(s_step);
        }
        if (system.Tracked) return;
        system.Tracked = true;
        s_systems.Add(system);
    }

    private static void Step()
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_systems);
        foreach (var s in s_scratch)
        {
            bool keep;
            try
            {
                keep = s.Step();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                keep = true;
            }
            if (keep) continue;
            s.Tracked = false;
            s_systems.Remove(s);
        }
        s_scratch.Clear();
    }
}
