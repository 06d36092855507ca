/*
 * Supplies what the script-socket tests share: ScriptKit with an engine loop and a Lua runtime,
 * ScriptServer with a development server, and SprotoFixture with a compiled schema. A test usually
 * starts its server, creates a kit, loads a script with Run and then calls Until or Frames. Those
 * two step the loop on the calling thread, so engine time stands still between them.
 */
using DevServer;
using DevServer.ScriptSocket;
using Engine;
using Engine.Lua;

namespace Client.Tests.Net.ScriptSockets;

/// <summary>An engine loop and a Lua environment on the test thread, for scripts driving the sockets.</summary>
internal sealed class ScriptKit : IDisposable
{
    private readonly NetLoopFixture _engine = new();

    public ScriptKit()
    {
        Lua = new LuaRuntime();
        Lua.AddBuiltinModules();
    }

    public LuaRuntime Lua { get; }

    public EngineLoop Loop => _engine.Loop;

    /// <summary>
    /// The script has to return a table; a null result is passed on unchecked.
    /// </summary>
    public LuaTableRef Run(string code) => Lua.DoString(code, "test")!;

    /// <summary>Steps frames of 0.02 s (with a short real pause) until the condition holds.</summary>
    public void Until(Func<bool> done, string what, int timeoutMs = 8000)
    {
        // The limit is in real time, while each step adds 0.02 s of engine time after only a short
        // pause, so engine time can run well ahead of the clock. A condition that already holds
        // returns without stepping a frame.
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }
            Loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Loop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // The engine goes first, so callbacks raised while it shuts down still find a live Lua
        // runtime.
        _engine.Dispose();
        Lua.Dispose();
    }
}

/// <summary>The development server with only its script-socket endpoint of interest, on free ports.</summary>
internal sealed class ScriptServer : IDisposable
{
    private readonly DevServerHost _host = new();

    public ScriptServer(ScriptSocketOptions options)
    {
        // Port 0 lets the system choose, so tests do not collide; this changes the caller's
        // options object.
        options.Port = 0;
        Service = new ScriptSocketService(options);
        var devOptions = new DevServerOptions { Port = 0 };
        devOptions.Services.Add(Service);
        _host.Start(devOptions);
    }

    public ScriptSocketService Service { get; }

    /// <summary>
    /// Holds the port really chosen, as the constructor has already started the host.
    /// </summary>
    public int Port => Service.BoundPort;

    public void Dispose() => _host.Dispose();
}

internal static class SprotoFixture
{
    /// <summary>The public reference schema (types Fish and Room, protocol spawn), compiled.</summary>
    public const string SchemaHex =
        "020000000000c20100008200000002000000000004000000466973687000000010000000040000000200010002000200000069641200000004000000060001000400040000006e616d65130000000400000004000100060005000000616c69766513000000040000000800010008000500000073706565641400000005000000020001000a0004000400000070617468b500000002000000000004000000526f6f6da3000000140000000400000002000100020006000000726f6f6d69641400000005000000010002000400040004000000666973681400000005000000060001000600040004000000746167731500000005000000040001000800040005000000666c6167731300000004000000020006000c000500000073636f72651200000004000000060004000e0004000000626c6f621100000004000000020001001000030000006269674b0000000200000000000d000000737061776e2e7265717565737430000000140000000400000002000100020006000000726f6f6d6964140000000400000002000100040006000000666973686964300000000200000000000e000000737061776e2e726573706f6e7365140000001000000004000000040001000200020000006f6b17000000130000000400000004000600080005000000737061776e";
}
