/*
 * Times cutting a byte stream back into frames, with DataPackDefault and with a Pipe read by hand.
 * Setup packs equal frames into one stream and chops it into pieces; both benchmarks feed those
 * pieces in order, take out every complete frame after each piece and return the count.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using BenchmarkDotNet.Attributes;
using QuendaCommon;

namespace Bench.Net;

/// <summary>Frame reassembly of a stream of 32-byte frames, against a System.IO.Pipelines length-prefix reader.</summary>
[MemoryDiagnoser]
public class DataPackBench
{
    private const int FrameSize = 32;

    [Params(4096, 1)]
    public int PieceSize;

    private byte[][] _pieces = null!;

    [GlobalSetup]
    public void Setup()
    {
        var framer = new DataPackDefault();
        var stream = new List<byte>();
        var payload = new byte[FrameSize - DataPackDefault.HeaderSize];
        // One-byte pieces get a shorter stream: 8,192 pieces holding 256 frames, against 64 pieces
        // holding 8,192 frames at 4096. Times for the two sizes therefore cover different amounts
        // of data.
        int total = PieceSize == 1 ? 8 * 1024 : 256 * 1024;
        while (stream.Count + FrameSize <= total)
        {
            stream.AddRange(framer.Pack(payload, false));
        }
        var bytes = stream.ToArray();
        _pieces = bytes.Chunk(PieceSize).ToArray();
    }

    [Benchmark]
    public int DataPackDefault_PushData()
    {
        var framer = new DataPackDefault();
        int frames = 0;
        foreach (var piece in _pieces)
        {
            framer.PushData(piece, piece.Length);
            while (framer.GetData() != null)
            {
                frames++;
            }
        }
        return frames;
    }

    [Benchmark(Baseline = true)]
    public int Pipelines_LengthPrefix()
    {
        // A pause threshold of 0 turns off back-pressure, so the blocking flush can't wait for a
        // reader that runs on this same thread.
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 0, resumeWriterThreshold: 0, useSynchronizationContext: false));
        int frames = 0;
        foreach (var piece in _pieces)
        {
            pipe.Writer.Write(piece);
            pipe.Writer.FlushAsync().GetAwaiter().GetResult();
            if (!pipe.Reader.TryRead(out var result))
            {
                continue;
            }
            var buffer = result.Buffer;
            while (TryReadFrame(ref buffer, out var frame))
            {
                frames += frame.Length >= 0 ? 1 : 0;
            }
            // Consumed up to the first unread frame but examined to the end, so the pipe keeps a
            // partial frame and joins it to the next piece.
            pipe.Reader.AdvanceTo(buffer.Start, buffer.End);
        }
        return frames;
    }

    private static bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out byte[] payload)
    {
        payload = Array.Empty<byte>();
        if (buffer.Length < DataPackDefault.HeaderSize)
        {
            return false;
        }
        Span<byte> header = stackalloc byte[DataPackDefault.HeaderSize];
        buffer.Slice(0, DataPackDefault.HeaderSize).CopyTo(header);
        // The big-endian length at offset 2 counts the header too, hence the subtraction when the
        // payload is sliced.
        int total = BinaryPrimitives.ReadInt16BigEndian(header[2..]);
        if (buffer.Length < total)
        {
            return false;
        }
        payload = buffer.Slice(DataPackDefault.HeaderSize, total - DataPackDefault.HeaderSize).ToArray();
        buffer = buffer.Slice(total);
        return true;
    }
}
