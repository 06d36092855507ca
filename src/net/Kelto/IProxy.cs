using System.Net.Sockets;

namespace Kelto;

/// <summary>Proxy of a Lua socket: where it is, which target it must reach, and its handshake.</summary>
public abstract class IProxy
{
    public string UserName { get; set; } = string.Empty;
    public string Password { get; set; } = string.Empty;
    public string IP { get; set; } = string.Empty;
    public int Port { get; set; }
    public string IntranetIP { get; set; } = string.Empty;
    public int IntranetPort { get; set; }

    /// <summary>Runs the handshake on a socket already connected to the proxy; true when the tunnel is open.</summary>
    public abstract bool Connect(Socket socket);

    /// <summary>
    /// Bytes the proxy's reply carried past the end of its header: the tunnel's first bytes, which belong
    /// to the stream. Empty when there were none.
    /// </summary>
    public byte[] StreamBytes { get; protected set; } = Array.Empty<byte>();

    /// <summary>Why the last handshake failed (the proxy's refusal, for one); empty after a success.</summary>
    public string FailureText { get; protected set; } = string.Empty;
}
