namespace Corvana.Engine;

/// <summary>
/// A GET whose body is a sound file (<see cref="WebRequest.GetAudioClip"/>): the clip is made on the worker, so the
/// frame never waits for the decoder. A streamed clip keeps the file's bytes and decodes them while it plays; one
/// that is not streamed is decoded whole. The decoder reads every format FFmpeg knows (MP3, WAV, OGG, …). A body that
/// is not a readable sound turns the request into a <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public sealed class AudioClipRequest : WebRequest
{
    private AudioClip? _clip;

    internal AudioClipRequest(string url, bool stream) : base(url, "GET") => Stream = stream;

    /// <summary>Whether the clip streams from the downloaded bytes instead of being decoded whole.</summary>
    public bool Stream { get; }

    /// <summary>The sound once the request succeeded, else null.</summary>
    public AudioClip? Clip => IsDone && Result == WebRequestResult.Success ? _clip : null;

    /// <summary>Sends the request (see <see cref="WebRequest.Send"/>) and returns it.</summary>
    public new AudioClipRequest Send()
    {
        base.Send();
        return this;
    }

    /// <summary>The clip of a finished audio request; null for other requests, failures and unfinished ones.</summary>
    public static AudioClip? GetContent(WebRequest request) => (request as AudioClipRequest)?.Clip;

    private protected override void AfterBody()
    {
        string name = MediaRequestNames.FileName(Url);
        try
        {
            _clip = AudioClip.FromBytes(name, WorkerBodyBytes(), Stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad);
        }
        catch (Exception ex) when (ex is MediaException or MediaUnavailableException or IOException)
        {
            FailData($"\"{name}\" is not a sound that can be played: {ex.Message}");
        }
    }
}

/// <summary>
/// A GET whose body is a picture (<see cref="WebRequest.GetTexture"/>): PNG or JPEG, decoded on the worker into a
/// <see cref="Texture2D"/>. A body that is not a readable picture turns the request into a
/// <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public sealed class TextureRequest : WebRequest
{
    private Texture2D? _texture;

    internal TextureRequest(string url) : base(url, "GET") { }

    /// <summary>The picture once the request succeeded, else null.</summary>
    public Texture2D? Texture => IsDone && Result == WebRequestResult.Success ? _texture : null;

    /// <summary>Sends the request (see <see cref="WebRequest.Send"/>) and returns it.</summary>
    public new TextureRequest Send()
    {
        base.Send();
        return this;
    }

    /// <summary>The picture of a finished texture request; null for other requests, failures and unfinished ones.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request as TextureRequest)?.Texture;

    private protected override void AfterBody()
    {
        string name = MediaRequestNames.FileName(Url);
        try
        {
            _texture = Texture2D.Decode(WorkerBodyBytes(), name);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            FailData(ex.Message);
        }
    }
}

internal static class MediaRequestNames
{
    /// <summary>The last path segment of an address, decoded ("the_fjords.mp3").</summary>
    public static string FileName(string url)
    {
        string path = WebRequest.IsFileUrl(url) ? WebRequest.LocalPathOf(url)
            : Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : url;
        return Path.GetFileName(path.TrimEnd('/'));
    }
}
