namespace Engine.Lua.Modules;

/// <summary>Runs the function of a match-time capture for <see cref="LpegMatcher"/>.</summary>
internal interface IMatchTimeCall
{
    /// <summary>Calls the capture's function over the subject at the capture's end. False fails the match here;
    /// otherwise <paramref name="next"/> is where matching goes on (0-based; the capture's end when the function
    /// answered true) and <paramref name="values"/> the values it captured, if any.</summary>
    bool Call(LCapture capture, out int next, out object?[]? values);
}
