using System.Net;
using System.Net.Sockets;
using Engine;
using QuendaCommon;

namespace Common.Util;

/// <summary>Default address rewriter of the transports: asks <see cref="PlatformAPI.getIPv6"/> and reports the family of its answer.</summary>
public class GetIpTypeDefult : IGetIpType
{
    public void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            newServerIp = PlatformAPI.getIPv6(serverIp, serverPorts);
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
