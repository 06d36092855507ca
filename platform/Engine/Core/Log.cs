using System.Text;

namespace Engine;

/// <summary>Kind of a line written to the engine's log.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One line of the engine's log as handed to listeners.</summary>
public readonly record struct LogLine(LogType Type, string Message, string StackTrace);

/// <summary>
/// The engine's log sink. Any thread may write; listeners of <see cref="Received"/> are called
/// on the writing thread, in the order they were added. Lines also go to the console writer
/// when one is set (the desktop host sets standard error).
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static readonly List<LogCapture> s_captures = new();

    /// <summary>Raised for every line: type, message, stack trace (may be empty).</summary>
    public static event Action<LogType, string, string>? Received;

    /// <summary>Where lines are echoed as text; null keeps the log silent.</summary>
    public static TextWriter? Console { get; set; }

    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "Null", string.Empty);
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", string.Empty);
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", string.Empty);

    public static void Exception(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LogType.Exception, ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? string.Empty);
    }

    public static void Write(LogType type, string message, string stackTrace)
    {
        LogCapture[] captures;
        lock (s_lock)
        {
            captures = s_captures.Count == 0 ? Array.Empty<LogCapture>() : s_captures.ToArray();
        }
        foreach (var c in captures)
        {
            c.Add(new LogLine(type, message, stackTrace));
        }
        var console = Console;
        if (console != null)
        {
            lock (s_lock)
            {
                console.WriteLine(Prefix(type) + message);
                if (type == LogType.Exception && stackTrace.Length > 0)
                {
                    console.WriteLine(stackTrace);
                }
            }
        }
        try
        {
            Received?.Invoke(type, message, stackTrace);
        }
        catch (Exception ex)
        {
            // A faulty listener must not break the writer; report it on the console only.
            console?.WriteLine("[Log] listener failed: " + ex.Message);
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "[W] ",
        LogType.Error => "[E] ",
        LogType.Exception => "[X] ",
        _ => "[I] ",
    };

    internal static void AddCapture(LogCapture capture)
    {
        lock (s_lock) s_captures.Add(capture);
    }

    internal static void RemoveCapture(LogCapture capture)
    {
        lock (s_lock) s_captures.Remove(capture);
    }
}

/// <summary>
/// Collects every log line written while it is open (from any thread). Tests open one,
/// act, then assert on <see cref="Lines"/>.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public LogCapture() => Log.AddCapture(this);

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(LogType type, string fragment) =>
        Lines.Any(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var l in Lines) sb.Append(l.Type).Append(": ").AppendLine(l.Message);
        return sb.ToString();
    }

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.RemoveCapture(this);
}
