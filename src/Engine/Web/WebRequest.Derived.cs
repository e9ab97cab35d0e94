namespace Corvana.Engine;

/// <summary>
/// What the request types built on a web request (packages, audio clips, textures) may change: set-up at send time,
/// a local answer instead of the network, where the body goes, checks after the body and at publication.
/// </summary>
public partial class WebRequest
{
    /// <summary>Main-thread set-up at send time (a package request finds its cache here).</summary>
    private protected virtual void PrepareOnMainThread(Game? game) { }

    /// <summary>Answers without the network (a package request served from the cache); false to go to the network.</summary>
    private protected virtual Task<bool> TryAnswerLocallyAsync(CancellationToken ct) => Task.FromResult(false);

    /// <summary>Where the body of a successful answer goes: null to decide by size, or a file path to always stream to.</summary>
    private protected virtual string? ForcedBodyFile() => null;

    /// <summary>Runs on the worker after a successful body; may fail the request with a data error.</summary>
    private protected virtual void AfterBody() { }

    /// <summary>Runs on the main thread as the outcome becomes visible; may turn success into a data error.</summary>
    private protected virtual void OnPublish() { }

    /// <summary>Fails the request with a data error (on the worker, or in <see cref="OnPublish"/>).</summary>
    private protected void FailData(string error, bool notAsExpected = false)
    {
        _workerResult = WebRequestResult.DataProcessingError;
        _workerError = error;
        _workerBodyNotAsExpected = notAsExpected;
    }

    /// <summary>Marks a local answer (from a cache) as successful.</summary>
    private protected void AnswerLocally(string? bodyFile, long length)
    {
        _bodyFile = bodyFile;
        _ownsBodyFile = false;
        Interlocked.Exchange(ref _contentLength, length);
        Interlocked.Exchange(ref _received, length);
        _workerResult = WebRequestResult.Success;
    }

    private protected string? WorkerBodyFile => _bodyFile;

    /// <summary>The whole body on the worker (after a successful body): from memory, or read from its file.</summary>
    private protected byte[] WorkerBodyBytes() => _memoryBody ?? (_bodyFile != null ? File.ReadAllBytes(_bodyFile) : []);

    private protected void ReleaseBodyFile(string newPath)
    {
        lock (_fileGate)
        {
            _bodyFile = newPath;
            _ownsBodyFile = false;
        }
    }
}
