namespace LuvoTool;

/// <summary>
/// The services of other parts of the client that the Lua host calls, each behind one replaceable
/// delegate named after the call it stands for. The defaults do nothing: no timer events (so no tick)
/// and no scripts in the resource bundles.
/// </summary>
internal static class LuaHostSeams
{
    /// <summary><c>TimerManager.AddEvent(func, interval, loops, useRealTime)</c>: the event id, 0 when rejected.</summary>
    public static Func<Action, float, int, bool, int> AddEvent = static (_, _, _, _) => 0;

    /// <summary><c>TimerManager.CancelEvent(id)</c>: false when no scheduled event has the id.</summary>
    public static Func<int, bool> CancelEvent = static _ => false;

    /// <summary><c>ABResources.IsExistAssetMap(name)</c>: whether a module map lists the asset.</summary>
    public static Func<string, bool> IsExistAssetMap = static _ => false;

    /// <summary><c>AssetUtilU5.LoadTextByte(path, bCache)</c>: the bytes of the binary text asset path + ".bytes", or null.</summary>
    public static Func<string, bool, byte[]?> LoadTextByte = static (_, _) => null;

    /// <summary>
    /// The animation player's part of <c>LuaAnimationEvent.AddEvent(animator, clipName, time, ...)</c>: takes the first
    /// clip named clipName among the clips of the animator's controller and adds to it an animation event that calls
    /// the method named functionName with the text parameter; false when the controller has no such clip.
    /// Arguments: (animator, clipName, time, functionName, parameter).
    /// </summary>
    public static Func<object, string, float, string, string, bool> AddClipEvent = static (_, _, _, _, _) => false;
}
