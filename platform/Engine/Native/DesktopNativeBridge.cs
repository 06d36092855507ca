using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The native bridge of the desktop: ready at once, answers calls from a settings table (looked up
/// as "method.firstArgument" when the first argument is a text, then "Class.method", then "method"),
/// and logs every call and command it gets. Values of names that
/// look secret (key, token, password...) are masked in the log.
/// </summary>
public class DesktopNativeBridge : INativeBridge
{
    private static readonly string[] s_secretWords = { "password", "passwd", "pwd", "secret", "token", "key", "salt", "sign", "auth", "credential", "session", "realname", "idcard" };

    private string? _callbackObject;
    private string? _callbackMethod;

    public DesktopNativeBridge(IReadOnlyDictionary<string, string>? settings)
    {
        Settings = settings is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(settings, StringComparer.Ordinal);
    }

    /// <summary>The answers, keyed by method name (or "Class.method").</summary>
    public Dictionary<string, string> Settings { get; }

    public bool IsReady => true;

    public string? CallbackObject => _callbackObject;
    public string? CallbackMethod => _callbackMethod;

    /// <summary>Raised for every command sent (command, argument), after it was logged.</summary>
    public event Action<string, string>? CommandSent;

    public virtual string Call(string className, string method, params object?[] args)
    {
        bool secret = LooksSecret(method);
        var shown = secret ? "***" : string.Join(", ", args.Select(a => MaskText(a?.ToString() ?? "null")));
        Log.Info("DesktopNativeBridge.Call " + className + "." + method + "(" + shown + ")");
        if (args.Length > 0 && args[0] is string first && Settings.TryGetValue(method + "." + first, out var answer)) return answer;
        if (Settings.TryGetValue(className + "." + method, out answer)) return answer;
        return Settings.TryGetValue(method, out answer) ? answer : string.Empty;
    }

    public virtual void Send(string command, string argument)
    {
        var shown = LooksSecret(command) ? "***" : MaskText(argument ?? string.Empty);
        Log.Info("DesktopNativeBridge.Send " + command + " " + shown);
        try
        {
            CommandSent?.Invoke(command, argument ?? string.Empty);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void SetCallback(string objectName, string methodName)
    {
        _callbackObject = objectName;
        _callbackMethod = methodName;
        Log.Info("DesktopNativeBridge.SetCallback " + objectName + "." + methodName);
    }

    public void Post(string message)
    {
        if (_callbackObject is null || _callbackMethod is null)
        {
            Log.Warning("DesktopNativeBridge.Post: no callback registered; message dropped.");
            return;
        }
        NativeBridge.Deliver(_callbackObject, _callbackMethod, message);
    }

    /// <summary>True when a name looks like it holds a secret.</summary>
    public static bool LooksSecret(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var w in s_secretWords)
        {
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>A JSON object text with the values of secret-looking keys masked; other texts unchanged.</summary>
    public static string MaskText(string text)
    {
        var trimmed = text.TrimStart();
        if (!trimmed.StartsWith('{')) return text;
        try
        {
            var node = JsonNode.Parse(text);
            if (node is not JsonObject obj) return text;
            Mask(obj);
            return obj.ToJsonString();
        }
        catch (JsonException)
        {
            return text;
        }
    }

    private static void Mask(JsonObject obj)
    {
        foreach (var name in obj.Select(p => p.Key).ToList())
        {
            if (LooksSecret(name)) obj[name] = "***";
            else if (obj[name] is JsonObject inner) Mask(inner);
        }
    }
}
