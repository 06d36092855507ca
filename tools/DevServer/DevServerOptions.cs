using QuendaCommon;

namespace DevServer;

/// <summary>What a <see cref="DevServerHost"/> serves and where it listens (always 127.0.0.1).</summary>
public sealed class DevServerOptions
{
    /// <summary>HTTP port; 0 takes a free one (read it from the endpoints that Start returns).</summary>
    public int Port { get; set; }

    /// <summary>Folder of resource modules served under "/res/"; null serves none (every request gives 404).</summary>
    public string? ResourceDir { get; set; }

    /// <summary>Range requests answered as such; false answers every GET with the whole file (200).</summary>
    public bool RangeSupport { get; set; } = true;

    /// <summary>HTTP DNS answers: host name -> addresses, sent joined by ";".</summary>
    public Dictionary<string, string[]> DnsHosts { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Key that deciphers the queried name and enciphers the answer.</summary>
    public string DnsKey { get; set; } = HttpDnsSettings.DEFAULT_KEY;

    /// <summary>Account id a query must carry; any other id gets an empty 403 answer.</summary>
    public string DnsAccountId { get; set; } = HttpDnsSettings.DEFAULT_ID;

    /// <summary>Request lines and framework messages on the console.</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// Most HTTP connections served at once; past it a new connection is closed at once. 0 (the default)
    /// derives it from the process's limit of open files, so that a flood cannot use up the files the
    /// server needs to serve (each connection holds its socket and, while a file is sent, that file).
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>Further services (lobby, game server ...) mapped and started with the built-in ones.</summary>
    public List<IDevService> Services { get; } = new();
}

/// <summary>Where a started <see cref="DevServerHost"/> listens.</summary>
public sealed record DevServerEndpoints(int HttpPort)
{
    public string HttpBaseUrl => "http://127.0.0.1:" + HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Base of the resource modules: module m's base URL is this + "/" + m.</summary>
    public string ResourceBaseUrl => HttpBaseUrl + "/res";

    /// <summary>Base address of the HTTP DNS endpoint ("/d" is appended by the client).</summary>
    public string HttpDnsUrl => HttpBaseUrl;
}
