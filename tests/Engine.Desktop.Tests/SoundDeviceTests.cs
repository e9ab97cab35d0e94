using System.Runtime.InteropServices;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Opening the sound device, on a machine that has one or (like the test machines) none.</summary>
public sealed class SoundDeviceTests
{
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);

    /// <summary>What the process writes to its standard error (file descriptor 2, native code too) while <paramref name="act"/> runs.</summary>
    private static string NativeStandardError(Action act)
    {
        string file = Path.Combine(Path.GetTempPath(), "corvana-stderr-" + Guid.NewGuid().ToString("N")[..8]);
        Console.Error.Flush();
        int saved = dup(2);
        Assert.True(saved >= 0);
        try
        {
            using (var capture = File.Open(file, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                Assert.True(dup2((int)capture.SafeFileHandle.DangerousGetHandle(), 2) >= 0);
                try { act(); }
                finally { dup2(saved, 2); }
            }
            return File.ReadAllText(file);
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    [Fact]
    public void Looking_for_a_sound_device_writes_nothing_of_the_sound_librarys_own_to_the_terminal()
    {
        if (!OperatingSystem.IsLinux()) return;
        RaylibAudioOutput? output = null;
        string? reason = null;
        string written = NativeStandardError(() => output = RaylibAudioOutput.TryOpen(out reason));
        output?.Dispose();
        // with a device the stream opens; without one the reason is given (and the app logs it once)
        Assert.True(output != null || reason == "no sound device could be opened", reason);
        Assert.DoesNotContain("ALSA lib", written);
    }
}
