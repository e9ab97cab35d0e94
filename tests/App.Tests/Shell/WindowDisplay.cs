using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvana.Engine.Desktop;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// An X display for window tests: the one the test run was given (test.sh runs under xvfb-run), or a private Xvfb
/// started here and stopped on dispose. The native environment gets DISPLAY too, so the window library finds it.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly Process? _xvfb;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public WindowDisplay()
    {
        if (WindowHost.HasDisplay) return;
        int n = Enumerable.Range(90, 60).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (scripts/setup-deps.sh installs it).");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (_xvfb.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("Xvfb did not come up.");
            Thread.Sleep(50);
        }
        setenv("DISPLAY", $":{n}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
