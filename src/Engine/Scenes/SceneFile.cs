/*
 * Turns the JSON text of a scene into a tree of plain specs, without creating a scene object
 * itself. Load reads a path and hands the text to Parse, which holds the JsonDocument open while
 * Read checks the root and ParseObject descends through the children. Format errors leave as
 * SceneFileException, with more exact messages made close to the bad value and a broader catch in
 * Parse for the rest. Behaviour field values stay as raw JSON, so their types are not checked
 * here. The resulting SceneFile goes to SceneBuilder.Build, which fills a Scene from it.
 */
using System.Numerics;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>A scene file that cannot be read or built; the message names the file, object and field.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A scene as data. The file is JSON:
/// <code>
/// { "format": 1, "name": "Main", "objects": [
///   { "name": "Canvas", "id": "canvas", "active": true, "tag": "Untagged", "layer": 5,
///     "position": [0,0,0], "rotation": [0,90,0] (Euler degrees) or [x,y,z,w], "scale": [1,1,1],
///     "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "position": [0,0], "size": [0,0] },
///     "behaviours": [ { "type": "ProjectsController", "enabled": true, "fields": { "speed": 2.5,
///         "title": { "object": "title" },                       link to an object, its transform, or a behaviour of the field's type
///         "cover": { "asset": "covers/a.png" },                 link to an asset
///         "onClick": [ { "target": "popup", "behaviour": "SceneObject", "method": "SetActive", "arg": true } ] } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Links name an object by its "id" or by its path of names from the scene root ("Canvas/Popup").
/// </summary>
public sealed class SceneFile
{
    public string Name { get; init; } = "";
    public string SourcePath { get; init; } = "";
    /// <summary>
    /// Null when Parse was called without a resolver; Load fills in a folder resolver instead.
    /// </summary>
    public IAssetResolver? Assets { get; init; }
    public List<ObjectSpec> Objects { get; init; } = new();

    /// <summary>
    /// Lookups are case-sensitive, so "Name" is rejected as unknown. "comment" is accepted here and
    /// for behaviours but its value is not read. A key newly read by ParseObject must be added to
    /// its set too, or files using it fail.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys =
        ["name", "id", "active", "tag", "layer", "position", "rotation", "scale", "rect", "behaviours", "children", "comment"];
    private static readonly HashSet<string> s_behaviourKeys = ["type", "id", "enabled", "fields", "comment"];
    /// <summary>
    /// Has no "comment" entry, so a note inside a rect is an unknown key.
    /// </summary>
    private static readonly HashSet<string> s_rectKeys = ["anchorMin", "anchorMax", "pivot", "position", "size", "offsetMin", "offsetMax"];

    /// <summary>
    /// Without a resolver, assets come from the scene file's own folder. The path is made absolute
    /// first because a bare "a.json" has no directory part. Failures to read the file happen before
    /// Parse and keep their own exception types.
    /// </summary>
    public static SceneFile Load(string path, IAssetResolver? assets = null) =>
        Parse(File.ReadAllText(path), path, assets ?? new FolderAssetResolver(Path.GetDirectoryName(Path.GetFullPath(path))!));

