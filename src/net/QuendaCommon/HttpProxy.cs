/*
 * Builds the CONNECT request and judges the proxy's answer, leaving the socket traffic to its
 * caller. The target must be set before the request is built. Once a reply opens the tunnel,
 * m_bSuccess stays set and later checks report 2.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace QuendaCommon;

/// <summary>HTTP CONNECT handshake of a game-socket connection through a proxy.</summary>
public class HttpProxy : IProxy
{
    private string aimIp = string.Empty;
    private int aimPort;
    private bool m_bSuccess;

    public void SetConnectInfo(string ip, int iPort)
    {
        aimIp = ip ?? string.Empty;
        aimPort = iPort;
    }

    /// <summary>The CONNECT request for the target, with its name resolved to its first address.</summary>
    public byte[] SendConnectInfo()
    {
        if (!IPAddress.TryParse(aimIp, out var address))
        {
            // Blocks during the name lookup. IPv4 addresses sort first, and the stable sort keeps
            // the resolver's order within each group; a failed lookup throws to the caller.
            address = Dns.GetHostAddresses(aimIp).OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).First();
        }
        // Kept in numeric form, so building the request again needs no second lookup.
        aimIp = address.ToString();
        string target = ProxyReply.Authority(aimIp, aimPort);
        string text = "CONNECT " + target + " HTTP/1.1\r\nHost: " + target + "\r\n\r\n";
        Log.Info("aimResult:" + text);
        return Encoding.UTF8.GetBytes(text);
    }

    public int JudgeConnectInfoSuccess(byte[] data)
    {
        if (m_bSuccess)
        {
            return 2;
        }
        string text = Encoding.UTF8.GetString(data);
        Log.Info("receiveStr:" + text);
        if (ProxyReply.IsTunnelOpen(text))
        {
            m_bSuccess = true;
            return 1;
        }
        return 0;
    }

    public int GetConnectStatus() => m_bSuccess ? 2 : 0;
}
