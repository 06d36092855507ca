using System.Diagnostics;

namespace GameBase;

/// <summary>
/// The few services of the start-up that tests (or another host) replace: the resource
/// updater the start-up screens drive and the clock that times a stay in the background.
/// </summary>
internal static class BootSeams
{
    /// <summary>Makes the resource updater on the start-up root object.</summary>
    public static Func<Engine.SceneObject, IStartUpUpdater> CreateUpdater = static root => NetResUpdater.Add(root);

    /// <summary>Seconds on a clock that never goes back (wall-clock changes do not move it).</summary>
    public static Func<double> MonotonicSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
