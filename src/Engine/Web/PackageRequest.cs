namespace Corvana.Engine;

/// <summary>
/// A package request (<see cref="WebRequest.GetPackage"/>): the package is streamed into a temporary file of the package
/// cache, checked on the worker (CRC-32 of the file when a non-zero value was given, then the package's index and the
/// checksum of every asset, whatever its size), renamed into place under (name, hash) and loaded.
/// The cache answers without the network when it holds that version already, and always for a bare package name.
/// Any failure to check or store the answer is a <see cref="WebRequestResult.DataProcessingError"/> and leaves nothing cached.
/// </summary>
public sealed class PackageRequest : WebRequest
{
    private PackageCache? _cache;
    private string? _setupError;
    private System.IO.Hashing.Crc32? _crc;

    internal PackageRequest(string url, string hash, uint crc, string? name) : base(url, "GET")
    {
        Hash = (hash ?? "").ToLowerInvariant();
        Crc = crc;
        IsBareName = !url.Contains("://", StringComparison.Ordinal);
        PackageName = name ?? (IsBareName ? url : LastSegment(url));
    }

    /// <summary>The name the package is cached and loaded under.</summary>
    public string PackageName { get; }

    /// <summary>The version hash it is cached under.</summary>
    public string Hash { get; }

    /// <summary>The CRC-32 the file must have; 0 checks nothing.</summary>
    public uint Crc { get; }

    /// <summary>True when the address is a bare package name: only the cache can answer.</summary>
    public bool IsBareName { get; }

    /// <summary>The cache to use; default: the package cache of the game that sends the request.</summary>
    public PackageCache? Cache
    {
        get => _cache;
        set
        {
            if (IsSent) throw new InvalidOperationException("Set the cache before sending.");
            _cache = value;
        }
    }

    /// <summary>True when the answer came from the cache without a download.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The loaded package once the request succeeded, else null. It stays loaded until unloaded.</summary>
    public ContentPackage? Package { get; private set; }

    /// <summary>Sends the request (see <see cref="WebRequest.Send"/>) and returns it.</summary>
    public new PackageRequest Send()
    {
        base.Send();
        return this;
    }

    /// <summary>The package a finished request loaded; null for other requests, failures and unfinished ones.</summary>
    public static ContentPackage? GetContent(WebRequest request) => request is PackageRequest { IsDone: true } p ? p.Package : null;

    private static string LastSegment(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url;
        var path = uri.AbsolutePath.TrimEnd('/');
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    private protected override void PrepareOnMainThread(Game? game)
    {
        if (_cache == null && game != null) _cache = PackageCache.Of(game);
        if (_cache == null) _setupError = "A package request needs a package cache: send it from a game or set Cache.";
        else if (!PackageFormat.IsValidName(PackageName)) _setupError = $"\"{PackageName}\" is not a valid package name.";
        else if (!PackageFormat.IsValidHash(Hash)) _setupError = $"\"{Hash}\" is not a valid version hash for package \"{PackageName}\".";
        if (Crc != 0) _crc = new System.IO.Hashing.Crc32();
    }

    private protected override Task<bool> TryAnswerLocallyAsync(CancellationToken ct)
    {
        if (_setupError != null)
        {
            FailData(_setupError);
            return Task.FromResult(true);
        }
        string path = _cache!.GetCachedPath(PackageName, Hash)!;
        if (File.Exists(path))
        {
            if (Crc != 0 && PackageCache.FileCrc32(path) != Crc)
            {
                FailData($"The cached package \"{PackageName}\" ({Hash}) does not match CRC {Crc}.");
                return Task.FromResult(true);
            }
            FromCache = true;
            AnswerLocally(path, new FileInfo(path).Length);
            return Task.FromResult(true);
        }
        if (IsBareName)
        {
            FailData($"Package \"{PackageName}\" with hash {Hash} is not in the package cache.");
            return Task.FromResult(true);
        }
        return Task.FromResult(false);
    }

    private protected override string? ForcedBodyFile() => _cache!.CreateTempPath(PackageName, Hash);

    private protected override void OnBodyBytes(ReadOnlySpan<byte> chunk) => _crc?.Append(chunk);

    private protected override void AfterBody()
    {
        string temp = WorkerBodyFile!;
        if (_crc != null && _crc.GetCurrentHashAsUInt32() != Crc)
        {
            FailData($"The download of package \"{PackageName}\" does not match CRC {Crc}.");
            return;
        }
        try
        {
            var info = ContentPackage.Inspect(temp, verifyAll: true); // on the worker: a damaged download never enters the cache
            if (!string.Equals(info.Hash, Hash, StringComparison.OrdinalIgnoreCase))
            {
                // Another version (an old file still on the server): stored under this hash it would pass for the current one.
                FailData($"The download of package \"{PackageName}\" is version {info.Hash}, not the requested {Hash}.", notAsExpected: true);
                return;
            }
            ReleaseBodyFile(_cache!.Store(PackageName, Hash, temp));
        }
        catch (ContentPackageException ex)
        {
            FailData($"The download of package \"{PackageName}\" is not a usable package: {ex.Message}", notAsExpected: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailData($"Package \"{PackageName}\" could not be stored in the cache: {ex.Message}");
        }
    }

    private protected override void OnPublish()
    {
        if (WorkerBodyFile is not { } path) return;
        // A download was checked completely on the worker; a cached copy was checked when it was stored.
        Package = ContentPackage.Open(path, PackageName, register: true, verified: true);
    }
}
