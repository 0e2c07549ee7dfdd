using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log: plain lines at three levels, fanned out to sinks. Logging never throws.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public static Logger Null { get; } = new();

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Formats with numbered placeholders under the invariant culture ("{0:F0}" of 70f gives "70").</summary>
    public void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public static string Format(string format, params object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, message); }
                catch { /* a failing sink must not break the game */ }
            }
        }
    }
}

/// <summary>Keeps every line in memory (tests read it).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message) { lock (_entries) _entries.Add(new LogEntry(level, message)); }

    public void Clear() { lock (_entries) _entries.Clear(); }

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
}

/// <summary>Writes lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info: Console.Out.WriteLine(message); break;
            case LogLevel.Warning: Console.Error.WriteLine("Warning: " + message); break;
            default: Console.Error.WriteLine("Error: " + message); break;
        }
    }
}

/// <summary>Appends lines with a time stamp and level to a file; started fresh on each run.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {tag} {message}"));
    }

    public void Dispose() => _writer.Dispose();
}
