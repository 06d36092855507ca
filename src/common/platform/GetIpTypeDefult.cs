using System.Net;
using System.Net.Sockets;
using Engine;
using QuendaCommon;

namespace Common.Util;

/// <summary>Default address rewriter of the transports: asks <see cref="PlatformAPI.getIPv6"/> and reports the family of its answer.</summary>
public class GetIpTypeDefult : IGetIpType
{
    private static readonly Func<string, string, string> s_platformHook = PlatformAPI.getIPv6;

    public void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType) =>
        Rewrite(s_platformHook, serverIp, serverPorts, out newServerIp, out mIPType);

    /// <summary>
    /// The address to dial as <paramref name="hook"/> gives it (the address itself without a hook), with the
    /// family of a changed answer; an error is logged and keeps what was set so far. Logs both addresses.
    /// </summary>
    public static void Rewrite(Func<string, string, string>? hook, string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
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
