/// <summary>A test harness that also hands the script a connection to try: "m_sIp", "m_iPort" and "m_iRoomType".</summary>
public class OrvGameTest : OrvTest
{
    public string ip = string.Empty;
    public int port;
    public int roomType;

    protected override void SyncFields()
    {
        if (luaTable == null) return;
        luaTable.Set("m_sIp", ip);
        luaTable.Set("m_iPort", (long)port);
        luaTable.Set("m_iRoomType", (long)roomType);
    }
}
