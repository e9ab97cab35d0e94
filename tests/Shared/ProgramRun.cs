using System.Diagnostics;

namespace Corvana.TestSupport;

/// <summary>Runs one of the system's programs (a .dll beside the tests) as its own process and collects what it printed.</summary>
public static class ProgramRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        return psi;
    }

    /// <summary>Runs to the end (killed after <paramref name="timeoutMs"/>, which fails the caller's checks).</summary>
    public static Result Run(string dll, IEnumerable<string> args, int timeoutMs = 60_000, Action<ProcessStartInfo>? setup = null)
    {
        var psi = StartInfo(dll, args);
        setup?.Invoke(psi);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + "\n(killed: it did not end in time)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Checks one command-line case: the exit code; what stdout holds; what stderr holds. A usage error (exit 2) is one line
    /// starting "error: " and then the usage (<paramref name="usage"/>), all on stderr, nothing on stdout.
    /// </summary>
    public static void AssertCase(Result r, int exit, string? stdout, string? stderr, string usage)
    {
        Xunit.Assert.True(exit == r.ExitCode, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        if (stdout != null) Xunit.Assert.Contains(stdout, r.Stdout);
        if (stderr != null) Xunit.Assert.Contains(stderr, r.Stderr);
        if (exit == 2)
        {
            Xunit.Assert.StartsWith("error: ", r.Stderr);
            Xunit.Assert.Contains(usage, r.Stderr);
            Xunit.Assert.Equal("", r.Stdout);
        }
    }
}
