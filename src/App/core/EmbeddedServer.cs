using Corvana.ContentServer;
using Corvana.ContentTool;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Where the app's content API is and which access token it sends. <see cref="Server"/> is set when the app runs
/// its own content server in-process (the default).
/// </summary>
public sealed class ApiSettings
{
    /// <summary>The API base URL, ending in "/api" without a trailing "/".</summary>
    public required string ApiBaseUrl { get; init; }
    public required string AccessToken { get; init; }
    /// <summary>"command line", "environment", "settings" or "embedded": where the base URL came from.</summary>
    public required string Origin { get; init; }
    public EmbeddedServer? Server { get; init; }
}

/// <summary>
/// The content server the app runs in-process when no outside server is configured: it listens on a free loopback
/// port and serves the sample edition, which is built into the data folder on first use and reused afterwards.
/// The storage host's address comes from the server's own answers, so the bucket points at it too.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Setting (and environment variable) of the API base URL.</summary>
    public const string ApiBaseUrlSetting = "API_BASEURL";
    /// <summary>Setting (and environment variable) of the access token.</summary>
    public const string AccessTokenSetting = "ACCESS_TOKEN";
    /// <summary>Command-line options: --api URL, --access-token TOKEN.</summary>
    public const string ApiOption = "api";
    public const string AccessTokenOption = "access-token";
    /// <summary>The sample edition's token; the sample catalogue holds only its SHA-256.</summary>
    public const string DefaultAccessToken = "c0ffee5a3d1e4b7f9a2c6e8d0b1f3a57";
    /// <summary>The embedded server's folder inside the app's data folder.</summary>
    public const string ServerFolder = "server";

    public ContentServerHost Host { get; }
    public string ApiBaseUrl => Host.ApiBaseUrl;

    private EmbeddedServer(ContentServerHost host) => Host = host;

    /// <summary>Builds the sample edition if needed and starts the server on a free loopback port.</summary>
    public static EmbeddedServer Start(string appDataPath, Logger log)
    {
        string data = Path.Combine(appDataPath, ServerFolder);
        Directory.CreateDirectory(data);
        try
        {
            SampleEdition.EnsurePublished(data, line => log.Write(LogLevel.Info, line));
        }
        catch (ToolException ex)
        {
            // A server with an empty or older catalogue still answers; the app then reports what it finds.
            log.Write(LogLevel.Error, "The sample edition could not be built: " + ex.Message);
        }
        var host = ContentServerHost.Start(new ContentServerOptions { DataDir = data, Urls = ["http://127.0.0.1:0"], Log = log });
        return new EmbeddedServer(host);
    }

    /// <summary>
    /// Picks the API: the command line (--api, --access-token) first, then the environment (API_BASEURL, ACCESS_TOKEN),
    /// then the settings file; without a base URL anywhere the embedded server is started. The token defaults to the
    /// sample edition's. Throws <see cref="ArgumentException"/> for a base URL that is not an absolute http(s) URL.
    /// </summary>
    public static ApiSettings Resolve(IReadOnlyDictionary<string, string> options, Func<string, string?> environment,
        SettingsStore? settings, string appDataPath, Logger log)
    {
        string? Setting(string key) => settings != null && settings.HasKey(key) && settings.GetString(key) is { Length: > 0 } v ? v : null;
        string? Env(string key) => environment(key) is { Length: > 0 } v ? v : null;

        (string? url, string origin) =
            options.TryGetValue(ApiOption, out var o) ? (o, "command line") :
            Env(ApiBaseUrlSetting) is { } e ? (e, "environment") :
            Setting(ApiBaseUrlSetting) is { } s ? (s, "settings") : (null, "embedded");
        string token = (options.TryGetValue(AccessTokenOption, out var t) ? t : null) ?? Env(AccessTokenSetting) ?? Setting(AccessTokenSetting) ?? DefaultAccessToken;

        if (url != null)
        {
            string normalised = NormaliseBaseUrl(url);
            log.Write(LogLevel.Info, $"Content API {normalised} (from the {origin})");
            return new ApiSettings { ApiBaseUrl = normalised, AccessToken = token, Origin = origin };
        }
        var server = Start(appDataPath, log);
        log.Write(LogLevel.Info, $"Content API {server.ApiBaseUrl} (embedded server with the sample edition)");
        return new ApiSettings { ApiBaseUrl = server.ApiBaseUrl, AccessToken = token, Origin = origin, Server = server };
    }

    /// <summary>"http://host:port" or "…/api" or "…/api/" → "…/api".</summary>
    public static string NormaliseBaseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
            throw new ArgumentException($"--api needs an http or https URL such as http://127.0.0.1:5080/api, not \"{url}\".");
        string text = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return text.EndsWith("/api", StringComparison.Ordinal) ? text : text + "/api";
    }

    public void Dispose() => Host.Dispose();
}
