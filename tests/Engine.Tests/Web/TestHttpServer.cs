/*
 * Answers real HTTP requests on the loopback address, so that a client under test goes over an
 * actual socket. The constructor binds a port and starts a background accept loop, which hands
 * each context to a task of its own. That task reads the body, queues a record of the request,
 * then runs the handler registered for the path or replies 404. The test thread and the server
 * tasks share the routes and the records, hence the concurrent collections. A route has to be
 * registered before its request arrives.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

/// <summary>One request as the test server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, byte[] Body, WebHeaderCollection Headers);

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering by path with handlers the test gives.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// The key has to equal the path without its query, so "/text" also serves "/text?a=1".
    /// Registering a path again replaces its handler.
    /// </summary>
    public void On(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void On(string path, int status, byte[] body, string contentType = "application/octet-stream") =>
        On(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });

    /// <summary>
    /// Port 0 lets the system choose. The listener is stopped before returning, so nothing of ours
    /// listens on the port afterwards.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // normally ends.
                return;
            }
            // Not awaited, so a stalled handler does not hold up other requests.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            string path = ctx.Request.Url!.AbsolutePath;
            // Queued before the handler runs, so a test that has its answer also finds the record.
            Seen.Enqueue(new SeenRequest(ctx.Request.HttpMethod, path, ctx.Request.ContentType, ms.ToArray(), (WebHeaderCollection)ctx.Request.Headers));
            if (_routes.TryGetValue(path, out var handler))
            {
                await handler(ctx);
            }
            else
            {
                ctx.Response.StatusCode = 404;
                var body = "no such page"u8.ToArray();
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (HttpListenerException)
        {
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelled first, so the exception filters already see the stop when listener calls start
        // to throw.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
