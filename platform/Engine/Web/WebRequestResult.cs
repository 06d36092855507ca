namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>The server answered with a status below 400 and the body was taken.</summary>
    Success = 1,

    /// <summary>No answer: bad address, name lookup, refused or broken connection, time-out, abort.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status (400 or above); the body is still there.</summary>
    ProtocolError = 3,

    /// <summary>The answer came but its body could not be used (a picture that does not decode, a body over the limit).</summary>
    DataProcessingError = 4,
}
