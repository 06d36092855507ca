namespace Engine;

/// <summary>
/// Anything the engine can destroy. A destroyed object answers <c>IsAlive == false</c>
/// and compares equal to null; the Lua binding reads it as nil.
/// </summary>
public interface IEngineObject
{
    bool IsAlive { get; }
}
