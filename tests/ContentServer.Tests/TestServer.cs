/*
 * Builds a complete content server environment in a temporary folder for tests: a catalogue with
 * two applications, a bucket with known files, and files outside the bucket that must never be
 * served. The constructor writes all data first and only then starts the host and an HttpClient
 * aimed at it. Tests use the client for normal requests and RawAsync for requests that must be
 * sent byte for byte. Dispose stops the client and the host before it deletes the folders.
 */
using System.Net.Sockets;
using System.Text;
using Corvana.Engine;

namespace Corvana.ContentServer.Tests;

/// <summary>A real content server on a free loopback port with a small catalogue of two applications.</summary>
public sealed class TestServer : IDisposable
{
    /// <summary>
    /// The catalogue gets only the hash of this token, through SampleApp; requests have to present
    /// the plain text.
    /// </summary>
    public const string Token = "0123456789abcdef0123456789abcdef";
    public const string ClipSha256 = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";
    public const string CoverSha256 = "2c26b46b68ffc68ff99b453c1d30413413422d706483bfa0f98a5e886266e7ae";
    public const string OtherToken = "fedcba9876543210fedcba9876543210";
    public const string BundleId = "Y29tLmNvcnZhbmFtZWRpYS5oYWx2aW5k";
    public const string OtherBundleId = "b3RoZXIuYXBw";

    public string Root { get; }
    public string DataDir { get; }
    public string Outside { get; }
    public ContentServerHost Host { get; }
    public MemoryLogSink LogSink { get; } = new();
    public HttpClient Http { get; }
    /// <summary>
    /// Reads the folder from the running host, so it can be used only after the constructor has set
    /// Host. The constructor builds the same path from DataDir for that reason.
    /// </summary>
    public string Bucket => Path.Combine(Host.BucketsDir, "halvind");

