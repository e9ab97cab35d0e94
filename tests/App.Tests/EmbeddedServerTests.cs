/*
 * Checks how EmbeddedServer.Resolve picks the content API, and what the embedded server delivers
 * when none is configured. Each test calls Resolve with options, an environment lookup and a
 * settings store, then inspects the returned address, origin, token and server. The last test goes
 * on over real HTTP and restarts on the same data folder. The instance's temporary folder and
 * in-memory log sink are what the tests share with the code they run.
 */
using System.Net;
using System.Text.Json;
using Corvana.Engine;

namespace Corvana.App.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-embedded-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly Logger _log = new();
    private readonly MemoryLogSink _sink = new();

    public EmbeddedServerTests()
    {
        Directory.CreateDirectory(_data);
        _log.AddSink(_sink);
    }

    /// <summary>
    /// Pooled SQLite connections can keep database files open after their owners are disposed, so
    /// the pools are emptied before the folder is deleted. A folder that still cannot be deleted is
    /// left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private SettingsStore Settings(params (string Key, string Value)[] values)
    {
        var s = SettingsStore.Open(Path.Combine(_data, "settings.json"));
        foreach (var (k, v) in values) s.SetString(k, v);
        return s;
    }

    [Theory]
    [InlineData("cmd", "env", "set", "http://cmd.example/api", "command line")]
    [InlineData(null, "env", "set", "http://env.example/api", "environment")]
    [InlineData(null, null, "set", "http://set.example/api", "settings")]
    public void Outside_api_comes_from_command_line_then_environment_then_settings(string? cmd, string? env, string? set, string expected, string origin)
    {
        // This address has no path, yet the expected result ends in /api, so Resolve has to add
        // it. The environment value below ends in a slash that must be dropped.
        var options = new Program.AppOptions { Api = cmd != null ? "http://cmd.example" : null };
        var environment = new Dictionary<string, string> { ["ACCESS_TOKEN"] = "11112222333344445555666677778888" };
        if (env != null) environment["API_BASEURL"] = "http://env.example/api/";
        var settings = set != null ? Settings(("API_BASEURL", "http://set.example/api")) : Settings();
        var api = EmbeddedServer.Resolve(options, k => environment.GetValueOrDefault(k), settings, _data, _log);
        Assert.Equal(expected, api.ApiBaseUrl);
        Assert.Equal(origin, api.Origin);
        Assert.Null(api.Server);
        // The token comes from the environment in all three cases, even when the address does not,
        // and must stay out of the log.
        Assert.Equal("11112222333344445555666677778888", api.AccessToken);
        Assert.DoesNotContain("11112222333344445555666677778888", _sink.AllText);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("ftp://host/api")]
    [InlineData("/api")]
    [InlineData("http://host/api?access_token=x")]
    public void Bad_api_url_is_refused(string url) =>
        Assert.Throws<ArgumentException>(() => EmbeddedServer.Resolve(new Program.AppOptions { Api = url }, _ => null, null, _data, _log));

    [Fact]
    public async Task Without_an_api_the_embedded_server_serves_the_sample_edition()
    {
        var api = EmbeddedServer.Resolve(new Program.AppOptions(), _ => null, Settings(), _data, _log);
        using var server = api.Server;
        Assert.NotNull(server);
        Assert.Equal("embedded", api.Origin);
        Assert.Equal(EmbeddedServer.DefaultAccessToken, api.AccessToken);
        Assert.StartsWith("http://127.0.0.1:", api.ApiBaseUrl);
        Assert.EndsWith("/api", api.ApiBaseUrl);
        using var http = new HttpClient();
        // The 24 bytes encode to 32 characters without padding, so the id goes into the URL path
        // unescaped.
        string bundle = Convert.ToBase64String("com.corvanamedia.halvind"u8.ToArray());
        var app = JsonDocument.Parse(await http.GetStringAsync($"{api.ApiBaseUrl}/apps/{bundle}?app_version=22&access_token={api.AccessToken}")).RootElement;
        string bucket = app.GetProperty("bucketname").GetString()!;
        Assert.Equal(new Uri(api.ApiBaseUrl).Authority + "/b/halvind", bucket);
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"http://{bucket}/{app.GetProperty("content").GetProperty("folder").GetString()}Android/Android"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.DoesNotContain(api.AccessToken, _sink.AllText);

        // A second start reuses the built edition.
        server!.Dispose();
        // The first start's messages would otherwise still be in the sink and fail the check
        // below.
        _sink.Clear();
        using var again = EmbeddedServer.Start(_data, _log).Host;
        Assert.DoesNotContain(_sink.Messages, m => m.Contains("Preparing the sample edition"));
    }
}
