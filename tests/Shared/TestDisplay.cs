using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvana.TestSupport;

/// <summary>
/// Makes sure window tests have an X display: the one the test run was given (test.sh starts one through scripts/with-display.sh),
/// or a private Xvfb started once for this test process and stopped when it exits. The native environment gets
/// DISPLAY too, because the window library reads the process environment, not .NET's copy of it.
/// </summary>
public static class TestDisplay
{
    private static readonly object s_gate = new();
    private static Process? s_xvfb;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public static void Ensure()
    {
        lock (s_gate)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            for (int n = 90 + Environment.ProcessId % 400; n < 1000; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                // Large enough for phone-sized windows at full resolution.
                foreach (var a in new[] { $":{n}", "-screen", "0", "2560x2560x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (scripts/setup-deps.sh installs it).");
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline && !xvfb.HasExited) Thread.Sleep(50);
                if (xvfb.HasExited) continue; // lost a race for that display number: try the next
                s_xvfb = xvfb;
                string display = $":{n}";
                Environment.SetEnvironmentVariable("DISPLAY", display);
                setenv("DISPLAY", display, 1);
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    try { s_xvfb.Kill(); } catch (InvalidOperationException) { }
                };
                return;
            }
            throw new InvalidOperationException("No free X display number for a private Xvfb.");
        }
    }
}
