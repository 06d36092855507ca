using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Common.Util;
using Engine;
using WebRequest = Engine.WebRequest;

namespace QuendaCommon;

/// <summary>
/// Resolves host names through an HTTP DNS service instead of the system resolver. The host name goes to
/// the service enciphered (DES-ECB, PKCS#7, hex text); the answer is the same kind of text holding
/// addresses separated by ";". Answers are cached per host for <see cref="IP_CACHE_TIME"/> seconds after
/// their last addition, and so are failed lookups (as an empty address), so a dead service costs one
/// time-out per host and hour. Main thread only.
/// </summary>
/// <remarks>
/// A singleton engine behaviour on the persistent object "HTTPDPlus"; each lookup is a routine on it
/// that waits for its web request, so answers come on a later frame on the main thread.
/// </remarks>
public class HTTPDPlus : Behaviour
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

    /// <summary>Time-out of one query to the service, in seconds.</summary>
    public int m_iTimeOutSec = 5;

    /// <summary>Longest answer body taken from the service; anything longer is a failed lookup.</summary>
    internal const int MAX_ANSWER_LENGTH = 16 * 1024;

    public const string OBJECT_NAME = "HTTPDPlus";

    /// <summary>The singleton, made on first use on a persistent object "HTTPDPlus".</summary>
    public static HTTPDPlus GetInstance()
    {
        // A destroyed behaviour (an engine restart) compares equal to null and is made again.
        if (g_httpDPlus == null)
        {
            var go = new SceneObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            g_httpDPlus = go.AddComponent<HTTPDPlus>();
        }
        return g_httpDPlus;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(g_httpDPlus, this))
        {
            g_httpDPlus = null;
        }
    }

    /// <summary>
    /// Resolves the URL's host and answers through <paramref name="funcResult"/> exactly once: at once on a
    /// cache hit, else from the lookup routine on a later frame. An empty address means "keep the name".
    /// A URL that names an address already is answered at once with the empty address and no query.
    /// </summary>
    public void GetDPlusIPArr(string strUrl, OnHttpDPlusGetArr? funcResult)
    {
        if (!Uri.TryCreate(strUrl, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            Log.Error("HTTPDPlus.GetDPlusIPArr bad url: " + strUrl);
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
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            // No frames run for this behaviour: the caller keeps the name rather than waiting for ever.
            Log.Error("HTTPDPlus.GetDPlusIPArr the resolver is not active: " + host);
            funcResult?.Invoke("", strUrl, host);
            return;
        }
        StartRoutine(GetDPlusIPArrInner(strUrl, uri, funcResult));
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
            Log.Error("HTTPDPlus.DesEcbPKCS7Encrypt error str=" + str + " " + ex.Message);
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

    /// <summary>
    /// The lookup routine: one GET to the service with the time-out, waited for across frames, then the
    /// answer is cached and the caller answered. <paramref name="strUrl"/> is not used.
    /// </summary>
    protected IEnumerator GetDPlusIPArrInner(string strUrl, Uri uri, OnHttpDPlusGetArr? funcResult)
    {
        string host = uri.Host;
        string key = HttpDnsSettings.ServiceKey;
        string q = DesEcbPKCS7Encrypt(key, host);
        if (q.Length == 0)
        {
            AddHosts(host, "");
            Answer(uri, host, funcResult);
            yield break;
        }
        string query = HttpDnsSettings.ServiceUrl + "/d?dn=" + q + "&id=" + HttpDnsSettings.AccountId;
        using var req = WebRequest.Get(query);
        req.Timeout = m_iTimeOutSec;
        req.MaxDownloadBytes = MAX_ANSWER_LENGTH;
        yield return req.SendWebRequest();
        bool ok;
        string text;
        switch (req.Result)
        {
            case WebRequestResult.Success:
            case WebRequestResult.ProtocolError:
                // An HTTP error status is not told apart: its body is read like any answer.
                (ok, text) = (true, req.DownloadHandler.Text);
                break;
            case WebRequestResult.DataProcessingError:
                (ok, text) = (false, "answer too long");
                break;
            default:
                (ok, text) = (false, HideService(req.Error ?? "", query));
                break;
        }
        OnQueryEnd(uri, host, key, ok, text, funcResult);
    }

    private void OnQueryEnd(Uri uri, string host, string key, bool ok, string text, OnHttpDPlusGetArr? funcResult)
    {
        if (!ok)
        {
            Log.Error("GetDPlusIPArrInner error:" + text);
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
                        Log.Warning("dplus answer is not an address: " + part);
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
                Log.Error("res:" + res);
                Log.Error(ex.Message);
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
        Log.Info("dplus AddHosts<" + hostName + "," + ip + ">");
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
