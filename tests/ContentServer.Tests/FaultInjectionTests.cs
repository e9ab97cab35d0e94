/*
 * Checks how the fault rules of a running content server distort its answers. Each test adds
 * FaultRule objects to Host.Faults, makes a request and checks what arrives. RawAsync shows the
 * status, head and body as they came over the connection, even when the answer is broken or
 * absent, while HttpClient shows how an ordinary client reacts, usually by throwing. The last
 * tests cover loading rules from a file, clearing them, and the path patterns that decide which
 * requests a rule touches.
 */
using System.Diagnostics;
using System.Net;

namespace Corvana.ContentServer.Tests;

/// <summary>Each knob on its own server, so rules never leak between tests.</summary>
public sealed class FaultInjectionTests : IDisposable
{
    private readonly TestServer _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public async Task No_rules_means_no_faults()
    {
        Assert.Empty(_s.Host.Faults.Rules);
        var (status, _, body) = await _s.RawAsync("/b/halvind/big.bin");
        Assert.Equal(200, status);
        Assert.Equal(300_000, body.Length);
    }

    [Fact]
    public async Task Delay_holds_the_answer_back()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/api/apps/*", DelayMs = 400 });
        var sw = Stopwatch.StartNew();
        using var r = await _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The limit lies 20 ms under the configured 400 ms, so that timer granularity does not
        // fail the test.
        Assert.True(sw.ElapsedMilliseconds >= 380, $"answered after {sw.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(404)]
    [InlineData(401)]
    public async Task Status_replaces_the_answer(int code)
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/**", Status = code });
        using var r = await _s.Http.GetAsync("/b/halvind/hello.txt");
        Assert.Equal(code, (int)r.StatusCode);
        // A server can answer 404 or 401 by itself, so the body text is what proves that the
        // answer came from the rule.
        Assert.Contains("injected fault", await r.Content.ReadAsStringAsync());
        // Paths the pattern does not cover are untouched.
        using var other = await _s.Http.GetAsync($"/api/projects/7/22?access_token={TestServer.Token}");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Drop_cuts_the_connection_after_n_bytes()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/*/big.bin", DropAfterBytes = 10_000 });
        var (status, head, body) = await _s.RawAsync("/b/halvind/big.bin");
        Assert.Equal(200, status);
        // The head still promises the full 300000 bytes; that is what lets a client notice that
        // the 10,000 it got are not the whole file.
        Assert.Contains("Content-Length: 300000", head);
        Assert.Equal(10_000, body.Length);
        Assert.Equal(TestServer.Bytes(300_000, 3).AsSpan(0, 10_000).ToArray(), body);
        // HttpClient meets the end of the connection before the announced length and throws
        // instead of returning a short array.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _s.Http.GetByteArrayAsync("/b/halvind/big.bin"));
    }

    [Fact]
    public async Task Stall_sends_n_bytes_then_nothing_while_the_connection_stays_open()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/*/big.bin", StallAfterBytes = 10_000 });
        // ResponseHeadersRead makes GetAsync return as soon as the head is in. The default waits
        // for the whole body, which never comes here, so the call would hang until the client's
        // own timeout.
        using var r = await _s.Http.GetAsync("/b/halvind/big.bin", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(300_000, r.Content.Headers.ContentLength);
        await using var stream = await r.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        var buffer = new byte[4096];
        // The 1.5 seconds cover the whole loop, not each read, so the first 10,000 bytes must
        // arrive within them as well.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
        // The first bytes come; then the read waits until the client gives up (the connection is neither closed nor reset).
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, quiet.Token);
                // A read of 0 bytes means that the other side closed the connection. This
                // exception is not an OperationCanceledException, so the assertion around the loop
                // fails instead of taking a close for a stall.
                if (n == 0) throw new InvalidOperationException("the connection closed");
                got.Write(buffer, 0, n);
            }
        });
        Assert.Equal(TestServer.Bytes(300_000, 3).AsSpan(0, 10_000).ToArray(), got.ToArray());
    }

    [Fact]
    public async Task Wrong_content_length_shows_on_head_and_breaks_get()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/hello.txt", ContentLength = 5000 });
        // A HEAD answer carries no body, so the wrong length can be read there without breaking
        // the exchange. The GET below announces 5000 bytes, receives fewer and throws.
        var (status, head, body) = await _s.RawAsync("/b/halvind/hello.txt", "HEAD");
        Assert.Equal(200, status);
        Assert.Contains("Content-Length: 5000", head);
        Assert.Empty(body);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _s.Http.GetByteArrayAsync("/b/halvind/hello.txt"));
    }

    [Fact]
    public async Task Shorter_content_length_cuts_the_body()
    {
        // The delta is added to the real length: 300,000 - 100,000 = 200,000. The body is cut to
        // match, so unlike a dropped connection this answer looks complete to the client.
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/big.bin", ContentLengthDelta = -100_000 });
        var (status, head, body) = await _s.RawAsync("/b/halvind/big.bin");
        Assert.Equal(200, status);
        Assert.Contains("Content-Length: 200000", head);
        Assert.Equal(200_000, body.Length);
    }

    [Fact]
    public async Task Corrupt_body_keeps_the_length_and_replaces_the_bytes()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/big.bin", CorruptBody = true });
        var (status, head, body) = await _s.RawAsync("/b/halvind/big.bin");
        Assert.Equal(200, status);
        Assert.Contains("Content-Length: 300000", head);
        Assert.Equal(300_000, body.Length);
        var real = TestServer.Bytes(300_000, 3);
        // Unrelated random bytes agree at about 1 position in 256, which is some 1,170 of 300,000.
        // The limit of 3,000 leaves room for chance, while an untouched body would match at all
        // 300,000.
        Assert.True(body.Zip(real).Count(p => p.First == p.Second) < 3_000, "the bytes were not replaced");
    }

    [Fact]
    public async Task Reset_before_answer_sends_nothing_and_breaks_the_request()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/api/apps/*", ResetBeforeAnswer = true });
        var (status, head, body) = await _s.RawAsync($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}");
        // When the connection ends before any answer, RawAsync does not throw but reports status
        // 0, an empty head and an empty body.
        Assert.Equal(0, status);
        Assert.Equal("", head);
        Assert.Empty(body);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}"));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task Content_length_text_is_sent_as_it_is_with_the_real_body(string method)
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/hello.txt", ContentLengthText = "12abc" });
        var (status, head, body) = await _s.RawAsync("/b/halvind/hello.txt", method);
        Assert.Equal(200, status);
        Assert.Contains("Content-Length: 12abc", head);
        // The \r marks the end of the header value. Without it the check would also hit the
        // expected header, because "Content-Length: 12abc" itself begins with "Content-Length: 1".
        Assert.DoesNotContain("Content-Length: 1\r", head);
        if (method == "GET") Assert.Equal(File.ReadAllBytes(Path.Combine(_s.Host.BucketsDir, "halvind", "hello.txt")), body);
        else Assert.Empty(body);
    }

    [Fact]
    public async Task Slow_body_is_sent_at_the_given_rate()
    {
        _s.Host.Faults.Add(new FaultRule { Path = "/b/halvind/big.bin", BytesPerSecond = 500_000 });
        var sw = Stopwatch.StartNew();
        byte[] body = await _s.Http.GetByteArrayAsync("/b/halvind/big.bin");
        Assert.Equal(TestServer.Bytes(300_000, 3), body);
        // 300,000 bytes at 500,000 bytes a second take about 600 ms; the limit of 500 ms leaves
        // some slack for how the sending is paced.
        Assert.True(sw.ElapsedMilliseconds >= 500, $"300 kB at 500 kB/s took only {sw.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Times_limits_a_rule_and_method_narrows_it()
    {
        // Both rules cover the same paths and differ by method. The HEAD requests do not use up
        // the GET rule's two turns, so GET gives 503, 503 and then the real 200, while the HEAD
        // rule has no limit and still gives 500 at the end.
        _s.Host.Faults.Add(new FaultRule { Path = "/b/**", Method = "HEAD", Status = 500 });
        _s.Host.Faults.Add(new FaultRule { Path = "/b/**", Method = "GET", Status = 503, Times = 2 });
        Assert.Equal(500, (await _s.RawAsync("/b/halvind/hello.txt", "HEAD")).Status);
        Assert.Equal(503, (await _s.RawAsync("/b/halvind/hello.txt")).Status);
        Assert.Equal(503, (await _s.RawAsync("/b/halvind/hello.txt")).Status);
        Assert.Equal(200, (await _s.RawAsync("/b/halvind/hello.txt")).Status);
        Assert.Equal(500, (await _s.RawAsync("/b/halvind/hello.txt", "HEAD")).Status);
    }

    [Fact]
    public async Task Rules_load_from_a_file_and_can_be_cleared()
    {
        string file = Path.Combine(_s.Root, "faults.json");
        // The file holds an array of rules with camelCase keys, so delayMs sets DelayMs.
        File.WriteAllText(file, """[{"path": "/ledger/**", "status": 502}, {"path": "/api/projects/*/*", "delayMs": 10}]""");
        _s.Host.Faults.LoadFile(file);
        Assert.Equal(2, _s.Host.Faults.Rules.Count);
        using var r = await _s.Http.PostAsync("/ledger/views", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.BadGateway, r.StatusCode);
        _s.Host.Faults.Clear();
        using var r2 = await _s.Http.PostAsync("/ledger/views", new StringContent("{}"));
        // The empty object now reaches the real endpoint, which refuses it with 400. Seeing 400
        // instead of 502 shows that the rule is gone.
        Assert.Equal(HttpStatusCode.BadRequest, r2.StatusCode);
    }

    [Fact]
    public void Bad_fault_file_is_a_clear_error()
    {
        string file = Path.Combine(_s.Root, "bad-faults.json");
        // This is wrong twice over: an object where an array belongs, and a number as the path.
        // The error has to name the file, so that whoever wrote it knows where to look.
        File.WriteAllText(file, """{"path": 3}""");
        var ex = Assert.Throws<ArgumentException>(() => _s.Host.Faults.LoadFile(file));
        Assert.Contains("bad-faults.json", ex.Message);
    }

    /// <summary>
    /// A single * stays within one path segment, ** also crosses slashes and ? stands for one
    /// character. The row with a.b and axb makes sure that a dot is matched literally and not as
    /// the regex wildcard.
    /// </summary>
    [Theory]
    [InlineData("/b/*/x.bin", "/b/halvind/x.bin", true)]
    [InlineData("/b/*/x.bin", "/b/halvind/sub/x.bin", false)]
    [InlineData("/b/**/x.bin", "/b/halvind/sub/x.bin", true)]
    [InlineData("/api/apps/*", "/api/apps/abc", true)]
    [InlineData("/api/apps/*", "/api/projects/1/22", false)]
    [InlineData("/b/halvind/file?.txt", "/b/halvind/file1.txt", true)]
    [InlineData("/b/halvind/a.b", "/b/halvind/axb", false)]
    public void Path_patterns(string pattern, string path, bool matches) =>
        Assert.Equal(matches, FaultRule.GlobToRegex(pattern).IsMatch(path));
}
