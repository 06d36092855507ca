using System.Text;
using Engine;

namespace App;

/// <summary>The app's log: every engine log line goes to standard error and to the log file.</summary>
internal sealed class AppLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly TextWriter? _saved;

    private AppLog(StreamWriter? file)
    {
        _file = file;
        _saved = Log.Console;
        Log.Console = file is null ? Console.Error : new TeeWriter(Console.Error, file);
    }

    /// <summary>Starts logging; when the file cannot be opened, logs to standard error only (and says so).</summary>
    public static AppLog Open(string path)
    {
        StreamWriter? file = null;
        string? problem = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
        }
        var log = new AppLog(file);
        if (problem is not null) Log.Warning("Log file " + path + " cannot be written (" + problem + "); logging to standard error only");
        return log;
    }

    public void Dispose()
    {
        Log.Console = _saved;
        _file?.Dispose();
    }

    private sealed class TeeWriter : TextWriter
    {
        private readonly TextWriter _a, _b;

        public TeeWriter(TextWriter a, TextWriter b)
        {
            _a = a;
            _b = b;
        }

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            _a.Write(value);
            _b.Write(value);
        }

        public override void Write(string? value)
        {
            _a.Write(value);
            _b.Write(value);
        }

        public override void WriteLine(string? value)
        {
            _a.WriteLine(value);
            _b.WriteLine(value);
        }

        public override void Flush()
        {
            _a.Flush();
            _b.Flush();
        }
    }
}
