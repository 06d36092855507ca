using System.Text;
using Microsoft.Win32.SafeHandles;
using Engine;

namespace App;

/// <summary>The app's log: every engine log line goes to standard error and to the log file.</summary>
internal sealed class AppLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly TextWriter? _saved;

    private AppLog(StreamWriter? file, bool timed)
    {
        _file = file;
        _saved = Log.Console;
        var error = StandardError();
        TextWriter sink = file is null ? error : new TeeWriter(error, file);
        Log.Console = timed ? new TimedWriter(sink) : sink;
    }

    /// <summary>FISH_LOG_TIMES=1 puts the milliseconds since the process started and the frame number in front of every line.</summary>
    public const string TimesVariable = "FISH_LOG_TIMES";

    /// <summary>Starts logging; when the file cannot be opened, logs to standard error only (and says so).</summary>
    public static AppLog Open(string path, bool timed = false)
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
        var log = new AppLog(file, timed);
        if (problem is not null) Log.Warning("Log file " + path + " cannot be written (" + problem + "); logging to standard error only");
        return log;
    }

    /// <summary>
    /// Standard error as a UTF-8 writer straight on the process's handle 2: the console's own writer first
    /// looks up the terminal's encoding and sets the terminal up, neither of which a log needs, and that
    /// would hold up the start. The console's writer where the handle cannot be opened.
    /// </summary>
    private static TextWriter StandardError()
    {
        try
        {
            var stream = new FileStream(new SafeFileHandle(2, ownsHandle: false), FileAccess.Write, bufferSize: 0);
            return new QuietWriter(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return Console.Error;
        }
    }

    /// <summary>Stops writing, silently, once a write fails (a closed pipe or terminal), as the console does: the log file still gets every line.</summary>
    internal sealed class QuietWriter : TextWriter
    {
        private readonly TextWriter _inner;
        private bool _broken;

        public QuietWriter(TextWriter inner) => _inner = inner;

        public override Encoding Encoding => _inner.Encoding;

        public override void Write(char value) => Try(static (w, v) => w.Write(v), value);

        public override void Write(string? value) => Try(static (w, v) => w.Write(v), value);

        public override void WriteLine(string? value) => Try(static (w, v) => w.WriteLine(v), value);

        public override void Flush() => Try(static (w, _) => w.Flush(), 0);

        private void Try<T>(Action<TextWriter, T> write, T value)
        {
            if (_broken) return;
            try
            {
                write(_inner, value);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                _broken = true;
            }
        }
    }

    public void Dispose()
    {
        Log.Console = _saved;
        _file?.Dispose();
    }

    /// <summary>Writes each line behind "[+MS ms fN] ": the time since the process started and the engine's frame count.</summary>
    private sealed class TimedWriter : TextWriter
    {
        private readonly TextWriter _inner;
        private readonly DateTime _start;

        public TimedWriter(TextWriter inner)
        {
            _inner = inner;
            try
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                _start = self.StartTime.ToUniversalTime();
            }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                _start = DateTime.UtcNow;
            }
        }

        public override Encoding Encoding => Encoding.UTF8;

        private string Stamp() =>
            "[+" + (DateTime.UtcNow - _start).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
            + " ms f" + Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] ";

        public override void Write(char value) => _inner.Write(value);

        public override void Write(string? value) => _inner.Write(value);

        public override void WriteLine(string? value) => _inner.WriteLine(Stamp() + value);

        public override void Flush() => _inner.Flush();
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
