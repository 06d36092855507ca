/*
 * Supplies the HttpClient through which WebRequest sends its HTTP requests, and turns the
 * exceptions of failed sends into the short texts that end up in WebRequest.Error. The client is
 * built on the first use of Client and shared from then on, so later requests can reuse open
 * connections. Settings that differ per request, such as time-out and body limit, stay with
 * WebRequest, which passes a cancellation token to each send.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>The one HTTP client of the engine's web requests, over a shared connection pool.</summary>
internal static class WebHttp
{
    /// <summary>
    /// Requests run on thread pool threads, so several may ask at once: one runs Create while the
    /// others wait for its result.
    /// </summary>
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    private static HttpClient Create()
    {
        // With cookies off, a cookie set by one answer is not carried into later requests. The
        // two-minute lifetime makes a busy host get new connections, and so a fresh name lookup,
        // from time to time.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            // Compressed bodies are inflated by the request itself, within the input limits.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 256,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own time-out through cancellation.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The error text of a request that got no answer.</summary>
    public static string DescribeFailure(Exception ex)
    {
        if (ex is HttpRequestException hre)
        {
            switch (hre.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                case HttpRequestError.SecureConnectionError: return "Secure connection failed";
                case HttpRequestError.ResponseEnded: return "The connection closed before the answer was complete";
                case HttpRequestError.InvalidResponse:
                case HttpRequestError.HttpProtocolError: return "The server's answer is not valid HTTP";
            }
            // Reached for error kinds the switch leaves out, such as Unknown; the socket code
            // underneath then picks the text.
            if (hre.InnerException is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable => "Cannot connect to destination host",
                    _ => "Connection failed: " + se.SocketErrorCode,
                };
            }
            return hre.Message;
        }
        // WebRequest reads the body after SendAsync has returned, so a connection lost at that
        // stage can arrive as an IOException.
        if (ex is IOException) return "The connection broke while receiving: " + ex.Message;
        return ex.Message;
    }
}
