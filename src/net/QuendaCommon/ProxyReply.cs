namespace QuendaCommon;

/// <summary>Reading an HTTP proxy's answer to a CONNECT request.</summary>
internal static class ProxyReply
{
    private static readonly string[] s_establishedLines =
    {
        "HTTP/1.1 200 Connection established",
        "HTTP/1.0 200 Connection established",
    };

    /// <summary>
    /// True when the reply opens the tunnel: its status line is HTTP/1.0 or HTTP/1.1 with code 200,
    /// or it carries one of the "200 Connection established" lines.
    /// </summary>
    public static bool IsTunnelOpen(string reply)
    {
        foreach (var line in s_establishedLines)
        {
            if (reply.Contains(line, StringComparison.Ordinal))
            {
                return true;
            }
        }
        var status = reply.AsSpan().TrimStart('\0');
        int eol = status.IndexOfAny('\r', '\n');
        if (eol >= 0)
        {
            status = status[..eol];
        }
        if (!status.StartsWith("HTTP/1.0 200", StringComparison.Ordinal) &&
            !status.StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
        {
            return false;
        }
        return status.Length == 12 || status[12] == ' ';
    }

    /// <summary>Index just after the blank line that ends the reply's header, or -1.</summary>
    public static int HeaderEnd(ReadOnlySpan<byte> data)
    {
        int i = data.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : i + 4;
    }

    /// <summary>host:port, with brackets around an IPv6 address.</summary>
    public static string Authority(string host, int port) =>
        (host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host) + ":" + port;
}
