using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace QuendaCommon;

/// <summary>
/// HTTP request pool. Requests are queued on the main thread, performed by up to
/// <see cref="m_iMaxThreadNum"/> workers on the thread pool, and handed back on the main thread by
/// the per-frame step (<see cref="OnFrame"/>, run by <c>Update</c>), at most one per frame, in the order
/// they finished. While the HTTP DNS switch is on, a request's host is first resolved through
/// <see cref="HTTPDPlus"/>, whose answer may come on a later frame.
/// </summary>
public class QvHttpRequest : Behaviour
{
    /// <summary>Result: HTTP 200; data is the whole body.</summary>
    public const int RESULT_OK = 0;

    /// <summary>Result: another success or redirect status; data is "StatusCode" + the status name.</summary>
    public const int RESULT_OTHER_STATUS = -1;

    /// <summary>Result: no request stream or no response; data is "无法连接网络".</summary>
    public const int RESULT_NO_NETWORK = 406;

    // Web error statuses, as numbered by the lobby protocol's callers.
    public const int WEB_NAME_RESOLUTION_FAILURE = 1;
    public const int WEB_CONNECT_FAILURE = 2;
    public const int WEB_RECEIVE_FAILURE = 3;
    public const int WEB_SEND_FAILURE = 4;
    public const int WEB_REQUEST_CANCELED = 6;
    public const int WEB_PROTOCOL_ERROR = 7;
    public const int WEB_CONNECTION_CLOSED = 8;
    public const int WEB_SECURE_CHANNEL_FAILURE = 10;
    public const int WEB_SERVER_PROTOCOL_VIOLATION = 11;
    public const int WEB_TIMEOUT = 14;
    public const int WEB_UNKNOWN_ERROR = 16;
    public const int WEB_MESSAGE_LENGTH_LIMIT_EXCEEDED = 17;
    public const int WEB_PROHIBITED_BY_PROXY = 20;

    public const string NoNetworkText = "无法连接网络";

    public const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";

    private const int ReadChunk = 256;

    /// <summary>Largest body a request reads; a longer one ends with result 17 instead of filling memory.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Largest body this pool reads (<see cref="MaxBodyBytes"/> unless its owner sets less: the lobby's
    /// pools take small replies only). A longer body ends with result 17 as soon as it passes this.
    /// </summary>
    [HostOnly]
    public int m_iMaxBodyBytes = MaxBodyBytes;

    /// <summary>
    /// When set, rewrites a request URL at once instead of asking the HTTP DNS resolver (while the switch
    /// is on). When the rewritten URL names another host, the original host goes into the Host header.
    /// </summary>
    public static Func<string, string>? HostRewriter { get; set; }

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        MaxConnectionsPerServer = 256,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public bool m_bUseDplus = true;
    private readonly ConcurrentQueue<HttpReqIterm> m_queReq = new();
    private readonly ConcurrentQueue<HttpReqIterm> m_queRes = new();
    private int m_iTreadNum;
    private int m_iMaxThreadNum = 3;
    private volatile int m_iTimeout = 5;
    private readonly object _lock = new();

    /// <summary>One request of the pool.</summary>
    public class HttpReqIterm
    {
        public string strMethod = "";
        public string url = "";
        public string strIp = "";
        public string strHostName = "";
        public Action<int, byte[]>? funcResult;
        public Dictionary<string, string>? dicPostData;
        public int iTimeout = 5;
        /// <summary>True when <see cref="iTimeout"/> applies to this request instead of the pool's time-out.</summary>
        public bool bOwnTimeout;
        public int iResult;
        public byte[] data = Array.Empty<byte>();
    }

    /// <summary>Workers running now (read without the lock: may lag a moment).</summary>
    public int ThreadNum => Volatile.Read(ref m_iTreadNum);

    public int MaxThreadNum => m_iMaxThreadNum;

    public int TimeoutSeconds => m_iTimeout;

    /// <summary>Requests waiting for a worker.</summary>
    public int WaitingCount => m_queReq.Count;

    /// <summary>Finished requests not yet handed back.</summary>
    public int FinishedCount => m_queRes.Count;

    /// <summary>Time-out in seconds, kept between 1 and 10.</summary>
    public void SetTimeOut(int iTimeout) => m_iTimeout = Math.Clamp(iTimeout, 1, 10);

    public void SetUseDplus(bool bUseDplus) => m_bUseDplus = bUseDplus;

    /// <summary>Most workers at a time, kept between 1 and 10.</summary>
    public void SetMaxThreadNum(int iNum) => m_iMaxThreadNum = Math.Clamp(iNum, 1, 10);

    public void Get(string url, Action<int, byte[]>? funcResult) =>
        Enqueue(new HttpReqIterm { strMethod = "GET", url = url ?? "", funcResult = funcResult });

    public void Post(string url, Dictionary<string, string>? dicPostData, Action<int, byte[]>? funcResult) =>
        Enqueue(new HttpReqIterm { strMethod = "POST", url = url ?? "", funcResult = funcResult, dicPostData = dicPostData });

