using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Common.Util;

namespace QuendaCommon;

/// <summary>
/// Resolves host names through an HTTP DNS service instead of the system resolver. The host name goes to
/// the service enciphered (DES-ECB, PKCS#7, hex text); the answer is the same kind of text holding
/// addresses separated by ";". Answers are cached per host for <see cref="IP_CACHE_TIME"/> seconds after
/// their last addition, and so are failed lookups (as an empty address), so a dead service costs one
/// time-out per host and hour. Main thread only, apart from the query itself.
/// </summary>
/// <remarks>
/// The query runs on a thread-pool worker; its answer is queued and taken on the main thread by
/// <see cref="Update"/>, which the frame loop calls every frame. The cache and every callback are used
/// on the main thread only.
/// </remarks>
public class HTTPDPlus
{
    public class DplusIpInfo
    {
        public string hostName = "";
        public List<string> ips = new();
        public int lastTime;
    }

    public delegate void OnHttpDPlusGetArr(string strIp, string strUrlNew, string strHostName);

    public Dictionary<string, DplusIpInfo> m_dicHostIp = new();
    public const int IP_CACHE_TIME = 3600;
    public static HTTPDPlus? g_httpDPlus;
    public Random m_random = new();

    /// <summary>Time-out of one query to the service, in milliseconds.</summary>
    public int m_iTimeOut = 5000;

    /// <summary>Longest answer body taken from the service; anything longer is a failed lookup.</summary>
    internal const int MAX_ANSWER_LENGTH = 16 * 1024;

    private readonly ConcurrentQueue<Action> m_queAnswers = new();

    public static HTTPDPlus GetInstance() => g_httpDPlus ??= new HTTPDPlus();