    /// <summary>Reads a scene file's text; <paramref name="sourcePath"/> names it in errors.</summary>
    public static SceneFile Parse(string json, string sourcePath, IAssetResolver? assets = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw new SceneFileException($"{sourcePath}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }
        // Disposing the document invalidates its elements, so whatever outlives this block must be
        // copied out or cloned.
        using (doc)
        {
            try
            {
                // SceneFileException derives straight from Exception and does not match the filter
                // below, so a message that already names the object passes through unwrapped.
                return Read(doc.RootElement, sourcePath, assets);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException)
            {
                // A value of the wrong kind deep in the file: still this file's format error, never another exception type.
                throw new SceneFileException($"{sourcePath}: damaged scene file: {ex.Message}", ex);
            }
        }
    }

    private static SceneFile Read(JsonElement root, string sourcePath, IAssetResolver? assets)
    {
        {
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{sourcePath}: a scene file must be a JSON object.");
            // A missing "format" is accepted and read as format 1. The kind is tested first
            // because TryGetInt32 throws on a non-number; 2, 1.5 and the string "1" all end in
            // this error.
            if (root.TryGetProperty("format", out var format) && (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != 1))
                throw new SceneFileException($"{sourcePath}: unsupported scene format {format}; this build reads format 1.");
            // A missing or non-string name falls back to the file name: "scenes/Main.json" gives
            // "Main".
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : Path.GetFileNameWithoutExtension(sourcePath);
            var file = new SceneFile { Name = name, SourcePath = sourcePath, Assets = assets };
            if (root.TryGetProperty("objects", out var objs))
            {
                if (objs.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{sourcePath}: \"objects\" must be an array.");
                foreach (var o in objs.EnumerateArray()) file.Objects.Add(ParseObject(o, sourcePath, ""));
            }
            return file;
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its children; parentPath is "" for root objects.
    /// </summary>
    private static ObjectSpec ParseObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: an object under \"{parentPath}\" is not a JSON object.");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new SceneFileException($"{file}: an object under \"{parentPath}\" has no \"name\".");
        // "Popup" under "Canvas" gets "Canvas/Popup". Siblings with equal names get equal paths;
        // nothing here rejects that.
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Rejecting unknown keys makes a misspelt "postion" an error instead of a silently ignored
        // setting.
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw new SceneFileException($"{file}: object \"{path}\": unknown key \"{p.Name}\".");

        var spec = new ObjectSpec { Name = name, Path = path };
        // Wrong kinds and lengths are caught here to add the object's path, which the catch in
        // Parse does not know.
        try
        {
            if (e.TryGetProperty("id", out var id)) spec.Id = id.GetString();
            if (e.TryGetProperty("active", out var a)) spec.Active = a.GetBoolean();
            if (e.TryGetProperty("tag", out var t)) spec.Tag = t.GetString();
            if (e.TryGetProperty("layer", out var l)) spec.Layer = l.GetInt32();
            if (e.TryGetProperty("position", out var pos)) spec.Position = ReadVector3(pos);
            if (e.TryGetProperty("rotation", out var rot))
            {
                var values = rot.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // The array's length picks the meaning: three values are Euler degrees, four are
                // x, y, z, w. Four values are scaled to unit length, so [0,0,0,2] becomes
                // (0,0,0,1).
                spec.Rotation = values.Length switch
                {
                    3 => MathUtil.FromEulerDegrees(values[0], values[1], values[2]),
                    4 => Quaternion.Normalize(new Quaternion(values[0], values[1], values[2], values[3])),
                    _ => throw new FormatException("rotation needs 3 Euler angles or 4 quaternion values"),
                };
            }
            // A single number scales all axes alike: 2 gives (2,2,2).
            if (e.TryGetProperty("scale", out var sc))
                spec.Scale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : ReadVector3(sc);
            if (e.TryGetProperty("rect", out var rect))
            {
                foreach (var p in rect.EnumerateObject())
                    if (!s_rectKeys.Contains(p.Name)) throw new SceneFileException($"{file}: object \"{path}\": unknown rect key \"{p.Name}\".");
                // A key left out stays null, which keeps "not given" distinct from an explicit
                // [0,0].
                spec.Rect = new RectSpec
                {
                    AnchorMin = rect.TryGetProperty("anchorMin", out var v1) ? ReadVector2(v1) : null,
                    AnchorMax = rect.TryGetProperty("anchorMax", out var v2) ? ReadVector2(v2) : null,
                    Pivot = rect.TryGetProperty("pivot", out var v3) ? ReadVector2(v3) : null,
                    Position = rect.TryGetProperty("position", out var v4) ? ReadVector2(v4) : null,
                    Size = rect.TryGetProperty("size", out var v5) ? ReadVector2(v5) : null,
                    OffsetMin = rect.TryGetProperty("offsetMin", out var v6) ? ReadVector2(v6) : null,
                    OffsetMax = rect.TryGetProperty("offsetMax", out var v7) ? ReadVector2(v7) : null,
                };
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            throw new SceneFileException($"{file}: object \"{path}\": {ex.Message}", ex);
        }

        // From here on the code is outside the try above, so a wrong kind such as "behaviours": 3
        // is reported by Parse with the file name but no object path.
        if (e.TryGetProperty("behaviours", out var bs))
        {
            foreach (var b in bs.EnumerateArray())
            {
                // The kind test must come first, since TryGetProperty throws on anything but an
                // object.
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                    throw new SceneFileException($"{file}: object \"{path}\": a behaviour has no \"type\".");
                foreach (var p in b.EnumerateObject())
                    if (!s_behaviourKeys.Contains(p.Name)) throw new SceneFileException($"{file}: object \"{path}\", behaviour {type.GetString()}: unknown key \"{p.Name}\".");
                // Enabled is true when the key is absent, otherwise the key's value.
                var bspec = new BehaviourSpec
                {
                    Type = type.GetString()!,
                    Id = b.TryGetProperty("id", out var bid) ? bid.GetString() : null,
                    Enabled = !b.TryGetProperty("enabled", out var en) || en.GetBoolean(),
                };
                if (b.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: object \"{path}\", behaviour {bspec.Type}: \"fields\" must be an object.");
                    // Clone detaches the value from the document, which Parse disposes before the
                    // specs are used. File order is kept, and a repeated name is added twice.
                    foreach (var f in fields.EnumerateObject()) bspec.Fields.Add((f.Name, f.Value.Clone()));
                }
                spec.Behaviours.Add(bspec);
            }
        }
        // Depth is bounded by JsonDocument's default nesting limit of 64, counting both objects
        // and arrays.
        if (e.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) spec.Children.Add(ParseObject(c, file, path));
        return spec;
    }

    /// <summary>
    /// Two numbers are accepted with z as 0, so [1,2] gives (1,2,0); other lengths than 2 or 3
    /// throw FormatException, and a non-number element throws InvalidOperationException.
    /// </summary>
    internal static Vector3 ReadVector3(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return v.Length switch
        {
            2 => new Vector3(v[0], v[1], 0),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => throw new FormatException($"expected [x, y, z], got {e.GetRawText()}"),
        };
    }

    /// <summary>
    /// Unlike ReadVector3, accepts exactly one length: two numbers.
    /// </summary>
    internal static Vector2 ReadVector2(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return v.Length == 2 ? new Vector2(v[0], v[1]) : throw new FormatException($"expected [x, y], got {e.GetRawText()}");
    }
}

/// <summary>
/// One object as written in the file. Null in a nullable member means the file gave no value;
/// Active and Layer instead carry defaults, so a missing layer looks the same as 0.
/// </summary>
public sealed class ObjectSpec
{
    public string Name { get; set; } = "";
    public string Path { get; set; } = "";
    public string? Id { get; set; }
    public bool Active { get; set; } = true;
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public RectSpec? Rect { get; set; }
    public List<BehaviourSpec> Behaviours { get; } = new();
    public List<ObjectSpec> Children { get; } = new();
}

public sealed class RectSpec
{
    public Vector2? AnchorMin, AnchorMax, Pivot, Position, Size, OffsetMin, OffsetMax;
}

public sealed class BehaviourSpec
{
    public string Type { get; set; } = "";
    public string? Id { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// A list rather than a dictionary, holding pairs in file order with values not yet
    /// interpreted.
    /// </summary>
    public List<(string Name, JsonElement Value)> Fields { get; } = new();
}
