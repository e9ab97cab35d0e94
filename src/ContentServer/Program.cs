/*
 * Runs the content server as a console process until SIGINT or SIGTERM. Main reads the options,
 * opens the log file in the data folder, starts ContentServerHost, and then blocks on an event
 * that the signal handler sets, after which it stops the host. With --seed the host is given a
 * callback that runs the repository's content tool as a child process, first to build and then to
 * publish. Main returns 2 for a missing settings file, 1 for an unusable data folder or a failed
 * start, and 0 after a normal stop.
 */
using System.Diagnostics;
using Corvana.Engine;

namespace Corvana.ContentServer;

/// <summary>The content server's command line.</summary>
public static class Program
{
    public const string Name = "Corvana.ContentServer";
    public const string SettingsFileName = "appsettings.json";

    /// <summary>
    /// The option names must match the strings Main passes to Get and Has. The check on --database
    /// returns null to accept and a message to refuse, and it looks at the prefix alone:
    /// "SQLITE:x.db" passes, "content.db" does not.
    /// </summary>
    public static readonly CommandSpec CommandLineSpec = new()
    {
        Program = Name,
        Summary = "The content API, storage host and ledger API, with /health and /metrics for operators.",
        Options =
        [
            CommandOption.With("urls", "URLS", "addresses to listen on, separated by \";\" (default http://127.0.0.1:5080)"),
            CommandOption.With("data", "DIR", "database and buckets folder (default ./server-data); the log is DIR/server.log"),
            CommandOption.With("database", "DB", "sqlite:PATH or postgres:CONNECTION (also CORVANA_DATABASE; default content.db in --data)",
                v => v.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) || v.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase) || v.StartsWith("postgresql:", StringComparison.OrdinalIgnoreCase)
                    ? null : "--database takes sqlite:PATH or postgres:CONNECTION."),
            CommandOption.Flag("seed", "fill an empty database with the sample edition (built by the content tool)"),
            CommandOption.With("faults", "FILE", "fault rules to inject (JSON array; off unless given)"),
            CommandOption.Flag("no-request-log", "do not log one line per request"),
            CommandOption.With("log-level", "LEVEL", "default level of the log: trace, debug, information (default), warning, error, critical or none",
                CommandOption.OneOf("log-level", "trace", "debug", "information", "warning", "error", "critical", "none")),
            CommandOption.With("config", "FILE", $"settings to read (\"Logging\" levels by category); default: {SettingsFileName} beside the program, if there"),
        ],
        Footer = "server.log rotates at 4 MiB (server.log.1 to .3 kept). No other file is read as configuration.",
    };

    public static int Main(string[] args)
    {
        // A non-null result is an exit code and ends the program here; only null lets Main go on
        // with the parsed options.
        if (CommandLine.Handle(CommandLineSpec, args, out var parsed) is int exit) return exit;
        string urls = parsed.Get("urls") ?? "http://127.0.0.1:5080", data = parsed.Get("data") ?? "server-data";
        string? faults = parsed.Get("faults");
        // The option wins over the environment variable. With neither set, null is passed on to
        // the host.
        string? database = parsed.Get("database") ?? Environment.GetEnvironmentVariable(CatalogueDatabase.EnvironmentVariable);
        bool seed = parsed.Has("seed"), requestLog = !parsed.Has("no-request-log");
        string? config = parsed.Get("config");
        // A file named with --config must exist, but the default one beside the program is
        // optional: without it config stays null and startup goes on.
        if (config == null && File.Exists(Path.Combine(AppContext.BaseDirectory, SettingsFileName))) config = Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        else if (config != null && !File.Exists(config))
        {
            Console.Error.WriteLine($"error: the settings file {config} does not exist.");
            Console.Error.Write(CommandLineSpec.Usage());
            return 2;
        }
        // Relies on each word listed for --log-level being a LogLevel name once case is ignored.
        // Null means the option was not given, which the host can tell apart from an explicit
        // level.
        Microsoft.Extensions.Logging.LogLevel? level = parsed.Get("log-level") is { } l
            ? Enum.Parse<Microsoft.Extensions.Logging.LogLevel>(l, ignoreCase: true)
            : null;

        FileLogSink file;
        try
        {
            // The folder has to exist before the log file inside it is opened. CreateDirectory
            // does nothing if it is already there.
            Directory.CreateDirectory(data);
            file = new FileLogSink(Path.Combine(data, "server.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {Path.GetFullPath(data)} cannot be used: {ex.Message}");
            return 1;
        }
        // Using declarations are disposed in reverse order, so the background sink goes before the
        // file it writes to. Both outlive host.Stop(), so lines logged while stopping still have
        // somewhere to go. Keep this declaration above the sink's.
        using var _ = file;
        // The console and the file are written by a thread of their own: a request only queues its line.
        using var sinks = new BackgroundLogSink([new ConsoleLogSink(), file]);
        var log = new Logger();
        log.AddSink(sinks);
        ContentServerHost host;
        try
        {
            host = ContentServerHost.Start(new ContentServerOptions
            {
                DataDir = data,
                Database = database,
                Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                RequestLog = requestLog,
                FaultFile = faults,
                Log = log,
                Seeder = seed ? dir => SeedWithContentTool(dir, log) : null,
                SettingsFile = config,
                LogLevel = level,
            });
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or InvalidDataException or FormatException or System.Data.Common.DbException)
        {
            // Only the listed exception types end in a one-line message and exit code 1; others
            // stay unhandled. The seeding methods report their own failures as
            // InvalidOperationException, so those raised inside Start arrive here.
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        using var done = new ManualResetEventSlim();
        // Cancel = true suppresses the default handling of the signal, which would end the process
        // before host.Stop() runs. The handler only sets the event; the shutdown itself happens on
        // the main thread.
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext ctx) { ctx.Cancel = true; done.Set(); }
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        done.Wait();
        log.Write(Corvana.Engine.LogLevel.Info, "Stopping the content server");
        host.Stop();
        return 0;
    }

    /// <summary>
    /// Builds and publishes the sample edition by running the content tool of this repository
    /// (found by walking up from the working folder and the server's own folder).
    /// </summary>
    private static void SeedWithContentTool(string dataDir, Logger log)
    {
        // The working folder is searched first, so a repository the operator is standing in wins
        // over one that holds the server's binaries.
        string? root = FindRepository(Environment.CurrentDirectory) ?? FindRepository(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("--seed needs the repository's content tool, and no repository was found above the working folder.");
        // Paths are made absolute because the tool runs with the repository root as its working
        // folder, where a relative "server-data" would mean a different folder.
        string edition = Path.Combine(Path.GetFullPath(dataDir), "edition-build");
        // Build has to come before publish, which is pointed at the folder given to build. RunTool
        // throws on a non-zero exit code, so a failed build is not published.
        RunTool(root, log, "build", "--out", edition);
        RunTool(root, log, "publish", "--edition", edition, "--data", Path.GetFullPath(dataDir));
    }

    private static void RunTool(string root, Logger log, params string[] toolArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        // The "--" ends the options of "dotnet run"; what follows reaches the content tool itself.
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in (string[])["run", "--project", Path.Combine(root, "src", "ContentTool"), "-c", "Release", "--"]) psi.ArgumentList.Add(a);
        foreach (var a in toolArgs) psi.ArgumentList.Add(a);
        log.Write(Corvana.Engine.LogLevel.Info, $"Running the content tool: {string.Join(' ', toolArgs)}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start dotnet.");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"The content tool failed ({toolArgs[0]}, exit code {p.ExitCode}).");
    }

    /// <summary>
    /// Both markers must be in the same folder; one with only the solution file is passed over and
    /// the climb goes on. From /r/src/bin it tests that folder, then /r/src, /r and /, and returns
    /// null once there is no parent left.
    /// </summary>
    internal static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        return null;
    }
}
