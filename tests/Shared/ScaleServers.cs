/*
 * Starts throwaway PostgreSQL and nginx processes for tests, each in a randomly named folder below
 * the temporary path and on a port from PostgresServer.FreePort. Each constructor blocks until its
 * server accepts connections or throws with the program's own output: pg_ctl does the waiting for
 * PostgreSQL, while nginx is probed over TCP. CreateDatabase needs the running cluster and can be
 * called repeatedly, giving tests separate databases on one server. Dispose stops the server first
 * and then deletes its folder, so nothing in it outlasts the test on purpose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvana.Tests.Shared;

/// <summary>
/// A PostgreSQL 15 server of the test's own (Debian's binaries, a fresh cluster in a temporary folder, trust
/// authentication on 127.0.0.1 only, a free port), stopped and removed when disposed. PostgreSQL refuses to run as
/// root: as root the cluster belongs to the "postgres" user and runs as it.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string BinDir = "/usr/lib/postgresql/15/bin";

    public string Root { get; }
    public int Port { get; }
    private readonly string _data;

    public static bool Installed => File.Exists(Path.Combine(BinDir, "initdb")) && File.Exists(Path.Combine(BinDir, "pg_ctl"));

    public PostgresServer()
    {
        if (!Installed) throw new InvalidOperationException("PostgreSQL 15 is not installed: run scripts/setup-deps.sh.");
        Root = Path.Combine(Path.GetTempPath(), "corvana-pg-" + Guid.NewGuid().ToString("N")[..10]);
        _data = Path.Combine(Root, "data");
        Directory.CreateDirectory(_data);
        // Mode 755 lets the "postgres" user pass through Root to reach the data folder, whatever
        // the umask gave it.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                   UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Only the data folder changes owner, so everything the server writes (log, socket) has to
        // go inside it.
        if (IsRoot) Run("chown", "postgres", _data);
        RunAsPg(Path.Combine(BinDir, "initdb"), "-D", _data, "-U", "corvana", "--auth=trust", "-E", "UTF8", "--no-sync");
        Port = FreePort();
        // -w returns once the server accepts connections, or fails after 60 s, inside Run's own
        // 120 s limit. -l also keeps the server from inheriting Run's redirected pipes, which
        // would otherwise stay open and block its reads. Turning off fsync and full_page_writes
        // costs only crash recovery, which a discarded cluster does not need.
        RunAsPg(Path.Combine(BinDir, "pg_ctl"), "-D", _data, "-l", Path.Combine(_data, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_data} -c listen_addresses=127.0.0.1 -c max_connections=200 -c fsync=off -c full_page_writes=off", "start");
    }

    /// <summary>A new empty database on this server; returns its connection setting for the content server.</summary>
    public string CreateDatabase(string? name = null)
    {
        // The leading letter keeps the name a plain identifier even when the GUID starts with a
        // digit; 13 characters in all.
        name ??= "t" + Guid.NewGuid().ToString("N")[..12];
        RunAsPg(Path.Combine(BinDir, "createdb"), "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "corvana", name);
        // No password is needed under trust authentication. Four full pools of 50 reach the
        // server's max_connections of 200.
        return $"postgres:Host=127.0.0.1;Port={Port};Database={name};Username=corvana;Pooling=true;Maximum Pool Size=50";
    }

    public void Dispose()
    {
        // Immediate mode skips the shutdown checkpoint, as the data is about to be deleted. A
        // failed stop is swallowed so that the folder is still removed.
        try { RunAsPg(Path.Combine(BinDir, "pg_ctl"), "-D", _data, "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static void RunAsPg(string file, params string[] args)
    {
        // The "--" ends runuser's own options, so that flags such as -D reach the program.
        if (IsRoot) Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else Run(file, args);
    }

    internal static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        // Stdout is drained in the background while stderr is read here; a child that filled an
        // unread pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new InvalidOperationException($"{file} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err}{stdout.Result}");
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. Stopping the listener releases it, so the
        // number is not reserved and callers bind it soon after.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>Debian's nginx running a given configuration in the foreground, stopped when disposed.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    public static bool Installed => File.Exists("/usr/sbin/nginx");

    public string Prefix { get; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    /// <param name="config">Renders the configuration for a prefix folder and a port.</param>
    public NginxServer(Func<string, int, string> config)
    {
        if (!Installed) throw new InvalidOperationException("nginx is not installed: run scripts/setup-deps.sh.");
        Prefix = Path.Combine(Path.GetTempPath(), "corvana-nginx-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Prefix);
        Port = PostgresServer.FreePort();
        string conf = Path.Combine(Prefix, "nginx.conf");
        // The rendered text must listen on this port on loopback and keep nginx in the foreground,
        // because an exit of the launched process counts as a failed start below.
        File.WriteAllText(conf, config(Prefix, Port));
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", conf, "-p", Prefix }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start nginx");
        var deadline = Environment.TickCount64 + 15_000;
        // Each round looks for an early exit before trying to connect, so a bad configuration
        // fails at once with nginx's message instead of after 15 s.
        while (Environment.TickCount64 < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd() + ReadErrorLog());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("nginx did not start listening: " + ReadErrorLog());
    }

    private string ReadErrorLog()
    {
        // Found only if the configuration logs to this name in the prefix folder; otherwise the
        // message gets an empty text.
        string f = Path.Combine(Prefix, "error.log");
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The workers are children of the master process, so the whole tree is killed and
                // the port is let go.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(Prefix, true); } catch (IOException) { }
    }
}
