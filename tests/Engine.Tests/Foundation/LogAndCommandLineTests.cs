/*
 * Exercises the rotating log file sink and the option parser against real files and in-memory
 * writers. Each test gets its own temporary folder, made in the constructor and deleted in
 * Dispose, so the log files of one test never mix with another's. The sink tests write numbered
 * lines and then read the folder back to see what was kept. The parser tests share one static
 * spec: good input is flattened to a string for comparison, bad input must throw, and Handle turns
 * either outcome into an exit code and text on the two writers.
 */
using System.Text;
using Corvana.Engine;

namespace Corvana.Engine.Tests.Foundation;

/// <summary>The log file (rotation, full disk) and the command-line parser every program shares.</summary>
public sealed class LogAndCommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-log-" + Guid.NewGuid().ToString("N")[..10]);

    public LogAndCommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so a leftover temporary folder does not fail
        // a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The message is 11 characters of label plus 60 of padding. With the time and level in front,
    /// a written line takes about 100 bytes, so a 4096-byte file holds roughly 40 of them. The
    /// fixed five digits let the number be cut out again by position.
    /// </summary>
    private static LogEntry Line(int i) => new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), LogLevel.Info, $"line {i:D5} " + new string('x', 60));

    [Fact]
    public void The_log_file_rotates_at_its_cap_and_keeps_the_newest_lines()
    {
        string path = Path.Combine(_dir, "log.txt");
        // 400 lines come to about 40 KB, while three files of 4096 bytes hold about 12 KB, so
        // rotation must happen many times and the oldest lines must be dropped.
        using (var sink = new FileLogSink(path, maxBytes: 4096, keep: 2))
            for (int i = 0; i < 400; i++) sink.Write(Line(i));
        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["log.txt", "log.txt.1", "log.txt.2"], files);
        // The cap is a hard limit, so the sink has to rotate before a line that would cross it.
        // The lower bound of 1 rules out an empty file left behind by a rotation.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, 4096));
        // Newest lines in log.txt, older ones in .1 and .2, every kept line whole and in order.
        var kept = new[] { "log.txt.2", "log.txt.1", "log.txt" }.SelectMany(f => File.ReadAllLines(Path.Combine(_dir, f))).ToList();
        Assert.EndsWith("line 00399 " + new string('x', 60), kept[^1]);
        var numbers = kept.Select(l => int.Parse(l.Split("line ")[1][..5])).ToList();
        // The first kept number depends on how much was dropped, so it is taken as found. From
        // there the numbers must rise by one, which catches a line lost or repeated at the seam
        // between two files.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // Reopening appends to the current file and goes on rotating.
        using (var sink = new FileLogSink(path, maxBytes: 4096, keep: 2)) sink.Write(Line(400));
        Assert.EndsWith("line 00400 " + new string('x', 60), File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_full_disk_drops_lines_reports_once_and_never_throws()
    {
        var report = new StringWriter();
        // On Linux /dev/full can be opened, but writing to it fails with "no space left", so this
        // test needs that device to exist.
        var sink = new FileLogSink("/dev/full") { Report = report };
        for (int i = 0; i < 50; i++) sink.Write(Line(i));
        // A count of exactly 50 means the failure is noticed at each Write and not put off until a
        // buffer is flushed.
        Assert.Equal(50, sink.LostLines);
        sink.Dispose();
        // A second Dispose must do nothing: the report is still expected to hold a single line
        // afterwards.
        sink.Dispose();
        sink.Write(Line(51)); // after closing: ignored
        var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("The log file /dev/full cannot be written", lines[0]);
    }

    [Fact]
    public void Lines_below_the_minimum_level_go_nowhere()
    {
        var logger = new Logger { MinimumLevel = LogLevel.Warning };
        var mem = new MemoryLogSink();
        logger.AddSink(mem);
        logger.Write(LogLevel.Info, "info");
        logger.Write(LogLevel.Warning, "warning");
        logger.Write(LogLevel.Error, "error");
        Assert.Equal(["warning", "error"], mem.Messages);
    }

    /// <summary>
    /// Covers the three kinds of option: a bare flag, a free value, and a value checked against a
    /// list. The placeholder (DIR, MODE) shows up in the help and in the "needs a value" messages,
    /// so changing it here changes the expected texts below.
    /// </summary>
    private static readonly CommandSpec s_spec = new()
    {
        Program = "prog",
        Arguments = "FILE...",
        Options =
        [
            CommandOption.Flag("quiet", "say less"),
            CommandOption.With("out", "DIR", "where to write"),
            CommandOption.With("mode", "MODE", "a or b", CommandOption.OneOf("mode", "a", "b")),
        ],
    };

    /// <summary>
    /// A value is split at the first equals sign, so "--out=a=b" gives "a=b". After "--" an
    /// option-like word is a plain argument, and a lone "-" counts as a value. Asking for help does
    /// not hide a later unknown option: "-h --bogus" is still an error.
    /// </summary>
    public static TheoryData<string[], string> Parsed => new()
    {
        // arguments, what was understood ("name=value" and "+flag", then plain arguments), in a fixed order
        { ["--out", "x", "--quiet", "f1"], "out=x +quiet f1" },
        { ["--out=x", "f1", "f2"], "out=x f1 f2" },
        { ["--out=a=b"], "out=a=b" },
        { ["--mode", "b", "--", "--quiet"], "mode=b --quiet" },
        { ["--out", "-"], "out=-" },
        { ["--help"], "help" },
        { ["-h", "--bogus"], "error: unknown option \"--bogus\"." },
        { ["--version"], "version" },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void The_parser_reads_both_forms_and_plain_arguments(string[] args, string expected)
    {
        string got;
        try
        {
            var a = s_spec.Parse(args);
            var parts = new List<string>();
            if (a.Help) parts.Add("help");
            if (a.Version) parts.Add("version");
            // Values and flags are sorted so that the expected text does not depend on the order
            // in which the parser stores them. Plain arguments keep the order of the command line,
            // as that order carries meaning.
            parts.AddRange(a.Values.OrderBy(v => v.Key).Select(v => $"{v.Key}={v.Value}"));
            parts.AddRange(a.Flags.Order().Select(f => "+" + f));
            parts.AddRange(a.Positional);
            got = string.Join(' ', parts);
        }
        catch (CommandLineException ex) { got = "error: " + ex.Message; }
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// A suggestion appears for a near miss such as "--qiuet" but not for "--nope". In "--out
    /// --quiet" the second word is not swallowed as the value, so the missing value is what gets
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--nope" }, "unknown option \"--nope\".")]
    [InlineData(new[] { "--qiuet" }, "unknown option \"--qiuet\" (did you mean --quiet?).")]
    [InlineData(new[] { "--out" }, "--out needs a value (DIR).")]
    [InlineData(new[] { "--out", "--quiet" }, "--out needs a value (DIR).")]
    [InlineData(new[] { "--out=" }, "--out needs a value (DIR), not an empty one.")]
    [InlineData(new[] { "--quiet=1" }, "--quiet takes no value.")]
    [InlineData(new[] { "--out", "a", "--out", "b" }, "--out is given more than once.")]
    [InlineData(new[] { "--mode", "c" }, "--mode takes a or b, not \"c\".")]
    [InlineData(new[] { "-x" }, "unknown option \"-x\".")]
    public void Bad_command_lines_give_one_line_reasons(string[] args, string message)
    {
        var ex = Assert.Throws<CommandLineException>(() => s_spec.Parse(args));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Handle_prints_help_to_stdout_and_errors_with_the_usage_to_stderr()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The result is an exit code when the program should stop, 0 after help and 2 after a bad
        // command line, and null when it should go on with the parsed options.
        Assert.Equal(0, CommandLine.Handle(s_spec, ["--help"], out _, o, e));
        Assert.StartsWith("Usage: prog [options] FILE...", o.ToString());
        Assert.Contains("--mode MODE", o.ToString());
        Assert.Equal("", e.ToString());
        // The first writer now holds the help text, so a fresh one is needed to show that an error
        // leaves standard output empty.
        o = new StringWriter();
        Assert.Equal(2, CommandLine.Handle(s_spec, ["--bogus"], out _, o, e));
        Assert.Equal("", o.ToString());
        Assert.StartsWith("error: unknown option \"--bogus\".\nUsage: prog", e.ToString());
        Assert.Null(CommandLine.Handle(s_spec, ["--quiet"], out var parsed, o, e));
        Assert.True(parsed.Has("quiet"));
        Assert.Matches(@"^\d+\.\d+\.\d+$", CommandLine.Version);
    }
}
