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
            // The server picks a free display number itself and writes it to standard output once it is ready (-displayfd),
            // so test processes started at the same moment never probe for and fight over the same number.
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Large enough for phone-sized windows at full resolution.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x2560x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (scripts/setup-deps.sh installs it).");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var number = xvfb.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result?.Trim(), out int n))
            {
                try { xvfb.Kill(); } catch (InvalidOperationException) { }
                throw new InvalidOperationException("The private Xvfb did not report its display.");
            }
            s_xvfb = xvfb;
            string display = $":{n}";
            Environment.SetEnvironmentVariable("DISPLAY", display);
            setenv("DISPLAY", display, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { s_xvfb.Kill(); } catch (InvalidOperationException) { }
            };
        }
    }
}
