using System.Net.Sockets;

namespace QuendaCommon;

/// <summary>Rewrites the address to dial and picks its address family.</summary>
public interface IGetIpType
{
    void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType);
}
