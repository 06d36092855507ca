namespace ArtGen;

/// <summary>
/// Makes the sample room's sound effects as 16-bit mono WAV files from code: a shot, a net opening on
/// a hit, a catch and a coin. Same bytes on every run.
/// </summary>
public static class SoundGen
{
    public const int Rate = 22050;

    /// <summary>The sounds by file name under "Sound/", each a function of time (seconds) giving a sample in -1..1, and its length.</summary>
    public static IReadOnlyList<(string Name, float Seconds, Func<float, float> Wave)> Sounds { get; } =
    [
        // A short falling chirp.
        ("shoot", 0.12f, t => Sine(900 - 3000 * t, t) * Fade(t, 0.12f)),
        // A soft low thump.
        ("hit", 0.1f, t => Sine(180, t) * Fade(t, 0.1f)),
        // Two rising tones.
        ("catch", 0.35f, t => Sine(t < 0.15f ? 660 : 990, t) * Fade(t, 0.35f)),
        // A bright ping.
        ("coin", 0.2f, t => (Sine(1760, t) * 0.7f + Sine(2640, t) * 0.3f) * Fade(t, 0.2f)),
    ];

    public static string SoundFile(string name) => Path.Combine("Sound", name + ".wav");

    /// <summary>Writes every sound under <paramref name="outDir"/> and returns the full paths written.</summary>
    public static IReadOnlyList<string> Generate(string outDir)
    {
        var written = new List<string>();
        foreach (var (name, seconds, wave) in Sounds)
        {
            string path = Path.GetFullPath(Path.Combine(outDir, SoundFile(name)));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Wav(seconds, wave));
            written.Add(path);
        }
        return written;
    }

    /// <summary>A RIFF WAVE file of 16-bit mono PCM at <see cref="Rate"/>.</summary>
    public static byte[] Wav(float seconds, Func<float, float> wave)
    {
        int n = (int)(seconds * Rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            float s = Math.Clamp(wave(i / (float)Rate) * 0.6f, -1f, 1f);
            w.Write((short)(s * short.MaxValue));
        }
        w.Flush();
        return ms.ToArray();
    }

    private static float Sine(float freq, float t) => MathF.Sin(2 * MathF.PI * freq * t);

    // Quick attack, linear release to silence at the end.
    private static float Fade(float t, float length) => Math.Min(1f, t * 200f) * Math.Max(0f, 1f - t / length);
}
