using Common.Util;
using Engine.Lua;
using LuvoTool;

namespace GameBase;

/// <summary>
/// Lets a Lua table listen to the socket hub: its "HandleNetMsg", "HandleNetStatus" and "AcceptSocketKey"
/// answer for it. One adapter per table; the newest bound is asked first (the hub's order).
/// </summary>
public class LuaGameSocketListener : LuaTableAdapter<LuaGameSocketListener>, IGameSocketListener
{
    public LuaFunctionRef? luaHandleNetStatus;
    public LuaFunctionRef? luaHandleNetMsg;
    public LuaFunctionRef? luaAcceptSocketKey;

    /// <summary>The table's adapter; a new one joins the hub as its newest listener. Binding again returns the same adapter unchanged.</summary>
    public static LuaGameSocketListener? BindLuaTable(LuaTableRef theLuaTable, int iPriority) =>
        Bind(theLuaTable, iPriority,
            static _ => ULog.Log(ULog._DEBUG, "LuaGameSocketListener.BindLuaTable--", "00FF00"),
            static a => GameSocket.RegistListener(a));

    /// <summary>Releases the table's adapter and takes it out of the hub; nothing when the table has none.</summary>
    public static void UnBindLuaTable(LuaTableRef theLuaTable)
    {
        var adapter = Find(theLuaTable, out int id);
        ULog.Log(ULog._DEBUG, "LuaGameSocketListener.UnBindLuaTable--11", "00FF00");
        if (adapter == null) return;
        adapter.CleanLua();
        ULog.Log(ULog._DEBUG, "LuaGameSocketListener.UnBindLuaTable--22", "00FF00");
        g_dicAllListener.Remove(id);
        adapter.Detach();
    }

    /// <summary>Releases the table handle and forgets the three functions.</summary>
    public void CleanLua() => ReleaseLua();

    public bool HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketKey) =>
        Live() && luaHandleNetMsg != null && Taken(luaHandleNetMsg.Call(luaTable, iMsgType, pMsg, iLen, strSocketKey));

    public bool HandleNetStatus(int iMsgType, string strErrType, string strError, string strSocketKey, int iErrorCode) =>
        Live() && luaHandleNetStatus != null && Taken(luaHandleNetStatus.Call(luaTable, iMsgType, strErrType, strError, strSocketKey, iErrorCode));

    /// <summary>The socket key the table wants; the empty text (every socket) without the function.</summary>
    public string AcceptSocketKey()
    {
        if (!Live() || luaAcceptSocketKey == null) return string.Empty;
        return luaAcceptSocketKey.Call(luaTable).AsString ?? string.Empty;
    }

    public int GetSocketListenerPriority() => m_iPriority;

    protected override void LookUpFunctions(LuaTableRef table)
    {
        luaHandleNetStatus = table.GetFunction("HandleNetStatus");
        luaHandleNetMsg = table.GetFunction("HandleNetMsg");
        luaAcceptSocketKey = table.GetFunction("AcceptSocketKey");
    }

    protected override void ForgetFunctions()
    {
        Release(ref luaHandleNetStatus);
        Release(ref luaHandleNetMsg);
        Release(ref luaAcceptSocketKey);
    }

    // The hub's listener list is a plain static list: leaving it is safe whether or not the hub was made.
    protected override void Detach() => GameSocket.RemoveListener(this);
}
