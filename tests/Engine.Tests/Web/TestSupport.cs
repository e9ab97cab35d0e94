/*
 * Supplies what the web tests run on: a temporary folder, a Game that keeps its data there, and a
 * real HTTP server on loopback. A test class creates the three, maps its routes in the server's
 * constructor callback, and disposes them in the order game, server, folder.
 */
using Microsoft.Extensions.Logging;

namespace Corvana.Engine.Tests.Web;

/// <summary>A unique temporary folder, deleted when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "corvana-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A file still in use or not deletable leaves the folder behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A game on its own thread's terms: made current for the test, disposed at the end.</summary>
public static class TestGames
{
    /// <summary>
    /// Does not call MakeCurrent; the test does that on its own thread.
    /// </summary>
    public static Game Make(string dataPath, NetworkReachability? network = null)
    {
        var game = new Game(new GameOptions { DataPath = dataPath, LogToConsole = false, LogFile = "", Network = network });
        return game;
    }
}

/// <summary>A real HTTP/1.1 server (Kestrel) on a free loopback port, with the routes a test maps.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;

    public LoopbackServer(Action<Microsoft.AspNetCore.Builder.WebApplication> map)
    {
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder(new Microsoft.AspNetCore.Builder.WebApplicationOptions
        {
            ContentRootPath = System.IO.Path.GetTempPath(),
        });
        builder.Logging.ClearProviders();
        Microsoft.AspNetCore.Hosting.WebHostBuilderKestrelExtensions.ConfigureKestrel(builder.WebHost, o =>
        {
            // Port 0 lets the system pick a free port, so the real address is known after the
            // start and is read back from the server below.
            o.Listen(System.Net.IPAddress.Loopback, 0);
            o.Limits.MaxRequestBodySize = null;
        });
        _app = builder.Build();
        map(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        var server = (Microsoft.AspNetCore.Hosting.Server.IServer)_app.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer))!;
        var addresses = server.Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!;
        BaseUrl = addresses.Addresses.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    /// <summary>
    /// path has to begin with a slash, as BaseUrl ends without one.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public void Dispose()
    {
        // Handlers may still be waiting, some for 20 seconds; the token cuts the graceful stop
        // short after two.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Takes a port from the system and gives it back at once. The system may hand it out again
        // later, so connect soon.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
