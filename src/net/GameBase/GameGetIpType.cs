using System.Net.Sockets;
using Common.Util;
using QuendaCommon;

namespace GameBase;

/// <summary>Address rewriter of the game sockets: asks the platform's IPv6 hook for the address to dial.</summary>
public class GameGetIpType : IGetIpType
{
    /// <summary>The platform's address hook (ip, port text) -> address to dial; unchanged when not set.</summary>
    public static Func<string, string, string>? GetIPv6 { get; set; } = PlatformAPI.getIPv6;

    public void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType) =>
        GetIpTypeDefult.Rewrite(GetIPv6, serverIp, serverPorts, out newServerIp, out mIPType);
}
