/*
 * Checks the bucket storage routes of a running content server over HTTP: whole files, HEAD, byte
 * ranges, conditional requests, links and paths that must not resolve. The tests share one
 * TestServer fixture, whose constructor writes the files and links requested here, so the expected
 * lengths, seeds and texts must match that constructor. Ordinary requests go through its
 * HttpClient; RawAsync is used where the path must reach the server unaltered or where every byte
 * sent back matters.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Corvana.ContentServer.Tests;

public sealed class StorageHostTests : IClassFixture<TestServer>
{
    /// <summary>
    /// xUnit creates one server for the class and disposes it after the last test, so a test that
    /// changed a bucket file would affect the others.
    /// </summary>
    private readonly TestServer _s;

    public StorageHostTests(TestServer server) => _s = server;

    [Fact]
    public async Task Get_serves_the_file_bytes_with_validators()
    {
        using var r = await _s.Http.GetAsync("/b/halvind/content/v1/Android/Android");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The fixture filled this file with the same count and seed, so generating the bytes again
        // gives the expected content without a stored copy.
        Assert.Equal(TestServer.Bytes(1000, 7), await r.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, r.Content.Headers.ContentLength);
        Assert.NotNull(r.Headers.ETag);
        Assert.NotNull(r.Content.Headers.LastModified);
        Assert.Equal("bytes", string.Join(",", r.Headers.AcceptRanges));
    }

    [Theory]
    [InlineData("/b/halvind/big.bin", 300_000)]
    [InlineData("/b/halvind/hello.txt", 12)]
    [InlineData("/b/halvind/content/v1/Android/Android", 1000)]
    public async Task Head_gives_the_length_and_no_body(string path, long length)
    {
        // The raw reader collects everything until the connection closes, so body bytes wrongly
        // sent after the HEAD response would end up in body and fail the last check.
        var (status, head, body) = await _s.RawAsync(path, "HEAD");
        Assert.Equal(200, status);
        Assert.Contains($"Content-Length: {length}", head);
        Assert.Empty(body);
    }

    [Theory]
    [InlineData("bytes=0-99", 0, 100)]
    [InlineData("bytes=299900-", 299_900, 100)]
    [InlineData("bytes=-50", 299_950, 50)]
    [InlineData("bytes=1000-1999", 1000, 1000)]
    public async Task Ranges_get_206_with_just_those_bytes(string range, int from, int count)
    {
        // Each range is cut from a file of 300,000 bytes. The suffix form bytes=-50 means the last
        // 50 bytes, so it starts at 300,000 - 50 = 299,950; the open form bytes=299900- runs to
        // the end and gives 100.
        using var req = new HttpRequestMessage(HttpMethod.Get, "/b/halvind/big.bin");
        req.Headers.Range = RangeHeaderValue.Parse(range);
        using var r = await _s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal(TestServer.Bytes(300_000, 3).AsSpan(from, count).ToArray(), await r.Content.ReadAsByteArrayAsync());
        Assert.Equal(from, r.Content.Headers.ContentRange?.From);
        // The Length of Content-Range is the size of the whole file, not of the slice that was
        // sent.
        Assert.Equal(300_000, r.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task Range_past_the_end_gets_416()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/b/halvind/hello.txt");
        // The file has 12 bytes, so the last valid position is 11 and a range starting at 500
        // overlaps nothing.
        req.Headers.Range = RangeHeaderValue.Parse("bytes=500-600");
        using var r = await _s.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
    }

    [Fact]
    public async Task Matching_etag_or_date_gets_304()
    {
        // The validators come from a real response, so the test needs no knowledge of how the
        // server forms its ETag.
        using var first = await _s.Http.GetAsync("/b/halvind/hello.txt");
        using var byTag = new HttpRequestMessage(HttpMethod.Get, "/b/halvind/hello.txt");
        byTag.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var r1 = await _s.Http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, r1.StatusCode);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, "/b/halvind/hello.txt");
        // The date is sent back exactly as received. An equal date must count as not modified, not
        // just a later one.
        byDate.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        using var r2 = await _s.Http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, r2.StatusCode);
    }

    /// <summary>
    /// The targets cover plain, percent-encoded and doubly encoded dot segments, encoded slashes
    /// and backslashes, absolute paths, links that lead out of the bucket, a folder, a missing file
    /// and an unknown bucket. All get the same 404, so the answer does not tell which case applied.
    /// </summary>
    [Theory]
    [InlineData("/b/halvind/../secret.txt")]
    [InlineData("/b/halvind/%2e%2e/secret.txt")]
    [InlineData("/b/halvind/%2E%2E/secret.txt")]
    [InlineData("/b/halvind/%2e%2e%2fsecret.txt")]
    [InlineData("/b/halvind/..%2Fsecret.txt")]
    [InlineData("/b/halvind/..%5Csecret.txt")]
    [InlineData("/b/halvind/content/../../secret.txt")]
    [InlineData("/b/halvind/%252e%252e/secret.txt")]
    [InlineData("/b/halvind//etc/passwd")]
    [InlineData("/b/halvind/%2Fetc%2Fpasswd")]
    [InlineData("/b/halvind/escape.txt")]
    [InlineData("/b/halvind/outdir/secret.txt")]
    [InlineData("/b/../buckets/secret.txt")]
    [InlineData("/b/%2e%2e/secret.txt")]
    [InlineData("/b/halvind/nothing-here.txt")]
    [InlineData("/b/halvind/content")]
    [InlineData("/b/nobucket/hello.txt")]
    public async Task Paths_outside_the_bucket_get_404(string target)
    {
        // HttpClient would collapse dot segments before sending, and the server would then never
        // see the paths under test.
        var (status, _, body) = await _s.RawAsync(target);
        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", System.Text.Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task Symbolic_link_inside_the_bucket_is_served()
    {
        // This link points at hello.txt in the same bucket. It is the counterpart of escape.txt
        // and outdir: links are judged by where they lead, not refused outright.
        using var r = await _s.Http.GetAsync("/b/halvind/inner-link.txt");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("hello bucket", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Post_to_a_file_is_not_allowed()
    {
        using var r = await _s.Http.PostAsync("/b/halvind/hello.txt", new StringContent("x"));
        // Any status but 200 is accepted; reading the file from disk then shows that the posted
        // content did not replace it.
        Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("hello bucket", File.ReadAllText(Path.Combine(_s.Bucket, "hello.txt")));
    }
}
