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

    /// <summary>The least important level written; lines below it go nowhere.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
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

/// <summary>
/// Appends lines, tags kept, to a log file, and rotates it at a size cap: "log.txt" becomes "log.txt.1" (the older ones
/// move up to ".2", ".3"…, the oldest beyond <see cref="Keep"/> goes). Writing never throws: when the disk is full or the
/// file cannot be written, the line is dropped, the failure is reported once on standard error, and the first line written
/// after the disk has room again says how many lines were lost.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Default size cap of one log file.</summary>
    public const long DefaultMaxBytes = 4L << 20;
    /// <summary>Default number of old files kept.</summary>
    public const int DefaultKeep = 3;

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly object _gate = new();
    private FileStream? _stream;
    private long _size;
    private long _lost;
    private bool _reported;
    private bool _disposed;

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }
    /// <summary>Where a failure to write is reported (once); standard error by default.</summary>
    public TextWriter Report { get; init; } = Console.Error;
    /// <summary>Lines dropped since the last line that was written.</summary>
    public long LostLines { get { lock (_gate) return _lost; } }

    /// <summary>Opens (or creates) the file for appending; throws when it cannot be opened at all.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Keep = Math.Max(0, keep);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _stream = Open();
    }

    private FileStream Open()
    {
        // Unbuffered: every line goes to the file at once, and nothing is left to flush (or to fail) when the sink closes.
        var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try { _size = fs.CanSeek ? fs.Length : 0; }
        catch (IOException) { _size = 0; }
        return fs;
    }

    public void Write(in LogEntry entry)
    {
        byte[] bytes = s_utf8.GetBytes(Log.Format(entry, stripTags: false) + "\n");
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                if (_size > 0 && _size + bytes.Length > MaxBytes) Rotate();
                _stream ??= Open();
                if (_lost > 0)
                {
                    byte[] note = s_utf8.GetBytes(Log.Format(new LogEntry(entry.Time, LogLevel.Warning,
                        $"{_lost} log line(s) were lost: the log file could not be written."), stripTags: false) + "\n");
                    _stream.Write(note);
                    _size += note.Length;
                    _lost = 0;
                    _reported = false;
                }
                _stream.Write(bytes);
                _size += bytes.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                _lost++;
                if (!_reported)
                {
                    _reported = true;
                    try { Report.WriteLine($"The log file {Path} cannot be written ({ex.Message}); log lines are dropped until it can."); }
                    catch (Exception) { /* nowhere left to say it */ }
                }
            }
        }
    }

    private void Rotate()
    {
        try { _stream?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _stream = null;
        _size = 0;
        try
        {
            if (Keep == 0) File.Delete(Path);
            else
            {
                File.Delete($"{Path}.{Keep}");
                for (int i = Keep - 1; i >= 1; i--)
                    if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
                if (File.Exists(Path)) File.Move(Path, Path + ".1");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Could not move the old files: keep appending to the same file rather than lose lines.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _stream?.Dispose(); }
            catch (Exception) { /* closing a log must never take the app down */ }
            _stream = null;
        }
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
