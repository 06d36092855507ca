using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Common.Util;

/// <summary>
/// The HTTP client shared by the downloaders and the HTTP DNS lookups: HTTP/1.1 with keep-alive,
/// pooled connections, no cookies, no decompression (lengths must be the bytes on the wire).
/// Time-outs are set per request by the callers through cancellation.
/// </summary>
internal static class UpdateHttp
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 256,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
    }

    /// <summary>
    /// A request with keep-alive and, when <paramref name="strHostName"/> is longer than one character,
    /// that name as the Host header (it is also the name the TLS handshake presents and validates).
    /// </summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, string url, string? strHostName)
    {
        var req = new HttpRequestMessage(method, url)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        req.Headers.ConnectionClose = false;
        if (strHostName != null && strHostName.Length > 1)
        {
            req.Headers.Host = strHostName;
        }
        return req;
    }

    public static void SetRange(HttpRequestMessage req, long from, long to) =>
        req.Headers.Range = new RangeHeaderValue(from, to);

    // Error kinds of a request that failed without an HTTP answer, numbered like the classic web
    // request status: 1 name resolution, 2 connect, 3 receive, 4 send, 7 protocol, 10 secure channel,
    // 11 server protocol violation, 14 time-out, 16 unknown.
    public const int ERR_NAME_RESOLUTION = 1;
    public const int ERR_CONNECT = 2;
    public const int ERR_RECEIVE = 3;
    public const int ERR_SEND = 4;
    public const int ERR_SECURE_CHANNEL = 10;
    public const int ERR_PROTOCOL_VIOLATION = 11;
    public const int ERR_TIMEOUT = 14;
    public const int ERR_UNKNOWN = 16;

    /// <summary>The error kind of a failed request (a cancellation by time-out counts as <see cref="ERR_TIMEOUT"/>).</summary>
    public static int ErrorKind(Exception ex)
    {
        if (ex is OperationCanceledException or TimeoutException)
        {
            return ERR_TIMEOUT;
        }
        if (ex is HttpRequestException hre)
        {
            switch (hre.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return ERR_NAME_RESOLUTION;
                case HttpRequestError.ConnectionError: return ERR_CONNECT;
                case HttpRequestError.SecureConnectionError: return ERR_SECURE_CHANNEL;
                case HttpRequestError.HttpProtocolError:
                case HttpRequestError.InvalidResponse: return ERR_PROTOCOL_VIOLATION;
                case HttpRequestError.ResponseEnded: return ERR_RECEIVE;
            }
            if (hre.InnerException is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => ERR_NAME_RESOLUTION,
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable => ERR_CONNECT,
                    SocketError.TimedOut => ERR_TIMEOUT,
                    _ => ERR_RECEIVE,
                };
            }
            return hre.InnerException is IOException ? ERR_RECEIVE : ERR_UNKNOWN;
        }
        if (ex is IOException)
        {
            return ERR_RECEIVE;
        }
        return ERR_UNKNOWN;
    }
}
