/*
 * Checks the two adapters that let a Lua table listen to game socket and HTTP events. Table builds
 * a listener that writes each call into the Lua global J and answers with a chosen number, Feed
 * pushes a message through a real socket dispatcher, and Journal reads the entries back in call
 * order. The expected strings thus show who was called, in what order and with which arguments.
 * The adapters are kept in static dictionaries, so these are cleared before and after each test.
 */
using System.Text;
using Client.Tests.Net.Http;
using Engine.Lua;
using GameBase;
using GameBase.JwHttpMsg;
using LuvoTool;
using QuendaCommon;

namespace Client.Tests.luahost;

public sealed class LuaListenerAdapterTests : LuaHostTestBase
{
    private readonly HttpLayerState _http;

    public LuaListenerAdapterTests()
    {
        _http = new HttpLayerState();
        // The sockets are static too. Earlier ones are dropped and the layer is started again
        // before "room" and "hall", the two keys used by the tests, are created.
        GameSocket.ResetAll();
        GameSocket.Init();
        LuaGameSocketListener.g_dicAllListener.Clear();
        LuaIJwHttpListener.g_dicAllListener.Clear();
        GameSocket.CreateSock("room", 0, 0f, null, 0);
        GameSocket.CreateSock("hall", 0, 0f, null, 0);
    }

    /// <summary>
    /// The listener state goes first and the base class last, because the base resets the Lua
    /// environment that the bound tables live in.
    /// </summary>
    public override void Dispose()
    {
        GameSocket.ResetAll();
        LuaGameSocketListener.g_dicAllListener.Clear();
        LuaIJwHttpListener.g_dicAllListener.Clear();
        _http.Dispose();
        base.Dispose();
    }

    /// <summary>A table that writes every call into the global journal "J" and answers with its field "take".</summary>
    private LuaTableRef Table(string name, int take, string? key = null) => Env.DoString($$"""
        J = J or {}
        local t = { take = {{take}} }
        function t.HandleNetMsg(self, ty, bytes, len, key) J[#J+1] = "{{name}}:msg:" .. ty .. ":" .. #bytes .. ":" .. len .. "@" .. key; return self.take end
        function t.HandleNetStatus(self, ty, st, info, key, code) J[#J+1] = "{{name}}:" .. st .. "|" .. ty .. "|" .. info .. "|" .. code .. "@" .. key; return self.take end
        {{(key == null ? "" : "function t.AcceptSocketKey(self) return \"" + key + "\" end")}}
        function t.HandleHttpMsg(self, ty, bytes, len, fifth) J[#J+1] = "{{name}}:http:" .. ty .. ":" .. bytes:sub(1, len) .. ":" .. len .. ":" .. type(fifth) .. "[" .. fifth .. "]"; return self.take end
        function t.HandleHttpError(self, ty, err) J[#J+1] = "{{name}}:err:" .. ty .. ":" .. err; return self.take end
        return t
        """)!;

    /// <summary>
    /// Joins the entries with spaces and empties the journal, so each call returns only what
    /// happened since the one before. With no entries it gives an empty text.
    /// </summary>
    private string Journal() => Env.DoString("local s = table.concat(J or {}, \" \"); J = {}; return { s = s }")!.GetString("s")!;

    /// <summary>
    /// Queues a 12-byte message and runs one frame, in which the listeners are called. Both the
    /// buffer size and the length are 12, hence the "12:12" in the expected entries.
    /// </summary>
    private static void Feed(string key, int type)
    {
        GameSocket.GetDispatcher(key)!.AddMsg(new Decompression(type, new byte[12], 12));
        GameSocket.g_gameSocket!.OnFrame(0.02f);
    }

    [Fact]
    public void Binding_twice_gives_one_adapter_and_the_first_priority()
    {
        var t = Table("a", 1);
        var first = LuaGameSocketListener.BindLuaTable(t, 5)!;
        // Binding a table that is already bound returns its existing adapter and ignores the new
        // priority, so 5 stays and 9 has no effect.
        Assert.Same(first, LuaGameSocketListener.BindLuaTable(t, 9));
        Assert.Equal(5, first.GetSocketListenerPriority());
        Assert.Single(LuaGameSocketListener.g_dicAllListener);
        Assert.True(Logs.Contains("<color=#00FF00>LuaGameSocketListener.BindLuaTable--</color>"));

        var h = LuaIJwHttpListener.BindLuaTable(t, 5)!;
        Assert.Same(h, LuaIJwHttpListener.BindLuaTable(t, 9));
        Assert.Equal(5, h.GetHttpListenerPriority());
    }

    [Theory]
    [InlineData(0, "new:msg:7:12:12@room old:msg:7:12:12@room")]
    [InlineData(1, "new:msg:7:12:12@room")]
    public void A_table_that_declines_lets_the_older_listener_have_the_message(int take, string expected)
    {
        // Both have priority 0, and among equals the one bound later is asked first. An answer of
        // 0 passes the message on to "old", while 1 ends the round at "new".
        LuaGameSocketListener.BindLuaTable(Table("old", 1), 0);
        LuaGameSocketListener.BindLuaTable(Table("new", take), 0);
        Feed("room", 7);
        Assert.Equal(expected, Journal());
    }

