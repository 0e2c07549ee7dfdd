using System.Globalization;

namespace Engine;

/// <summary>How much a line matters. Debug lines are kept only while <see cref="Logger.DebugEnabled"/> is set, and never reach the console.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log: plain lines at four levels, fanned out to sinks. Logging never throws.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public static Logger Null { get; } = new();

    /// <summary>Whether debug lines are kept at all; producers check it before formatting one.</summary>
    public bool DebugEnabled { get; set; }

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public void Debug(string message) => Write(LogLevel.Debug, message);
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
        if (level == LogLevel.Debug && !DebugEnabled) return;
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

/// <summary>Writes lines to standard output (warnings and errors to standard error); debug lines are left to the file.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Debug: break;
            case LogLevel.Info: Console.Out.WriteLine(message); break;
            case LogLevel.Warning: Console.Error.WriteLine("Warning: " + message); break;
            default: Console.Error.WriteLine("Error: " + message); break;
        }
    }
}

/// <summary>
/// Writes lines with a time stamp and level to a file, started fresh on each run. Whatever was at the path (an
/// old log, a link, a hard link) is removed first, never written through. Each line goes straight to the file
/// with nothing held back, so a full disk loses lines but never makes a write or the closing throw.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private Stream? _stream;

    public string Path { get; }

    /// <summary>Opens the log; throws when the file cannot be created.</summary>
    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _stream = SafeFile.CreateNew(path);
    }

    /// <summary>A sink over a stream of the caller's (tests give it one that fails).</summary>
    internal FileLogSink(Stream stream, string path)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The log at the path, or null with the reason when it cannot be opened.</summary>
    public static FileLogSink? TryOpen(string path, out string reason)
    {
        reason = "";
        try { return new FileLogSink(path); }
        catch (Exception e)
        {
            reason = e.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Debug => "DEBUG", LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        byte[] line = System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {tag} {message}{Environment.NewLine}"));
        lock (_gate)
        {
            if (_stream == null) return;
            try { _stream.Write(line); }
            catch (Exception)
            {
                // A full disk or a vanished file: the line is lost, the game goes on.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _stream?.Dispose(); }
            catch (Exception) { /* nothing is held back, so nothing is lost by a failed close */ }
            _stream = null;
        }
    }
}
