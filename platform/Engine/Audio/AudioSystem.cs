/*
 * Keeps a list of sources with something to play and turns them into one block of interleaved
 * samples per step. Track lists a source and hooks Step into the current loop; Step sizes the
 * block from elapsed time, Advance moves each source's playheads, and MixVoice adds resampled clip
 * data to the shared buffer. A source drops off the list in the step that finds neither its main
 * clip nor a one-shot playing, so it must be tracked again to be heard. The state is static and
 * unlocked, so Track and Step must not run concurrently.
 */
namespace Engine;

/// <summary>
/// Advances and mixes every playing <see cref="AudioSource"/> once a frame, at the render stage, on
/// unscaled time. The mix goes to <see cref="Output"/>; without one the engine stays silent but
/// playback still advances, so playing state and positions are the same with or without a device.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> s_sources = new();
    /// <summary>
    /// Step walks this copy because it removes finished sources from s_sources during the walk.
    /// </summary>
    private static readonly List<AudioSource> s_scratch = new();
    private static readonly Action s_step = Step;
    private static EngineLoop? s_installedOn;
    private static float[] s_mix = new float[4096];
    /// <summary>
    /// Fraction of a sample frame carried to the next step, so rounding down loses no time: 0.02 s
    /// at 11025 Hz is 220.5 frames, so 220 are mixed and 0.5 waits.
    /// </summary>
    private static double s_pendingFrames;

    /// <summary>The host's sound output; null keeps the engine silent.</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>Sources that have something playing or paused.</summary>
    public static int ActiveSourceCount => s_sources.Count;

    internal static void Track(AudioSource source)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        // A new loop starts with an empty list. Clearing the flags lets sources listed under the
        // previous loop register again.
        if (!ReferenceEquals(s_installedOn, loop))
        {
            s_installedOn = loop;
            foreach (var s in s_sources) s.Registered = false;
            s_sources.Clear();
            s_pendingFrames = 0;
            AudioListener.ResetState();
            loop.RenderStage.Add(s_step);
        }
        // The flag mirrors list membership; a source listed twice would advance at double speed.
        if (source.Registered) return;
        source.Registered = true;
        s_sources.Add(source);
    }

    private static void Step()
    {
        // Returning before any time is added means playback resumes where it stopped, without a
        // burst of catch-up samples.
        if (AudioListener.Pause) return;
        float dt = Time.UnscaledDeltaTime;
        var output = Output;
        int channels = 0, frames = 0, rate = 0;
        if (output is not null)
        {
            rate = Math.Max(1, output.SampleRate);
            channels = Math.Clamp(output.Channels, 1, 2);
            s_pendingFrames += dt * (double)rate;
            frames = (int)s_pendingFrames;
            s_pendingFrames -= frames;
            if (s_mix.Length < frames * channels) Array.Resize(ref s_mix, Math.Max(frames * channels, s_mix.Length * 2));
            Array.Clear(s_mix, 0, frames * channels);
        }
        // Without an output this span is empty, which keeps Advance from calling MixVoice, where
        // zero channels or rate would be divisors.
        var mix = s_mix.AsSpan(0, frames * channels);
        s_scratch.Clear();
        s_scratch.AddRange(s_sources);
        foreach (var source in s_scratch)
        {
            if (source.Destroyed || !source.IsActiveAndEnabled) source.Stop();
            else if (!source.Paused) Advance(source, dt, mix, channels, rate);
            if (!source.MainPlaying && source.OneShots.Count == 0)
            {
                source.Registered = false;
                s_sources.Remove(source);
            }
        }
        s_scratch.Clear();
        if (output is null || frames == 0) return;
        // Voices are summed unclamped, so the limit is applied once to the finished mix.
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        try
        {
            output.Write(mix);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void Advance(AudioSource source, float dt, Span<float> mix, int channels, int rate)
    {
        float gain = source.Mute ? 0f : source.Volume * AudioListener.Volume;
        float pitch = source.Pitch;
        var clip = source.Clip;
        if (source.MainPlaying)
        {
            if (clip is null || !clip.IsAlive || clip.Samples == 0)
            {
                source.MainPlaying = false;
            }
            else
            {
                // Mixing comes before the move because MixVoice starts from the old position.
                // Silent sources skip mixing but still move.
                if (mix.Length > 0 && gain > 0f) MixVoice(mix, channels, rate, clip, source.MainPosition, pitch, gain, source.Loop);
                double pos = source.MainPosition + dt * (double)clip.Frequency * pitch;
                if (pos >= clip.Samples)
                {
                    // The remainder keeps the overshoot: position 1050 in a 1000-frame clip
                    // continues at 50.
                    if (source.Loop) pos %= clip.Samples;
                    else
                    {
                        pos = 0;
                        source.MainPlaying = false;
                    }
                }
                source.MainPosition = pos;
            }
        }
        var shots = source.OneShots;
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            if (!shot.Clip.IsAlive || shot.Clip.Samples == 0)
            {
                shots.RemoveAt(i);
                continue;
            }
            if (mix.Length > 0 && gain > 0f) MixVoice(mix, channels, rate, shot.Clip, shot.Position, pitch, gain * shot.Scale, false);
            shot.Position += dt * (double)shot.Clip.Frequency * pitch;
            if (shot.Position >= shot.Clip.Samples) shots.RemoveAt(i);
            else shots[i] = shot;
        }
    }

    // Linear interpolation between neighbouring frames; mono feeds both output channels, a stereo
    // clip on a mono output is averaged, channels beyond two are ignored.
    private static void MixVoice(Span<float> mix, int outChannels, int outRate, AudioClip clip, double start, float pitch, float gain, bool loop)
    {
        var data = clip.Data;
        int ch = clip.Channels;
        int count = clip.Samples;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 on a 44100 Hz output gives 0.5,
        // so every second sample is interpolated.
        double step = clip.Frequency * (double)pitch / outRate;
        int frames = mix.Length / outChannels;
        for (int f = 0; f < frames; f++)
        {
            double pos = start + f * step;
            if (pos >= count)
            {
                if (!loop) break;
                pos %= count;
            }
            int i0 = (int)pos;
            // The last frame has no successor: a loop blends into frame 0, a single play holds the
            // last frame, and neither reads past the data.
            int i1 = i0 + 1 < count ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(pos - i0);
            float left = Lerp(data[i0 * ch], data[i1 * ch], t);
            float right = ch > 1 ? Lerp(data[i0 * ch + 1], data[i1 * ch + 1], t) : left;
            if (outChannels == 1)
            {
                mix[f] += (left + right) * 0.5f * gain;
            }
            else
            {
                mix[f * 2] += left * gain;
                mix[f * 2 + 1] += right * gain;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
