namespace Engine;

/// <summary>The ears of the scene: a master volume and a pause switch for everything that plays.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume in [0, 1], applied to every source.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = Mathx.Clamp01(float.IsFinite(value) ? value : 1f);
    }

    /// <summary>While true nothing advances or sounds.</summary>
    public static bool Pause { get; set; }

    internal static void ResetState()
    {
        s_volume = 1f;
        Pause = false;
    }
}
