namespace Engine.Lua.Modules;

/// <summary>A pattern that cannot be built or matched; the module's wrapper raises the message as a Lua error.</summary>
internal sealed class LpegException : Exception
{
    public LpegException(string message) : base(message) { }
}
