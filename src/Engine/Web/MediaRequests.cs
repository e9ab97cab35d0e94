namespace Corvana.Engine;

/// <summary>
/// A GET whose body becomes an engine object on the worker (a sound, a picture), so the frame never waits for the
/// decoder. A body that cannot be made into one turns the request into a <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public abstract class DecodingRequest<T> : WebRequest where T : class
{
    private T? _content;

    private protected DecodingRequest(string url) : base(url, "GET") { }

    /// <summary>What the body became, once the request succeeded; else null.</summary>
    public T? Content => IsDone && Result == WebRequestResult.Success ? _content : null;

    /// <summary>Makes the object from the whole body (on the worker); throws what <see cref="IsDecodeError"/> accepts.</summary>
    private protected abstract T Decode(string name, byte[] body);

    private protected abstract bool IsDecodeError(Exception ex);

    private protected override void AfterBody()
    {
        string name = FileName(Url);
        try
        {
            _content = Decode(name, WorkerBodyBytes());
        }
        catch (Exception ex) when (IsDecodeError(ex) || ex is IOException)
        {
            FailData(ex is InvalidDataException ? ex.Message : $"\"{name}\" could not be read: {ex.Message}");
        }
    }

    /// <summary>The last path segment of an address, decoded ("the_fjords.mp3").</summary>
    private static string FileName(string url)
    {
        string path = IsFileUrl(url) ? LocalPathOf(url)
            : Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : url;
        return Path.GetFileName(path.TrimEnd('/'));
    }
}

/// <summary>
/// A GET whose body is a sound file (<see cref="WebRequest.GetAudioClip"/>): the decoder reads every format FFmpeg
/// knows (MP3, WAV, OGG, …). A streamed clip keeps the file's bytes and decodes them while it plays; one that is not
/// streamed is decoded whole.
/// </summary>
public sealed class AudioClipRequest : DecodingRequest<AudioClip>
{
    internal AudioClipRequest(string url, bool stream) : base(url) => Stream = stream;

    /// <summary>Whether the clip streams from the downloaded bytes instead of being decoded whole.</summary>
    public bool Stream { get; }

    /// <summary>The sound once the request succeeded, else null.</summary>
    public AudioClip? Clip => Content;

    /// <summary>Sends the request (see <see cref="WebRequest.Send"/>) and returns it.</summary>
    public new AudioClipRequest Send()
    {
        base.Send();
        return this;
    }

    /// <summary>The clip of a finished audio request; null for other requests, failures and unfinished ones.</summary>
    public static AudioClip? GetContent(WebRequest request) => (request as AudioClipRequest)?.Clip;

    private protected override AudioClip Decode(string name, byte[] body) =>
        AudioClip.FromBytes(name, body, Stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad);

    private protected override bool IsDecodeError(Exception ex) => ex is MediaException or MediaUnavailableException;
}

/// <summary>A GET whose body is a picture (<see cref="WebRequest.GetTexture"/>): PNG or JPEG, decoded into a <see cref="Texture2D"/>.</summary>
public sealed class TextureRequest : DecodingRequest<Texture2D>
{
    internal TextureRequest(string url) : base(url) { }

    /// <summary>The picture once the request succeeded, else null.</summary>
    public Texture2D? Texture => Content;

    /// <summary>Sends the request (see <see cref="WebRequest.Send"/>) and returns it.</summary>
    public new TextureRequest Send()
    {
        base.Send();
        return this;
    }

    /// <summary>The picture of a finished texture request; null for other requests, failures and unfinished ones.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request as TextureRequest)?.Texture;

    private protected override Texture2D Decode(string name, byte[] body) => Texture2D.Decode(body, name);

    private protected override bool IsDecodeError(Exception ex) => ex is InvalidDataException;
}
