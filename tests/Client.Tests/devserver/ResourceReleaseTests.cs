/*
 * Checks how a release file in the resource folder reaches a lobby service when the host starts.
 * Each test writes the file, or leaves it out, registers a lobby in the options, starts the host
 * and then reads the lobby's options back. The file has to exist before StartAsync.
 */
using Client.Tests.common;
using DevServer;
using DevServer.Lobby;

namespace Client.Tests.devserver;

public class ResourceReleaseTests
{
    /// <summary>
    /// The first two cases differ only in a trailing slash and must give the same address, with the
    /// module name appended once. An address that already names a module is kept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8765/res", "http://127.0.0.1:8765/res/maingame")]
    [InlineData("http://127.0.0.1:8765/res/", "http://127.0.0.1:8765/res/maingame")]
    [InlineData("http://127.0.0.1:8765/res/othergame", "http://127.0.0.1:8765/res/othergame")]
    public async Task The_release_of_the_resource_folder_gives_the_lobby_its_id_and_module_address(string given, string expected)
    {
        using var res = new TempDir();
        File.WriteAllText(res.File(ResourceRelease.FileName), "[release]\nrid=4242\nmain_module=maingame\n");
        // The lobby starts with no release id of its own, so the 4242 seen later comes from the
        // file.
        var lobby = new LobbyDevService(new LobbyOptions { ResourceBaseUrl = given });
        var options = new DevServerOptions { ResourceDir = res.Path };
        options.Services.Add(lobby);
        await using var host = new DevServerHost();

        await host.StartAsync(options);

        Assert.Equal(4242, lobby.Options.ResGlobalRid);
        Assert.Equal(expected, lobby.Options.ResourceBaseUrl);
        Assert.Equal(new ResourceRelease(4242, "maingame"), host.Resources!.Release);
    }

    /// <summary>
    /// With no file the id is 1. With "../up" as module name the id 9 is still taken, but the name
    /// is not appended to the address.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("[release]\nrid=9\nmain_module=../up\n", 9)]
    public async Task Without_a_usable_module_name_the_address_stays(string? text, int rid)
    {
        using var res = new TempDir();
        if (text != null)
        {
            File.WriteAllText(res.File(ResourceRelease.FileName), text);
        }
        var lobby = new LobbyDevService(new LobbyOptions { ResourceBaseUrl = "http://127.0.0.1:1/res" });
        var options = new DevServerOptions { ResourceDir = res.Path };
        options.Services.Add(lobby);
        await using var host = new DevServerHost();

        await host.StartAsync(options);

        Assert.Equal(rid, lobby.Options.ResGlobalRid);
        Assert.Equal("http://127.0.0.1:1/res", lobby.Options.ResourceBaseUrl);
    }
}
