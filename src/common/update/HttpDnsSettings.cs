namespace QuendaCommon;

/// <summary>
/// Settings of the HTTP DNS lookups: the service's base address, the account id sent with each query and
/// the 8-character key that enciphers the host name and the answer. Each has a built-in default that the
/// packaged configuration may replace (<see cref="Apply"/>) and an environment variable overrides
/// ("HTTPDPLUS_URL", "HTTPDPLUS_ID", "HTTPDPLUS_KEY"). None of them is ever written to the log.
/// </summary>
public static class HttpDnsSettings
{
    public const string ENV_URL = "HTTPDPLUS_URL";
    public const string ENV_ID = "HTTPDPLUS_ID";
    public const string ENV_KEY = "HTTPDPLUS_KEY";

    /// <summary>Built-in service address: the local development server's HTTP DNS endpoint.</summary>
    public const string DEFAULT_URL = "http://127.0.0.1:8765";
    public const string DEFAULT_ID = "21";
    public const string DEFAULT_KEY = "Rq4!mZ8w";

    private static string s_strUrl = Env(ENV_URL) ?? DEFAULT_URL;
    private static string s_strId = Env(ENV_ID) ?? DEFAULT_ID;
    private static string s_strKey = Env(ENV_KEY) ?? DEFAULT_KEY;

    /// <summary>Base address of the service; the query is this + "/d?dn=" + enciphered host + "&amp;id=" + id.</summary>
    public static string ServiceUrl
    {
        get => Volatile.Read(ref s_strUrl);
        set => Volatile.Write(ref s_strUrl, value ?? "");
    }

    public static string AccountId
    {
        get => Volatile.Read(ref s_strId);
        set => Volatile.Write(ref s_strId, value ?? "");
    }

    public static string ServiceKey
    {
        get => Volatile.Read(ref s_strKey);
        set => Volatile.Write(ref s_strKey, value ?? "");
    }

    /// <summary>
    /// Takes the values that the packaged configuration names (null or empty keeps the current value);
    /// an environment variable still wins over them.
    /// </summary>
    public static void Apply(string? strUrl, string? strId, string? strKey)
    {
        ServiceUrl = Env(ENV_URL) ?? NonEmpty(strUrl) ?? ServiceUrl;
        AccountId = Env(ENV_ID) ?? NonEmpty(strId) ?? AccountId;
        ServiceKey = Env(ENV_KEY) ?? NonEmpty(strKey) ?? ServiceKey;
    }

    /// <summary>Back to the built-in defaults, environment overrides applied.</summary>
    public static void Reset()
    {
        ServiceUrl = Env(ENV_URL) ?? DEFAULT_URL;
        AccountId = Env(ENV_ID) ?? DEFAULT_ID;
        ServiceKey = Env(ENV_KEY) ?? DEFAULT_KEY;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static string? Env(string name) => NonEmpty(Environment.GetEnvironmentVariable(name));
}