    [Fact]
    public void The_accepted_key_filters_sockets_and_status_events_reach_the_table()
    {
        LuaGameSocketListener.BindLuaTable(Table("all", 0), 0);
        LuaGameSocketListener.BindLuaTable(Table("roomOnly", 0, key: "room"), 0);
        // Only "all" hears the hall message, as "roomOnly" accepts just the key "room". The room
        // message goes to "roomOnly" first because it was bound later, then to "all" because both
        // answer 0.
        Feed("hall", 3);
        Feed("room", 4);
        Assert.Equal("all:msg:3:12:12@hall roomOnly:msg:4:12:12@room all:msg:4:12:12@room", Journal());

        var t = Table("s", 1);
        var a = LuaGameSocketListener.BindLuaTable(t, 0)!;
        Assert.True(a.HandleNetStatus(2, "socketNotLink", "refused", "room", 810));
        Assert.Equal("s:socketNotLink|2|refused|810@room", Journal());
        // This table has no AcceptSocketKey function. The table "all" above has none either, and
        // it received messages from both sockets.
        Assert.Equal(string.Empty, a.AcceptSocketKey());
    }

    [Fact]
    public void Http_handlers_get_the_buffer_its_length_and_the_empty_text()
    {
        var t = Table("h", 2);
        var a = LuaIJwHttpListener.BindLuaTable(t, 1)!;
        // The buffer is much larger than the reply, so a handler must cut it to the length it is
        // given. The script takes the first 5 bytes and journals "reply".
        var buffer = new byte[1024];
        Encoding.ASCII.GetBytes("reply").CopyTo(buffer, 0);
        Assert.True(a.HandleHttpMsg(6001, buffer, 5)); // any non-zero number takes it
        Assert.True(a.HandleHttpError(6001, "406"));
        Assert.Equal("h:http:6001:reply:5:string[] h:err:6001:406", Journal());

        // A table without the handler functions counts as declining: the adapter answers false and
        // does not fail.
        var declines = LuaIJwHttpListener.BindLuaTable(Env.DoString("return {}")!, 0)!;
        Assert.False(declines.HandleHttpMsg(1, buffer, 5));
        Assert.False(declines.HandleHttpError(1, "x"));
    }

    [Fact]
    public void Unbinding_stops_the_calls()
    {
        var t = Table("u", 1);
        var a = LuaGameSocketListener.BindLuaTable(t, 0)!;
        var h = LuaIJwHttpListener.BindLuaTable(t, 0)!;
        LuaGameSocketListener.UnBindLuaTable(t);
        LuaIJwHttpListener.UnBindLuaTable(t);
        Feed("room", 1);
        // Code may still hold an adapter after unbinding. Calling it directly must answer false
        // and leave the journal empty.
        Assert.False(a.HandleNetMsg(1, new byte[12], 12, "room"));
        Assert.False(h.HandleHttpMsg(1, new byte[4], 4));
        Assert.Equal(string.Empty, Journal());
        Assert.Empty(LuaGameSocketListener.g_dicAllListener);
        Assert.Null(a.luaTable);
        Assert.True(Logs.Contains("LuaGameSocketListener.UnBindLuaTable--22"));

        var again = LuaGameSocketListener.BindLuaTable(t, 3)!; // same id, fresh adapter
        Assert.NotSame(a, again);
        Feed("room", 2);
        Assert.Equal("u:msg:2:12:12@room", Journal());
    }

    [Fact]
    public void After_an_environment_reset_no_old_adapter_is_called()
    {
        // Both old tables answer 1, so a stale adapter that was still called would take the
        // message before anyone else.
        var old = LuaGameSocketListener.BindLuaTable(Table("old", 1), 0)!;
        var oldHttp = LuaIJwHttpListener.BindLuaTable(Table("oldh", 1), 0)!;
        LuaEnvHelper.ResetLuaEvn();
        // Marks the end of the log so far, so the last check looks only at lines written after the
        // reset.
        int before = Logs.Lines.Count;

        var fresh = LuaGameSocketListener.BindLuaTable(Table("fresh", 0), 0)!; // binding purges the stale adapters
        Assert.Same(fresh, Assert.Single(LuaGameSocketListener.g_dicAllListener).Value);
        Feed("room", 5);
        // The journal is a global of the environment, so this one belongs to the new environment
        // and starts empty.
        Assert.Equal("fresh:msg:5:12:12@room", Journal());
        Assert.False(old.HandleNetMsg(5, new byte[12], 12, "room"));
        Assert.False(oldHttp.HandleHttpMsg(1, new byte[4], 4));
        Assert.Empty(LuaIJwHttpListener.g_dicAllListener);
        Assert.DoesNotContain(Logs.Lines.Skip(before), l => l.Message.Contains("[Lua]", StringComparison.Ordinal));
    }
}
