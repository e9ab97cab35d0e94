/*
 * Checks that messages with line breaks or other control characters cannot break the
 * one-entry-per-line form of the log. The first test calls the escaping function directly, and the
 * second sends hostile messages through a Logger into a real file and reads it back.
 */
using Corvana.Engine.Tests.Web;

namespace Corvana.Engine.Tests.Foundation;

/// <summary>Text from outside never forges a log line: every entry is written as exactly one line.</summary>
public class LogTextTests
{
    [Theory]
    [InlineData("covers/a.jpg\n2026-01-01 00:00:00.000 [ERROR] forged.jpg", @"covers/a.jpg\n2026-01-01 00:00:00.000 [ERROR] forged.jpg")]
    [InlineData("a\r\nb\0c\td", @"a\r\nb\0c\td")]
    [InlineData("esc \u001b[31mred\u001b[0m del \u007f nel \u0085 ls \u2028", @"esc \u001b[31mred\u001b[0m del \u007f nel \u0085 ls \u2028")]
    [InlineData("plain text, ünïcødé and a \\ backslash", "plain text, ünïcødé and a \\ backslash")]
    public void Control_characters_are_escaped_and_escaping_twice_changes_nothing(string raw, string expected)
    {
        Assert.Equal(expected, LogText.Escape(raw));
        Assert.Equal(expected, LogText.Escape(LogText.Escape(raw)));
    }

    [Fact]
    public void The_log_file_holds_one_line_per_entry_whatever_the_message_holds()
    {
        using var dir = new TempDir("corvana-logtext");
        string path = dir.File("log.txt");
        using (var sink = new FileLogSink(path))
        {
            var logger = new Logger();
            logger.AddSink(sink);
            logger.Write(LogLevel.Info, "covers/x.jpg\n[ERROR] forged.jpg is not present");
            logger.Write(LogLevel.Error, "name with a NUL \0 inside");
            logger.Write(LogLevel.Info, "last");
        }
        // Read after the using block, when the sink is closed. Splitting
        // "covers/x.jpg\n[ERROR]..." at its line break would give four lines here instead of
        // three.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // The pattern is anchored at the start, so a forged continuation line without its own
        // timestamp would fail it.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(INFO|WARN|ERROR)\] ", l));
        Assert.DoesNotContain('\0', File.ReadAllText(path));
        Assert.EndsWith(@"covers/x.jpg\n[ERROR] forged.jpg is not present", lines[0]);
    }
}
