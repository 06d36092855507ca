using System.Collections.Concurrent;
using System.Net;
using System.Text;
using DevServer.Lobby;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Client.Tests.Net.Http;

/// <summary>
/// A web host on 127.0.0.1 (free port) with the lobby service and a few endpoints that answer the
/// odd cases: an empty 200, 204, 404, a slow reply, a reply that stalls midway, a reply of n hexadecimal bytes, and a capture
/// of the raw request.
/// </summary>
internal sealed class LobbyTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _active;
    private int _maxActive;

    public LobbyOptions Options { get; }
    public string BaseUrl { get; }
    public ConcurrentQueue<(string ContentType, string Body, string Host)> Captured { get; } = new();

    /// <summary>Most requests that were inside the "/held" endpoint at the same time.</summary>
    public int MaxConcurrent => Volatile.Read(ref _maxActive);

    private LobbyTestHost(WebApplication app, LobbyOptions options, string baseUrl)
    {
        _app = app;
        Options = options;
        BaseUrl = baseUrl;
    }

    public string Url(string path) => BaseUrl + path;

    public static LobbyTestHost Start(LobbyOptions? options = null)
    {
        options ??= new LobbyOptions();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LobbyTestHost? self = null;
        LobbyService.Map(app, options);
        app.MapGet("/empty", () => Results.Text("", "text/plain"));
        app.MapPost("/empty", () => Results.Text("", "text/plain"));
        app.MapGet("/nocontent", () => Results.NoContent());
        app.MapPost("/missing", () => Results.NotFound());
        app.MapGet("/missing", () => Results.NotFound());
        app.MapGet("/slow", async () =>
        {
            await Task.Delay(3000);
            return Results.Text("late", "text/plain");
        });
        app.MapPost("/slow", async () =>
        {
            await Task.Delay(3000);
            return Results.Text("late", "text/plain");
        });
        // Headers and 10 of 100 bytes, then nothing until the client gives up.
        app.MapMethods("/stall", new[] { "GET", "POST" }, async (HttpContext c) =>
        {
            c.Response.ContentLength = 100;
            c.Response.ContentType = "text/plain";
            await c.Response.Body.WriteAsync("0123456789"u8.ToArray());
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(60), c.RequestAborted).ContinueWith(_ => { });
        });
        app.MapGet("/held", async () =>
        {
            int now = Interlocked.Increment(ref self!._active);
            int seen;
            while (now > (seen = Volatile.Read(ref self._maxActive)) &&
                   Interlocked.CompareExchange(ref self._maxActive, now, seen) != seen)
            {
            }
            await Task.Delay(40);
            Interlocked.Decrement(ref self._active);
            return Results.Text("held", "text/plain");
        });
        // Reply of n bytes (i mod 251 + 1), in hexadecimal as the lobby answers.
        app.MapPost("/sized/{n:int}", (int n) =>
        {
            var bytes = new byte[n];
            for (int i = 0; i < n; i++) bytes[i] = (byte)(i % 251 + 1);
            return Results.Text(Convert.ToHexString(bytes), "text/plain");
        });
        app.MapPost("/capture", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            self!.Captured.Enqueue((c.Request.ContentType ?? "", body, c.Request.Host.Value ?? ""));
            return Results.Text("0A0B", "text/plain");
        });
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var text = string.Join("|", form.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + p.Value));
            return Results.Text(text, "text/plain");
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new LobbyTestHost(app, options, address.TrimEnd('/'));
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Runs frames until a condition holds (or fails after a few seconds).</summary>
internal static class Frames
{
    /// <summary>One frame of the running engine loop.</summary>
    public static void Step() => Engine.EngineLoop.Current!.Step(0.02f);

    /// <summary>A request pool on a scene object of its own (the engine pumps it).</summary>
    public static QuendaCommon.QvHttpRequest NewPool() =>
        new Engine.SceneObject("pool").AddComponent<QuendaCommon.QvHttpRequest>();

    /// <summary>A lobby channel on a scene object of its own, with its pool beside it.</summary>
    public static QuendaCommon.HttpDispatcher NewChannel() =>
        new Engine.SceneObject("channel").AddComponent<QuendaCommon.HttpDispatcher>();

    public static void Until(Func<bool> done, Action frame, string what, int timeoutMs = 8000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }
            frame();
            Thread.Sleep(2);
        }
    }
}
