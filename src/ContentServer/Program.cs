using System.Diagnostics;
using Corvana.Engine;

namespace Corvana.ContentServer;

/// <summary>The content server's command line.</summary>
public static class Program
{
    public const string Usage = """
        Usage: Corvana.ContentServer [--urls URL[;URL…]] [--data DIR] [--database DB] [--seed] [--faults FILE] [--no-request-log]
          --urls URLS        addresses to listen on (default http://127.0.0.1:5080)
          --data DIR         database and buckets folder (default ./server-data)
          --database DB      sqlite:PATH or postgres:CONNECTION (also CORVANA_DATABASE; default content.db in --data)
          --seed             fill an empty database with the sample edition (built by the content tool)
          --faults FILE      fault rules to inject (JSON array; off unless given)
          --no-request-log   do not log one line per request
        """;

    public static int Main(string[] args)
    {
        string urls = "http://127.0.0.1:5080", data = "server-data";
        string? faults = null;
        string? database = Environment.GetEnvironmentVariable(CatalogueDatabase.EnvironmentVariable);
        bool seed = false, requestLog = true;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            try
            {
                switch (a)
                {
                    case "--urls": urls = Next(); break;
                    case "--data": data = Next(); break;
                    case "--database": database = Next(); break;
                    case "--seed": seed = true; break;
                    case "--faults": faults = Next(); break;
                    case "--no-request-log": requestLog = false; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown argument \"{a}\".");
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine(ex.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        Directory.CreateDirectory(data);
        using var file = new FileLogSink(Path.Combine(data, "server.log"));
        log.AddSink(file);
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
            });
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
        using var done = new ManualResetEventSlim();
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
        string? root = FindRepository(Environment.CurrentDirectory) ?? FindRepository(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("--seed needs the repository's content tool, and no repository was found above the working folder.");
        string edition = Path.Combine(Path.GetFullPath(dataDir), "edition-build");
        RunTool(root, log, "build", "--out", edition);
        RunTool(root, log, "publish", "--edition", edition, "--data", Path.GetFullPath(dataDir));
    }

    private static void RunTool(string root, Logger log, params string[] toolArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in (string[])["run", "--project", Path.Combine(root, "src", "ContentTool"), "-c", "Release", "--"]) psi.ArgumentList.Add(a);
        foreach (var a in toolArgs) psi.ArgumentList.Add(a);
        log.Write(Corvana.Engine.LogLevel.Info, $"Running the content tool: {string.Join(' ', toolArgs)}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start dotnet.");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"The content tool failed ({toolArgs[0]}, exit code {p.ExitCode}).");
    }

    internal static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        return null;
    }
}
