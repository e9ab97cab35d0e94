/*
 * Posts view records to the two ledger paths of a running server and checks both the answer and
 * what its database then holds. The server is a class fixture shared by the tests, so stored views
 * pile up from one test to the next. The tests therefore look at the newest row or compare counts
 * before and after, which works because xUnit runs the tests of one class one after another.
 */
using System.Net;
using System.Text;

namespace Corvana.ContentServer.Tests;

public sealed class LedgerApiTests : IClassFixture<TestServer>
{
    private readonly TestServer _s;

    public LedgerApiTests(TestServer server) => _s = server;

    private const string Record = "{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1766500000,\"video\":\"Intro\",\"band\":\"The Fjords\"}";

    private Task<HttpResponseMessage> Post(string path, string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent labels itself text/plain with a charset; this replaces the whole header,
        // so the request goes out as plain application/json.
        content.Headers.ContentType = new("application/json");
        var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        req.Headers.Accept.Add(new("application/json"));
        return _s.Http.SendAsync(req);
    }

    [Theory]
    [InlineData("/ledger/views", "main")]
    [InlineData("/ledger/dev/views", "dev")]
    public async Task View_record_is_stored_on_its_path(string path, string channel)
    {
        using var r = await Post(path, Record);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var v = _s.Host.Database.Views()[^1];
        // The whole row is compared by value. Its last field is the posted text itself, so a body
        // that was parsed and written out again differently would fail here.
        Assert.Equal(new CatalogueDatabase.View(channel, "Intro", "The Fjords", "ar", "NA", "NA", "NA", 1766500000, Record), v);
    }

    [Fact]
    public async Task Location_values_are_kept_as_sent()
    {
        string body = Record.Replace("{\"long\":\"NA\",\"lat\":\"NA\"}", "{\"long\":\"5.3221\",\"lat\":\"60.3913\"}");
        using var r = await Post("/ledger/views", body);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var v = _s.Host.Database.Views()[^1];
        // Coordinates are stored as text, so "60.3913" comes back digit for digit, and "NA" fits
        // the same column.
        Assert.Equal(("5.3221", "60.3913"), (v.GpsLong, v.GpsLat));
    }

    /// <summary>
    /// Besides text that is not JSON at all, the rows cover a truncated object, an array, an empty
    /// object, a missing lat, a timeStamp sent as a string or a fraction, a missing band and a
    /// missing comma.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"gpsCords\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{}")]
    [InlineData("{\"gpsCords\":{\"long\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1,\"video\":\"v\",\"band\":\"b\"}")]
    [InlineData("{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":\"1\",\"video\":\"v\",\"band\":\"b\"}")]
    [InlineData("{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1.5,\"video\":\"v\",\"band\":\"b\"}")]
    [InlineData("{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1,\"video\":\"v\"}")]
    [InlineData("{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1,\"video\":\"v\"\"band\":\"b\"}")]
    public async Task Bad_json_gets_400_and_nothing_is_stored(string body)
    {
        int before = _s.Host.Database.Views().Count;
        using var r = await Post("/ledger/views", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("error", await r.Content.ReadAsStringAsync());
        Assert.Equal(before, _s.Host.Database.Views().Count);
    }

    [Fact]
    public async Task Invalid_utf8_gets_400()
    {
        int before = _s.Host.Database.Views().Count;
        // The bytes are an opening brace, 0xFF, 0xFE and a closing brace. Neither middle byte can
        // occur in UTF-8, and a string could not carry them, since encoding it would yield valid
        // UTF-8.
        var content = new ByteArrayContent([0x7b, 0xff, 0xfe, 0x7d]);
        content.Headers.ContentType = new("application/json");
        using var r = await _s.Http.PostAsync("/ledger/dev/views", content);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(before, _s.Host.Database.Views().Count);
    }
}
