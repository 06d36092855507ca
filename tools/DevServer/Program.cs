/*
 * Starts the development server from the command line and keeps it running until Ctrl+C or
 * SIGTERM. Main parses the arguments, checks the resource folder, prepares the lobby options and
 * adds the services to the options before it hands them to the host. It then prints the addresses,
 * blocks on a task that either signal completes, and stops the host. The exit code is 0 after a
 * normal stop or a help request, and 2 for bad arguments or a missing resource folder.
 */
using System.Globalization;
using DevServer.Lobby;

namespace DevServer;

/// <summary>Local services for the app and the tests: resource modules, HTTP DNS, the lobby and the script-socket game server.</summary>
public static class Program
{
    public const int DEFAULT_PORT = 8765;
    public const int DEFAULT_SOCKET_PORT = 8766;
    public const string ENV_RES = "DEVSERVER_RES";

    public static int Main(string[] args)
    {
        // The environment variable only supplies the starting value; a later "--res" replaces it.
        var options = new DevServerOptions
        {
            Port = DEFAULT_PORT,
            ResourceDir = Environment.GetEnvironmentVariable(ENV_RES),
            Verbose = true,
        };
        string? lobbyFile = null;
        int socketPort = DEFAULT_SOCKET_PORT;
        var room = new DevServer.ScriptSocket.FishRoomOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // The value tests sit in the case guards, so an option with a missing or unusable
            // value matches no case and ends in the usage text. "--port 70000" and a final
            // "--port" both do.
            switch (args[i])
            {
                // NumberStyles.None takes digits only, so signs and spaces are refused.
                case "--port" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535:
                    options.Port = port;
                    // Steps over the value, which the loop would otherwise read as an option and
                    // reject.
                    i++;
                    break;
                case "--res" when i + 1 < args.Length:
                    options.ResourceDir = Path.GetFullPath(args[++i]);
                    break;
                case "--lobby" when i + 1 < args.Length:
                    lobbyFile = args[++i];
                    break;
                case "--socket-port" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int sp) && sp <= 65535:
                    socketPort = sp;
                    i++;
                    break;
                // The invariant culture makes "0.5" parse the same on every system locale. Zero
                // and negative scales are refused.
                case "--catch-scale" when i + 1 < args.Length
                    && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double scale) && scale > 0:
                    room.CatchScale = scale;
                    i++;
                    break;
                case "--formation-every" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int every):
                    room.FormationEveryFrames = every;
                    i++;
                    break;
                case "--max-fish" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int maxFish):
                    room.MaxFish = maxFish;
                    i++;
                    break;
                case "--initial-fish" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int initialFish):
                    room.InitialFish = initialFish;
                    i++;
                    break;
                case "--spawn-every" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int spawnEvery):
                    room.SpawnEveryFrames = spawnEvery;
                    i++;
                    break;
                case "--no-socket":
                    // A negative port means no socket service. Digits-only parsing keeps
                    // "--socket-port" from producing one, and the later of the two options wins.
                    socketPort = -1;
                    break;
                case "--quiet":
                    options.Verbose = false;
                    break;
                default:
                    Console.Error.WriteLine("usage: DevServer [--port N] [--res DIR] [--lobby FILE] [--socket-port N | --no-socket] [--catch-scale X] [--formation-every FRAMES] [--max-fish N] [--initial-fish N] [--spawn-every FRAMES] [--quiet]");
                    return args[i] is "--help" or "-h" ? 0 : 2;
            }
        }
        // Null is allowed and means that no resources are served. A folder named by the
        // environment variable is checked here as well.
        if (options.ResourceDir != null && !Directory.Exists(options.ResourceDir))
        {
            Console.Error.WriteLine("DevServer: resource folder not found: " + options.ResourceDir);
            return 2;
        }

        var lobby = lobbyFile != null ? LobbyOptions.Load(lobbyFile) : new LobbyOptions();
        if (lobby.ResourceBaseUrl.Length == 0)
        {
            lobby.ResourceBaseUrl = "http://127.0.0.1:" + options.Port.ToString(CultureInfo.InvariantCulture) + "/res";
        }
        options.Services.Add(new LobbyDevService(lobby));
        if (socketPort >= 0)
        {
            options.Services.Add(new DevServer.ScriptSocket.ScriptSocketService(new DevServer.ScriptSocket.ScriptSocketOptions { Port = socketPort, Room = room }));
        }

        using var host = new DevServerHost();
        var ep = host.Start(options);
        Console.WriteLine("DevServer listening on " + ep.HttpBaseUrl);
        Console.WriteLine("  resources: " + ep.ResourceBaseUrl + "/<module>/... from " + (options.ResourceDir ?? "(none: --res DIR)"));
        Console.WriteLine("  HTTP DNS:  " + ep.HttpDnsUrl + "/d");
        Console.WriteLine("  lobby:     " + ep.HttpBaseUrl + lobby.LobbyPath);
        if (socketPort >= 0)
        {
            Console.WriteLine("  script socket: 127.0.0.1:" + socketPort.ToString(CultureInfo.InvariantCulture));
        }

        var quit = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so that Main can go on to
            // stop the host. TrySetResult tolerates a second signal, where SetResult would throw.
            e.Cancel = true;
            quit.TrySetResult();
        };
        // The registration is held until Main returns, because disposing it removes the handler.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                quit.TrySetResult();
            });
        quit.Task.Wait();
        host.Stop();
        return 0;
    }
}
