/*
 * Checks that a running server, which answers repeated requests from memory, notices when its
 * catalogue is changed through a separate database connection. Each test requests once to fill the
 * memory, publishes a changed copy of the sample application into the same data folder, and
 * requests again without any delay. xUnit creates the class anew for each test, so every test
 * publishes to a server of its own.
 */
using System.Text.Json;

namespace Corvana.ContentServer.Tests;

public sealed class CacheTests : IDisposable
{
    private readonly TestServer _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Returns the project names in the order served; GetStringAsync throws on an error status, so
    /// a refused request fails the test here.
    /// </summary>
    private async Task<string[]> Names()
    {
        var body = JsonDocument.Parse(await _s.Http.GetStringAsync($"/api/projects/7/22?access_token={TestServer.Token}")).RootElement;
        return body.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToArray();
    }

    [Fact]
    public async Task Publishing_while_serving_shows_on_the_next_request()
    {
        Assert.Equal(["Poster", "Old", "Plane"], await Names());
        Assert.Equal(["Poster", "Old", "Plane"], await Names()); // now from memory
        var changed = TestServer.SampleApp();
        changed.Contents[0].Projects[0].Name = "Poster v2";
        CatalogueDatabase.Open(_s.DataDir).Publish(changed); // another connection, as the content tool would
        Assert.Equal(["Poster v2", "Old", "Plane"], await Names());
    }

    [Fact]
    public async Task A_new_token_takes_effect_at_once()
    {
        Assert.Equal(System.Net.HttpStatusCode.OK, (await _s.Http.GetAsync($"/api/projects/7/22?access_token={TestServer.Token}")).StatusCode);
        var changed = TestServer.SampleApp();
        // Carries over everything but the token hash, so a changed answer can only come from the
        // new token.
        var rotated = new PublishedApp
        {
            Id = changed.Id, BundleId = changed.BundleId, Name = changed.Name, Bucket = changed.Bucket, Contents = changed.Contents,
            Versions = changed.Versions, TokenSha256 = CatalogueDatabase.HashToken("99999999999999999999999999999999"),
        };
        CatalogueDatabase.Open(_s.DataDir).Publish(rotated);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await _s.Http.GetAsync($"/api/projects/7/22?access_token={TestServer.Token}")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await _s.Http.GetAsync("/api/projects/7/22?access_token=99999999999999999999999999999999")).StatusCode);
    }
}
