using System.Text;
using System.Text.RegularExpressions;

namespace Corvana.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as it was written.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>Where log lines go: the console, a file, a test's memory.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The log of one running game (or of the process when no game runs on this thread).
/// Lines keep their rich-text colour tags; sinks decide how to show them.
/// </summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a failing sink must never take the app down */ }
        }
    }
}

/// <summary>The engine's log: information, warnings and errors.</summary>
public static class Log
{
    private static readonly Logger s_processLogger = CreateProcessLogger();

    private static Logger CreateProcessLogger()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }

    /// <summary>The logger of the game on this thread, or the process-wide one.</summary>
    public static Logger Current => Game.CurrentOrNull?.Logger ?? s_processLogger;

    public static Logger Process => s_processLogger;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Current.Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>Formats a line the way the console and the log file show it.</summary>
    public static string Format(in LogEntry entry, bool stripTags)
    {
        string level = entry.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        // One entry is one line: control characters (a server's name with a line break, a NUL) are written as escapes.
        string message = LogText.Escape(stripTags ? RichText.StripColorTags(entry.Message) : entry.Message);
        return $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
    }
}

/// <summary>Colour tags inside log lines ("&lt;color=yellow&gt;…&lt;/color&gt;").</summary>
public static partial class RichText
{
    [GeneratedRegex(@"</?color(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorTag();

    [GeneratedRegex(@"<color=([^>]*)>|</color>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorTagWithValue();

    public static string StripColorTags(string text) =>
        text.Contains('<') ? ColorTag().Replace(text, "") : text;

    /// <summary>Turns colour tags into ANSI colour codes for a terminal.</summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains('<')) return text;
        return ColorTagWithValue().Replace(text, m =>
        {
            if (!m.Groups[1].Success) return "\u001b[0m";
            return AnsiFor(m.Groups[1].Value.Trim('"', '\'', ' ').ToLowerInvariant());
        });
    }

    private static string AnsiFor(string colour) => colour switch
    {
        "red" => "\u001b[31m",
        "green" or "lime" => "\u001b[32m",
        "yellow" or "orange" => "\u001b[33m",
        "blue" or "navy" => "\u001b[34m",
        "magenta" or "purple" => "\u001b[35m",
        "cyan" or "aqua" or "teal" => "\u001b[36m",
        "white" => "\u001b[37m",
        "grey" or "gray" or "black" => "\u001b[90m",
        _ => "\u001b[1m",
    };
}

/// <summary>Writes lines to standard error, in colour when it is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _ansi = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null;
    private readonly object _gate = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        string line = Log.Format(entry, stripTags: !_ansi);
        if (_ansi)
        {
            line = RichText.ToAnsi(line);
            if (entry.Level == LogLevel.Error) line = "\u001b[31m" + line + "\u001b[0m";
            else if (entry.Level == LogLevel.Warning) line = "\u001b[33m" + line + "\u001b[0m";
            else line += "\u001b[0m";
        }
        lock (_gate) Console.Error.WriteLine(line);
    }
}

/// <summary>Appends lines, tags kept, to a log file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine(Log.Format(entry, stripTags: false));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public string AllText => string.Join("\n", Entries.Select(e => Log.Format(e, stripTags: false)));
}
