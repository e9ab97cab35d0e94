using System.Diagnostics;
using Corvana.Engine;
using Corvana.TestSupport;

namespace Corvana.App.Tests.Core;

/// <summary>Two starts of the app on one data folder: the second one says so and leaves the folder alone.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private const string Dll = "Corvana.App.dll";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-lock-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_says_the_folder_is_in_use_and_touches_nothing_of_the_first()
    {
        // The first app runs (it starts offline on a dead API, so it needs no server) and keeps running.
        var psi = ProgramRun.StartInfo(Dll, ["--headless", "--data", _data, "--api", "http://127.0.0.1:9/api", "--network", "none"]);
        using var first = Process.Start(psi)!;
        first.StandardInput.Close();
        var firstErr = new System.Text.StringBuilder();
        using var running = new ManualResetEventSlim();
        first.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (firstErr) firstErr.AppendLine(e.Data);
            if (e.Data.Contains("Scene \"Splash\" loaded", StringComparison.Ordinal)) running.Set();
        };
        first.BeginErrorReadLine();
        first.OutputDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the first app did not start:\n" + firstErr);
            // A body the first app is receiving, as its web stack names it in the folder's temporary area.
            string body = Path.Combine(_data, "web-temp", "film.mp4" + AtomicFile.TempMarker + "0123456789ab");
            Directory.CreateDirectory(Path.GetDirectoryName(body)!);
            File.WriteAllBytes(body, new byte[4096]);

            var second = ProgramRun.Run(Dll, ["--headless", "--frames", "30", "--data", _data, "--api", "http://127.0.0.1:9/api", "--network", "none"]);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains(DataFolderLock.InUseMessage(Path.GetFullPath(_data)), second.Stderr);
            Assert.DoesNotContain("Scene \"Splash\" loaded", second.Stderr);
            Assert.True(File.Exists(body), "the second start cleared the first app's download");
            Assert.False(first.HasExited, "the first app stopped:\n" + firstErr);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Once the first app is gone (killed, here), the folder is free again.
        var after = ProgramRun.Run(Dll, ["--headless", "--frames", "30", "--data", _data, "--api", "http://127.0.0.1:9/api", "--network", "none"]);
        Assert.True(after.ExitCode == 0, after.Stderr);
        Assert.DoesNotContain("already running", after.Stderr);
    }

    [Fact]
    public void A_second_start_in_a_window_shows_why_in_a_small_window_that_its_button_closes()
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "already-running"));
        string shot = Path.Combine(shots, "notice.png");
        File.Delete(shot);
        Directory.CreateDirectory(_data);
        // The folder is held as a running app holds it; the second start is a real app process in a window, whose
        // script takes a screenshot and then taps CLOSE (no quit step: only the button ends it).
        using var held = DataFolderLock.TryAcquire(_data, out _);
        Assert.NotNull(held);
        var before = Directory.GetFileSystemEntries(_data).Order().ToArray();
        string script = Path.Combine(shots, "notice-script.txt");
        File.WriteAllText(script, "at 1s screenshot " + shot + "\nat 1.5s tap 225 252\n");
        var second = ProgramRun.Run(Dll, ["--data", _data, "--input-script", script, "--api", "http://127.0.0.1:9/api", "--network", "none"], timeoutMs: 60_000);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains(DataFolderLock.InUseMessage(Path.GetFullPath(_data)), second.Stderr);
        Assert.DoesNotContain("Scene \"Splash\" loaded", second.Stderr);
        Assert.Equal(before, Directory.GetFileSystemEntries(_data).Order().ToArray());

        // What the window showed: a card on the surface colour with light text in its upper part, and the filled CLOSE
        // button in the accent colour along its bottom.
        var picture = Texture2D.Decode(shot);
        Assert.Equal((450, 300), (picture.Width, picture.Height));
        static bool Accent(byte r, byte g, byte b) => r > 200 && g is > 60 and < 120 && b < 90;
        static bool Surface(byte r, byte g, byte b) => Math.Abs(r - 0x1C) < 10 && Math.Abs(g - 0x22) < 10 && Math.Abs(b - 0x29) < 10;
        static bool Light(byte r, byte g, byte b) => r > 150 && g > 150 && b > 150;
        Assert.True(ShotPixels.Share(picture, 0.1f, 0.78f, 0.9f, 0.88f, Accent) > 0.6, "no CLOSE button");
        Assert.True(ShotPixels.Share(picture, 0.1f, 0.55f, 0.9f, 0.7f, Surface) > 0.8, "no card");
        Assert.True(ShotPixels.Share(picture, 0.08f, 0.1f, 0.9f, 0.5f, Light) > 0.02, "no text on the card");
    }

    [Fact]
    public void The_lock_is_taken_once_per_folder_and_given_back_when_released()
    {
        Directory.CreateDirectory(_data);
        using (var held = DataFolderLock.TryAcquire(_data, out bool inUse))
        {
            Assert.NotNull(held);
            Assert.False(inUse);
        }
        using var again = DataFolderLock.TryAcquire(_data, out bool inUseAgain);
        Assert.NotNull(again);
        Assert.False(inUseAgain);
    }
}
