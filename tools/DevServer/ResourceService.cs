using System.Collections.Concurrent;
using System.Globalization;
using Common.Util;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DevServer;

/// <summary>
/// Serves the folder of resource modules under "/res/": the request path is the file's path relative to
/// the folder, with or without the server-side suffix ".qd123" (a file stored under the suffixed name is
/// served as it stands). The query ("?rid=" + CRC + "888" + release id) is ignored for the lookup.
/// HEAD, conditional and byte-range GETs are answered by the framework's own file results (ETag and
/// Last-Modified, If-None-Match, If-Modified-Since, If-Range, 206, 416, unknown range units ignored).
/// Tests can make a file misbehave for a number of requests through <see cref="Faults"/>; a fault that
/// cuts or stalls the body does it to what the same file result sends.
/// </summary>
public sealed class ResourceService : IDevService
{
    public const string SUFFIX = ".qd123";
    public const string ROUTE_PREFIX = "/res";

    private readonly DevServerOptions m_options;
    private readonly string? m_root;

    public ResourceService(DevServerOptions options)
    {
        m_options = options;
        m_root = options.ResourceDir == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ResourceDir));
    }

    /// <summary>Misbehaviour per file, keyed by its path relative to the folder (without the suffix).</summary>
    public ConcurrentDictionary<string, ResourceFault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>The requests seen, in order: the last <see cref="RecentRecords{T}.Capacity"/> of them.</summary>
    public RecentRecords<ResourceRequest> Requests { get; } = new();

    /// <summary>The release description of the folder ("release.txt"), when it has one.</summary>
    public ResourceRelease? Release { get; private set; }

    public void Map(WebApplication app)
    {
        Release = ResourceRelease.Load(m_root);
        if (Release != null)
        {
            // The lobby answers the release id and the module address of what this folder serves.
            foreach (var lobby in m_options.Services.OfType<Lobby.LobbyDevService>())
            {
                Release.ApplyTo(lobby.Options);
            }
        }
        app.MapMethods(ROUTE_PREFIX + "/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, Handle);
    }

    private async Task Handle(HttpContext ctx, string? path)
    {
        var req = ctx.Request;
        Requests.Enqueue(new ResourceRequest(req.Method, req.Path + req.QueryString, req.Headers.Range.ToString(), req.Headers.Host.ToString()));
        string? full = Resolve(path ?? "", out string key);
        if (full == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (req.Headers.Range.Count > 0 && !req.Headers.Range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            // A range unit other than bytes is not understood, so the header is ignored (the framework would take it as bytes).
            req.Headers.Remove(HeaderNames.Range);
        }
        var fault = TakeFault(key, req.Method);
        if (fault == null)
        {
            await FileResult(full, m_options.RangeSupport).ExecuteAsync(ctx);
            return;
        }
        await ServeWithFault(ctx, full, fault);
    }

    /// <summary>The file as the framework serves it, with a validator made of its length and time.</summary>
    private static IResult FileResult(string full, bool ranges)
    {
        var info = new FileInfo(full);
        var tag = new EntityTagHeaderValue("\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        return Results.File(full, "application/octet-stream", lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: ranges);
    }

    /// <summary>The file for a request path inside the folder, or null; <paramref name="key"/> is its name without the suffix.</summary>
    private string? Resolve(string path, out string key)
    {
        key = path.EndsWith(SUFFIX, StringComparison.Ordinal) ? path[..^SUFFIX.Length] : path;
        if (m_root == null)
        {
            return null;
        }
        foreach (var candidate in new[] { path, key })
        {
            string? full = ModulePath.Resolve(m_root, candidate);
            if (full != null && File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    private ResourceFault? TakeFault(string key, string method)
    {
        if (!Faults.TryGetValue(key, out var fault) || !fault.AppliesTo(method))
        {
            return null;
        }
        return fault.TryTake() ? fault : null;
    }

    private async Task ServeWithFault(HttpContext ctx, string full, ResourceFault fault)
    {
        var resp = ctx.Response;
        if (fault.RedirectTo != null)
        {
            resp.StatusCode = StatusCodes.Status302Found;
            resp.Headers.Location = fault.RedirectTo;
            return;
        }
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        if (head)
        {
            resp.StatusCode = fault.HeadStatus != 0 ? fault.HeadStatus : StatusCodes.Status200OK;
            resp.ContentLength = new FileInfo(full).Length + fault.HeadLengthDelta;
            resp.Headers.AcceptRanges = "bytes";
            return;
        }
        if (fault.Status != 0)
        {
            resp.StatusCode = fault.Status;
            resp.ContentLength = 0;
            return;
        }
        if (fault.IgnoreRange)
        {
            ctx.Request.Headers.Remove(HeaderNames.Range);
        }
        var body = resp.Body;
        await using var faulty = new FaultyBody(body, fault, ctx);
        resp.Body = faulty;
        try
        {
            await FileResult(full, m_options.RangeSupport && !fault.IgnoreRange).ExecuteAsync(ctx);
        }
        catch (OperationCanceledException)
        {
            // The client went away, or the fault cut the connection.
        }
        finally
        {
            resp.Body = body;
        }
    }

    /// <summary>The response body of a faulty file: it pauses or cuts the connection after a number of bytes.</summary>
    private sealed class FaultyBody : Stream
    {
        private readonly Stream m_inner;
        private readonly ResourceFault m_fault;
        private readonly HttpContext m_ctx;
        private long m_sent;
        private bool m_stalled;

        public FaultyBody(Stream inner, ResourceFault fault, HttpContext ctx)
        {
            m_inner = inner;
            m_fault = fault;
            m_ctx = ctx;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var aborted = m_ctx.RequestAborted;
            while (buffer.Length > 0)
            {
                long limit = buffer.Length;
                if (m_fault.DropAfterBytes >= 0)
                {
                    limit = Math.Min(limit, m_fault.DropAfterBytes - m_sent);
                }
                if (m_fault.StallAfterBytes >= 0 && !m_stalled)
                {
                    limit = Math.Min(limit, m_fault.StallAfterBytes - m_sent);
                }
                if (limit <= 0)
                {
                    await m_inner.FlushAsync(aborted);
                    if (m_fault.DropAfterBytes >= 0 && m_sent >= m_fault.DropAfterBytes)
                    {
                        // Let the client take what was sent, then cut the connection.
                        await Task.Delay(m_fault.DropDelayMs, aborted);
                        m_ctx.Abort();
                        throw new OperationCanceledException("connection cut by the fault");
                    }
                    m_stalled = true;
                    await Task.Delay(m_fault.StallMs, aborted);
                    continue;
                }
                await m_inner.WriteAsync(buffer[..(int)limit], aborted);
                m_sent += limit;
                buffer = buffer[(int)limit..];
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => m_inner.FlushAsync(cancellationToken);

        public override void Flush() => m_inner.Flush();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => m_sent; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>One request the resource service saw.</summary>
public sealed record ResourceRequest(string Method, string PathAndQuery, string Range, string Host);

/// <summary>
/// How one file misbehaves, for the next <see cref="Times"/> requests of the methods it applies to
/// (GET only, unless a HEAD field is set).
/// </summary>
public sealed class ResourceFault
{
    private int m_iLeft = -1;

    /// <summary>Requests it applies to; negative: all.</summary>
    public int Times
    {
        get => m_iLeft;
        init => m_iLeft = value;
    }

    /// <summary>GET answered with this status and an empty body (0: no change).</summary>
    public int Status { get; init; }

    /// <summary>HEAD answered with this status (0: 200).</summary>
    public int HeadStatus { get; init; }

    /// <summary>HEAD and GET answered with a 302 to this address (null: no redirect).</summary>
    public string? RedirectTo { get; init; }

    /// <summary>Added to the length that HEAD reports.</summary>
    public long HeadLengthDelta { get; init; }

    /// <summary>The GET ignores the Range header and sends the whole file with 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>The connection is cut after this many body bytes (negative: never).</summary>
    public long DropAfterBytes { get; init; } = -1;

    /// <summary>Pause between the last bytes sent and the cut.</summary>
    public int DropDelayMs { get; init; } = 200;

    /// <summary>The body pauses for <see cref="StallMs"/> after this many bytes (negative: never).</summary>
    public long StallAfterBytes { get; init; } = -1;

    public int StallMs { get; init; } = 10000;

    internal bool AppliesTo(string method) =>
        HttpMethods.IsHead(method) ? HeadStatus != 0 || HeadLengthDelta != 0 || RedirectTo != null : HttpMethods.IsGet(method);

    internal bool TryTake()
    {
        while (true)
        {
            int left = Volatile.Read(ref m_iLeft);
            if (left < 0)
            {
                return true;
            }
            if (left == 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref m_iLeft, left - 1, left) == left)
            {
                return true;
            }
        }
    }
}
