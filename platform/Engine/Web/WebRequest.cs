using System.Globalization;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// An HTTP request (GET, POST, HEAD, or any method) or a read of a local file ("file://" or a rooted path).
/// The transfer runs on the thread pool; the result is handed to the main thread through
/// <see cref="MainThread.Post"/>, so <see cref="IsDone"/>, the result fields and the operation's
/// <see cref="AsyncOperation.Completed"/> change at the start of a frame, never in the middle of one.
/// </summary>
/// <remarks>
/// A request that got no answer ends as <see cref="WebRequestResult.ConnectionError"/> (<see cref="IsNetworkError"/>),
/// one answered with status 400 or above as <see cref="WebRequestResult.ProtocolError"/> (<see cref="IsHttpError"/>)
/// with its body still kept and <see cref="Error"/> naming the status. Without a running engine loop the
/// result is only taken by <see cref="WaitUntilDone"/>.
/// </remarks>
public class WebRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";
    public const string METHOD_HEAD = "HEAD";
    public const string ABORTED = "Request aborted";

    private const int BUFFER_SIZE = 16 * 1024;

    /// <summary>Seconds a request may take unless its caller sets <see cref="Timeout"/>.</summary>
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>Longest body taken unless its caller sets <see cref="MaxDownloadBytes"/>.</summary>
    public const long DefaultMaxBodyBytes = 64L << 20;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _upload;
    private string? _uploadType;
    private CancellationTokenSource? _cts;
    private Task<Outcome>? _task;
    private WebRequestOperation? _op;
    private int _applied;
    private long _downloaded;
    private long _expected = -1;
    private long _uploaded;
    private volatile bool _transferEnded;
    private volatile bool _abortRequested;
    private string? _tooLong;

    public WebRequest(string url, string method = METHOD_GET, DownloadHandler? downloadHandler = null)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? METHOD_GET : method.ToUpperInvariant();
        DownloadHandler = downloadHandler ?? new DownloadHandler();
    }

    /// <summary>Address of the request; may change until it is sent.</summary>
    public string Url { get; set; }

    /// <summary>HTTP method, upper case.</summary>
    public string Method { get; set; }

    /// <summary>
    /// Seconds the whole request may take, answer and body included (<see cref="DefaultTimeoutSeconds"/>
    /// unless set); 0 for no limit.
    /// </summary>
    public int Timeout { get; set; } = DefaultTimeoutSeconds;

    /// <summary>
    /// Longest body taken, in bytes (<see cref="DefaultMaxBodyBytes"/> unless set); a longer one ends as
    /// <see cref="WebRequestResult.DataProcessingError"/> as soon as it passes the limit. 0 for the app's
    /// download limit, <see cref="InputLimits.MaxDownloadBytes"/>: a caller that expects more sets it.
    /// </summary>
    public long MaxDownloadBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Receives the body.</summary>
    public DownloadHandler DownloadHandler { get; }

    /// <summary>The body sent, or null.</summary>
    public byte[]? UploadData => _upload;

    /// <summary>Sets the body sent and its content type.</summary>
    public void SetUploadData(byte[]? data, string? contentType)
    {
        ThrowIfSent();
        _upload = data;
        _uploadType = contentType;
    }

    // ---- helpers ---------------------------------------------------------------------------

    public static WebRequest Get(string url) => new(url, METHOD_GET);

    public static WebRequest Head(string url) => new(url, METHOD_HEAD);

    /// <summary>A form post (urlencoded, or multipart when the form holds bytes); a null form sends no body.</summary>
    public static WebRequest Post(string url, WebForm? form)
    {
        var r = new WebRequest(url, METHOD_POST);
        if (form is not null) r.SetUploadData(form.GetData(), form.ContentType);
        return r;
    }

    /// <summary>A post of raw bytes with their content type.</summary>
    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        var r = new WebRequest(url, METHOD_POST);
        r.SetUploadData(body, contentType);
        return r;
    }

    /// <summary>A picture download; <see cref="DownloadHandlerTexture.Texture"/> holds it when done.</summary>
    public static WebRequest GetTexture(string url, bool nonReadable = false) =>
        new(url, METHOD_GET, new DownloadHandlerTexture(!nonReadable));

    /// <summary>A sound download of the named format; <see cref="DownloadHandler.Data"/> holds the file's bytes when done.</summary>
    public static WebRequest GetAudioClip(string url, AudioFileType type) =>
        new(url, METHOD_GET, new DownloadHandlerAudioClip(type));

    // ---- headers ---------------------------------------------------------------------------

    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || (value ?? "").AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("A header name or value may not hold a line break.", nameof(name));
        }
        _requestHeaders[name] = value ?? string.Empty;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A header of the answer (content headers included), or null; available once done.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    // ---- results ---------------------------------------------------------------------------

    public bool IsDone => Volatile.Read(ref _applied) == 1;

    public int ResponseCode { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or the HTTP status line of an error answer; null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0..1: received bytes over the announced length (0 while it is unknown), 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _expected);
            return total > 0 ? Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>0..1: bytes of the body sent over its length (1 once sent, or when there is none).</summary>
    public float UploadProgress
    {
        get
        {
            long n = _upload?.LongLength ?? 0;
            if (IsDone || n == 0) return _task is null ? 0f : 1f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _uploaded) / n), 0f, 1f);
        }
    }

    /// <summary>True once the transfer itself ended (the result is handed over on the next frame).</summary>
    internal bool TransferEnded => _transferEnded;

    // ---- sending ---------------------------------------------------------------------------

    /// <summary>Starts the request; the same operation comes back on a second call.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_op is not null)
        {
            Log.Error("WebRequest.SendWebRequest called twice for " + SafeUrl());
            return _op;
        }
        var op = new WebRequestOperation(this);
        _op = op;
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        _task = Task.Run(async () =>
        {
            Outcome o;
            try
            {
                o = await RunAsync(token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                o = Outcome.Failed(WebRequestResult.ConnectionError, WebHttp.DescribeFailure(ex));
            }
            _transferEnded = true;
            MainThread.Post(() => Apply(o));
            return o;
        });
        return op;
    }

    /// <summary>
    /// Blocks until the answer is in and finishes the request on the calling thread (sends it first when
    /// needed): for blocking reads on the main thread, which must not spin on <see cref="IsDone"/> (it only
    /// changes between frames). A picture is decoded on the calling thread, so call it from the main thread.
    /// </summary>
    public void WaitUntilDone()
    {
        if (IsDone) return;
        if (_task is null) SendWebRequest();
        Apply(_task!.GetAwaiter().GetResult());
    }

    /// <summary>Stops the request: it ends at once as a connection error "Request aborted" (from the main thread).</summary>
    public void Abort()
    {
        if (_op is null || IsDone) return;
        _abortRequested = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        var aborted = Outcome.Failed(WebRequestResult.ConnectionError, ABORTED);
        if (MainThread.IsMainThread) Apply(aborted);
        else MainThread.Post(() => Apply(aborted));
    }

    /// <summary>Aborts a running request and lets go of its resources.</summary>
    public void Dispose()
    {
        Abort();
        _cts?.Dispose();
        _cts = null;
        GC.SuppressFinalize(this);
    }

    private void ThrowIfSent()
    {
        if (_op is not null) throw new InvalidOperationException("The request was already sent.");
    }

    /// <summary>Takes the outcome on the main thread, once.</summary>
    private void Apply(Outcome o)
    {
        if (Volatile.Read(ref _applied) == 1) return;
        ResponseCode = o.Code;
        _responseHeaders = o.Headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Result = o.Result;
        Error = o.Error;
        if (o.Result is WebRequestResult.Success or WebRequestResult.ProtocolError)
        {
            string? bad = null;
            try
            {
                bad = DownloadHandler.Receive(o.Body ?? Array.Empty<byte>(), o.Result == WebRequestResult.Success);
            }
            catch (Exception ex)
            {
                bad = ex.Message;
            }
            if (bad is not null)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = bad;
            }
        }
        else
        {
            DownloadHandler.Receive(o.Body ?? Array.Empty<byte>(), false);
        }
        Volatile.Write(ref _applied, 1);
        _op?.Finish();
    }

    private string SafeUrl() => Uri.TryCreate(Url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "(bad address)";

    private async Task<Outcome> RunAsync(CancellationToken token)
    {
        if (LocalPath(Url) is { } path)
        {
            // Addresses come from scripts and servers: only the app's own storage may be read.
            if (StorageRoots.Confine(path, "WebRequest") is not { } confined)
            {
                return Outcome.Failed(WebRequestResult.ConnectionError, "Refused a file outside the app's storage: " + Path.GetFileName(path));
            }
            return await ReadFileAsync(confined, token).ConfigureAwait(false);
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Malformed URL");
        }
        using var req = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_upload is not null)
        {
            req.Content = new UploadContent(_upload, this);
            if (!string.IsNullOrEmpty(_uploadType) && MediaTypeHeaderValue.TryParse(_uploadType, out var mt))
            {
                req.Content.Headers.ContentType = mt;
            }
        }
        if (!_requestHeaders.ContainsKey("Accept-Encoding"))
        {
            // Bodies are inflated here, not by the client, so that their size stays bounded.
            req.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate");
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (string.Equals(name, "Host", StringComparison.OrdinalIgnoreCase))
            {
                req.Headers.Host = value;
            }
            else if (!req.Headers.TryAddWithoutValidation(name, value))
            {
                req.Content ??= new ByteArrayContent(Array.Empty<byte>());
                req.Content.Headers.Remove(name);
                req.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        try
        {
            using var resp = await WebHttp.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            int code = (int)resp.StatusCode;
            string? encoding = resp.Content.Headers.ContentEncoding.LastOrDefault()?.ToLowerInvariant();
            bool inflate = encoding is "gzip" or "x-gzip" or "deflate";
            // A HEAD answer's length is the resource's, not a body's: nothing is read or reserved for it.
            long? length = inflate || Method == METHOD_HEAD ? null : resp.Content.Headers.ContentLength;
            if (inflate)
            {
                // What the caller sees is the inflated body, as if the transport had inflated it.
                headers.Remove("Content-Encoding");
                headers.Remove("Content-Length");
            }
            if (length > BodyLimit)
            {
                Log.Error("WebRequest: " + SafeUrl() + " declares " + length + " bytes, past " + LimitName() + " (" + BodyLimit + " bytes); refused");
                return new Outcome(WebRequestResult.DataProcessingError, code, TooLong(), null, headers);
            }
            Interlocked.Exchange(ref _expected, length ?? -1);
            byte[]? body;
            await using (var raw = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                if (inflate)
                {
                    var packed = new CountingStream(raw);
                    // "deflate" is zlib-wrapped by the standard, but some servers send the bare stream.
                    await using Stream inflater = encoding != "deflate"
                        ? new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionMode.Decompress)
                        : IsZlibHeader(await packed.PeekAsync(2, token).ConfigureAwait(false))
                            ? new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionMode.Decompress)
                            : new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionMode.Decompress);
                    body = await ReadAllAsync(inflater, null, packed, token).ConfigureAwait(false);
                }
                else
                {
                    body = await ReadAllAsync(raw, length, null, token).ConfigureAwait(false);
                }
                if (body is null)
                {
                    return new Outcome(WebRequestResult.DataProcessingError, code, _tooLong ?? TooLong(), null, headers);
                }
            }
            _op?.SetProgress(1f);
            if (code >= 400)
            {
                string status = "HTTP/" + resp.Version.ToString(2) + " " + code.ToString(CultureInfo.InvariantCulture)
                    + (string.IsNullOrEmpty(resp.ReasonPhrase) ? "" : " " + resp.ReasonPhrase);
                return new Outcome(WebRequestResult.ProtocolError, code, status, body, headers);
            }
            return new Outcome(WebRequestResult.Success, code, null, body, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, CancelText());
        }
        catch (InvalidDataException ex)
        {
            return Outcome.Failed(WebRequestResult.DataProcessingError, "The compressed answer is broken: " + ex.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, WebHttp.DescribeFailure(ex));
        }
    }

    private string CancelText() => _abortRequested
        ? ABORTED
        : "Request timeout: no complete answer within " + Timeout.ToString(CultureInfo.InvariantCulture) + " s";

    private string TooLong() => "The answer is longer than " + BodyLimit.ToString(CultureInfo.InvariantCulture) + " bytes (" + LimitName() + ")";

    private string LimitName() => MaxDownloadBytes > 0 ? "the request's MaxDownloadBytes" : "InputLimits.MaxDownloadBytes";

    /// <summary>Longest body taken: the request's own limit, else the app's download limit.</summary>
    private long BodyLimit => MaxDownloadBytes > 0 ? MaxDownloadBytes : InputLimits.MaxDownloadBytes;

    /// <summary>
    /// Reads the body, counting bytes; null (with <see cref="_tooLong"/> set and a logged error for the
    /// app's limits) once it runs past the body limit or, for an inflated body (<paramref name="packed"/>
    /// counts what came over the wire), past what its packed size may inflate to. A declared length
    /// reserves at most <see cref="InputLimits.MaxPreallocateBytes"/> up front; past that the buffer
    /// grows as bytes arrive, never past the limit and one read.
    /// </summary>
    private async Task<byte[]?> ReadAllAsync(Stream stream, long? length, CountingStream? packed, CancellationToken token)
    {
        long cap = BodyLimit;
        int reserve = length is > 0 ? (int)Math.Min(length.Value, InputLimits.MaxPreallocateBytes) : 0;
        using var ms = new MemoryStream(reserve);
        long most = Math.Min(cap + BUFFER_SIZE, Array.MaxLength);
        var buffer = new byte[BUFFER_SIZE];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            long total = Interlocked.Add(ref _downloaded, n);
            if (total > cap)
            {
                Log.Error("WebRequest: the answer of " + SafeUrl() + " passes " + LimitName() + " (" + cap + " bytes); refused");
                return null;
            }
            if (packed is not null && total > InputLimits.MaxInflatedSize(packed.Count))
            {
                _tooLong = "The compressed answer inflates past InputLimits.MaxInflateRatio (" + InputLimits.MaxInflateRatio
                    + " times its " + packed.Count + " packed bytes) or InputLimits.MaxArchiveBytes";
                Log.Error("WebRequest: " + SafeUrl() + ": " + _tooLong + "; refused");
                return null;
            }
            if (ms.Length + n > ms.Capacity)
            {
                // Doubling, but never past what the limit lets the body reach.
                ms.Capacity = (int)Math.Min(most, Math.Max(ms.Length + n, Math.Max(ms.Capacity * 2L, BUFFER_SIZE)));
            }
            ms.Write(buffer, 0, n);
            if (length is > 0) _op?.SetProgress((float)Math.Min(1.0, (double)total / length.Value));
        }
        // A body of exactly the reserved size is handed over without a second copy.
        return ms.Length == ms.Capacity && ms.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Array!.Length == ms.Length
            ? whole.Array
            : ms.ToArray();
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot open the file: " + Path.GetFileName(path));
        }
        try
        {
            if (new FileInfo(path).Length > BodyLimit)
            {
                return new Outcome(WebRequestResult.DataProcessingError, 200, TooLong(), null, null);
            }
            var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _downloaded, bytes.LongLength);
            if (bytes.LongLength > BodyLimit)
            {
                return new Outcome(WebRequestResult.DataProcessingError, 200, TooLong(), null, null);
            }
            return new Outcome(WebRequestResult.Success, 200, null, bytes, null);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, CancelText());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot read the file: " + ex.Message);
        }
    }

    /// <summary>The local path a "file://" address or a rooted path names, or null for anything else.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url["file://".Length..];
        }
        if (url.Contains("://", StringComparison.Ordinal)) return null;
        return Path.IsPathRooted(url) ? url : null;
    }

    private sealed record Outcome(WebRequestResult Result, int Code, string? Error, byte[]? Body, Dictionary<string, string>? Headers)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, 0, error, null, null);
    }

    /// <summary>Whether two bytes open a zlib stream: deflate method, and a header check that divides by 31.</summary>
    private static bool IsZlibHeader(ReadOnlySpan<byte> head) =>
        head.Length == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;

    /// <summary>Counts the bytes read through it: the packed size of a compressed body. Bytes peeked at are read again.</summary>
    private sealed class CountingStream : Stream
    {
        private readonly Stream _inner;
        private byte[] _peeked = Array.Empty<byte>();
        private int _peekedAt;

        public CountingStream(Stream inner) => _inner = inner;

        /// <summary>Up to <paramref name="count"/> first bytes, which later reads give again.</summary>
        public async Task<byte[]> PeekAsync(int count, CancellationToken token)
        {
            var head = new byte[count];
            int got = 0, n;
            while (got < count && (n = await _inner.ReadAsync(head.AsMemory(got), token).ConfigureAwait(false)) > 0) got += n;
            Count += got;
            _peeked = head[..got];
            _peekedAt = 0;
            return _peeked;
        }

        private int FromPeeked(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, _peeked.Length - _peekedAt);
            _peeked.AsSpan(_peekedAt, n).CopyTo(buffer);
            _peekedAt += n;
            return n;
        }

        public long Count { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_peekedAt < _peeked.Length) return FromPeeked(buffer.AsSpan(offset, count));
            int n = _inner.Read(buffer, offset, count);
            Count += n;
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_peekedAt < _peeked.Length) return FromPeeked(buffer.Span);
            int n = await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            Count += n;
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The body sent in pieces, so that the upload progress moves.</summary>
    private sealed class UploadContent : HttpContent
    {
        private readonly byte[] _data;
        private readonly WebRequest _owner;

        public UploadContent(byte[] data, WebRequest owner)
        {
            _data = data;
            _owner = owner;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
        {
            for (int off = 0; off < _data.Length; off += BUFFER_SIZE)
            {
                int n = Math.Min(BUFFER_SIZE, _data.Length - off);
                await stream.WriteAsync(_data.AsMemory(off, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref _owner._uploaded, n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = _data.LongLength;
            return true;
        }
    }
}
