namespace Corvana.ContentServer;

/// <summary>One application as the content tool publishes it.</summary>
public sealed class PublishedApp
{
    public long Id { get; init; }
    public required string BundleId { get; init; }
    public required string Name { get; init; }
    public required string Bucket { get; init; }
    public string? BucketHost { get; init; }
    public string Infotext { get; init; } = "";
    public required byte[] TokenSha256 { get; init; }
    public List<PublishedContent> Contents { get; init; } = [];
    /// <summary>App version → content version id (null: this version has no usable content).</summary>
    public Dictionary<string, long?> Versions { get; init; } = [];
}

public sealed class PublishedContent
{
    public required ContentRecord Content { get; init; }
    public List<ProjectRecord> Projects { get; init; } = [];
}
