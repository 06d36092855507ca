using System.Net;
using System.Net.Sockets;
using Engine;
using QuendaCommon;

namespace GameBase;

/// <summary>Address rewriter of the game sockets: asks the platform's IPv6 hook for the address to dial.</summary>
public class GameGetIpType : IGetIpType
{
    /// <summary>The platform's address hook (ip, port text) -> address to dial; unchanged when not set.</summary>
    public static Func<string, string, string>? GetIPv6 { get; set; } = Common.Util.PlatformAPI.getIPv6;

    public void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            var hook = GetIPv6;
            newServerIp = (hook != null ? hook(serverIp, serverPorts) : null) ?? serverIp;
            if (newServerIp != serverIp)
            {
                mIPType = IPAddress.Parse(newServerIp).AddressFamily;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        Log.Info("GetIPType Before ============================ " + serverIp);
        Log.Info("GetIPType After  ============================ " + newServerIp);
    }
}