    /// <summary>A POST whose time-out (kept between 1 and 10 seconds) applies to it alone.</summary>
    public void Post(string url, Dictionary<string, string>? dicPostData, Action<int, byte[]>? funcResult, int iTimeout) =>
        Enqueue(new HttpReqIterm
        {
            strMethod = "POST", url = url ?? "", funcResult = funcResult, dicPostData = dicPostData,
            iTimeout = Math.Clamp(iTimeout, 1, 10), bOwnTimeout = true,
        });

    private void Enqueue(HttpReqIterm req)
    {
        // An https address keeps its name, so that its certificate is checked against that name.
        if (!m_bUseDplus || req.url.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            m_queReq.Enqueue(req);
            return;
        }
        var rewriter = HostRewriter;
        if (rewriter != null)
        {
            string rewritten = req.url;
            try
            {
                rewritten = rewriter(req.url) ?? req.url;
            }
            catch (Exception ex)
            {
                Log.Error("QvHttpRequest host rewrite failed: " + ex.Message);
            }
            Rewrite(req, "", rewritten);
            m_queReq.Enqueue(req);
            return;
        }
        if (EngineLoop.Current == null)
        {
            m_queReq.Enqueue(req);
            return;
        }
        // The resolver answers at once from its cache, or from its lookup routine on a later frame.
        HTTPDPlus.GetInstance().GetDPlusIPArr(req.url, (strIp, strUrlNew, _) =>
        {
            Rewrite(req, strIp, strUrlNew);
            m_queReq.Enqueue(req);
        });
    }

    /// <summary>Points the request at the rewritten URL; a changed host keeps the original one in the Host header.</summary>
    private static void Rewrite(HttpReqIterm req, string strIp, string rewritten)
    {
        string original = req.url;
        if (string.IsNullOrEmpty(rewritten) || rewritten == original)
        {
            return;
        }
        req.url = rewritten;
        if (Uri.TryCreate(original, UriKind.Absolute, out var before) &&
            Uri.TryCreate(rewritten, UriKind.Absolute, out var after) &&
            !string.Equals(before.Host, after.Host, StringComparison.OrdinalIgnoreCase))
        {
            req.strIp = strIp.Length > 0 ? strIp : after.Host;
            req.strHostName = before.Authority;
        }
    }

    /// <summary>
    /// The per-frame step on the main thread is split over the frame: <c>Update</c> hands back at most
    /// one finished request to its callback, and <c>LateUpdate</c> starts at most one worker when requests
    /// wait, so that a request queued by any behaviour's Update is on its way in the frame it was made
    /// (instead of waiting for the next frame's step) and its answer can come back in the next frame.
    /// </summary>
    protected override void Update() => DeliverOne();

    protected override void LateUpdate() => StartOneWorker();

    /// <summary>The whole per-frame step at once: starts at most one worker, then hands back at most one result.</summary>
    public void OnFrame()
    {
        StartOneWorker();
        DeliverOne();
    }

    private void StartOneWorker()
    {
        if (!m_queReq.IsEmpty && Volatile.Read(ref m_iTreadNum) < m_iMaxThreadNum)
        {
            int count;
            lock (_lock)
            {
                count = ++m_iTreadNum;
            }
            Log.Info("StartReqThread m_iTreadNum:" + count);
            ThreadPool.UnsafeQueueUserWorkItem(static pool => pool.Work(), this, preferLocal: false);
        }
    }

    private void DeliverOne()
    {
        if (m_queRes.TryDequeue(out var done) && done.funcResult != null)
        {
            try
            {
                done.funcResult(done.iResult, done.data);
            }
            catch (Exception ex)
            {
                // A faulty callback must not stop the frame loop.
                Log.Exception(ex);
            }
        }
    }

    private void Work()
    {
        try
        {
            while (m_queReq.TryDequeue(out var req))
            {
                try
                {
                    Perform(req, m_iTimeout, m_iMaxBodyBytes);
                }
                catch (Exception ex)
                {
                    req.iResult = WEB_UNKNOWN_ERROR;
                    req.data = Encoding.UTF8.GetBytes(ex.Message);
                }
                m_queRes.Enqueue(req);
            }
        }
        finally
        {
            lock (_lock)
            {
                m_iTreadNum--;
            }
        }
    }

    /// <summary>
    /// Sends a form post and a GET to <paramref name="url"/> the way a worker does, to ready the client
    /// (see <see cref="HttpWarmUp"/>); true when both came back with HTTP 200. Any thread.
    /// </summary>
    internal static bool WarmUp(string url)
    {
        var post = new HttpReqIterm { strMethod = "POST", url = url, dicPostData = new Dictionary<string, string> { ["v"] = "00" } };
        var get = new HttpReqIterm { strMethod = "GET", url = url };
        Perform(post, 5, InputLimits.DefaultMaxSmallReplyBytes);
        Perform(get, 5, InputLimits.DefaultMaxSmallReplyBytes);
        return post.iResult == RESULT_OK && get.iResult == RESULT_OK;
    }

