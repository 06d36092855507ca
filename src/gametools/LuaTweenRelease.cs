using Engine;
using Engine.Lua;
using LuvoTool;

namespace GameBase.GameTools;

/// <summary>
/// Lets go of Lua handles that belong to no scene object once a tween is over: a short-lived object
/// "TweenerLuaTableDestroy" holds them and is destroyed 0.01 s later, so the handles stay usable for
/// the rest of the frame that ended the tween.
/// </summary>
internal static class LuaTweenRelease
{
    public const string ObjectName = "TweenerLuaTableDestroy";
    public const float Delay = 0.01f;

    public static void ReleaseLater(LuaTableRef? table, LuaFunctionRef? func)
    {
        var go = new SceneObject(ObjectName);
        LuaTableDestroy.AddLuaTableToDestroy(go, table);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, func);
        EngineObject.Destroy(go, Delay);
    }
}
