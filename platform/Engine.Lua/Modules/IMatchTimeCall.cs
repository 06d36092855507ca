namespace Engine.Lua.Modules;

/// <summary>What <see cref="LpegMatcher"/> asks its caller while it matches.</summary>
internal interface IMatchTimeCall
{
    /// <summary>Calls the capture's function over the subject at the capture's end. False fails the match here;
    /// otherwise <paramref name="next"/> is where matching goes on (0-based; the capture's end when the function
    /// answered true) and <paramref name="values"/> the values it captured, if any.</summary>
    bool Call(LCapture capture, out int next, out object?[]? values);

    /// <summary>The match holds bytes more for its captures than before (told in steps); the caller may refuse
    /// by throwing. It all comes free when the match is over.</summary>
    void Hold(long bytes);

    /// <summary>Called every few thousand steps: throws when the match must stop now (its time is up).</summary>
    void CheckTime();
}
