/*
 * Checks that damaged content is refused with a ToolException whose message points at the problem.
 * xUnit makes a new instance for each test case, so each one damages its own temp copy of the
 * repository's content, made in the constructor and deleted in Dispose. Most tests change the copy
 * through Edit or by writing a file, then call EditionSources.Load; the last ones go through
 * Program.Main and look at the exit code.
 */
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

    /// <summary>
    /// Replaces every occurrence of the text, not just the first. The assert makes a case fail at
    /// once when the sample content no longer holds the text; without it the file would load
    /// unchanged and the failure would mislead.
    /// </summary>
    private void Edit(string file, string from, string to)
    {
        string path = Path.Combine(_content, file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// The baseline for the cases below: since the untouched copy loads, a refusal there comes from
    /// the edit.
    /// </summary>
    [Fact]
    public void The_sample_sources_are_sound() => Assert.NotNull(EditionSources.Load(_content));

    /// <summary>
    /// Each row gives the file, the text to find, its replacement and a fragment the message must
    /// hold. The limits are probed from outside: fps 0 lies just under the lowest allowed value of
    /// 1, and 400 seconds is over the 300 allowed for a backdrop. Turning id 102 into 101 makes it
    /// collide with the project that already has 101, and a name of three spaces counts as empty.
    /// </summary>
    [Theory]
    [InlineData("catalogue.json", "\"format\": 1,", "\"format\": 1", "catalogue.json")]                                   // broken JSON
    [InlineData("catalogue.json", "\"highlighted\": true,", "\"hilighted\": true,", "hilighted")]                        // misspelt member
    [InlineData("catalogue.json", "\"status\": \"Testing\"", "\"status\": \"Beta\"", "status \"Beta\"")]
    [InlineData("catalogue.json", "\"id\": 102,", "\"id\": 101,", "id is repeated")]
    [InlineData("catalogue.json", "\"name\": \"Poster Walk\"", "\"name\": \"\"", "project 101 \"\": name is empty")]
    [InlineData("catalogue.json", "\"name\": \"Poster Walk\"", "\"name\": \"   \"", "name is empty")]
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
        // Throws accepts exactly ToolException, so a raw JSON or file exception escaping from the
        // loader fails the case too.
        var ex = Assert.Throws<ToolException>(() => EditionSources.Load(_content));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>A picture file written in the content folder: a grey PNG of the given size.</summary>
    private void WritePng(string relative, int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(SkiaSharp.SKColors.Gray);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        // The bytes are PNG whatever the extension says. The tests store them as extra.jpg and
        // expect the load to pass, so a picture's format must be judged by its content and not by
        // its name.
        File.WriteAllBytes(Path.Combine(_content, relative), data.ToArray());
    }

    /// <summary>
    /// Here the text becomes the whole file instead of an edit in it. Acts are counted from zero in
    /// the message, so the only act in the list is "act 0", and its datetime is refused because it
    /// is a JSON number. "GIF89a" is a genuine GIF signature, which shows that a real picture
    /// format other than PNG and JPEG is refused as well.
    /// </summary>
    [Theory]
    [InlineData("festival/artists.json", "{\"artists\": [ {\"id\": \"x\", ", "artists.json is not valid JSON")]
    [InlineData("festival/artists.json", "[ {\"id\": \"x\"} ]", "must be an object whose \"artists\" is the list of acts")]
    [InlineData("festival/artists.json", "{\"artists\": [ {\"id\": \"x\", \"datetime\": 20270618} ]}", "act 0 has \"datetime\" that is not a text")]
    [InlineData("records/record_spin.anim.json", "nonsense", "Animation clip \"record_spin.anim.json\" is not valid JSON")]
    [InlineData("records/sleeve_book.controller.json", "{\"format\": 2}", "only format 1 is known")]
    [InlineData("festival/extra.jpg", "not a picture at all", "festival/extra.jpg is not a PNG or JPEG picture")]
    [InlineData("festival/extra.jpg", "GIF89a", "festival/extra.jpg is not a PNG or JPEG picture")]
    public void A_copied_file_the_app_could_not_read_stops_the_build(string file, string text, string expected)
    {
        // One more picture among the festival's files, for the picture cases.
        Edit("catalogue.json", "{ \"kind\": \"json\", \"name\": \"artists.json\", \"source\": \"festival/artists.json\" },",
            "{ \"kind\": \"json\", \"name\": \"artists.json\", \"source\": \"festival/artists.json\" }, { \"kind\": \"image\", \"name\": \"extra.jpg\", \"source\": \"festival/extra.jpg\" },");
        WritePng("festival/extra.jpg", 64, 64);
        // Loading once with a good picture proves that the added catalogue entry is sound, so the
        // refusal below can only come from the file written next.
        Assert.NotNull(EditionSources.Load(_content));
        File.WriteAllText(Path.Combine(_content, file), text);
        var ex = Assert.Throws<ToolException>(() => EditionSources.Load(_content));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_picture_too_large_for_the_app_stops_the_build_and_one_at_the_limit_passes()
    {
        Edit("catalogue.json", "{ \"kind\": \"json\", \"name\": \"artists.json\", \"source\": \"festival/artists.json\" },",
            "{ \"kind\": \"json\", \"name\": \"artists.json\", \"source\": \"festival/artists.json\" }, { \"kind\": \"image\", \"name\": \"extra.jpg\", \"source\": \"festival/extra.jpg\" },");
        // The width sits exactly at the limit and must pass; the second picture has a height one
        // pixel over it and must not. Together they cover both sides of the boundary and both
        // dimensions.
        WritePng("festival/extra.jpg", EditionSources.MaxPictureSide, 16);
        Assert.NotNull(EditionSources.Load(_content));
        WritePng("festival/extra.jpg", 16, EditionSources.MaxPictureSide + 1);
        var ex = Assert.Throws<ToolException>(() => EditionSources.Load(_content));
        Assert.Contains($"is 16×{EditionSources.MaxPictureSide + 1} pixels; pictures can be at most {EditionSources.MaxPictureSide} pixels a side", ex.Message);
    }

    [Fact]
    public void Tool_exits_non_zero_on_bad_sources()
    {
        Edit("catalogue.json", "\"status\": \"Archived\"", "\"status\": \"Gone\"");
        // The output goes inside the content copy, so Dispose would remove it too. Its absence
        // afterwards shows that bad sources stop the tool before it creates the output folder.
        Assert.Equal(1, Program.Main(["build", "--content", _content, "--out", Path.Combine(_content, "out")]));
        Assert.False(Directory.Exists(Path.Combine(_content, "out")));
    }

    /// <summary>
    /// The rows differ in length, which the params array allows: an option the build refuses, an
    /// option with its value left out, and an edition path that does not exist. Just a non-zero
    /// code is required, not a particular one.
    /// </summary>
    [Theory]
    [InlineData("build", "--colour", "red")]
    [InlineData("build", "--out")]
    [InlineData("publish", "--edition", "/nonexistent")]
    public void Bad_command_lines_exit_non_zero(params string[] args) => Assert.NotEqual(0, Program.Main(args));
}
