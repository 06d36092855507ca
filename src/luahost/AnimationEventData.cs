using Engine.Lua;

namespace Common.Util;

/// <summary>One Lua call registered on an animation clip: its key (the id as decimal text), the function and its arguments.</summary>
public class AnimationEventData
{
    public string key = string.Empty;
    public LuaFunctionRef? luaFunc;
    public object?[]? param;
}
