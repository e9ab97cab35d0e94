namespace ApiManagement;

/// <summary>What a queued web request fetches, and so what the request loop does with its result.</summary>
public enum RequestType
{
    /// <summary>A content package (or the package manifest).</summary>
    AssetBundle = 0,
    /// <summary>A loose file, written byte for byte into the cache.</summary>
    ExpansionFile = 1,
    /// <summary>A size request; only its "Content-Length" header is used.</summary>
    Head = 2,
}
