/*
 * Checks that web requests accept file addresses and report results as they would for a server:
 * bytes, text, sound or picture on success, and distinct errors for a file that cannot be reached
 * and one that cannot be decoded. Each test writes or copies its input into a temporary folder,
 * sends a request and passes it to Finish, which waits for the end before anything is asserted.
 * xUnit builds a new instance for each test case, so each one gets its own folder, removed by
 * Dispose.
 */
using Corvana.Engine.Tests.Media;

namespace Corvana.Engine.Tests.Web;

/// <summary>Requests of "file://" addresses read local files the way a server's answer is read; sounds and pictures become clips and textures.</summary>
[Collection("media")]
public sealed class FileRequestTests(MediaClips clips) : IDisposable
{
    // A folder whose path holds a space, as a user's data folder may.
    private readonly TempDir _dir = new("corvana file requests");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the same request with its concrete type, so callers can still read Clip or Texture.
    /// A request that hangs fails here after 10 seconds and does not block the run.
    /// </summary>
    private static T Finish<T>(T request) where T : WebRequest
    {
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)), "the request did not finish");
        return request;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(3 << 20)] // above the memory limit: the body goes through a temporary file
    public void A_file_address_answers_with_the_files_bytes(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size makes the content the same on each run, so a failure can be
        // repeated.
        new Random(size).NextBytes(bytes);
        string path = _dir.File("some file.bin");
        File.WriteAllBytes(path, bytes);
        using var request = Finish(WebRequest.Get("file://" + path).Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(size, request.ContentLength);
        Assert.Equal(1f, request.DownloadProgress);
        // Saving the body elsewhere copies it; the file read stays where it was.
        string copy = _dir.File("copy.bin");
        request.SaveBodyTo(copy);
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Escapes_in_a_file_address_are_decoded()
    {
        string path = _dir.File("a b.txt");
        File.WriteAllText(path, "hello");
        // Only the spaces are escaped here; the tests that pass the path unescaped show that both
        // spellings are accepted.
        using var request = Finish(WebRequest.Get("file://" + path.Replace(" ", "%20")).Send());
        Assert.Equal("hello", request.Text);
    }

    [Theory]
    [InlineData("missing.txt", "GET")]
    [InlineData("relative/path.txt", "GET")]
    [InlineData("present.txt", "POST")]
    public void A_file_that_cannot_be_read_is_a_connection_error(string name, string method)
    {
        // Written for all three cases, so the POST fails because of its method and not because the
        // file is missing.
        File.WriteAllText(_dir.File("present.txt"), "x");
        string url = name.StartsWith("relative", StringComparison.Ordinal) ? "file://" + name : "file://" + _dir.File(name);
        using var request = Finish(method == "GET" ? WebRequest.Get(url).Send() : WebRequest.Post(url, "x", "text/plain").Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
        // Progress reaches 1 on failure too: it says that the request is over, not that it
        // succeeded.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_audio_request_gives_a_clip_of_the_sound(bool stream)
    {
        string path = _dir.File("the tune.mp3");
        File.Copy(clips.ToneMp3, path);
        using var request = Finish(WebRequest.GetAudioClip("file://" + path, stream).Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        var clip = AudioClipRequest.GetContent(request);
        Assert.NotNull(clip);
        // The clip takes its name from the file, without the extension.
        Assert.Equal("the tune", clip.Name);
        Assert.Equal(stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad, clip.LoadType);
        Assert.InRange(clip.Length, 0.9f, 1.2f);
    }

    [Fact]
    public void An_audio_request_for_something_that_is_no_sound_fails_as_a_data_error()
    {
        string path = _dir.File("noise.mp3");
        File.WriteAllText(path, "not a sound at all");
        using var request = Finish(WebRequest.GetAudioClip("file://" + path, stream: true).Send());
        // The file was read but its content could not be decoded, which is a data error; the
        // missing file further down never gets that far and is a connection error.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("noise.mp3", request.Error);
        Assert.Null(request.Clip);
        using var missing = Finish(WebRequest.GetAudioClip("file://" + _dir.File("gone.mp3")).Send());
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Null(AudioClipRequest.GetContent(missing));
    }

    [Fact]
    public void A_texture_request_decodes_the_picture_and_refuses_what_is_none()
    {
        string png = _dir.File("picture.jpg");
        // The bytes come from TestPng but are saved under a .jpg name, so decoding has to go by
        // the content and not the extension.
        File.WriteAllBytes(png, TestPng.Gradient(6, 4));
        using var request = Finish(WebRequest.GetTexture("file://" + png).Send());
        var texture = TextureRequest.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((6, 4), (texture.Width, texture.Height));
        // Channels run from 0 to 1, and the last argument is a number of decimal places, not a
        // tolerance: both sides round to 0.78.
        Assert.Equal(200 / 255f, texture.GetPixel(0, 0).B, 2);

        string bad = _dir.File("bad.jpg");
        File.WriteAllText(bad, "no picture");
        using var refused = Finish(WebRequest.GetTexture("file://" + bad).Send());
        Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
        Assert.Null(refused.Texture);
        Assert.Contains("bad.jpg", refused.Error);
    }
}
