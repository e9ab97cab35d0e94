/*
 * Checks the HTTP interface of the content server: the shape of its JSON, access by token, the
 * recording of usage hits, and the limits on input. The tests share one TestServer, which xUnit
 * creates once for the class, so stored hits and log text build up from test to test. Tests that
 * count hits therefore compare with a count taken at their own start. Requests go through the real
 * HTTP client, and stored hits are read straight from the host's database.
 */
using System.Net;
using System.Text.Json;

namespace Corvana.ContentServer.Tests;

public sealed class ContentApiTests : IClassFixture<TestServer>
{
    private readonly TestServer _s;

    public ContentApiTests(TestServer server) => _s = server;

    /// <summary>
    /// Keeps the names in document order, so comparing the result with a list fails on a missing,
    /// extra or reordered member.
    /// </summary>
    private static string[] Members(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    private async Task<(HttpStatusCode, JsonElement)> GetJson(string url)
    {
        using var r = await _s.Http.GetAsync(url);
        string text = await r.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument, so it stays valid for the caller
        // without the document. The status is returned rather than checked, which leaves that to
        // each test.
        return (r.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task Application_record_has_exactly_the_catalogue_members()
    {
        var (status, app) = await GetJson($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["id", "name", "bucketname", "infotext", "content", "projects"], Members(app));
        // The application record carries the normal project list; Testing projects only come with the debug list.
        Assert.Equal([101, 103, 104], app.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()));
        Assert.Equal(7, app.GetProperty("id").GetInt32());
        Assert.Equal("Halvind", app.GetProperty("name").GetString());
        // The bucket name is host and port without a scheme, followed by the bucket path; the port
        // is taken from the running host because it is not fixed.
        Assert.Equal(new Uri(_s.Host.Url).Authority + "/b/halvind", app.GetProperty("bucketname").GetString());
        var content = app.GetProperty("content");
        Assert.Equal(["id", "versionnumber", "folder", "app_id", "created_at", "updated_at", "changelog"], Members(content));
        Assert.Equal("content/v1/", content.GetProperty("folder").GetString());
        Assert.Equal(3, content.GetProperty("versionnumber").GetInt32());
        Assert.Equal(7, content.GetProperty("app_id").GetInt32());
    }

    /// <summary>
    /// All three cases still answer 200 with a content record, so a client can tell "no content"
    /// from a failure by the empty folder and the empty project list.
    /// </summary>
    [Theory]
    [InlineData("21")] // a version without content
    [InlineData("99")] // a version the server does not know
    [InlineData("")]
    public async Task App_version_without_content_gets_an_empty_folder(string version)
    {
        var (status, app) = await GetJson($"/api/apps/{TestServer.BundleId}?app_version={version}&access_token={TestServer.Token}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("", app.GetProperty("content").GetProperty("folder").GetString());
        Assert.Equal(0, app.GetProperty("projects").GetArrayLength());
    }

    /// <summary>
    /// Project 102 is the Testing one and appears in its normal place between 101 and 103. The
    /// value is accepted with or without a trailing semicolon, and "false;" behaves as if the
    /// parameter were absent.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 101, 103, 104 })]
    [InlineData("&debug=true;", new[] { 101, 102, 103, 104 })]
    [InlineData("&debug=true", new[] { 101, 102, 103, 104 })]
    [InlineData("&debug=false;", new[] { 101, 103, 104 })]
    public async Task Project_list_shows_testing_projects_only_in_debug(string suffix, int[] ids)
    {
        var (status, body) = await GetJson($"/api/projects/7/22?access_token={TestServer.Token}{suffix}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["projects"], Members(body));
        Assert.Equal(ids, body.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToArray());
    }

    [Fact]
    public async Task Project_records_have_exactly_the_catalogue_members()
    {
        var (_, body) = await GetJson($"/api/projects/7/22?access_token={TestServer.Token}");
        // Index 0 is project 101, which has a cover, a checksum and the highlight; index 1 is 103,
        // which has neither checksum nor highlight, because 102 is hidden without debug.
        var p = body.GetProperty("projects")[0];
        Assert.Equal(["id", "name", "scene_name", "status", "highlighted", "info_text", "scan_text", "template_name", "template_id", "image_url", "database", "image_sha256", "expansionfiles"], Members(p));
        Assert.Equal(TestServer.CoverSha256, p.GetProperty("image_sha256").GetString());
        Assert.Equal("", body.GetProperty("projects")[1].GetProperty("image_sha256").GetString()); // not known: empty
        Assert.True(p.GetProperty("highlighted").GetBoolean());
        Assert.Equal("covers/101.png", p.GetProperty("image_url").GetString());
        var f = p.GetProperty("expansionfiles")[0];
        Assert.Equal(["name", "extension", "url", "filetype", "updated_at", "sha256"], Members(f));
        Assert.Equal(TestServer.ClipSha256, f.GetProperty("sha256").GetString());
        Assert.Equal("ar_video/poster/video/clip.mp4", f.GetProperty("url").GetString());
        Assert.Equal("Video", f.GetProperty("filetype").GetString());
        Assert.False(body.GetProperty("projects")[1].GetProperty("highlighted").GetBoolean());
    }

    /// <summary>
    /// Covers a token that is missing, empty, wrong in its last character, in upper case, one
    /// character too long, or valid for another application. Comparison is thus exact and
    /// case-sensitive, and a token opens only its own application.
    /// </summary>
    [Theory]
    [InlineData("/api/apps/" + TestServer.BundleId + "?app_version=22")]
    [InlineData("/api/apps/" + TestServer.BundleId + "?app_version=22&access_token=")]
    [InlineData("/api/apps/" + TestServer.BundleId + "?app_version=22&access_token=0123456789abcdef0123456789abcdee")]
    [InlineData("/api/apps/" + TestServer.BundleId + "?app_version=22&access_token=0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("/api/apps/" + TestServer.BundleId + "?app_version=22&access_token=" + TestServer.OtherToken)]
    [InlineData("/api/projects/7/22?access_token=" + TestServer.OtherToken)]
    [InlineData("/api/projects/7/22?access_token=0123456789abcdef0123456789abcdef0")]
    [InlineData("/api/projects/8/1?access_token=" + TestServer.Token)]
    public async Task Wrong_or_missing_token_gets_401_with_a_json_error(string url)
    {
        using var r = await _s.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        // The refusal must not carry any part of the catalogue along with the error.
        Assert.DoesNotContain("projects", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The token is valid here, but no application matches the identifier, so the answer is 404
    /// rather than 401. Two cases decode to SQL fragments, such as "7 OR 1=1", which must be
    /// treated as an unknown identifier and not match every row.
    /// </summary>
    [Theory]
    [InlineData("/api/apps/bm9uZQ==?app_version=22&access_token=" + TestServer.Token)]
    [InlineData("/api/apps/x'%20OR%20'1'='1?app_version=22&access_token=" + TestServer.Token)]
    [InlineData("/api/projects/77/22?access_token=" + TestServer.Token)]
    [InlineData("/api/projects/7%20OR%201=1/22?access_token=" + TestServer.Token)]
    public async Task Unknown_application_gets_404(string url)
    {
        using var r = await _s.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Access_token_never_reaches_the_log()
    {
        // A token the server does not accept must be hidden as well, since it may be a mistyped
        // real one. The requests below put the token first, last and under an upper-case name, and
        // send it with both GET and POST.
        string wrong = "aaaabbbbccccddddeeeeffff00001111";
        await _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}");
        await _s.Http.GetAsync($"/api/projects/7/22?access_token={TestServer.Token}&debug=true;");
        await _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?access_token={wrong}&app_version=22");
        await _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?ACCESS_TOKEN={wrong}");
        await _s.Http.PostAsync($"/api/projects/hit?access_token={TestServer.Token}", new FormUrlEncodedContent([new("projectid", "101")]));
        string log = _s.LogSink.AllText;
        // Shows that the requests were logged at all; without this the two absence checks at the
        // end would pass on an empty log.
        Assert.Contains("/api/projects/7/22", log);
        Assert.Contains("access_token=[redacted]", log);
        Assert.DoesNotContain(TestServer.Token, log);
        Assert.DoesNotContain(wrong, log);
    }

    [Fact]
    public async Task Usage_hit_is_stored_with_its_form_fields()
    {
        // Other tests may already have stored hits in the shared server, so only the growth by one
        // is meaningful.
        int before = _s.Host.Database.Hits().Count;
        var form = new FormUrlEncodedContent([
            new("projectid", "103"), new("platform", "Android"), new("version", "22"),
            new("osfamily", "Linux"), new("os", "Debian GNU/Linux 12 (bookworm)"), new("deviceid", "dev-42")]);
        using var r = await _s.Http.PostAsync($"/api/projects/hit?access_token={TestServer.Token}", form);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var hits = _s.Host.Database.Hits();
        Assert.Equal(before + 1, hits.Count);
        // The form carries no application id, so the 7 has to be worked out by the server from the
        // token or the project. The new hit is expected last in the list.
        Assert.Equal(new CatalogueDatabase.Hit(7, 103, "Android", "22", "Linux", "Debian GNU/Linux 12 (bookworm)", "dev-42"), hits[^1]);
    }

    /// <summary>
    /// The token is checked before the project: an empty one gives 401 even for a project that
    /// exists. A project id that is missing or not a number gives 400, while a well-formed id
    /// outside the token's application gives 404, whether it belongs to another application or to
    /// none.
    /// </summary>
    [Theory]
    [InlineData("", "projectid=101", HttpStatusCode.Unauthorized)]
    [InlineData(TestServer.OtherToken, "projectid=101", HttpStatusCode.NotFound)] // another app's token, this app's project
    [InlineData(TestServer.Token, "projectid=abc", HttpStatusCode.BadRequest)]
    [InlineData(TestServer.Token, "platform=Android", HttpStatusCode.BadRequest)]
    [InlineData(TestServer.Token, "projectid=555", HttpStatusCode.NotFound)]
    public async Task Bad_usage_hits_are_refused_and_not_stored(string token, string form, HttpStatusCode expected)
    {
        int before = _s.Host.Database.Hits().Count;
        var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var r = await _s.Http.PostAsync($"/api/projects/hit?access_token={token}", content);
        Assert.Equal(expected, r.StatusCode);
        // The status alone would not show a hit that was stored before the refusal, so the count
        // is compared too.
        Assert.Equal(before, _s.Host.Database.Hits().Count);
    }

    [Fact]
    public async Task Too_long_form_field_is_refused()
    {
        // The project id is valid, so the 5000-character device id is the only reason for the 400.
        var form = new FormUrlEncodedContent([new("projectid", "101"), new("deviceid", new string('x', 5000))]);
        using var r = await _s.Http.PostAsync($"/api/projects/hit?access_token={TestServer.Token}", form);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task Oversized_request_body_is_refused()
    {
        // 2 << 20 is 2,097,152 bytes, or 2 MiB, which must lie above the server's body limit for
        // this test to hold. The content is all zeros and not valid JSON, so a 413 also shows that
        // the size is judged before the body is parsed.
        var content = new ByteArrayContent(new byte[2 << 20]);
        content.Headers.ContentType = new("application/json");
        // Ask before sending the body, as a careful client does: the server answers from the declared length
        // alone, so the test never races a connection closed while the body is still being written.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/ledger/views") { Content = content };
        request.Headers.ExpectContinue = true;
        using var r = await _s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
    }
}
