/*
 * Defines the JSON bodies the server sends, and the source-generated ServerJson context that
 * serialises them. An AppRecord nests one ContentRecord and a list of ProjectRecords, each with
 * its own ExpansionfileRecords; ErrorBody and CreatedBody are the small answers built by Answers
 * and LedgerHandlers. The JSON names come from the attributes, so renaming a C# property leaves
 * the output unchanged, while editing an attribute string changes it. A type used through
 * ServerJson must be listed on it or be reachable from a listed type. Names are matched
 * case-sensitively when reading.
 */
using System.Text.Json.Serialization;

namespace Corvana.ContentServer;

// The records the content API answers with. Member names are the wire names the app maps by.

public sealed class AppRecord
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bucketname")] public string Bucketname { get; set; } = "";
    [JsonPropertyName("infotext")] public string Infotext { get; set; } = "";
    /// <summary>
    /// Starts as an empty record rather than null, so an app whose content is never filled in is
    /// still written with an object here, holding zeros and empty strings.
    /// </summary>
    [JsonPropertyName("content")] public ContentRecord Content { get; set; } = new();
    /// <summary>The normal (not debug) project list; the project-list request replaces it.</summary>
    [JsonPropertyName("projects")] public List<ProjectRecord> Projects { get; set; } = [];
}

public sealed class ContentRecord
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("versionnumber")] public int Versionnumber { get; set; }
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";
    [JsonPropertyName("app_id")] public int AppId { get; set; }
    /// <summary>
    /// Kept as text, so the serialiser applies no date format: whatever string the filling code
    /// sets is what the client receives.
    /// </summary>
    [JsonPropertyName("created_at")] public string CreatedAt { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    [JsonPropertyName("changelog")] public string Changelog { get; set; } = "";
}

/// <summary>
/// Wraps the list in an object, so having no projects is written as {"projects":[]} and not as a
/// bare array or null.
/// </summary>
public sealed class ProjectList
{
    [JsonPropertyName("projects")] public List<ProjectRecord> Projects { get; set; } = [];
}

/// <summary>
/// Members left unset are still written, with their defaults: a record with only Id set also
/// carries "scene_name":"", "highlighted":false and "expansionfiles":[].
/// </summary>
public sealed class ProjectRecord
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("scene_name")] public string SceneName { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("highlighted")] public bool Highlighted { get; set; }
    [JsonPropertyName("info_text")] public string InfoText { get; set; } = "";
    [JsonPropertyName("scan_text")] public string ScanText { get; set; } = "";
    [JsonPropertyName("template_name")] public string TemplateName { get; set; } = "";
    [JsonPropertyName("template_id")] public int TemplateId { get; set; }
    [JsonPropertyName("image_url")] public string ImageUrl { get; set; } = "";
    [JsonPropertyName("database")] public string Database { get; set; } = "";
    /// <summary>SHA-256 of the cover image (lower-case hex), or "" when not known; the app checks a cover against it.</summary>
    [JsonPropertyName("image_sha256")] public string ImageSha256 { get; set; } = "";
    [JsonPropertyName("expansionfiles")] public List<ExpansionfileRecord> Expansionfiles { get; set; } = [];
}

public sealed class ExpansionfileRecord
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("extension")] public string Extension { get; set; } = "";
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("filetype")] public string Filetype { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    /// <summary>SHA-256 of the file (lower-case hex), or "" when not known; the app checks a download against it.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}

/// <summary>
/// Filled by Answers.Error, which sets the HTTP status separately: Answers.NotFound() sends
/// {"error":"not found"} with 404.
/// </summary>
public sealed class ErrorBody
{
    [JsonPropertyName("error")] public string Error { get; set; } = "";
}

public sealed class CreatedBody
{
    /// <summary>
    /// A long, unlike the int ids above, because it carries the value AddView returns for a stored
    /// view.
    /// </summary>
    [JsonPropertyName("id")] public long Id { get; set; }
}

[JsonSerializable(typeof(AppRecord))]
[JsonSerializable(typeof(ProjectList))]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(CreatedBody))]
[JsonSerializable(typeof(List<FaultRule>))]
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
public sealed partial class ServerJson : JsonSerializerContext;
