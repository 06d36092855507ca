using Engine;
using Kelto;

/// <summary>
/// Developer test of the script TCP socket: when it starts it opens a <see cref="TcpSocket"/> to the
/// test server with the sproto packet parser and one HTTP proxy as fallback, and logs its events. The
/// socket lives on in the socket manager.
/// </summary>
public class TestTcpSocket : Behaviour
{
    public const string HostVariable = "FISH_TCP_TEST_HOST";
    public const string ProxyVariable = "FISH_TCP_TEST_PROXY";

    /// <summary>The test server's address (a developer setting).</summary>
    public static string TestServerHost = Environment.GetEnvironmentVariable(HostVariable) is { Length: > 0 } h ? h : "127.0.0.1";

    public static int TestServerPort = 16002;

    /// <summary>The proxy's address (a developer setting).</summary>
    public static string ProxyHost = Environment.GetEnvironmentVariable(ProxyVariable) is { Length: > 0 } p ? p : "127.0.0.1";

    public static int ProxyPort = 8080;

    /// <summary>The socket opened by the last start.</summary>
    public TcpSocket? Socket { get; private set; }

    protected override void Start()
    {
        var socket = new TcpSocket(TestServerHost, TestServerPort)
        {
            PacketParser = new SprotoPacketParser(),
        };
        socket.onopen = () => Log.Info("连接成功");
        socket.onmessage = _ => Log.Info("接收数据");
        socket.onerror = error => Log.Info("错误: " + error);
        socket.AddProxy(new HttpProxy
        {
            IP = ProxyHost,
            Port = ProxyPort,
            IntranetIP = TestServerHost,
            IntranetPort = TestServerPort,
        });
        Socket = socket;
    }
}