    /// <summary>
    /// Resolves the URL's host and answers through <paramref name="funcResult"/> exactly once: at once on a
    /// cache hit, else from <see cref="Update"/> on a later frame. An empty address means "keep the name".
    /// A URL that names an address already is answered at once with the empty address and no query.
    /// </summary>
    public void GetDPlusIPArr(string strUrl, OnHttpDPlusGetArr? funcResult)
    {
        if (!Uri.TryCreate(strUrl, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            Engine.Log.Error("HTTPDPlus.GetDPlusIPArr bad url: " + strUrl);
            funcResult?.Invoke("", strUrl, "");
            return;
        }
        string host = uri.Host;
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
        {
            funcResult?.Invoke("", strUrl, host);
            return;
        }
        if (TryGetIpFromCach(host, out string ip, true))
        {
            funcResult?.Invoke(ip, ChangUrlByIpPort(strUrl, uri.Authority, ip, uri.Port), host);
            return;
        }
        GetDPlusIPArrInner(strUrl, uri, funcResult);
    }

    /// <summary>Takes the answers of finished queries: caches them and calls their callers. Once per frame.</summary>
    public void Update()
    {
        while (m_queAnswers.TryDequeue(out var answer))
        {
            answer();
        }
    }

    public bool TryGetIpFromCach(string hostName, out string strIp, bool bCheckTime)
    {
        strIp = hostName;
        if (!m_dicHostIp.TryGetValue(hostName, out var info) || info.ips.Count == 0)
        {
            return false;
        }
        if (bCheckTime && GetTimeStamp() - info.lastTime > IP_CACHE_TIME)
        {
            m_dicHostIp.Remove(hostName);
            return false;
        }
        strIp = info.ips[m_random.Next() % info.ips.Count];
        return true;
    }

    /// <summary>Every occurrence of the authority (case ignored) becomes address + ":" + port.</summary>
    public string ChangUrlByIpPort(string strUrl, string strAuthority, string strIp, int iPort)
    {
        if (strIp.Length < 2 || iPort < 1 || string.IsNullOrEmpty(strAuthority))
        {
            return strUrl;
        }
        return strUrl.Replace(strAuthority, strIp + ":" + iPort.ToString(CultureInfo.InvariantCulture), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Lower-case hex of the DES-ECB (PKCS#7) cipher of the UTF-8 text; the empty text on failure.</summary>
    public static string DesEcbPKCS7Encrypt(string key, string str)
    {
        try
        {
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(key);
            return Convert.ToHexStringLower(des.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            Engine.Log.Error("HTTPDPlus.DesEcbPKCS7Encrypt error str=" + str + " " + ex.Message);
            return "";
        }
    }

    /// <summary>
    /// The UTF-8 text deciphered from a hex text; a text shorter than 10 characters gives the empty text.
    /// Non-hex characters or a bad padding throw (<see cref="FormatException"/>, <see cref="CryptographicException"/>).
    /// </summary>
    public static string DesEcbPKCS7Decrypt(string stringToDecrypt, string sKey)
    {
        if (stringToDecrypt == null || stringToDecrypt.Length < 10)
        {
            return "";
        }
        var bytes = new byte[stringToDecrypt.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(stringToDecrypt.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
            {
                throw new FormatException("not a hex text at " + (2 * i).ToString(CultureInfo.InvariantCulture));
            }
        }
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(sKey);
        return Encoding.UTF8.GetString(des.DecryptEcb(bytes, PaddingMode.PKCS7));
    }

    /// <summary>The lookup: query on a worker, the answer taken by <see cref="Update"/>.</summary>
    protected void GetDPlusIPArrInner(string strUrl, Uri uri, OnHttpDPlusGetArr? funcResult)
    {
        string host = uri.Host;
        string key = HttpDnsSettings.ServiceKey;
        string q = DesEcbPKCS7Encrypt(key, host);
        if (q.Length == 0)
        {
            AddHosts(host, "");
            Answer(uri, host, funcResult);
            return;
        }
        string query = HttpDnsSettings.ServiceUrl + "/d?dn=" + q + "&id=" + HttpDnsSettings.AccountId;
        int timeOut = m_iTimeOut;
        _ = Task.Run(async () =>
        {
            bool ok;
            string text;
            try
            {
                (ok, text) = await QueryAsync(query, timeOut).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the caller is still answered.
                (ok, text) = (false, ex.Message);
            }
            if (!ok)
            {
                text = HideService(text, query);
            }
            m_queAnswers.Enqueue(() => OnQueryEnd(uri, host, key, ok, text, funcResult));
        });
    }

    private void OnQueryEnd(Uri uri, string host, string key, bool ok, string text, OnHttpDPlusGetArr? funcResult)
    {
        if (!ok)
        {
            Engine.Log.Error("GetDPlusIPArrInner error:" + text);
            AddHosts(host, "");
        }
        else
        {
            string res = "";
            try
            {
                res = DesEcbPKCS7Decrypt(text, key);
                int added = 0;
                foreach (var raw in res.Split(';'))
                {
                    string part = raw.Trim();
                    if (part.Length <= 8)
                    {
                        continue;
                    }
                    if (!IsIPv4(part))
                    {
                        Engine.Log.Warning("dplus answer is not an address: " + part);
                        continue;
                    }
                    AddHosts(host, part);
                    added++;
                }
                if (added == 0)
                {
                    AddHosts(host, "");
                }
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
            {
                Engine.Log.Error("res:" + res);
                Engine.Log.Error(ex.Message);
                AddHosts(host, "");
            }
        }
        Answer(uri, host, funcResult);
    }

    private void Answer(Uri uri, string host, OnHttpDPlusGetArr? funcResult)
    {
        if (funcResult == null)
        {
            return;
        }
        TryGetIpFromCach(host, out string ip, false);
        funcResult(ip, ChangUrlByIpPort(uri.OriginalString, uri.Authority, ip, uri.Port), host);
    }

    /// <summary>GET with the time-out: (true, body) for any HTTP answer, (false, error text) otherwise.</summary>
    private static async Task<(bool, string)> QueryAsync(string url, int timeOutMs)
    {
        using var cts = new CancellationTokenSource(timeOutMs);
        try
        {
            using var req = UpdateHttp.NewRequest(HttpMethod.Get, url, null);
            using var resp = await UpdateHttp.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength > MAX_ANSWER_LENGTH)
            {
                return (false, "answer too long");
            }
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[MAX_ANSWER_LENGTH + 1];
            int total = 0;
            int n;
            while (total < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false)) > 0)
            {
                total += n;
            }
            if (total > MAX_ANSWER_LENGTH)
            {
                return (false, "answer too long");
            }
            return (true, Encoding.UTF8.GetString(buffer, 0, total));
        }
        catch (OperationCanceledException)
        {
            return (false, "The operation has timed out.");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return (false, ex.Message);
        }
    }

    /// <summary>An error text with the service's address and the query taken out: neither goes to the log.</summary>
    internal static string HideService(string text, string query)
    {
        text = text.Replace(query, "<query>", StringComparison.OrdinalIgnoreCase);
        if (Uri.TryCreate(query, UriKind.Absolute, out var u) && u.Authority.Length > 0)
        {
            text = text.Replace(u.Authority, "<service>", StringComparison.OrdinalIgnoreCase);
            text = text.Replace(u.Host, "<service>", StringComparison.OrdinalIgnoreCase);
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            {
                text = text.Replace(u.Scheme, "<scheme>", StringComparison.OrdinalIgnoreCase);
            }
        }
        return text;
    }

    protected void AddHosts(string hostName, string ip)
    {
        Engine.Log.Info("dplus AddHosts<" + hostName + "," + ip + ">");
        if (!m_dicHostIp.TryGetValue(hostName, out var info))
        {
            info = new DplusIpInfo { hostName = hostName };
            m_dicHostIp[hostName] = info;
        }
        info.ips.Add(ip);
        info.lastTime = GetTimeStamp();
    }

    protected int GetTimeStamp() => CTools.GetTimeStamp();

    private static bool IsIPv4(string text) =>
        IPAddress.TryParse(text, out var addr) && addr.AddressFamily == AddressFamily.InterNetwork
        && text.Count(c => c == '.') == 3;
}
