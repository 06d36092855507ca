using System.Net.Sockets;
using System.Text;
using Engine;
using QuendaCommon;

namespace Kelto;

/// <summary>
/// HTTP CONNECT handshake of a Lua socket, blocking on the caller's thread. The reply is read
/// once (at most 256 bytes); whatever follows it stays in the socket for the packet parser, and bytes
/// of that read past the reply's blank line are kept in <see cref="IProxy.StreamBytes"/> for it as well.
/// </summary>
public class HttpProxy : IProxy
{
    private const int ReplySize = 256;

    /// <summary>How long the handshake waits for the proxy's reply; 0 waits for ever.</summary>
    public static int HandshakeTimeoutMs { get; set; } = 10000;

    public override bool Connect(Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        int oldTimeout = 0;
        StreamBytes = Array.Empty<byte>();
        FailureText = string.Empty;
        try
        {
            oldTimeout = socket.ReceiveTimeout;
            if (HandshakeTimeoutMs > 0 && (oldTimeout == 0 || oldTimeout > HandshakeTimeoutMs))
            {
                socket.ReceiveTimeout = HandshakeTimeoutMs;
            }
            string request = string.Format("CONNECT {0}:{1} HTTP/1.1\r\nHost: {0}:{1}\r\nProxy-Connection: Keep-Alive\r\n\r\n",
                IntranetIP, IntranetPort);
            int sent = socket.Send(Encoding.UTF8.GetBytes(request));
            if (sent <= 0)
            {
                return Fail("代理Socket发送数据为0");
            }
            var reply = new byte[ReplySize];
            int received = socket.Receive(reply, 0, ReplySize, SocketFlags.None);
            if (received <= 0)
            {
                return Fail("代理Socket接收数据为0");
            }
            string text = Encoding.UTF8.GetString(reply, 0, received);
            if (ProxyReply.IsTunnelOpen(text))
            {
                int end = ProxyReply.HeaderEnd(reply.AsSpan(0, received));
                StreamBytes = end > 0 && end < received ? reply[end..received] : Array.Empty<byte>();
                Log.Info("建立代理协议成功");
                return true;
            }
            Log.Warning("建立代理协议失败：" + text);
            // the script hears the proxy's status line
            int lineEnd = text.IndexOfAny(new[] { '\r', '\n', '\0' });
            FailureText = "建立代理协议失败：" + (lineEnd < 0 ? text : text[..lineEnd]);
            return false;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            FailureText = ex.Message;
            return false;
        }
        finally
        {
            try
            {
                socket.ReceiveTimeout = oldTimeout;
            }
            catch (Exception)
            {
                // the socket may already be gone
            }
        }
    }

    private bool Fail(string warning)
    {
        Log.Warning(warning);
        FailureText = warning;
        return false;
    }
}
