namespace Engine.Lua;

/// <summary>A Lua error raised by a chunk or a call; carries the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string luaTraceback)
        : base(luaTraceback.Length == 0 ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as text, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when Lua gave none.</summary>
    public string LuaTraceback { get; }

    /// <summary>Set when the error value was not text: the environment keeps the newest such value for re-raising.</summary>
    internal LuaRuntime? ErrorValueOwner { get; set; }
    internal long ErrorValueTicket { get; set; }
}

/// <summary>Thrown by native functions to raise a plain Lua error with this message.</summary>
public sealed class LuaRaiseException : Exception
{
    public LuaRaiseException(string message) : base(message) { }

    /// <summary>True (the default) to put the calling script's position in front of the message, as Lua's own functions do.</summary>
    public bool AtCaller { get; init; } = true;
}
