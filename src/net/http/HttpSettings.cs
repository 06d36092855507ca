using Common.Util;
using Engine;

namespace QuendaCommon;

/// <summary>
/// Keys shared with the lobby service and developer values of the HTTP test scene. Each comes from
/// section "http_settings" of the packaged configuration when present there, and an environment
/// variable overrides it (for tests). None of them is ever written to the log: <see cref="ToString"/>
/// names the keys, not their values.
/// </summary>
public sealed class HttpSettings
{
    public const string Section = "http_settings";

    public const string SignSaltVariable = "FISH_HTTP_SIGN_SALT";
    public const string LoginSaltVariable = "FISH_HTTP_LOGIN_SALT";
    public const string LoginSalt2Variable = "FISH_HTTP_LOGIN_SALT2";
    public const string OldResEngineVersionVariable = "FISH_HTTP_OLD_RES_ENGINE_VERSION";
    public const string TestAccountVariable = "FISH_HTTP_TEST_ACCOUNT";
    public const string TestPasswordVariable = "FISH_HTTP_TEST_PASSWORD";

    /// <summary>Salt of the request signature: 16 ASCII characters known to the lobby service.</summary>
    public string SignSalt { get; init; } = "Qv7#Lb2kWp9!Zr4m";

    /// <summary>Salt of the login field digest (18 characters).</summary>
    public string LoginSalt { get; init; } = "Jw3$Hc8nTq5@Xe1sKd";

    /// <summary>Second field digest salt (24 characters).</summary>
    public string LoginSalt2 { get; init; } = "Mz6&Rf2vNb9*Yh4tGw7!Ps3c";

    /// <summary>Engine version text of the one release that keeps the older resources; empty for none.</summary>
    public string OldResEngineVersion { get; init; } = "";

    /// <summary>Account of the HTTP test scene.</summary>
    public string TestAccountName { get; init; } = "devtest01";

    /// <summary>Password of the test account as the lobby expects it: 32 lower-case hexadecimal digits.</summary>
    public string TestAccountPassword { get; init; } = "5f4dcc3b5aa765d61d8327deb882cf99";

    private static HttpSettings s_current = FromConfig(null);

    /// <summary>The settings in use; replaced when the packaged configuration is read.</summary>
    public static HttpSettings Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Settings from <paramref name="conf"/>'s section (may be null), then the environment.</summary>
    public static HttpSettings FromConfig(ConfFileParse? conf, Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var d = new HttpSettings();
        return new HttpSettings
        {
            SignSalt = Pick(conf, "sign_salt", SignSaltVariable, read, d.SignSalt, 16),
            LoginSalt = Pick(conf, "login_salt", LoginSaltVariable, read, d.LoginSalt, 18),
            LoginSalt2 = Pick(conf, "login_salt2", LoginSalt2Variable, read, d.LoginSalt2, 24),
            OldResEngineVersion = Pick(conf, "old_res_engine_version", OldResEngineVersionVariable, read, d.OldResEngineVersion, 0),
            TestAccountName = Pick(conf, "test_account", TestAccountVariable, read, d.TestAccountName, 0),
            TestAccountPassword = Pick(conf, "test_password", TestPasswordVariable, read, d.TestAccountPassword, 0),
        };
    }

    public override string ToString() => "HttpSettings(sign_salt, login_salt, login_salt2, test account)";

    private static string Pick(ConfFileParse? conf, string key, string variable, Func<string, string?> read,
                               string fallback, int requiredLength)
    {
        string? value = read(variable);
        string source = variable;
        if (string.IsNullOrEmpty(value))
        {
            value = conf?.GetString(Section, key, "");
            source = Section + "." + key;
        }
        if (string.IsNullOrEmpty(value))
        {
            return fallback;
        }
        if (requiredLength > 0 && (value.Length != requiredLength || value.Any(c => c < ' ' || c > '~')))
        {
            // The value itself stays out of the log.
            Log.Error("HttpSettings " + source + " must have " + requiredLength + " printable ASCII characters; the default is used");
            return fallback;
        }
        return value;
    }
}