    private static void Perform(HttpReqIterm req, int poolTimeout, int maxBodyBytes)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(req.bOwnTimeout ? req.iTimeout : poolTimeout));
        HttpResponseMessage? response = null;
        try
        {
            if (!Uri.TryCreate(req.url, UriKind.Absolute, out var uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                req.iResult = WEB_UNKNOWN_ERROR;
                req.data = Encoding.UTF8.GetBytes("invalid request URL: " + req.url);
                return;
            }
            using var message = new HttpRequestMessage(req.strMethod == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            message.Headers.ConnectionClose = false;
            if (req.strHostName.Length > 1)
            {
                message.Headers.Host = req.strHostName;
            }
            if (req.strMethod == "POST" && req.dicPostData != null)
            {
                var body = new ByteArrayContent(Encoding.UTF8.GetBytes(FormBody(req.dicPostData)));
                // Written as it stands, without a blank after the semicolon.
                body.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
                message.Content = body;
            }
            response = s_client.Send(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                req.data = ReadBody(response, Math.Min(maxBodyBytes, MaxBodyBytes), timeout.Token);
                req.iResult = RESULT_OK;
            }
            else if ((int)response.StatusCode < 400)
            {
                req.iResult = RESULT_OTHER_STATUS;
                req.data = Encoding.UTF8.GetBytes("StatusCode" + response.StatusCode);
            }
            else
            {
                req.iResult = WEB_PROTOCOL_ERROR;
                req.data = Encoding.UTF8.GetBytes("The remote server returned an error: (" + (int)response.StatusCode + ") " +
                                                  (response.ReasonPhrase ?? response.StatusCode.ToString()) + ".");
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            req.iResult = WEB_TIMEOUT;
            req.data = Encoding.UTF8.GetBytes("The operation has timed out.");
        }
        catch (HttpRequestException ex)
        {
            req.iResult = WebStatus(ex);
            req.data = Encoding.UTF8.GetBytes(ex.Message);
        }
        catch (BodyTooLongException ex)
        {
            req.iResult = WEB_MESSAGE_LENGTH_LIMIT_EXCEEDED;
            req.data = Encoding.UTF8.GetBytes(ex.Message);
        }
        catch (IOException) when (timeout.IsCancellationRequested)
        {
            req.iResult = WEB_TIMEOUT;
            req.data = Encoding.UTF8.GetBytes("The operation has timed out.");
        }
        catch (IOException ex)
        {
            req.iResult = WEB_RECEIVE_FAILURE;
            req.data = Encoding.UTF8.GetBytes(ex.Message);
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>
    /// The form body: key=value pairs joined with "&amp;", both percent-encoded so that a value can
    /// neither add nor change fields (hexadecimal text passes unchanged).
    /// </summary>
    internal static string FormBody(Dictionary<string, string> fields)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the body in chunks. Each read takes the request's time-out, so a body that stalls midway
    /// ends the request when the time is up (a plain blocking read would wait for ever).
    /// </summary>
    private static byte[] ReadBody(HttpResponseMessage response, int cap, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new BodyTooLongException(cap);
        }
        using var stream = response.Content.ReadAsStream(token);
        using var all = new MemoryStream();
        var chunk = new byte[ReadChunk];
        int n;
        while ((n = stream.ReadAsync(chunk.AsMemory(), token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (all.Length + n > cap)
            {
                throw new BodyTooLongException(cap);
            }
            if (all.Length + n > all.Capacity)
            {
                // Doubling, but never past the cap and one read.
                all.Capacity = (int)Math.Min((long)cap + ReadChunk, Math.Max(all.Length + n, Math.Max(all.Capacity * 2L, 4096)));
            }
            all.Write(chunk, 0, n);
        }
        return all.ToArray();
    }

    private static int WebStatus(HttpRequestException ex)
    {
        switch (ex.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return WEB_NAME_RESOLUTION_FAILURE;
            case HttpRequestError.ConnectionError:
                return ex.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData }
                    ? WEB_NAME_RESOLUTION_FAILURE
                    : WEB_CONNECT_FAILURE;
            case HttpRequestError.SecureConnectionError:
                return WEB_SECURE_CHANNEL_FAILURE;
            case HttpRequestError.ResponseEnded:
                return WEB_CONNECTION_CLOSED;
            case HttpRequestError.InvalidResponse:
            case HttpRequestError.HttpProtocolError:
                return WEB_SERVER_PROTOCOL_VIOLATION;
            case HttpRequestError.ProxyTunnelError:
                return WEB_PROHIBITED_BY_PROXY;
            case HttpRequestError.ConfigurationLimitExceeded:
                return WEB_MESSAGE_LENGTH_LIMIT_EXCEEDED;
            default:
                return WEB_UNKNOWN_ERROR;
        }
    }

    private sealed class BodyTooLongException : Exception
    {
        public BodyTooLongException(int cap) : base("The response body is longer than " + cap + " bytes.")
        {
        }
    }
}
