using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>Process-wide integer ids of Lua tables, kept in the table itself under "m_iLuaTableGID".</summary>
public static class LuaTableEx
{
    /// <summary>The last id handed out; never reset, so ids are unique for the whole run.</summary>
    public static int g_iLuaTableGID;

    /// <summary>
    /// The table's id: the one stored in it, or a new one (from 1) that is stored now. Only the table's own
    /// field counts, so a table does not answer the id of a class it reaches through its metatable.
    /// 0 for a missing table or one of a disposed environment.
    /// </summary>
    public static int GetGID(LuaTableRef? tb)
    {
        if (tb == null || !tb.IsAlive || LuaEnvHelper.g_luaEnv is not { } env || env.Generation != tb.Generation)
        {
            Log.Error("LuaTableEx.GetGID: the table is missing or belongs to a disposed Lua environment");
            return 0;
        }
        if (LuaEnvHelper.RawTableId(tb) is long id) return (int)id;
        g_iLuaTableGID++;
        LuaEnvHelper.SetRawTableId(tb, g_iLuaTableGID);
        return g_iLuaTableGID;
    }
}
