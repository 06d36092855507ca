using Engine;

namespace Common.Util;

/// <summary>
/// A request to the decode thread: read a file (or copy a buffer) and unscramble it. Creating one
/// queues it. A routine that yields it resumes once <see cref="isDone"/> is set; <see cref="buffer"/>
/// then holds the unscrambled bytes, or null with <see cref="isFailed"/> set when reading failed.
/// </summary>
public class AsyncDecodeRequest : CustomWait
{
    public string? filename;
    public volatile byte[]? buffer;
    public volatile bool isDone;

    /// <summary>Set (before <see cref="isDone"/>) when the bytes could not be read or unscrambled; <see cref="buffer"/> is then null.</summary>
    public volatile bool isFailed;

    public AsyncDecodeRequest(string filename)
    {
        this.filename = filename;
        DecodeThread.Handle(this);
    }

    public AsyncDecodeRequest(byte[] buf)
    {
        buffer = buf;
        DecodeThread.Handle(this);
    }

    public bool keepWaiting => !isDone;

    public override bool KeepWaiting => !isDone;

    internal void Fail()
    {
        buffer = null;
        isFailed = true;
        isDone = true;
    }
}
