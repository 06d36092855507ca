namespace Engine;

/// <summary>
/// The running send of a <see cref="WebRequest"/>. Routines yield it to wait; it becomes done at the
/// start of a frame (results are handed over on the main thread), never in the middle of one.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    /// <summary>The request being sent.</summary>
    public WebRequest WebRequest { get; }

    /// <summary>Blocks the calling thread until the answer is in, then finishes the request on it at once.</summary>
    public void WaitUntilDone() => WebRequest.WaitUntilDone();

    internal void SetProgress(float value)
    {
        if (!IsDone) Progress = Math.Clamp(value, 0f, 0.99f);
    }

    internal void Finish() => Complete();
}
