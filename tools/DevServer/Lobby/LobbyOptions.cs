using System.Collections.Concurrent;
using Common.Util;
using QuendaCommon;

namespace DevServer.Lobby;

/// <summary>A lobby account the local service knows.</summary>
public sealed record LobbyAccount(string Name, string Password, int UserId, string NickName);

/// <summary>One tracking record the service received: message type, step, value, user, raw bytes.</summary>
public sealed record LobbyTrack(int MsgType, int Type, int Value, int UserId, byte[] Bytes);

/// <summary>
/// What the local lobby service answers. Loaded from a small INI-like file (section "lobby"); the
/// salts default to the client's settings (with their environment overrides) and are never logged.
/// </summary>
public sealed class LobbyOptions
{
    public const string Section = "lobby";

    /// <summary>Salt the request signatures are checked with.</summary>
    public string SignSalt { get; set; } = HttpSettings.Current.SignSalt;

    /// <summary>Salt of the login digest.</summary>
    public string LoginSalt { get; set; } = HttpSettings.Current.LoginSalt;

    /// <summary>Path of the signed message endpoint.</summary>
    public string LobbyPath { get; set; } = "/lobby";

    /// <summary>Path answering the resource base address (queried with v, osName and section).</summary>
    public string ResAddressPath { get; set; } = "/res_url";

    /// <summary>Folder path under which "versioninfo.txt" and "versioninfo_by.txt" are served.</summary>
    public string VersionInfoPath { get; set; } = "/res";

    /// <summary>
    /// Versions at or above this are current. The default is the desktop app's: its version 1.0.0
    /// reaches the lobby as 10 (the first two parts written together).
    /// </summary>
    public int CurrentVersion { get; set; } = 10;

    /// <summary>Versions below this must update; between this and <see cref="CurrentVersion"/> an update is offered.</summary>
    public int MinVersion { get; set; } = 10;

    public int ResGlobalRid { get; set; } = 1;
    public string UpdateUrl { get; set; } = "";
    public string OptionalUpdateText { get; set; } = "发现新版本";
    public string RequiredUpdateText { get; set; } = "请更新到最新版本";
    public string ResourceBaseUrl { get; set; } = "";
    public string VersionInfoText { get; set; } = "";

    /// <summary>Accounts by name.</summary>
    public ConcurrentDictionary<string, LobbyAccount> Accounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Tracking records received, oldest first (the last ones).</summary>
    public RecentRecords<LobbyTrack> Tracks { get; } = new();

    /// <summary>Signed messages received with a good signature, oldest first (the last ones).</summary>
    public RecentRecords<(int MsgType, int GameId, byte[] Bytes)> Received { get; } = new();

    /// <summary>
    /// Options from a file such as:
    /// <code>
    /// [lobby]
    /// current_version=120
    /// min_version=100
    /// update_url=http://127.0.0.1:5000/app.apk
    /// res_global_rid=3
    /// res_base_url=http://127.0.0.1:5000/res/maingame
    /// version_info=...
    /// account0=name,password,userid,nick
    /// </code>
    /// Missing keys keep their defaults.
    /// </summary>
    public static LobbyOptions Load(string path)
    {
        var conf = new ConfFileParse();
        conf.LoadStr(File.Exists(path) ? File.ReadAllText(path) : "");
        var o = new LobbyOptions();
        o.LobbyPath = conf.GetString(Section, "lobby_path", o.LobbyPath);
        o.ResAddressPath = conf.GetString(Section, "res_url_path", o.ResAddressPath);
        o.VersionInfoPath = conf.GetString(Section, "version_info_path", o.VersionInfoPath);
        o.CurrentVersion = conf.GetInt(Section, "current_version", o.CurrentVersion);
        o.MinVersion = conf.GetInt(Section, "min_version", o.MinVersion);
        o.ResGlobalRid = conf.GetInt(Section, "res_global_rid", o.ResGlobalRid);
        o.UpdateUrl = conf.GetString(Section, "update_url", o.UpdateUrl);
        o.OptionalUpdateText = conf.GetString(Section, "optional_update_text", o.OptionalUpdateText);
        o.RequiredUpdateText = conf.GetString(Section, "required_update_text", o.RequiredUpdateText);
        o.ResourceBaseUrl = conf.GetString(Section, "res_base_url", o.ResourceBaseUrl);
        o.VersionInfoText = conf.GetString(Section, "version_info", o.VersionInfoText);
        for (int i = 0; ; i++)
        {
            string line = conf.GetString(Section, "account" + i, "");
            if (line.Length == 0)
            {
                break;
            }
            var parts = line.Split(',');
            if (parts.Length >= 3 && int.TryParse(parts[2], out int id))
            {
                o.Accounts[parts[0]] = new LobbyAccount(parts[0], parts[1], id, parts.Length > 3 ? parts[3] : parts[0]);
            }
        }
        return o;
    }
}
