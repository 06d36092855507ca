using Microsoft.AspNetCore.Builder;

namespace DevServer.Lobby;

/// <summary>The lobby protocol as one of the development server's services.</summary>
public sealed class LobbyDevService : IDevService
{
    public LobbyDevService(LobbyOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public LobbyOptions Options { get; }

    public void Map(WebApplication app) => LobbyService.Map(app, Options);
}
