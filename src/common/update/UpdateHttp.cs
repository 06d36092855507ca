using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Common.Util;

/// <summary>
/// The HTTP client shared by the downloaders and the HTTP DNS lookups: HTTP/1.1 with keep-alive,
/// pooled connections, no cookies, no decompression (lengths must be the bytes on the wire).
/// Time-outs are set per request by the callers through cancellation. Redirects are not followed by the
/// handler: <see cref="SendAsync"/> follows those that stay on the request's own scheme, host and port,
/// and refuses any other (a resource server may not hand the update to a server it does not name).
/// </summary>
internal static class UpdateHttp
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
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
    /// that name as the Host header (it is also the name the TLS handshake presents and validates),
    /// with the URL's port after it whenever the URL names a port other than its scheme's own.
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
            req.Headers.Host = WithPort(strHostName, req.RequestUri);
        }
        return req;
    }

    /// <summary>The host name with ":" and the port of <paramref name="uri"/> when that port is not the scheme's default and the name has none.</summary>
    public static string WithPort(string hostName, Uri? uri)
    {
        int colon = hostName.LastIndexOf(':');
        bool hasPort = colon > hostName.LastIndexOf(']') && (hostName.StartsWith('[') || hostName.IndexOf(':') == colon);
        return uri == null || !uri.IsAbsoluteUri || uri.IsDefaultPort || hasPort
            ? hostName
            : hostName + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Most redirects followed for one request.</summary>
    public const int MAX_REDIRECTS = 5;

    /// <summary>
    /// Sends <paramref name="req"/>, following redirects on the same origin (scheme, host or the Host
    /// header's name, port) up to <see cref="MAX_REDIRECTS"/>; the method, Host header and range carry over.
    /// A redirect elsewhere throws <see cref="RedirectRefusedException"/>.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, HttpCompletionOption option, CancellationToken ct)
    {
        var current = req;
        try
        {
            for (int hop = 0; ; hop++)
            {
                var resp = await Client.SendAsync(current, option, ct).ConfigureAwait(false);
                int status = (int)resp.StatusCode;
                if (status is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location == null)
                {
                    return resp;
                }
                var from = current.RequestUri!;
                var to = resp.Headers.Location.IsAbsoluteUri ? resp.Headers.Location : new Uri(from, resp.Headers.Location);
                resp.Dispose();
                if (!SameOrigin(from, current.Headers.Host, to))
                {
                    throw new RedirectRefusedException("redirect to another host refused: " + to.GetLeftPart(UriPartial.Authority));
                }
                if (hop + 1 >= MAX_REDIRECTS)
                {
                    throw new RedirectRefusedException("more than " + MAX_REDIRECTS + " redirects");
                }
                var next = NewRequest(current.Method, to.AbsoluteUri, current.Headers.Host);
                if (current.Headers.Range != null) next.Headers.Range = current.Headers.Range;
                if (!ReferenceEquals(current, req)) current.Dispose();
                current = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(current, req)) current.Dispose();
        }
    }

    private static bool SameOrigin(Uri from, string? hostHeader, Uri to)
    {
        if (!to.IsAbsoluteUri || to.Scheme != from.Scheme || to.Port != from.Port) return false;
        if (string.Equals(to.Host, from.Host, StringComparison.OrdinalIgnoreCase)) return true;
        string? name = hostHeader;
        int colon = name?.LastIndexOf(':') ?? -1;
        if (name != null && colon > 0 && !name.EndsWith(']')) name = name[..colon];
        return name != null && name.Length > 1 && string.Equals(to.Host, name, StringComparison.OrdinalIgnoreCase);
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
    /// <summary>A redirect to another host (or too many redirects) was refused.</summary>
    public const int ERR_REDIRECT_REFUSED = 17;

    /// <summary>The error kind of a failed request (a cancellation by time-out counts as <see cref="ERR_TIMEOUT"/>).</summary>
    public static int ErrorKind(Exception ex)
    {
        if (ex is RedirectRefusedException)
        {
            return ERR_REDIRECT_REFUSED;
        }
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

/// <summary>A redirect the update road does not follow.</summary>
public sealed class RedirectRefusedException : HttpRequestException
{
    public RedirectRefusedException(string message) : base(message)
    {
    }
}
