using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using QuendaCommon;

namespace DevServer;

/// <summary>
/// HTTP DNS endpoint: GET "/d?dn=" + hex of the DES-ECB enciphered host name + "&amp;id=" + account id,
/// answered with the hex of the enciphered addresses joined by ";" (an empty body when the host is unknown).
/// </summary>
public sealed class HttpDnsService : IDevService
{
    private readonly DevServerOptions m_options;

    public HttpDnsService(DevServerOptions options)
    {
        m_options = options;
        foreach (var kv in options.DnsHosts)
        {
            Hosts[kv.Key] = kv.Value;
        }
    }

    /// <summary>Host name -> addresses; may be changed while the server runs.</summary>
    public ConcurrentDictionary<string, string[]> Hosts { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Host name -> a body sent as it stands, in place of the enciphered answer (for broken answers).</summary>
    public ConcurrentDictionary<string, string> RawAnswers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Host names queried, deciphered, in order (the last ones).</summary>
    public RecentRecords<string> Queries { get; } = new();

    public void Map(WebApplication app) => app.MapGet("/d", Answer);

    private IResult Answer(HttpContext ctx)
    {
        string dn = ctx.Request.Query["dn"].ToString();
        string id = ctx.Request.Query["id"].ToString();
        if (id != m_options.DnsAccountId)
        {
            return Results.Text("", "text/plain", statusCode: 403);
        }
        string host;
        try
        {
            host = HTTPDPlus.DesEcbPKCS7Decrypt(dn, m_options.DnsKey);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            return Results.Text("", "text/plain", statusCode: 400);
        }
        Queries.Enqueue(host);
        if (RawAnswers.TryGetValue(host, out var raw))
        {
            return Results.Text(raw, "text/plain");
        }
        if (host.Length > 0 && Hosts.TryGetValue(host, out var ips))
        {
            return Results.Text(HTTPDPlus.DesEcbPKCS7Encrypt(m_options.DnsKey, string.Join(";", ips)), "text/plain");
        }
        return Results.Text("", "text/plain");
    }
}
