using System.Diagnostics;
using System.Security.Cryptography;
using Corvana.ContentServer;
using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana.App.Tests;

/// <summary>
/// The first start on a fresh data folder: the sample edition beside the app is published on a worker thread while the
/// splash screen draws its progress; a stopped or killed preparation is finished by the next start before anything is served.
/// </summary>
public sealed class FirstStartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-first-start-" + Guid.NewGuid().ToString("N")[..10]);
    private string Data => Path.Combine(_root, "data");
    private string ServerDir => Path.Combine(Data, EmbeddedServer.ServerFolder);
    private static string Edition => Path.Combine(AppContext.BaseDirectory, EmbeddedServer.EditionFolder);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Every file of the edition is in the server's buckets, byte for byte, no temporary file is left, and the stamp names it.</summary>
    private void AssertWholeEditionPublished()
    {
        var edition = EditionFile.Load(Edition);
        Assert.True(edition.Files.Count > 10);
        foreach (var (rel, hash) in edition.Files)
        {
            string file = Path.Combine(ServerDir, ContentServerHost.BucketsFolder, rel);
            Assert.True(File.Exists(file), rel);
            Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
        }
        Assert.DoesNotContain(Directory.EnumerateFiles(ServerDir, "*", SearchOption.AllDirectories), AtomicFile.IsTempName);
        Assert.Equal(EditionPublisher.EditionHash(Edition), File.ReadAllText(Path.Combine(ServerDir, EmbeddedServer.StampFile)).Trim());
        Assert.False(CatalogueDatabase.Open(ServerDir).IsEmpty());
    }

    [Fact]
    public async Task A_preparation_stopped_halfway_serves_nothing_and_the_next_start_finishes_it()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var reached = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var first = EmbeddedServer.Begin(Data, log, null, step =>
        {
            if (step.Done != 5) return;
            reached.Set();
            go.Wait(TimeSpan.FromSeconds(30));
        });
        Assert.True(reached.Wait(TimeSpan.FromSeconds(30)), sink.AllText);
        Assert.False(first.IsFinished);
        Assert.InRange(first.Progress, 0.01f, 0.5f);
        Assert.StartsWith("Preparing the sample edition: file 6 of ", first.Step);
        // Closing the app stops it: the worker ends at the next file, nothing is served, no stamp is written.
        var closing = Task.Run(first.Dispose);
        await Task.Delay(50);
        go.Set();
        await closing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(first.IsReady);
        Assert.Equal("stopped", first.Failure);
        Assert.False(File.Exists(Path.Combine(ServerDir, EmbeddedServer.StampFile)));
        Assert.Contains("Preparing the sample edition stopped; the next start goes on with it.", sink.Messages);

        sink.Clear();
        using var second = EmbeddedServer.Start(Data, log);
        Assert.True(second.IsReady, sink.AllText);
        Assert.Contains("Preparing the sample edition (first start)…", sink.Messages);
        AssertWholeEditionPublished();
        // The files the first start had copied were kept.
        Assert.Contains(sink.Messages, m => m.StartsWith("The sample edition is ready: ", StringComparison.Ordinal) && !m.Contains(", 0 already there"));

        // A third start finds it published and only starts the server.
        second.Dispose();
        sink.Clear();
        using var third = EmbeddedServer.Start(Data, log);
        Assert.True(third.IsReady);
        Assert.DoesNotContain(sink.Messages, m => m.StartsWith("Preparing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_server_database_is_reported_and_nothing_is_served()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        EmbeddedServer.Start(Data, log).Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string db = Path.Combine(ServerDir, CatalogueDatabase.FileName);
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
            if (File.Exists(file)) File.WriteAllBytes(file, new byte[8192]);
        using var server = EmbeddedServer.Start(Data, log);
        Assert.False(server.IsReady);
        Assert.False(server.IsPreparing);
        Assert.NotNull(server.Failure);
        Assert.StartsWith("The sample edition could not be prepared: ", server.Step);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The embedded content server could not start: ", StringComparison.Ordinal));
        // The app's requests then go where nothing answers, and it falls back on what it has stored.
        Assert.StartsWith("http://127.0.0.1:1/", server.ApiBaseUrl);
    }

    [Fact]
    public void A_start_killed_while_preparing_is_followed_by_one_that_serves_the_whole_edition()
    {
        string stamp = Path.Combine(ServerDir, EmbeddedServer.StampFile);
        bool landed = false;
        // The kill must land inside the preparation (it takes a fraction of a second); a few tries make sure one does.
        for (int attempt = 0; attempt < 6 && !landed; attempt++)
        {
            if (Directory.Exists(Data)) Directory.Delete(Data, true);
            using var p = Process.Start(ProgramRun.StartInfo("Corvana.App.dll", ["--headless", "--data", Data]))!;
            p.StandardInput.Close();
            _ = p.StandardOutput.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && p.StandardError.ReadLine() is { } line)
                if (line.Contains("Preparing the sample edition", StringComparison.Ordinal)) break;
            p.Kill(); // SIGKILL: nothing of the app runs after it
            p.WaitForExit();
            landed = !File.Exists(stamp);
        }
        Assert.True(landed, "no kill landed inside the preparation");

        // The next start: it publishes before its server listens, and boots into the catalogue.
        using (var next = Process.Start(ProgramRun.StartInfo("Corvana.App.dll", ["--headless", "--data", Data]))!)
        {
            next.StandardInput.Close();
            _ = next.StandardOutput.ReadToEndAsync();
            var lines = new List<string>();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && next.StandardError.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line.Contains("Scene \"Main\" loaded", StringComparison.Ordinal)) break;
            }
            next.Kill();
            next.WaitForExit();
            string text = string.Join("\n", lines);
            int prepared = text.IndexOf("The sample edition is ready", StringComparison.Ordinal);
            int listening = text.IndexOf("Content server listening on", StringComparison.Ordinal);
            Assert.True(prepared >= 0 && listening > prepared, text);
            Assert.Contains("Scene \"Main\" loaded", text);
        }
        AssertWholeEditionPublished();
    }

    [Fact]
    public void The_window_shows_the_splash_with_the_progress_at_once_and_reaches_the_catalogue()
    {
        TestDisplay.Ensure();
        string shot = Path.Combine(_root, "first-start-splash.png");
        using var release = new ManualResetEventSlim();
        string? statusShown = null;
        float progressShown = -1;
        bool shotOk = false;
        int mainFrames = 0, frames = 0;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var game = new Game(new GameOptions { DataPath = Data, Headless = false, LogToConsole = false, LogFile = "" });
                var server = EmbeddedServer.Begin(Data, game.Logger, null, step => { if (step.Done == 3) release.Wait(TimeSpan.FromSeconds(30)); });
                using var _ = server;
                game.SetService(new ApiSettings { AccessToken = EmbeddedServer.DefaultAccessToken, Origin = "embedded", Server = server });
                Program.Boot(game);
                var host = new WindowHost
                {
                    Sound = false,
                    AfterDraw = g =>
                    {
                        frames++;
                        // Held at the fourth file: the window draws, the bar and the step show.
                        if (frames == 5)
                        {
                            var status = SceneObject.Find("Status")?.GetBehaviour<Label>();
                            statusShown = status?.Text;
                            progressShown = server.Progress;
                            RenderSystem.Of(g).Backend!.RequestScreenshot(shot, null, (_, ok) => { shotOk = ok; release.Set(); });
                        }
                        if (g.Scenes.LoadedScenes.Any(s => s.Name == "Main") && ++mainFrames >= 3) g.RequestQuit();
                    },
                };
                host.Run(game, 3000);
            }
            catch (Exception ex) { error = ex; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(90)), "the window run did not end");
        if (error != null) throw new Exception("the window run failed", error);
        Assert.True(shotOk);
        // Kept with the other window screenshots (CI keeps artifacts/).
        string kept = Path.Combine(Repository.Root, "artifacts", "first-start");
        Directory.CreateDirectory(kept);
        File.Copy(shot, Path.Combine(kept, "splash-preparing.png"), overwrite: true);
        Assert.Equal("Preparing the sample edition: file 4 of " + EditionFile.Load(Edition).Files.Count, statusShown);
        Assert.InRange(progressShown, 0.03f, 0.2f);
        Assert.True(mainFrames >= 3, "the catalogue was not reached");

        // The screenshot shows the bar: a row with the accent colour on its left part and the bar's track on its right.
        var png = Texture2D.Decode(shot);
        bool Near(Color c, int r, int g, int b) => Math.Abs(c.R * 255 - r) < 24 && Math.Abs(c.G * 255 - g) < 24 && Math.Abs(c.B * 255 - b) < 24;
        bool found = false;
        for (int y = png.Height / 2; y < png.Height && !found; y++)
        {
            int accent = 0, track = 0;
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.GetPixel(x, y);
                if (Near(c, 0xFF, 0x5A, 0x36)) accent++;
                else if (Near(c, 0x26, 0x2E, 0x37)) track++;
            }
            found = accent >= 4 && track > 3 * accent;
        }
        Assert.True(found, "no progress bar in the lower half of " + shot);
    }
}
