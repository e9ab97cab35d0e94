/*
 * Runs the built server as a child process and judges it from outside, by its output, exit code,
 * files and HTTP answers. One test follows a whole life: start, find the address in the log,
 * request, SIGTERM, exit. The others run short command lines through ProgramRun and compare the
 * options in the usage text with those in the README.
 */
using System.Diagnostics;

namespace Corvana.ContentServer.Tests;

/// <summary>The server as its own process: starts on the given address, serves, stops cleanly on SIGTERM.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-server-cli-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so cases that never create the folder pass
        // through here quietly too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The server's dll is expected beside the test assembly, so it has to be built into the
        // same output folder.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvana.ContentServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Asks for output without colour codes, because the tests search it as plain text.
        psi.Environment["NO_COLOR"] = "1";
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task Serves_on_the_given_address_and_stops_on_sigterm()
    {
        // The "=" form of options as well as the spaced one.
        using var p = Start("--urls=http://127.0.0.1:0", "--data", _data, "--log-level=information");
        try
        {
            string? url = null;
            var lines = new List<string>();
            // Reads stderr for as long as the process runs: the address appears there, and a pipe
            // nobody empties would block the server once it was full.
            var readTask = Task.Run(async () =>
            {
                while (await p.StandardError.ReadLineAsync() is { } line)
                {
                    lock (lines) lines.Add(line);
                    int at = line.IndexOf("listening on ", StringComparison.Ordinal);
                    // Port 0 lets the system choose a free port, so the real address must come
                    // from the log. The 13 is the length of "listening on "; the address runs from
                    // there to the first comma or the end of the line.
                    if (at >= 0 && url == null) url = line[(at + 13)..].Split(',')[0].Trim();
                }
            });
            var sw = Stopwatch.StartNew();
            while (url == null && sw.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited) await Task.Delay(20);
            // The wait also ends on a timeout or an early exit, and both leave the address null.
            Assert.NotNull(url);
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(url + "/health"));
            Assert.True(File.Exists(Path.Combine(_data, CatalogueDatabase.FileName)));
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill!.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, p.ExitCode);
            // The reader finishes when the process closes stderr; only after that can the list be
            // read without the lock and be sure to hold the last lines.
            await readTask;
            Assert.Contains(lines, l => l.Contains("Stopping the content server"));
            Assert.Contains("GET /health 200", File.ReadAllText(Path.Combine(_data, "server.log")));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    /// <summary>
    /// Exit code 2 stands for a command line or settings path that is refused, 1 for a data folder
    /// that cannot be used, and 0 for help and version. A null text means the case names nothing to
    /// look for on that stream.
    /// </summary>
    public static TheoryData<string[], int, string?, string?> Cases => new()
    {
        // arguments, exit code, text on stdout, text on stderr
        { ["--bogus"], 2, null, "error: unknown option \"--bogus\"." },
        { ["--urls"], 2, null, "--urls needs a value (URLS)." },
        { ["--data", "--seed"], 2, null, "--data needs a value (DIR)." },
        { ["--log-level=loud"], 2, null, "--log-level takes trace, debug, information, warning, error, critical or none, not \"loud\"." },
        { ["--seed=yes"], 2, null, "--seed takes no value." },
        { ["--config", "/nonexistent/appsettings.json"], 2, null, "the settings file /nonexistent/appsettings.json does not exist." },
        { ["--data=/proc/no-such-folder"], 1, null, "error: the data folder /proc/no-such-folder cannot be used" },
        { ["--help"], 0, "Usage: Corvana.ContentServer [options]", null },
        { ["-h"], 0, "--no-request-log", null },
        { ["--version"], 0, "Corvana.ContentServer " + Corvana.Engine.CommandLine.Version, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_line_cases(string[] args, int exit, string? stdout, string? stderr) =>
        ProgramRun.AssertCase(ProgramRun.Run("Corvana.ContentServer.dll", args), exit, stdout, stderr, "Usage: Corvana.ContentServer [options]");

    [Fact]
    public void The_usage_and_the_readme_list_the_same_options()
    {
        // Climbs from the output folder to the one holding the solution file; outside the source
        // tree the parent becomes null and Path.Combine throws.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Corvana.slnx"))) root = Path.GetDirectoryName(root)!;
        var readme = File.ReadAllLines(Path.Combine(root, "README.md"));
        int at = Array.FindIndex(readme, l => l.StartsWith("dotnet src/ContentServer/bin/Release/net10.0/Corvana.ContentServer.dll", StringComparison.Ordinal));
        Assert.True(at >= 0, "the README shows no server command line");
        // The README command spans two lines, so options moved to a third line would be missed.
        string block = readme[at] + " " + readme[at + 1];
        var listed = System.Text.RegularExpressions.Regex.Matches(block, @"--[a-z-]+").Select(m => m.Value).ToHashSet();
        string usage = ProgramRun.Run("Corvana.ContentServer.dll", ["--help"]).Stdout;
        // Only options indented by exactly two spaces at the start of a line count, which leaves
        // out any mentioned inside descriptions. Help and version are removed because the README
        // command does not show them.
        var options = System.Text.RegularExpressions.Regex.Matches(usage, @"^  (--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(o => o is not ("--help" or "--version")).ToHashSet();
        Assert.Equal(options.Order(), listed.Order());
    }
}
