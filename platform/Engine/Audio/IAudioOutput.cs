namespace Engine;

/// <summary>
/// Where the engine's mixed sound goes. Once a frame, after rendering, the engine mixes every playing
/// source into the frame's share of interleaved float samples at <see cref="SampleRate"/> and hands
/// them over; the host queues them to its sound device. Called on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Sample frames per second the output plays.</summary>
    int SampleRate { get; }

    /// <summary>Channels per frame (1 or 2).</summary>
    int Channels { get; }

    /// <summary>Takes one frame's mixed samples (interleaved, clamped to [-1, 1]). The span is reused afterwards.</summary>
    void Write(ReadOnlySpan<float> samples);
}
