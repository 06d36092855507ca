using Engine.Lua;
using LuvoTool;

namespace GameBase.JwHttpMsg;

/// <summary>
/// Lets a Lua table listen to the HTTP logic layer: its "HandleHttpMsg" and "HandleHttpError" answer for it.
/// One adapter per table; the layer asks its listeners by ascending priority.
/// </summary>
public class LuaIJwHttpListener : LuaTableAdapter<LuaIJwHttpListener>, IJwHttpListener
{
    public LuaFunctionRef? luaHandleHttpError;
    public LuaFunctionRef? luaHandleHttpMsg;

    /// <summary>The table's adapter, a new one registered with the layer; null when the layer no longer exists. Binding again returns the same adapter unchanged.</summary>
    public static LuaIJwHttpListener? BindLuaTable(LuaTableRef theLuaTable, int iPriority)
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null) return null;
        return Bind(theLuaTable, iPriority, null, a => layer.RegistListener(a));
    }

    /// <summary>Releases the table's adapter and takes it out of the layer; nothing when the layer or the adapter is gone.</summary>
    public static void UnBindLuaTable(LuaTableRef theLuaTable)
    {
        if (JwHttpLogicLayer.GetInstance() == null) return;
        var adapter = Find(theLuaTable, out int id);
        if (adapter == null) return;
        adapter.ReleaseLua();
        g_dicAllListener.Remove(id);
        adapter.Detach();
    }

    public bool HandleHttpError(int iMsgType, string strError) =>
        Live() && luaHandleHttpError != null && Taken(luaHandleHttpError.Call(luaTable, iMsgType, strError));

    /// <summary>Gives the script the reply buffer, its length and, as fifth argument, the empty text.</summary>
    public bool HandleHttpMsg(int iMsgType, byte[] pMsg, int iLen) =>
        Live() && luaHandleHttpMsg != null && Taken(luaHandleHttpMsg.Call(luaTable, iMsgType, pMsg, iLen, string.Empty));

    public int GetHttpListenerPriority() => m_iPriority;

    protected override void LookUpFunctions(LuaTableRef table)
    {
        luaHandleHttpError = table.GetFunction("HandleHttpError");
        luaHandleHttpMsg = table.GetFunction("HandleHttpMsg");
    }

    protected override void ForgetFunctions()
    {
        Release(ref luaHandleHttpError);
        Release(ref luaHandleHttpMsg);
    }

    protected override void Detach() => JwHttpLogicLayer.GetInstance()?.RemoveListener(this);
}
