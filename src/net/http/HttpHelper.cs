using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Lua;
using QuendaCommon;
using WebRequest = Engine.WebRequest;

namespace Kelto;

/// <summary>Result of a script HTTP call: body text and bytes, or the error.</summary>
public delegate void PostHandler(string? text, byte[]? bytes, bool isError, string? error);

/// <summary>Result of a picture download.</summary>
public delegate void TextureHandler(Texture2D? texture, bool isError, string? error);

/// <summary>Result of a sound download: the clip made by <see cref="HttpHelper.AudioClipDecoder"/>.</summary>
public delegate void AudioClipHandler(object? clip, bool isError, string? error);

/// <summary>
/// Simple HTTP calls for scripts with callbacks on the main thread, on the persistent object
/// "HttpHelper": form posts of a table through the system's request pool (on the same object), and a
/// form post, a GET, picture and sound downloads through the engine's web requests, each a routine.
/// Only a failure to get an answer sets isError; an HTTP error status comes with its body and text.
/// </summary>
public class HttpHelper : Behaviour
{
    public const string OBJECT_NAME = "HttpHelper";

    private static HttpHelper? inst;

    private QvHttpRequest? m_qvHttpRequest;
    private readonly Dictionary<PostHandler, bool> m_mapPostHandler = new();

    /// <summary>
    /// Makes a sound clip of a downloaded file (name, bytes, format); null when the bytes are not a sound.
    /// The application sets it to the audio model's decoder.
    /// </summary>
    public static Func<string, byte[], AudioFileType, object?>? AudioClipDecoder { get; set; }

    protected override void Awake()
    {
        m_qvHttpRequest = SceneObject.AddComponent<QvHttpRequest>();
        m_qvHttpRequest.SetTimeOut(10);
    }

    public static void Init()
    {
        if (inst == null)
        {
            var go = new SceneObject(OBJECT_NAME);
            inst = go.AddComponent<HttpHelper>();
            DontDestroyOnLoad(go);
        }
    }

    public static HttpHelper GetInstance()
    {
        Init();
        return inst!;
    }

    public static void Destroy()
    {
        if (inst != null)
        {
            DestroyImmediate(inst.SceneObject);
        }
        inst = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this))
        {
            inst = null;
        }
    }

    /// <summary>The helper's request pool.</summary>
    public QvHttpRequest RequestPool => m_qvHttpRequest!;

    // ---- posts through the request pool ----

    /// <summary>Form post of a script table's keys and values (as texts) through the request pool; headers are not sent.</summary>
    public static void Post(string url, LuaTableRef? postData, PostHandler handler, int timeout, LuaTableRef? headers = null)
    {
        var fields = new Dictionary<string, string>();
        if (postData != null)
        {
            foreach (var (key, value) in postData.Pairs())
            {
                fields[LuaText(key)] = LuaText(value);
            }
        }
        Post(url, fields, handler, timeout);
    }

    private static string LuaText(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Form post through the request pool. The time-out (1 to 10 seconds) applies to this post; it is
    /// also kept as the pool's time-out. A handler still waiting for an earlier post is refused (logged):
    /// a script passing the same function again gets the same handler from the binding.
    /// </summary>
    internal static void Post(string url, IDictionary<string, string>? postData, PostHandler handler, int timeout)
    {
        if (handler == null)
        {
            Log.Error("HttpHelper.Post without a handler: " + url);
            return;
        }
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
        var pool = helper.RequestPool;
        pool.SetTimeOut(timeout);
        pool.Post(url, fields, (code, data) =>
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
        }, timeout);
    }

    // ---- engine web requests ----

    /// <summary>Form post through the engine's web request, with a time-out in seconds.</summary>
    public static void Post(string url, WebForm? postData, PostHandler handler, int timeout)
    {
        var req = WebRequest.Post(url, postData);
        req.Timeout = Math.Max(0, timeout);
        GetInstance().Run(null, req, r => TextResult(r, handler));
    }

    /// <summary>GET through the engine's web request, with a time-out in seconds.</summary>
    public static void Get(string url, PostHandler handler, int timeout)
    {
        var req = WebRequest.Get(url);
        req.Timeout = Math.Max(0, timeout);
        GetInstance().Run(null, req, r => TextResult(r, handler));
    }

    /// <summary>Picture download, run on the helper's object.</summary>
    public static void GetTexture(string url, bool nonReadable, TextureHandler handler) =>
        GetTexture(null, url, nonReadable, handler);

    /// <summary>Picture download, run on <paramref name="beh"/> (it stops when that behaviour goes away).</summary>
    public static void GetTexture(Behaviour? beh, string url, bool nonReadable, TextureHandler handler)
    {
        var req = WebRequest.GetTexture(url, nonReadable);
        GetInstance().Run(beh, req, r =>
        {
            bool failed = r.IsNetworkError;
            var tex = failed ? null : (r.DownloadHandler as DownloadHandlerTexture)?.Texture;
            handler?.Invoke(tex, failed, r.Error);
        });
    }

    /// <summary>Sound download of the given format; no time-out.</summary>
    public static void GetAudioClip(string url, AudioFileType audioType, AudioClipHandler handler)
    {
        var req = WebRequest.GetAudioClip(url, audioType);
        GetInstance().Run(null, req, r =>
        {
            if (r.IsNetworkError)
            {
                handler?.Invoke(null, true, r.Error);
                return;
            }
            object? clip = null;
            string? error = r.Error;
            var data = r.DownloadHandler.Data;
            if (data is { Length: > 0 } && !r.IsHttpError)
            {
                var decode = AudioClipDecoder;
                if (decode == null)
                {
                    error ??= "no sound decoder";
                }
                else
                {
                    try
                    {
                        clip = decode(Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), data, audioType);
                    }
                    catch (Exception ex)
                    {
                        Log.Error("HttpHelper.GetAudioClip " + url + ": " + ex.Message);
                    }
                    if (clip == null)
                    {
                        error ??= "Cannot decode the sound (" + data.Length + " bytes)";
                    }
                }
            }
            handler?.Invoke(clip, false, error);
        });
    }

    private static void TextResult(WebRequest r, PostHandler? handler)
    {
        if (handler == null)
        {
            return;
        }
        if (r.IsNetworkError)
        {
            handler(null, null, true, r.Error);
            return;
        }
        handler(r.DownloadHandler.Text, r.DownloadHandler.Data, false, r.Error);
    }

    private void Run(Behaviour? host, WebRequest req, Action<WebRequest> done)
    {
        var owner = host != null && host.IsAlive ? host : this;
        owner.StartRoutine(Request(req, done));
    }

    private static IEnumerator Request(WebRequest req, Action<WebRequest> done)
    {
        using (req)
        {
            yield return req.SendWebRequest();
            done(req);
        }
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