    public TestServer()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvana-server-tests-" + Guid.NewGuid().ToString("N")[..10]);
        DataDir = Path.Combine(Root, "data");
        Outside = Path.Combine(Root, "outside");
        // Also creates Root, which the second secret file needs because it is written directly
        // into it.
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret outside the bucket");
        // The name is the data folder's path with a suffix, giving Root/data-secret.txt. A
        // containment check that compares path prefixes without a trailing separator would take it
        // for a file within the data folder.
        File.WriteAllText(Path.Combine(DataDir + "-secret.txt"), "secret beside the data folder");
        var db = CatalogueDatabase.Open(DataDir);
        db.Publish(SampleApp());
        db.Publish(OtherApp());
        string bucket = Path.Combine(DataDir, ContentServerHost.BucketsFolder, "halvind");
        Directory.CreateDirectory(Path.Combine(bucket, "content", "v1", "Android"));
        File.WriteAllBytes(Path.Combine(bucket, "content", "v1", "Android", "Android"), Bytes(1000, 7));
        File.WriteAllBytes(Path.Combine(bucket, "big.bin"), Bytes(300_000, 3));
        File.WriteAllText(Path.Combine(bucket, "hello.txt"), "hello bucket");
        File.WriteAllText(Path.Combine(DataDir, ContentServerHost.BucketsFolder, "secret.txt"), "beside the bucket");
        // Two links lead out of the bucket, one to a file and one to a folder, and the third stays
        // within it. Together they tell following a link apart from leaving the bucket through
        // one.
        File.CreateSymbolicLink(Path.Combine(bucket, "escape.txt"), Path.Combine(Outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(bucket, "outdir"), Outside);
        File.CreateSymbolicLink(Path.Combine(bucket, "inner-link.txt"), Path.Combine(bucket, "hello.txt"));
        var log = new Logger();
        log.AddSink(LogSink);
        Host = ContentServerHost.Start(new ContentServerOptions { DataDir = DataDir, Log = log });
        Http = new HttpClient { BaseAddress = new Uri(Host.Url), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Gives the same bytes for the same count and seed, so a test can recompute what the
    /// constructor wrote. The two binary files use different seeds, 7 and 3, so their contents
    /// differ.
    /// </summary>
    public static byte[] Bytes(int count, int seed)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Version 22 maps to content 11 and version 21 to null, so both a version with content and one
    /// without can be requested. The projects cover the statuses Production, Testing and Archived;
    /// only project 101 has a cover, a dataset and a loose file.
    /// </summary>
    public static PublishedApp SampleApp() => new()
    {
        Id = 7,
        BundleId = BundleId,
        Name = "Halvind",
        Bucket = "halvind",
        Infotext = "Sample info",
        TokenSha256 = CatalogueDatabase.HashToken(Token),
        Versions = { ["22"] = 11, ["21"] = null },
        Contents =
        {
            new PublishedContent
            {
                // The Id must equal the value given for version 22 above, and AppId must equal the
                // application's Id; these numbers are what tie the records together.
                Content = new ContentRecord { Id = 11, Versionnumber = 3, Folder = "content/v1/", AppId = 7, CreatedAt = "2026-01-01 10:00:00", UpdatedAt = "2026-01-02 10:00:00", Changelog = "first" },
                Projects =
                {
                    new ProjectRecord { Id = 101, Name = "Poster", SceneName = "Poster", Status = "Production", Highlighted = true, TemplateName = "AR Video", TemplateId = 1,
                        ImageUrl = "covers/101.png", ImageSha256 = CoverSha256, Database = "ar_video/poster/dataset.json",
                        Expansionfiles = { new ExpansionfileRecord { Name = "clip.mp4", Extension = "mp4", Url = "ar_video/poster/video/clip.mp4", Filetype = "Video", UpdatedAt = "2026-01-01", Sha256 = ClipSha256 } } },
                    new ProjectRecord { Id = 102, Name = "Beta", SceneName = "Beta", Status = "Testing" },
                    new ProjectRecord { Id = 103, Name = "Old", SceneName = "Old", Status = "Archived" },
                    new ProjectRecord { Id = 104, Name = "Plane", SceneName = "Plane", Status = "Production" },
                },
            },
        },
    };

    /// <summary>
    /// A second application with its own token, bucket and ids, so tests can check that one
    /// application's token or ids do not reach the other's data.
    /// </summary>
    public static PublishedApp OtherApp() => new()
    {
        Id = 8,
        BundleId = OtherBundleId,
        Name = "Other",
        Bucket = "other",
        TokenSha256 = CatalogueDatabase.HashToken(OtherToken),
        Versions = { ["1"] = 21 },
        Contents = { new PublishedContent { Content = new ContentRecord { Id = 21, Versionnumber = 1, Folder = "c/", AppId = 8 }, Projects = { new ProjectRecord { Id = 900, Name = "X", Status = "Production" } } } },
    };

    /// <summary>Sends <paramref name="target"/> exactly as written (no client-side normalisation); returns status line and body.</summary>
    public async Task<(int Status, string Head, byte[] Body)> RawAsync(string target, string method = "GET", string? extraHeaders = null)
    {
        var uri = new Uri(Host.Url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after one response, which is what lets
        // the copy below finish. The closing blank line follows extraHeaders directly, so each
        // extra header must bring its own CRLF.
        string request = $"{method} {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var ms = new MemoryStream();
        try { await stream.CopyToAsync(ms); }
        catch (IOException) { /* a cut connection: keep what came */ }
        byte[] all = ms.ToArray();
        int split = IndexOf(all, "\r\n\r\n"u8);
        // Without a complete header block there is no status to parse, so 0 is returned with
        // whatever arrived as the head.
        if (split < 0) return (0, Encoding.ASCII.GetString(all), []);
        string head = Encoding.ASCII.GetString(all, 0, split);
        // The status line has the form "HTTP/1.1 404 Not Found", so the second word is the code.
        int status = int.Parse(head.Split(' ')[1]);
        // The separator is four bytes long, so the body starts at split + 4. It is raw: a chunked
        // response would still contain its chunk sizes.
        return (status, head, all[(split + 4)..]);
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);

    /// <summary>
    /// The host is stopped first so that it no longer holds files in the folders being deleted. I/O
    /// errors while deleting are ignored, because a leftover temporary folder should not fail a
    /// test run.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        try { File.Delete(DataDir + "-secret.txt"); } catch (IOException) { }
    }
}
