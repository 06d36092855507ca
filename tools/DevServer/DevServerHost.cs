using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development server: one Kestrel HTTP listener on 127.0.0.1 carrying the resource modules
/// ("/res/..."), the HTTP DNS endpoint ("/d") and whatever services the options add.
/// Tests start it in-process with port 0 and read the bound port from the returned endpoints.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private WebApplication? m_app;
    private readonly List<IDevService> m_services = new();

    /// <summary>The resource service of the running server (null before Start).</summary>
    public ResourceService? Resources { get; private set; }

    /// <summary>The HTTP DNS service of the running server (null before Start).</summary>
    public HttpDnsService? Dns { get; private set; }

    public DevServerEndpoints? Endpoints { get; private set; }

    public DevServerEndpoints Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public async Task<DevServerEndpoints> StartAsync(DevServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (m_app != null)
        {
            throw new InvalidOperationException("DevServer already started");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.Verbose)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
        }
        // Connections past what the open-file limit allows wait in the backlog instead of using up the files.
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(sp => new GatedListenerFactory(
            sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>(),
            sp.GetRequiredService<ILoggerFactory>(), options.MaxConnections));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        var app = builder.Build();

        Resources = new ResourceService(options);
        Dns = new HttpDnsService(options);
        m_services.Clear();
        m_services.Add(Resources);
        m_services.Add(Dns);
        m_services.AddRange(options.Services);
        foreach (var service in m_services)
        {
            service.Map(app);
        }

        await app.StartAsync(ct).ConfigureAwait(false);
        m_app = app;
        foreach (var service in m_services)
        {
            await service.StartAsync(ct).ConfigureAwait(false);
        }
        var url = new Uri(app.Urls.First());
        Endpoints = new DevServerEndpoints(url.Port);
        return Endpoints;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = m_app;
        if (app == null)
        {
            return;
        }
        m_app = null;
        foreach (var service in m_services)
        {
            await service.StopAsync().ConfigureAwait(false);
        }
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => Stop();
}
