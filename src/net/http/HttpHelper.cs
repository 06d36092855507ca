using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using QuendaCommon;

namespace Kelto;

/// <summary>Result of a script HTTP call: body text and bytes, or the error.</summary>
public delegate void PostHandler(string? text, byte[]? bytes, bool isError, string? error);

/// <summary>
/// Simple HTTP calls for scripts with callbacks on the main thread. Form posts go through the
/// system's request pool; <see cref="OnFrame"/> must run once a frame.
/// </summary>
public class HttpHelper
{
    private static HttpHelper? inst;

    private readonly QvHttpRequest m_qvHttpRequest;
    private readonly Dictionary<PostHandler, bool> m_mapPostHandler = new();

    private HttpHelper()
    {
        m_qvHttpRequest = new QvHttpRequest();
        m_qvHttpRequest.SetTimeOut(10);
    }

    public static void Init()
    {
        inst ??= new HttpHelper();
    }

    public static HttpHelper GetInstance()
    {
        Init();
        return inst!;
    }

    public static void Destroy() => inst = null;

    /// <summary>The helper's request pool.</summary>
    public QvHttpRequest RequestPool => m_qvHttpRequest;

    /// <summary>Per-frame step of the helper's pool.</summary>
    public static void OnFrame() => inst?.m_qvHttpRequest.OnFrame();

    /// <summary>
    /// Form post of <paramref name="postData"/> through the request pool. The time-out (1 to 10 seconds)
    /// applies to the pool as a whole. A handler still waiting for an earlier post is refused at once (logged).
    /// </summary>
    public static void Post(string url, IDictionary<string, string>? postData, PostHandler handler, int timeout)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var helper = GetInstance();
        var fields = new Dictionary<string, string>();
        if (postData != null)
        {
            foreach (var (key, value) in postData)
            {
                fields[key ?? ""] = value ?? "";
            }
        }
        if (!helper.m_mapPostHandler.TryAdd(handler, true))
        {
            Log.Error("HttpHelper.Post this handler is still waiting for an earlier post: " + url);
            return;
        }
        helper.m_qvHttpRequest.SetTimeOut(timeout);
        helper.m_qvHttpRequest.Post(url, fields, (code, data) =>
        {
            if (!helper.m_mapPostHandler.Remove(handler))
            {
                return;
            }
            string text = data == null ? "" : Encoding.UTF8.GetString(data);
            if (code == 0)
            {
                handler(text, data, false, null);
            }
            else
            {
                handler(null, null, true, "result:" + code + " error:" + text);
            }
        });
    }

    /// <summary>Whether any address of <paramref name="hostName"/> is IPv6; false (logged) when the name does not resolve.</summary>
    public static bool IsIpv6(string hostName)
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(hostName))
            {
                if (address.AddressFamily == AddressFamily.InterNetworkV6)
                {
                    return true;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error("HttpHelper.IsIpv6 " + hostName + ": " + ex.Message);
        }
        return false;
    }
}
