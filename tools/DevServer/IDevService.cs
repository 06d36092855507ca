using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>
/// One service of the development server. HTTP services map their routes in <see cref="Map"/>; services
/// with their own listeners (a socket game server) start and stop with the host.
/// </summary>
public interface IDevService
{
    void Map(WebApplication app);

    Task StartAsync(CancellationToken ct) => Task.CompletedTask;

    Task StopAsync() => Task.CompletedTask;
}
