using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's mix on the window's sound device: each frame's samples go into a ring buffer,
/// and whenever the device has played one of its stream buffers it is refilled from the ring
/// (with silence when the ring runs dry). Main thread only.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int BufferFrames = 2048;

    private readonly float[] _ring;
    private readonly float[] _chunk;
    private int _read;
    private int _count;
    private AudioStream _stream;
    private bool _open;

    public RaylibAudioOutput(int sampleRate = 44100, int channels = 2)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new float[sampleRate * channels]; // one second of slack
        _chunk = new float[BufferFrames * channels];
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        _open = Raylib.IsAudioStreamValid(_stream);
        if (_open)
        {
            Raylib.PlayAudioStream(_stream);
        }
        else
        {
            Log.Warning("RaylibAudioOutput: the sound device gave no stream; staying silent");
        }
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (!_open) return;
        foreach (float s in samples)
        {
            if (_count == _ring.Length)
            {
                // Too far ahead of the device: drop the oldest sample.
                _read = (_read + 1) % _ring.Length;
                _count--;
            }
            _ring[(_read + _count) % _ring.Length] = s;
            _count++;
        }
        Feed();
    }

    private unsafe void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = Math.Min(_count, _chunk.Length);
            for (int i = 0; i < n; i++)
            {
                _chunk[i] = _ring[(_read + i) % _ring.Length];
            }
            Array.Clear(_chunk, n, _chunk.Length - n);
            _read = (_read + n) % _ring.Length;
            _count -= n;
            fixed (float* p = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
