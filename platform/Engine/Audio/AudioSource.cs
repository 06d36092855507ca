namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>: one main voice (play, pause, stop, loop, seek) plus any number of
/// one-shots layered on top. Playback advances on unscaled time, after rendering, and is mixed by
/// <see cref="AudioSystem"/>. A source that is disabled or destroyed stops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct OneShot
    {
        public AudioClip Clip;
        public double Position;
        public float Scale;
    }

    private float _volume = 1f;
    private float _pitch = 1f;
    private AudioClip? _clip;
    internal double MainPosition;
    internal bool MainPlaying;
    internal bool Paused;
    internal readonly List<OneShot> OneShots = new();
    internal bool Registered;

    /// <summary>The clip of the main voice. Changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            MainPlaying = false;
            MainPosition = 0;
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Volume in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>Playback speed factor in [0, 3]; it also shifts the pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Mathx.Clamp(float.IsFinite(value) ? value : 1f, 0f, 3f);
    }

    /// <summary>True while the main voice or a one-shot plays (false while paused).</summary>
    public bool IsPlaying => !Paused && (MainPlaying || OneShots.Count > 0);

    /// <summary>Position of the main voice in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(MainPosition / _clip.Frequency);
        set
        {
            if (_clip is null) return;
            double frames = (float.IsFinite(value) ? value : 0f) * (double)_clip.Frequency;
            MainPosition = Math.Clamp(frames, 0, Math.Max(0, _clip.Samples - 1));
        }
    }

    /// <summary>Plays the clip from the start (or resumes it when paused).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip is null) return;
        if (!Paused || !MainPlaying) MainPosition = 0;
        MainPlaying = true;
        Paused = false;
        AudioSystem.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays; its volume is scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.IsAlive)
        {
            Log.Warning("AudioSource.PlayOneShot: no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        OneShots.Add(new OneShot { Clip = clip, Position = 0, Scale = Mathx.Clamp01(volumeScale) });
        Paused = false;
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main voice and every one-shot and rewinds.</summary>
    public void Stop()
    {
        MainPlaying = false;
        Paused = false;
        MainPosition = 0;
        OneShots.Clear();
    }

    /// <summary>Holds everything that plays; <see cref="UnPause"/> or <see cref="Play"/> continues.</summary>
    public void Pause()
    {
        if (MainPlaying || OneShots.Count > 0) Paused = true;
    }

    public void UnPause() => Paused = false;

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning("AudioSource." + what + ": the source on '" + Name + "' is disabled or inactive; nothing plays.");
        return false;
    }

    protected override void OnDisable() => Stop();
}
