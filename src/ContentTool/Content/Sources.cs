/*
 * Defines the JSON shapes of the edition's sources and reads them into one checked object.
 * EditionSources.Load reads catalogue.json and media.json through Read, then calls Check, and
 * returns only when both steps pass. The two files are joined by name: projects, assets and
 * targets name recipes in MediaSource, and projects name packages of their own content. Check
 * gathers the problems it finds into one ToolException and opens the scene files only when there
 * are none. A member left out of the files keeps its property's default, often an empty text or
 * list, which Check then judges.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool;

// The sources a designer edits in content/: catalogue.json, media.json, scenes/*.json and plain files.
// Unknown members are errors (a misspelt member would otherwise be silently ignored).

public sealed class CatalogueSource
{
    [JsonPropertyName("format")] public int Format { get; set; }
    /// <summary>
    /// Needed because unknown members are refused: without this property, a "comment" in the file
    /// would stop the load. The other Comment members serve the same end.
    /// </summary>
    [JsonPropertyName("comment")] public string? Comment { get; set; }
    [JsonPropertyName("applications")] public List<AppSource> Applications { get; set; } = [];
}

/// <summary>
/// Adds what the sources hold beyond the members inherited from AppDescription, such as Name,
/// Bucket and Versions, which Check reads too. The order of 1 writes contents and comment after
/// inherited members that have the default order of 0.
/// </summary>
public sealed class AppSource : AppDescription
{
    [JsonPropertyName("contents"), JsonPropertyOrder(1)] public List<ContentSource> Contents { get; set; } = [];
    [JsonPropertyName("comment"), JsonPropertyOrder(1)] public string? Comment { get; set; }

    /// <summary>The id the server knows the app by: the base64 text of the bundle identifier.</summary>
    public string BundleId => BundleIdOf(BundleIdentifier);
}

public sealed class ContentSource
{
    /// <summary>
    /// Has to be positive and unique over the contents of all applications, not only its own; an
    /// application's Versions refer to it.
    /// </summary>
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("versionnumber")] public int Versionnumber { get; set; }
    /// <summary>
    /// Empty, or a relative path with a closing slash: "guide/" passes and "guide" is reported.
    /// </summary>
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";
    [JsonPropertyName("created_at")] public string CreatedAt { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
    [JsonPropertyName("changelog")] public string Changelog { get; set; } = "";
    /// <summary>Packages besides the projects' scene packages, by name.</summary>
    [JsonPropertyName("packages")] public Dictionary<string, PackageSource> Packages { get; set; } = [];
    [JsonPropertyName("projects")] public List<ProjectSource> Projects { get; set; } = [];
    [JsonPropertyName("comment")] public string? Comment { get; set; }
}

public sealed class PackageSource
{
    [JsonPropertyName("assets")] public List<AssetSource> Assets { get; set; } = [];
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    [JsonPropertyName("comment")] public string? Comment { get; set; }
}

/// <summary>A file for a package or a loose file: made from a recipe ("media") or copied from content/ ("source").</summary>
public class AssetSource
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>
    /// Name of a recipe in any of the three tables of MediaSource. Exactly one of this and Source
    /// must be set; CheckAsset reports both and neither.
    /// </summary>
    [JsonPropertyName("media")] public string? Media { get; set; }
    [JsonPropertyName("source")] public string? Source { get; set; }
}

/// <summary>
/// With a recipe, a "video" has to name a film and an "audio" a tune. The same name may be used
/// twice in a project if the kinds differ.
/// </summary>
public sealed class FileSource : AssetSource
{
    /// <summary>"video", "json", "image" or "audio": the kind folder the file lands in.</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
}

public sealed class TargetSource
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("picture")] public string Picture { get; set; } = "";
    /// <summary>Printed width in metres.</summary>
    [JsonPropertyName("width")] public double Width { get; set; }
}

public sealed class ProjectSource
{
    /// <summary>
    /// Unique within its content only; two contents may hold projects with the same id.
    /// </summary>
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>
    /// Serves as the scene file's name in scenes/, as a package name and as part of a folder. It
    /// must therefore differ from the content's packages and its other projects' scenes, and equal
    /// the "name" inside the scene file.
    /// </summary>
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("highlighted")] public bool Highlighted { get; set; }
    [JsonPropertyName("template")] public string Template { get; set; } = "";
    [JsonPropertyName("template_id")] public int TemplateId { get; set; }
    /// <summary>Picture recipe of the cover image; null for a project without one.</summary>
    [JsonPropertyName("cover")] public string? Cover { get; set; }
    [JsonPropertyName("packages")] public List<string> Packages { get; set; } = [];
    [JsonPropertyName("assets")] public List<AssetSource> Assets { get; set; } = [];
    [JsonPropertyName("info_text")] public string InfoText { get; set; } = "";
    [JsonPropertyName("scan_text")] public string ScanText { get; set; } = "";
    [JsonPropertyName("targets")] public List<TargetSource> Targets { get; set; } = [];
    [JsonPropertyName("files")] public List<FileSource> Files { get; set; } = [];
    [JsonPropertyName("comment")] public string? Comment { get; set; }
}

/// <summary>
/// Holds the recipes by name in three separate tables. An asset's "media" is looked up in all
/// three, while covers, targets and a film's Picture are looked up in Pictures alone.
/// </summary>
public sealed class MediaSource
{
    [JsonPropertyName("comment")] public string? Comment { get; set; }
    [JsonPropertyName("pictures")] public Dictionary<string, PictureRecipe> Pictures { get; set; } = [];
    [JsonPropertyName("films")] public Dictionary<string, FilmRecipe> Films { get; set; } = [];
    [JsonPropertyName("tunes")] public Dictionary<string, TuneRecipe> Tunes { get; set; } = [];
}

/// <summary>
/// Record equality compares Palette by reference, so two recipes read separately are not equal even
/// when their members hold the same values.
/// </summary>
public sealed record PictureRecipe
{
    [JsonPropertyName("style")] public string Style { get; init; } = "";
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("subtitle")] public string Subtitle { get; init; } = "";
    /// <summary>
    /// At least four colours, since the drawing code uses the first four by position; further ones
    /// join the random picks.
    /// </summary>
    [JsonPropertyName("palette")] public List<string> Palette { get; init; } = [];
    [JsonPropertyName("seed")] public int Seed { get; init; }
}

public sealed record FilmRecipe
{
    /// <summary>
    /// "poster" (the picture comes alive), "transparent" (picture above its matte), "show" (a particle show), "backdrop"
    /// (the picture blurred and dimmed, breathing slowly: cheap to make and small even when long) or "timecode" (the
    /// picture comes alive under its own frame number).
    /// </summary>
    [JsonPropertyName("style")] public string Style { get; init; } = "";
    [JsonPropertyName("picture")] public string Picture { get; init; } = "";
    [JsonPropertyName("seconds")] public double Seconds { get; init; }
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    /// <summary>Frequency of the sound track's tone in hertz; 0 makes a silent film without a sound track.</summary>
    [JsonPropertyName("tone")] public double Tone { get; init; }
    /// <summary>Optional "#RRGGBB": a frame of this colour around a poster film's picture (where a viewer sees its edges).</summary>
    [JsonPropertyName("border")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Border { get; init; }
    /// <summary>Optional "#RRGGBB": a transparent film's picture is tinted with this colour (so it stands out from its print).</summary>
    [JsonPropertyName("tint")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Tint { get; init; }
    /// <summary>Frames a second (25 when not given).</summary>
    [JsonPropertyName("fps"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? Fps { get; init; }

    /// <summary>
    /// Use this rather than Fps, which is null when the recipe leaves it out. Check limits Fps to 1
    /// to 60 but lets null through.
    /// </summary>
    public int FramesPerSecond => Fps ?? 25;
}

public sealed record TuneRecipe
{
    [JsonPropertyName("notes")] public List<double> Notes { get; init; } = [];
    [JsonPropertyName("seconds")] public double Seconds { get; init; }
}

/// <summary>The sources of an edition, read and checked.</summary>
public sealed class EditionSources
{
    public const string CatalogueFile = "catalogue.json";
    public const string MediaFile = "media.json";
    public const string ScenesFolder = "scenes";
    /// <summary>
    /// The kind is also the last folder name in KindFolder, so a new one has to be fit for a path.
    /// </summary>
    public static readonly string[] Kinds = ["video", "json", "image", "audio"];
    public static readonly string[] Statuses = ["Production", "Testing", "Archived"];

    public required string Root { get; init; }
    public required CatalogueSource Catalogue { get; init; }
    public required MediaSource Media { get; init; }

    /// <summary>
    /// Hand-edited files may hold comments and trailing commas; CheckFormat gives plain copied JSON
    /// files the same freedom.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The full path is taken first, so a later change of working folder does not move Root. Check
    /// runs last because it compares the two files with each other and looks for files under Root.
    /// An instance built without Load has not been checked.
    /// </summary>
    public static EditionSources Load(string root)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new ToolException($"the content folder {root} does not exist.");
        var sources = new EditionSources
        {
            Root = root,
            Catalogue = Read<CatalogueSource>(Path.Combine(root, CatalogueFile)),
            Media = Read<MediaSource>(Path.Combine(root, MediaFile)),
        };
        sources.Check();
        return sources;
    }

    private static T Read<T>(string path)
    {
        if (!File.Exists(path)) throw new ToolException($"{path} is missing.");
        try
        {
            // A file holding only the word null parses without error and yields null, so it is
            // caught here; a file with no text at all raises JsonException and goes to the handler
            // below.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), s_json) ?? throw new ToolException($"{path} is empty (null).");
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $"line {line + 1}" : "";
            throw new ToolException($"{path}: {where} {ex.Path}: {ex.Message}".Replace("  ", " "));
        }
    }

    /// <summary>The full path of a file named in the sources; never outside the content folder.</summary>
    public string SourceFile(string relative, string where)
    {
        // Combine gives null for a path it does not accept, so existence is tested only on a path
        // it has accepted.
        string full = SafePath.Combine(Root, relative) ?? throw new ToolException($"{where}: \"{relative}\" is not a path inside the content folder.");
        if (!File.Exists(full)) throw new ToolException($"{where}: {relative} does not exist in {Root}.");
        return full;
    }

    /// <summary>
    /// Builds the path without testing it. Check calls it only once the name has been found to hold
    /// no "/".
    /// </summary>
    public string SceneFile(string scene) => Path.Combine(Root, ScenesFolder, scene + ".json");

    /// <summary>The folder of one kind of a project's loose files: lower-case template with "_" for spaces, lower-case scene, kind.</summary>
    public static bool IsHexColour(string s) => s.Length == 7 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    /// <summary>
    /// The template "Image Target", scene "Harbour" and kind "video" give
    /// "image_target/harbour/video". The slash is fixed, not the platform's separator.
    /// </summary>
    public static string KindFolder(string template, string scene, string kind) =>
        template.ToLowerInvariant().Replace(' ', '_') + "/" + scene.ToLowerInvariant() + "/" + kind;

    /// <summary>
    /// Works in two passes. The first collects problems through Fail, so one run shows them
    /// together; the second, reached only without any, loads the scene files and stops at the first
    /// bad one.
    /// </summary>
    private void Check()
    {
        var errors = new List<string>();
        void Fail(string message) => errors.Add(message);
        string cat = CatalogueFile;
        if (Catalogue.Format != 1) Fail($"{cat}: \"format\" must be 1.");
        if (Catalogue.Applications.Count == 0) Fail($"{cat}: no applications.");
        foreach (var (name, p) in Media.Pictures) CheckPicture(name, p, Fail);
        foreach (var (name, f) in Media.Films)
        {
            string w = $"{MediaFile}: film \"{name}\"";
            if (f.Style is not ("poster" or "transparent" or "show" or "backdrop" or "timecode")) Fail($"{w}: style must be poster, transparent, show, backdrop or timecode.");
            if (!Media.Pictures.ContainsKey(f.Picture)) Fail($"{w}: no picture \"{f.Picture}\".");
            // The range is tested first, then the exception for backdrops: 120 seconds fails for a
            // poster and passes for a backdrop, while 0 and 301 fail for both.
            if (f.Seconds is <= 0 or > 60 && !(f.Style == "backdrop" && f.Seconds is > 0 and <= 300)) Fail($"{w}: seconds must be between 0 and 60 (300 for a backdrop).");
            if (f.Fps is < 1 or > 60) Fail($"{w}: fps must be 1 to 60.");
            if (f.Width is < 16 or > 1920 || f.Height is < 16 or > 1920 || f.Width % 2 != 0 || f.Height % 2 != 0) Fail($"{w}: width and height must be even numbers from 16 to 1920.");
            if (f.Tone != 0 && f.Tone is < 20 or > 20000) Fail($"{w}: tone must be 20 to 20000 Hz, or 0 for no sound.");
            if (f.Border != null && !IsHexColour(f.Border)) Fail($"{w}: border must be a colour \"#RRGGBB\".");
            if (f.Tint != null && !IsHexColour(f.Tint)) Fail($"{w}: tint must be a colour \"#RRGGBB\".");
        }
        foreach (var (name, t) in Media.Tunes)
        {
            string w = $"{MediaFile}: tune \"{name}\"";
            if (t.Notes.Count == 0 || t.Notes.Any(n => n is < 20 or > 20000)) Fail($"{w}: notes must be 20 to 20000 Hz, at least one.");
            if (t.Seconds is <= 0 or > 60) Fail($"{w}: seconds must be between 0 and 60.");
        }
        // These three sets live outside the loops, so ids and bundle identifiers must be unique
        // across the whole catalogue. Add returns false for a value already present, which tests
        // and records in one step.
        var appIds = new HashSet<int>();
        var bundles = new HashSet<string>();
        var contentIds = new HashSet<int>();
        foreach (var app in Catalogue.Applications)
        {
            string w = $"{cat}: application \"{app.Name}\"";
            if (!appIds.Add(app.Id) || app.Id <= 0) Fail($"{w}: id {app.Id} is not a new positive number.");
            if (string.IsNullOrWhiteSpace(app.BundleIdentifier) || !bundles.Add(app.BundleIdentifier)) Fail($"{w}: bundle_identifier is empty or repeated.");
            if (!StorageHost.IsValidBucketName(app.Bucket)) Fail($"{w}: bucket \"{app.Bucket}\" must be letters, digits, '.', '-' or '_'.");
            if (app.AccessTokenSha256.Length != 64 || !app.AccessTokenSha256.All(Uri.IsHexDigit)) Fail($"{w}: access_token_sha256 must be 64 hex digits (the SHA-256 of the token, never the token).");
            // A version whose content is null is passed over; a number must belong to this
            // application's own contents.
            foreach (var (version, content) in app.Versions)
                if (content is int id && !app.Contents.Any(c => c.Id == id)) Fail($"{w}: version \"{version}\" names content {id}, which the application does not have.");
            foreach (var content in app.Contents)
            {
                string cw = $"{w}, content {content.Id}";
                if (!contentIds.Add(content.Id) || content.Id <= 0) Fail($"{cw}: id is not a new positive number.");
                // The closing slash is removed for the path test and then required in its own
                // right. An empty folder skips both.
                if (content.Folder.Length > 0 && (!SafePath.IsSafeRelative(content.Folder.TrimEnd('/')) || !content.Folder.EndsWith('/')))
                    Fail($"{cw}: folder \"{content.Folder}\" must be a relative path ending in \"/\".");
                // Starts with the package names and takes in each accepted scene below, so
                // packages and scenes share one set of names. Dependencies are looked up in
                // content.Packages instead, so they cannot name a project's scene.
                var packageNames = new HashSet<string>(content.Packages.Keys);
                foreach (var (pname, package) in content.Packages)
                {
                    if (!PackageFormat.IsValidName(pname) || pname.Contains('/')) Fail($"{cw}: package name \"{pname}\" is not allowed.");
                    foreach (var dep in package.Dependencies)
                        if (!content.Packages.ContainsKey(dep)) Fail($"{cw}: package \"{pname}\" depends on \"{dep}\", which is not listed.");
                    foreach (var a in package.Assets) CheckAsset(a, $"{cw}, package \"{pname}\"", Fail);
                }
                var projectIds = new HashSet<int>();
                foreach (var p in content.Projects)
                {
                    string pw = $"{cw}, project {p.Id} \"{p.Name}\"";
                    if (!projectIds.Add(p.Id)) Fail($"{pw}: id is repeated.");
                    // The name is the card's and the page's title: a card without one is a blank tile nobody can tell apart.
                    if (string.IsNullOrWhiteSpace(p.Name)) Fail($"{pw}: name is empty; the app shows it as the project's title.");
                    // The order of this chain matters: the name is tested before it becomes part
                    // of a path, and only a new, valid name is looked up as a file. A scene is
                    // thus reported for one reason at a time.
                    if (!PackageFormat.IsValidName(p.Scene) || p.Scene.Contains('/') || p.Scene.Contains(' ')) Fail($"{pw}: scene \"{p.Scene}\" must be one word without \"/\" (it names the package and a folder).");
                    else if (!packageNames.Add(p.Scene)) Fail($"{pw}: scene \"{p.Scene}\" is already a package or another project's scene.");
                    else if (!File.Exists(SceneFile(p.Scene))) Fail($"{pw}: the scene file {ScenesFolder}/{p.Scene}.json is missing.");
                    if (!Statuses.Contains(p.Status)) Fail($"{pw}: status \"{p.Status}\" must be Production, Testing or Archived.");
                    if (string.IsNullOrWhiteSpace(p.Template)) Fail($"{pw}: template is empty.");
                    if (p.Template.Contains('/') || p.Template.Contains("..")) Fail($"{pw}: template \"{p.Template}\" cannot be a folder name.");
                    if (p.Cover != null && !Media.Pictures.ContainsKey(p.Cover)) Fail($"{pw}: cover \"{p.Cover}\" is not a picture of {MediaFile}.");
                    foreach (var dep in p.Packages)
                        if (!content.Packages.ContainsKey(dep)) Fail($"{pw}: package \"{dep}\" is not a package of content {content.Id}.");
                    foreach (var a in p.Assets) CheckAsset(a, pw, Fail);
                    // Targets and files share this set, but the "target:" prefix and the kind keep
                    // their names apart: "video/intro" and "image/intro" can stand together, while
                    // a second "video/intro" is reported.
                    var names = new HashSet<string>();
                    foreach (var t in p.Targets)
                    {
                        if (!IsFileName(t.Name) || !names.Add("target:" + t.Name)) Fail($"{pw}: target name \"{t.Name}\" is not a plain name or repeats.");
                        if (!Media.Pictures.ContainsKey(t.Picture)) Fail($"{pw}: target \"{t.Name}\" names no picture \"{t.Picture}\".");
                        if (t.Width is <= 0 or > 10) Fail($"{pw}: target \"{t.Name}\" width must be 0 to 10 metres.");
                    }
                    foreach (var f in p.Files)
                    {
                        if (!Kinds.Contains(f.Kind)) Fail($"{pw}: file \"{f.Name}\" has kind \"{f.Kind}\"; kinds are {string.Join(", ", Kinds)}.");
                        if (!names.Add(f.Kind + "/" + f.Name)) Fail($"{pw}: file \"{f.Name}\" repeats.");
                        CheckAsset(f, pw, Fail);
                        // CheckAsset accepts a recipe from any table; these two lines narrow it to
                        // the table that fits the kind.
                        if (f.Media != null && f.Kind == "video" && !Media.Films.ContainsKey(f.Media)) Fail($"{pw}: video \"{f.Name}\" names no film \"{f.Media}\".");
                        if (f.Media != null && f.Kind == "audio" && !Media.Tunes.ContainsKey(f.Media)) Fail($"{pw}: audio \"{f.Name}\" names no tune \"{f.Media}\".");
                    }
                }
            }
        }
        // Thrown before the scenes are opened, as the code below relies on names that passed the
        // checks above.
        if (errors.Count > 0) throw new ToolException("the sources have problems:\n  " + string.Join("\n  ", errors));
        // Scene files must be readable scenes named like their project.
        foreach (var p in Catalogue.Applications.SelectMany(a => a.Contents).SelectMany(c => c.Projects))
        {
            try
            {
                // Written with its namespace because SceneFile alone would mean the method of this
                // class. The scene's own "name" must match exactly, case included.
                var scene = Corvana.Engine.SceneFile.Load(SceneFile(p.Scene));
                if (scene.Name != p.Scene) throw new ToolException($"{ScenesFolder}/{p.Scene}.json: its \"name\" is \"{scene.Name}\", not \"{p.Scene}\".");
            }
            catch (SceneFileException ex)
            {
                throw new ToolException(ex.Message);
            }
        }
    }

    private void CheckAsset(AssetSource a, string where, Action<string> fail)
    {
        if (!IsFileName(a.Name)) fail($"{where}: \"{a.Name}\" is not a plain file name.");
        // The two tests are equal when both members are set or both are missing. Leaving here lets
        // the code below assume exactly one, which is what a.Media! rests on.
        if ((a.Media == null) == (a.Source == null)) { fail($"{where}: \"{a.Name}\" needs exactly one of \"media\" and \"source\"."); return; }
        if (a.Source != null)
        {
            string? full = SafePath.Combine(Root, a.Source);
            if (full == null) fail($"{where}: source \"{a.Source}\" is not a path inside the content folder.");
            else if (!File.Exists(full)) fail($"{where}: source {a.Source} does not exist.");
            else CheckFormat(full, a, where, fail);
        }
        else if (!Media.Pictures.ContainsKey(a.Media!) && !Media.Films.ContainsKey(a.Media!) && !Media.Tunes.ContainsKey(a.Media!))
            fail($"{where}: \"{a.Name}\" names no recipe \"{a.Media}\" in {MediaFile}.");
    }

    /// <summary>Pictures the app is given are at most this many pixels a side (as the picture recipes are).</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>
    /// A copied file must be what its name and kind say, in a form the app reads: the app would otherwise download it
    /// and fail only when it opens it (a festival guide without acts, a clip that does not play, a blank picture).
    /// JSON files must parse, animation clips and controllers must load, the festival's "artists.json" must hold its
    /// list of acts, and pictures must decode as PNG or JPEG and be at most <see cref="MaxPictureSide"/> pixels a side.
    /// </summary>
    private static void CheckFormat(string full, AssetSource a, string where, Action<string> fail)
    {
        string name = a.Name;
        // An asset that is not a FileSource has no kind, so its name alone decides which format is
        // checked.
        string kind = (a as FileSource)?.Kind ?? "";
        string what = $"{where}: source {a.Source}";
        try
        {
            // The two longer endings come before ".json", which they also match. The loaded clip
            // or controller is dropped; only whether loading throws counts. The exceptions caught
            // below become reported problems, so the check goes on with the next file.
            if (name.EndsWith(".anim.json", StringComparison.OrdinalIgnoreCase))
                AnimationClip.Load(name, File.ReadAllBytes(full));
            else if (name.EndsWith(".controller.json", StringComparison.OrdinalIgnoreCase))
                AnimatorController.Load(name, File.ReadAllBytes(full));
            else if (kind == "json" || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                // Goes by the name the file is given, with exact case, not by the name of its
                // source.
                if (name == "artists.json") CheckArtists(doc.RootElement, what, fail);
            }
            else if (kind == "image" || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            {
                // Create reads the format and size from the file's header, without decoding the
                // pixels, and gives null for what it cannot read; the null test must come before
                // codec.Info is used.
                using var codec = SkiaSharp.SKCodec.Create(full);
                if (codec == null || codec.EncodedFormat is not (SkiaSharp.SKEncodedImageFormat.Png or SkiaSharp.SKEncodedImageFormat.Jpeg))
                    fail($"{what} is not a PNG or JPEG picture.");
                else if (codec.Info.Width > MaxPictureSide || codec.Info.Height > MaxPictureSide)
                    fail($"{what} is {codec.Info.Width}×{codec.Info.Height} pixels; pictures can be at most {MaxPictureSide} pixels a side: scale it down.");
            }
        }
        catch (JsonException ex)
        {
            fail($"{what} is not valid JSON: {ex.Message}");
        }
        catch (FormatException ex)
        {
            fail($"{what}: {ex.Message}");
        }
        catch (IOException ex)
        {
            fail($"{what} cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// A member listed here must be a text when present, and null is not a text; a missing one, or
    /// one not listed, passes.
    /// </summary>
    private static readonly string[] s_actMembers = ["id", "name", "subtitle", "infotext", "datetime"];

    /// <summary>The festival guide's list of acts: an object whose "artists" is an array of objects whose members of an act are texts.</summary>
    private static void CheckArtists(JsonElement root, string what, Action<string> fail)
    {
        // The kind is tested first because TryGetProperty throws on anything that is not an
        // object. Without a list there is nothing to walk through, hence the return.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("artists", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            fail($"{what} must be an object whose \"artists\" is the list of acts.");
            return;
        }
        // Acts are counted from 0, so "act 2" in a message is the third in the file.
        int i = 0;
        foreach (var act in list.EnumerateArray())
        {
            if (act.ValueKind != JsonValueKind.Object) fail($"{what}: act {i} is not an object.");
            else
                foreach (var member in act.EnumerateObject())
                    if (s_actMembers.Contains(member.Name) && member.Value.ValueKind != JsonValueKind.String) fail($"{what}: act {i} has \"{member.Name}\" that is not a text.");
            i++;
        }
    }

    /// <summary>
    /// Guards what Pictures.Render takes for granted. The style names repeat the cases of its
    /// switch, so a new style has to be added in both places.
    /// </summary>
    private static void CheckPicture(string name, PictureRecipe p, Action<string> fail)
    {
        string w = $"{MediaFile}: picture \"{name}\"";
        if (p.Style is not ("poster" or "flyer" or "programme" or "card" or "cover" or "portrait" or "texture" or "atlas")) fail($"{w}: unknown style \"{p.Style}\".");
        if (p.Width is < 16 or > 4096 || p.Height is < 16 or > 4096) fail($"{w}: width and height must be 16 to 4096.");
        if (p.Palette.Count < 4) fail($"{w}: the palette needs four colours.");
        foreach (var c in p.Palette)
            if (!SkiaSharp.SKColor.TryParse(c, out _)) fail($"{w}: \"{c}\" is not a colour.");
    }

    /// <summary>One path segment of letters, digits, ".", "-", "_"; not "." or "..".</summary>
    public static bool IsFileName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".." && !name.StartsWith('.') &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
