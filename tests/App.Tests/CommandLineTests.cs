/*
 * Checks the app's command line mostly from outside, by starting the app and reading its exit
 * code, output and log; one test calls the parser directly instead. The case table covers rejected
 * arguments, which end with exit code 2, and help and version, which end with 0. The README test
 * finds the file through Repository and compares option names in both directions. The tests that
 * run frames write to a data directory of their own, which Dispose removes, and use an API address
 * that does not answer.
 */
using System.Text.RegularExpressions;
using Corvana.Engine;

namespace Corvana.App.Tests;

/// <summary>The app's command line, tried by running the app.</summary>
public sealed class CommandLineTests : IDisposable
{
    private const string Dll = "Corvana.App.dll";
    /// <summary>An address where nothing listens: the app starts no server of its own and fails fast.</summary>
    private const string DeadApi = "http://127.0.0.1:1/api";
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own name and runs cannot read
    /// each other's log. Only the path is made here, not the directory.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-cli-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Tests that never use the directory leave nothing to delete; the
        // DirectoryNotFoundException this raises is an IOException, so it is swallowed too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// In the "--data", "--headless" row the second option must not be taken as the value of the
    /// first. Both "--network foo" and "--network=foo" must give the same message.
    /// </summary>
    public static TheoryData<string[], int, string?, string?> Cases => new()
    {
        // arguments, exit code, text on stdout, text on stderr
        { ["--bogus"], 2, null, "error: unknown option \"--bogus\"." },
        { ["--netwrok", "none"], 2, null, "unknown option \"--netwrok\" (did you mean --network?)" },
        { ["--access-token"], 2, null, "--access-token needs a value (TOKEN)." },
        { ["--data", "--headless"], 2, null, "--data needs a value (DIR)." },
        { ["--network", "foo"], 2, null, "--network takes none, mobile or wifi, not \"foo\"." },
        { ["--network=foo"], 2, null, "--network takes none, mobile or wifi, not \"foo\"." },
        { ["--frames", "0"], 2, null, "--frames takes a whole number of at least 1, not \"0\"." },
        { ["--log-level", "loud"], 2, null, "--log-level takes info, warning or error, not \"loud\"." },
        { ["--api", "ftp://host/api"], 2, null, "--api needs an http or https URL" },
        { ["--headless=yes"], 2, null, "--headless takes no value." },
        { ["--headless", "--headless"], 2, null, "--headless is given more than once." },
        { ["stray"], 2, null, "unexpected argument \"stray\"." },
        { ["--help"], 0, "Usage: Corvana.App [options]", null },
        { ["-h"], 0, "--input-script FILE", null },
        { ["--version"], 0, "Corvana.App " + CommandLine.Version, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_line_cases(string[] args, int exit, string? stdout, string? stderr) =>
        ProgramRun.AssertCase(ProgramRun.Run(Dll, args), exit, stdout, stderr, "Usage: Corvana.App [options]");

    [Fact]
    public void The_usage_lists_every_option_the_readme_lists()
    {
        string readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        int start = readme.IndexOf("## Command line", StringComparison.Ordinal);
        // The section runs to the next second-level heading, so one must follow it. If either
        // heading is missing, the index is -1 and the slice below throws.
        int end = readme.IndexOf("\n## ", start + 5, StringComparison.Ordinal);
        // Captures just the name from a table row: a cell starting with `--data DIR` gives
        // "--data".
        var options = Regex.Matches(readme[start..end], @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so without this check a changed table layout would
        // go unnoticed.
        Assert.True(options.Count >= 10, "the README's option table was not found");
        var twice = options.GroupBy(o => o).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "the README's option table lists more than once: " + string.Join(", ", twice));
        string usage = ProgramRun.Run(Dll, ["--help"]).Stdout;
        Assert.All(options, o => Assert.Contains(o, usage));
        // And the other way round: every option of the usage is in the README.
        foreach (Match m in Regex.Matches(usage, @"^  (--[a-z-]+)", RegexOptions.Multiline))
            Assert.Contains("`" + m.Groups[1].Value, readme[start..end]);
    }

    [Fact]
    public void The_apps_own_options_land_in_named_properties_and_the_hosts_in_its_own()
    {
        var parsed = Program.CommandLineSpec.Parse(["--api", "http://host.example/api", "--camera=webcam:1", "--now", "2027-06-18T20:10", "--headless"]);
        var own = Program.AppOptions.From(parsed);
        // Comparing whole objects also shows that properties not given on the command line keep
        // their defaults.
        Assert.Equal(new Program.AppOptions { Api = "http://host.example/api", Camera = "webcam:1", Now = new DateTime(2027, 6, 18, 20, 10, 0) }, own);
        Assert.True(HostOptions.From(parsed).Headless);
        Assert.Equal(new Program.AppOptions(), Program.AppOptions.From(Program.CommandLineSpec.Parse(["--headless"])));
    }

    [Fact]
    public void Equals_form_and_log_level_are_honoured()
    {
        var r = ProgramRun.Run(Dll, ["--headless", "--frames=30", $"--data={_data}", $"--api={DeadApi}", "--log-level=warning"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Finding the log here also shows that the --data= form took effect. An empty log would
        // pass the [INFO] check, so the [ERROR] check proves something was written.
        string log = File.ReadAllText(Path.Combine(_data, "log.txt"));
        Assert.DoesNotContain("[INFO]", log);
        Assert.DoesNotContain("[INFO]", r.Stderr);
        Assert.Contains("[ERROR]", log); // the dead API is reported
    }

    [Fact]
    public void A_full_disk_under_the_log_never_takes_the_app_down_and_is_reported_once()
    {
        // On Linux, /dev/full opens normally but fails every write with "no space left", which
        // imitates a full disk.
        var r = ProgramRun.Run(Dll, ["--headless", "--frames", "30", "--data", _data, "--api", DeadApi, "--log", "/dev/full"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(Regex.Matches(r.Stderr, "The log file /dev/full cannot be written"));
        Assert.Contains("Scene \"Splash\" loaded", r.Stderr); // the console still has every line
    }
}

/// <summary>The repository the tests were built from.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            // Climbs from the test binaries' directory until one holds the solution file; Parent
            // is null above the file system's root, which ends the loop and leads to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
        }
    }
}
