using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1], a channel count and a sample rate.
/// Made from WAV (PCM, 8 or 16 bits), Ogg Vorbis or MP3 bytes, or from samples. A decoded sound may
/// last at most <see cref="InputLimits.MaxAudioSeconds"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        Name = name ?? string.Empty;
        _samples = interleaved;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Channels per sample frame (1 mono, 2 stereo...).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames in the clip.</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples (frame after frame, channel after channel).</summary>
    public ReadOnlySpan<float> Data => _samples;

    /// <summary>A clip over a copy of <paramref name="interleaved"/>.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels must be positive: " + channels);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive: " + frequency);
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Highest sample rate a sound file may declare.</summary>
    public const int MaxSampleRate = 768000;

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 bytes (told apart by their signature); null with a logged error when they cannot be read.</summary>
    public static AudioClip? Decode(string name, byte[]? bytes)
    {
        if (bytes is null || bytes.Length < 12)
        {
            Log.Error("AudioClip.Decode: no sound data in " + name);
            return null;
        }
        if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return DecodeWav(name, bytes);
        if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return DecodeOgg(name, bytes);
        if (IsMp3(bytes)) return DecodeMp3(name, bytes);
        Log.Error("AudioClip.Decode: " + name + " is neither WAV, Ogg nor MP3");
        return null;
    }

    /// <summary>An ID3 tag or an MPEG audio frame sync at the start.</summary>
    private static bool IsMp3(byte[] bytes) =>
        (bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0);

    /// <summary>Decodes a RIFF WAVE file of 8-bit (unsigned) or 16-bit (signed) PCM; null with a logged error otherwise.</summary>
    public static AudioClip? DecodeWav(string name, byte[] bytes)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return Fail(name, "not a RIFF WAVE file");
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) return Fail(name, "format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) return Fail(name, "data chunk before the format chunk");
                if (format != 1 || (bits != 8 && bits != 16)) return Fail(name, "only 8- and 16-bit PCM is read (format " + format + ", " + bits + " bits)");
                if (BadShape(name, channels, rate) is { } bad) return bad;
                // A truncated file keeps the whole frames it has.
                int length = (int)Math.Min(size, available);
                int bytesPerFrame = channels * bits / 8;
                int frames = length / bytesPerFrame;
                if (TooLong(name, frames, rate)) return null;
                var samples = new float[frames * channels];
                var pcm = data.Slice(body, frames * bytesPerFrame);
                if (bits == 8)
                {
                    for (int i = 0; i < samples.Length; i++) samples[i] = (pcm[i] - 128) / 128f;
                }
                else
                {
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
                }
                return new AudioClip(name, samples, channels, rate);
            }
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        return Fail(name, "no data chunk");
    }

    /// <summary>Decodes an Ogg Vorbis stream; null with a logged error when it cannot be read or is too long.</summary>
    public static AudioClip? DecodeOgg(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (BadShape(name, channels, rate) is { } bad) return bad;
            // The length the stream's last page claims is checked first; the decoded count is checked as it grows.
            if (reader.TotalSamples > 0 && TooLong(name, reader.TotalSamples, rate)) return null;
            return ReadAll(name, channels, rate, reader.ReadSamples);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder meets outside data: whatever it throws on a broken stream is a bad file, not a crash.
            return Fail(name, ex.Message);
        }
    }

    /// <summary>Decodes an MPEG audio stream (layers 1 to 3); null with a logged error when it cannot be read or is too long.</summary>
    public static AudioClip? DecodeMp3(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (BadShape(name, channels, rate) is { } bad) return bad;
            var clip = ReadAll(name, channels, rate, reader.ReadSamples);
            if (clip is not null && clip.Samples == 0) return Fail(name, "no MPEG audio frames");
            return clip;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // As for Vorbis: a broken stream is a bad file, whatever the decoder throws.
            return Fail(name, ex.Message);
        }
    }

    /// <summary>
    /// Pulls interleaved samples from a decoder until it ends. The buffer grows as samples arrive (never
    /// by a length the file declares) and the read stops, refused, once it passes <see cref="InputLimits.MaxAudioSeconds"/>.
    /// </summary>
    private static AudioClip? ReadAll(string name, int channels, int rate, Func<float[], int, int, int> read)
    {
        long maxSamples = Math.Min(MaxFrames(rate) * channels, Array.MaxLength);
        var all = new float[Math.Min(InputLimits.MaxPreallocateBytes / sizeof(float), 4096 * channels)];
        var chunk = new float[4096 * channels];
        long count = 0;
        int n;
        while ((n = read(chunk, 0, chunk.Length)) > 0)
        {
            if (n > chunk.Length) n = chunk.Length;
            if (count + n > maxSamples)
            {
                return RefuseLength(name, (count + n) / channels, rate);
            }
            if (count + n > all.Length)
            {
                Array.Resize(ref all, (int)Math.Max(count + n, Math.Min((long)all.Length * 2, maxSamples)));
            }
            Array.Copy(chunk, 0, all, count, n);
            count += n;
        }
        count -= count % channels;
        if (count != all.Length) Array.Resize(ref all, (int)count);
        return new AudioClip(name, all, channels, rate);
    }

    private static AudioClip? BadShape(string name, int channels, int rate) =>
        channels <= 0 || channels > 255 || rate <= 0 || rate > MaxSampleRate
            ? Fail(name, "bad channel count or rate (" + channels + " channels, " + rate + " Hz)")
            : null;

    private static long MaxFrames(int rate) => (long)Math.Min(InputLimits.MaxAudioSeconds * rate, Array.MaxLength / 2.0);

    /// <summary>True (and logged) when <paramref name="frames"/> at <paramref name="rate"/> pass <see cref="InputLimits.MaxAudioSeconds"/>.</summary>
    private static bool TooLong(string name, long frames, int rate)
    {
        if (frames <= MaxFrames(rate)) return false;
        RefuseLength(name, frames, rate);
        return true;
    }

    private static AudioClip? RefuseLength(string name, long frames, int rate)
    {
        Log.Error("AudioClip: " + name + " refused: " + (frames / (double)rate).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            + " s or more is past InputLimits.MaxAudioSeconds ("
            + InputLimits.MaxAudioSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s)");
        return null;
    }

    private static AudioClip? Fail(string name, string why)
    {
        Log.Error("AudioClip: cannot read " + name + ": " + why);
        return null;
    }
}
