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
/// HEAD and byte-range GETs are answered as an HTTP/1.1 file server does (200, 206, 416).
/// Tests can make a file misbehave for a number of requests through <see cref="Faults"/>.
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

    /// <summary>Every request seen, in order.</summary>
    public ConcurrentQueue<ResourceRequest> Requests { get; } = new();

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
        var fault = TakeFault(key, req.Method);
        if (fault == null)
        {
            await Results.File(full, "application/octet-stream", enableRangeProcessing: m_options.RangeSupport).ExecuteAsync(ctx);
            return;
        }
        await ServeWithFault(ctx, full, fault);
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
        long len = new FileInfo(full).Length;
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        if (head)
        {
            resp.StatusCode = fault.HeadStatus != 0 ? fault.HeadStatus : StatusCodes.Status200OK;
            resp.ContentLength = len + fault.HeadLengthDelta;
            resp.Headers.AcceptRanges = "bytes";
            return;
        }
        if (fault.Status != 0)
        {
            resp.StatusCode = fault.Status;
            resp.ContentLength = 0;
            return;
        }
        long from = 0;
        long to = len - 1;
        resp.StatusCode = StatusCodes.Status200OK;
        if (!fault.IgnoreRange && m_options.RangeSupport
            && RangeHeaderValue.TryParse(ctx.Request.Headers.Range.ToString(), out var range)
            && range.Ranges.Count == 1)
        {
            var r = range.Ranges.First();
            if (r.From == null)
            {
                from = Math.Max(0, len - (r.To ?? 0));
            }
            else
            {
                from = r.From.Value;
                to = r.To == null ? len - 1 : Math.Min(r.To.Value, len - 1);
            }
            if (from >= len)
            {
                resp.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                resp.Headers.ContentRange = "bytes */" + len.ToString(CultureInfo.InvariantCulture);
                resp.ContentLength = 0;
                return;
            }
            resp.StatusCode = StatusCodes.Status206PartialContent;
            resp.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{len}");
        }
        long count = Math.Max(0, to - from + 1);
        resp.ContentLength = count;
        resp.ContentType = "application/octet-stream";
        await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        fs.Position = from;
        var buffer = new byte[8192];
        long sent = 0;
        bool stalled = false;
        var aborted = ctx.RequestAborted;
        try
        {
            while (sent < count)
            {
                long limit = count - sent;
                if (fault.DropAfterBytes >= 0)
                {
                    limit = Math.Min(limit, fault.DropAfterBytes - sent);
                }
                if (fault.StallAfterBytes >= 0 && !stalled)
                {
                    limit = Math.Min(limit, fault.StallAfterBytes - sent);
                }
                if (limit <= 0)
                {
                    await resp.Body.FlushAsync(aborted);
                    if (fault.DropAfterBytes >= 0 && sent >= fault.DropAfterBytes)
                    {
                        // Let the client take what was sent, then cut the connection.
                        await Task.Delay(fault.DropDelayMs, aborted);
                        ctx.Abort();
                        return;
                    }
                    stalled = true;
                    await Task.Delay(fault.StallMs, aborted);
                    continue;
                }
                int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit)), aborted);
                if (n == 0)
                {
                    break;
                }
                await resp.Body.WriteAsync(buffer.AsMemory(0, n), aborted);
                sent += n;
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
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
