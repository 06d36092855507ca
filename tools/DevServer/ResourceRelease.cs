using DevServer.Lobby;
using Common.Util;

namespace DevServer;

/// <summary>
/// The release description that tools/build-modules.sh writes beside the modules it packs
/// ("release.txt" in the resource folder, section "release"): the release id that the lobby's version
/// check answers (the cache-busting "rid" of every module address) and the main module whose folder is
/// the resource base address the lobby hands out.
/// <code>
/// [release]
/// rid=12345
/// main_module=maingame
/// </code>
/// </summary>
public sealed record ResourceRelease(int Rid, string MainModule)
{
    public const string FileName = "release.txt";
    public const string Section = "release";

    /// <summary>The release of a resource folder, or null when it has no readable description.</summary>
    public static ResourceRelease? Load(string? resourceDir)
    {
        if (resourceDir == null)
        {
            return null;
        }
        string path = Path.Combine(resourceDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var conf = new ConfFileParse();
        conf.LoadStr(File.ReadAllText(path));
        int rid = conf.GetInt(Section, "rid", 0);
        string module = conf.GetString(Section, "main_module", "").Trim();
        // A module name is one plain folder name.
        if (module.Length == 0 || module.Contains('/') || module.Contains('\\') || module.Contains("..", StringComparison.Ordinal))
        {
            module = "";
        }
        return new ResourceRelease(rid, module);
    }

    /// <summary>
    /// Gives the lobby this release's id, and, when the lobby's resource address is the bare resource root
    /// (ending in "/res"), the main module's folder under it: the module base address the update needs.
    /// </summary>
    public void ApplyTo(LobbyOptions lobby)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        lobby.ResGlobalRid = Rid;
        string url = lobby.ResourceBaseUrl.TrimEnd('/');
        if (MainModule.Length > 0 && url.EndsWith(ResourceService.ROUTE_PREFIX, StringComparison.Ordinal))
        {
            lobby.ResourceBaseUrl = url + "/" + MainModule;
        }
    }
}
