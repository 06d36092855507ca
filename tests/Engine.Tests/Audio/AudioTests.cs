/*
 * Checks sound decoding and playback without a sound device. AudioClipTests builds small WAV files
 * byte by byte and decodes them, good and bad. AudioSourceTests installs a RecordingOutput as the
 * system's output, starts sources and steps frames, then reads the playback position or the mixed
 * samples. Clips and output both run at 1000 Hz there, so a 0.05 s frame is 50 sample frames. The
 * output is static state, set in the constructor and cleared in Dispose.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Collects what the engine mixes.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    public readonly List<float> Samples = new();
    public int SampleRate { get; init; } = 1000;
    public int Channels { get; init; } = 2;
    public int Writes;

    public void Write(ReadOnlySpan<float> samples)
    {
        Writes++;
        // Copied, because a span is valid only during the call.
        Samples.AddRange(samples.ToArray());
    }
}

public class AudioClipTests : EngineTestBase
{
    /// <summary>
    /// Builds a WAV with an extra chunk ahead of the format chunk, so each decode also proves that
    /// unknown chunks, and the pad byte after an odd size, are skipped. declaredDataSize changes
    /// just the size in the data header and not the bytes that follow, which is how a cut-off file
    /// is imitated.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] pcm, int? declaredDataSize = null, int format = 1)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd chunk with its pad byte
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(declaredDataSize ?? pcm.Length);
        w.Write(pcm);
        return ms.ToArray();
    }

    private static byte[] Pcm16(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    [Fact]
    public void Wav_pcm_of_8_and_16_bits_decodes_to_float_samples()
    {
        // Four values in two channels make 2 samples per channel, so Samples counts frames. Values
        // are divided by 32768, so -32768 gives exactly -1 and 32767 falls just short of 1.
        var clip16 = AudioClip.Decode("s16", Wav(2, 8000, 16, Pcm16(0, 16384, -32768, 32767)))!;
        Assert.Equal(2, clip16.Channels);
        Assert.Equal(8000, clip16.Frequency);
        Assert.Equal(2, clip16.Samples);
        Assert.Equal(2f / 8000f, clip16.Length);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip16.Data.ToArray());

        // 8-bit data is unsigned with silence at 128: (192 - 128) / 128 = 0.5, and 0 gives -1.
        var clip8 = AudioClip.Decode("u8", Wav(1, 100, 8, new byte[] { 128, 192, 0, 255 }))!;
        Assert.Equal(1, clip8.Channels);
        Assert.Equal(4, clip8.Samples);
        Assert.Equal(0.04f, clip8.Length, 5);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 127f / 128f }, clip8.Data.ToArray());
    }

    [Fact]
    public void A_truncated_wav_keeps_its_whole_frames()
    {
        // The header promises 1000 bytes but 6 follow. A stereo 16-bit frame takes 4, so one frame
        // is kept and the 2 left over are dropped.
        var bytes = Wav(2, 8000, 16, Pcm16(1, 2, 3), declaredDataSize: 1000);
        var clip = AudioClip.Decode("cut", bytes)!;
        Assert.Equal(1, clip.Samples);
    }

    [Theory]
    [InlineData("24-bit")]
    [InlineData("float")]
    [InlineData("not audio")]
    [InlineData("bad ogg")]
    [InlineData("empty")]
    [InlineData("huge chunk")]
    public void Unreadable_sound_data_gives_null_and_a_logged_error(string kind)
    {
        // The kind doubles as the clip name, which the logged error must contain. "huge chunk"
        // declares 0xFFFFFFF0 bytes, a size that turns into -16 if read as a signed int, so the
        // reader must neither run past the end nor step backwards. "bad ogg" has the right opening
        // marker but no usable stream, and "empty" takes the default arm.
        byte[]? bytes = kind switch
        {
            "24-bit" => Wav(1, 8000, 24, new byte[6]),
            "float" => Wav(1, 8000, 16, new byte[4], format: 3),
            "not audio" => "hello, this is text"u8.ToArray(),
            "huge chunk" => [.. "RIFF\0\0\0\0WAVEJUNK"u8, 0xF0, 0xFF, 0xFF, 0xFF, .. "data"u8],
            "bad ogg" => "OggS\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0garbage"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        Assert.Null(AudioClip.Decode(kind, bytes));
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Error && l.Message.Contains(kind, StringComparison.Ordinal));
    }
}

public class AudioSourceTests : EngineTestBase
{
    private readonly RecordingOutput _out = new();

    /// <summary>
    /// The output is shared by the whole process, so Dispose has to take it away again, or later
    /// tests would keep writing into this recorder.
    /// </summary>
    public AudioSourceTests() => AudioSystem.Output = _out;

    public override void Dispose()
    {
        AudioSystem.Output = null;
        base.Dispose();
    }

    /// <summary>
    /// frames is per channel; the array holds frames * channels interleaved values, all the same,
    /// so a mixed sample shows the volume applied to it.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int rate = 1000, int channels = 1) =>
        AudioClip.Create("c", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    private static AudioSource NewSource() => new SceneObject("s").AddComponent<AudioSource>();

    [Fact]
    public void A_clip_plays_to_its_end_and_stops_unless_it_loops()
    {
        var src = NewSource();
        src.Clip = Constant(0.5f, 200); // 0.2 s
        src.Play();
        Step(2, 0.05f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.1f, src.Time, 4);
        Step(2, 0.05f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);

        src.Loop = true;
        src.Play();
        // Five frames are 0.25 s on a 0.2 s clip, so the position has wrapped to 0.05. That also
        // shows that Play after a natural end starts from 0.
        Step(5, 0.05f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.05f, src.Time, 4);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_resumes_while_stop_rewinds()
    {
        var src = NewSource();
        src.Clip = Constant(0.5f, 1000);
        src.Play();
        Step(2, 0.05f);
        src.Pause();
        Assert.False(src.IsPlaying);
        // Frames that pass while paused do not count: the position stays at 0.1 and one more frame
        // after resuming gives 0.15.
        Step(4, 0.05f);
        Assert.Equal(0.1f, src.Time, 4);
        src.Play();
        Step(1, 0.05f);
        Assert.Equal(0.15f, src.Time, 4);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Sources_are_mixed_with_their_volume_into_each_frames_share_of_samples()
    {
        var a = NewSource();
        a.Clip = Constant(0.5f, 1000);
        a.Volume = 0.5f;
        a.Play();
        var b = NewSource();
        b.Clip = Constant(0.8f, 1000, channels: 2);
        b.Mute = true;
        b.Play();
        Step(1, 0.05f);
        Assert.Equal(100, _out.Samples.Count); // 50 frames of 2 channels at 1000 Hz
        // The mono clip fills both output channels at 0.5 * 0.5 = 0.25. The muted source adds
        // nothing, though it is playing.
        Assert.All(_out.Samples, s => Assert.Equal(0.25f, s, 5));

        _out.Samples.Clear();
        b.Mute = false;
        Step(1, 0.05f);
        Assert.All(_out.Samples, s => Assert.Equal(1f, s)); // 0.25 + 0.8, clamped
    }

    /// <summary>
    /// The one-shot never becomes the source's Clip. It lasts 100 frames, 0.1 s, so it sounds at
    /// 0.4 * 0.5 = 0.2 in the first step and is over after the second.
    /// </summary>
    [Fact]
    public void A_one_shot_plays_over_the_clip_counts_as_playing_and_ends_by_itself()
    {
        var src = NewSource();
        src.PlayOneShot(Constant(0.4f, 100), 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Null(src.Clip);
        Step(1, 0.05f);
        Assert.All(_out.Samples, s => Assert.Equal(0.2f, s, 5));
        Step(1, 0.05f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play()
    {
        var src = NewSource();
        src.Clip = Constant(0.5f, 1000);
        src.Play();
        // Disabling ends playback at once, without a frame. A later Play on the disabled source
        // does nothing except log a warning.
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("AudioSource.Play", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_output_playback_still_advances_silently()
    {
        AudioSystem.Output = null;
        var src = NewSource();
        src.Clip = Constant(0.5f, 100);
        src.Play();
        // 0.15 s outlasts the 0.1 s clip, so the source must have ended by the clock alone, which
        // keeps game logic that waits for a sound working without a device.
        Step(3, 0.05f);
        Assert.False(src.IsPlaying);
        Assert.Empty(_out.Samples);
    }
}
