namespace Corvana.ContentTool.Tests;

/// <summary>Bad sources stop the build with a message that says what and where.</summary>
public sealed class SourceCheckTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "corvana-sources-" + Guid.NewGuid().ToString("N")[..10]);

    public SourceCheckTests() => SampleBuild.CopyFolder(SampleBuild.RepositoryContent(), _content);

    public void Dispose()
    {
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private void Edit(string file, string from, string to)
    {
        string path = Path.Combine(_content, file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    [Fact]
    public void The_sample_sources_are_sound() => Assert.NotNull(EditionSources.Load(_content));

    [Theory]
    [InlineData("catalogue.json", "\"format\": 1,", "\"format\": 1", "catalogue.json")]                                   // broken JSON
    [InlineData("catalogue.json", "\"highlighted\": true,", "\"hilighted\": true,", "hilighted")]                        // misspelt member
    [InlineData("catalogue.json", "\"status\": \"Testing\"", "\"status\": \"Beta\"", "status \"Beta\"")]
    [InlineData("catalogue.json", "\"id\": 102,", "\"id\": 101,", "id is repeated")]
    [InlineData("catalogue.json", "\"cover\": \"cover_virus\"", "\"cover\": \"cover_nothing\"", "cover_nothing")]
    [InlineData("catalogue.json", "\"source\": \"festival/artists.json\"", "\"source\": \"../../etc/passwd\"", "not a path inside")]
    [InlineData("catalogue.json", "\"source\": \"festival/artists.json\"", "\"source\": \"/etc/passwd\"", "not a path inside")]
    [InlineData("catalogue.json", "\"name\": \"artists.json\"", "\"name\": \"../artists.json\"", "not a plain file name")]
    [InlineData("catalogue.json", "\"kind\": \"json\"", "\"kind\": \"text\"", "kind \"text\"")]
    [InlineData("catalogue.json", "\"scene\": \"Lantern\"", "\"scene\": \"Missing\"", "scenes/Missing.json is missing")]
    [InlineData("catalogue.json", "\"bucket\": \"halvind\"", "\"bucket\": \"../up\"", "bucket")]
    [InlineData("catalogue.json", "\"access_token_sha256\": \"3ac4", "\"access_token_sha256\": \"c0ffee", "access_token_sha256")]
    [InlineData("catalogue.json", "\"22\": 3", "\"22\": 9", "content 9")]
    [InlineData("catalogue.json", "\"packages\": [ \"shared\" ],", "\"packages\": [ \"common\" ],", "\"common\"")]
    [InlineData("media.json", "\"style\": \"flyer\"", "\"style\": \"leaflet\"", "leaflet")]
    [InlineData("media.json", "\"seconds\": 16", "\"seconds\": 800", "seconds")]
    [InlineData("media.json", "\"seconds\": 190", "\"seconds\": 400", "300 for a backdrop")]
    [InlineData("media.json", "\"fps\": 10", "\"fps\": 0", "fps must be 1 to 60")]
    [InlineData("media.json", "\"style\": \"timecode\"", "\"style\": \"clock\"", "style must be")]
    [InlineData("media.json", "\"#0b3954\"", "\"blue-ish\"", "blue-ish")]
    [InlineData("scenes/Lantern.json", "\"name\": \"Lantern\",", "\"name\": \"Lantern\", \"bogus\": 1,", "unknown key \"bogus\"")]
    public void Bad_source_is_reported_clearly(string file, string from, string to, string expected)
    {
        Edit(file, from, to);
        var ex = Assert.Throws<ToolException>(() => EditionSources.Load(_content));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Tool_exits_non_zero_on_bad_sources()
    {
        Edit("catalogue.json", "\"status\": \"Archived\"", "\"status\": \"Gone\"");
        Assert.Equal(1, Program.Main(["build", "--content", _content, "--out", Path.Combine(_content, "out")]));
        Assert.False(Directory.Exists(Path.Combine(_content, "out")));
    }

    [Theory]
    [InlineData("build", "--colour", "red")]
    [InlineData("build", "--out")]
    [InlineData("publish", "--edition", "/nonexistent")]
    public void Bad_command_lines_exit_non_zero(params string[] args) => Assert.NotEqual(0, Program.Main(args));
}
