/*
 * Keeps typed settings in memory and loads and saves them as one JSON file. Open creates the store
 * and loads the file once; after that the getters and setters work only on the dictionary, under a
 * lock, and changes reach the disk when Save is called. Each value carries a kind that must match
 * the getter used, and a dirty flag lets Save skip unchanged settings. The static Settings class
 * forwards each call to the store of the current game.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvana.Engine;

/// <summary>
/// Persisted key-value settings (text, integer and float values) kept in one JSON file in the data folder.
/// Save writes a temporary file and renames it over the old one, so a crash never leaves half a file;
/// a file that cannot be read is reported and moved aside, not silently lost.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// Tells which type is boxed in an entry, and so which cast a getter may make.
    /// </summary>
    private enum Kind { Text, Int, Float }

    /// <summary>
    /// The boxed value must be exactly a string, int or float as its kind says, because unboxing an
    /// int as a float throws.
    /// </summary>
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both the dictionary and the dirty flag, which have to change together.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// True when memory holds changes that no Save has picked up yet. Loading does not set it.
    /// </summary>
    private bool _dirty;

    private SettingsStore(string path) => Path = path;

    public string Path { get; }

    /// <summary>The file that a damaged settings file was moved to, if that happened on open.</summary>
    public string? MovedAsideTo { get; private set; }

    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(path);
        store.Load();
        return store;
    }

    /// <summary>
    /// Runs without the lock because Open has not handed the store to anyone yet.
    /// </summary>
    private void Load()
    {
        AtomicFile.CleanLeftovers(Path);
        // A missing file is a normal first start and leaves the store empty.
        if (!File.Exists(Path)) return;
        string text;
        try
        {
            text = File.ReadAllText(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unlike damaged content, a read failure leaves the file where it is; the store just
            // starts empty.
            Log.Error($"Settings file {Path} cannot be read: {ex.Message}");
            return;
        }
        try
        {
            // A top level of null or an array fails the cast and is treated as damage, like a
            // syntax error.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            var values = root["values"] as JsonObject ?? throw new JsonException("no \"values\" object");
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject entry) throw new JsonException($"value of \"{key}\" is not an object");
                string type = entry["type"]?.GetValue<string>() ?? throw new JsonException($"value of \"{key}\" has no type");
                var v = entry["value"] ?? throw new JsonException($"\"{key}\" has no value");
                // Entries are stored as they are read, so those before a damaged one are already
                // in the dictionary. The handler below clears them, which makes loading all or
                // nothing. A value that does not fit its declared type, such as 1.5 for "int",
                // counts as damage too.
                _values[key] = type switch
                {
                    "text" => (Kind.Text, v.GetValue<string>()),
                    "int" => (Kind.Int, v.GetValue<int>()),
                    "float" => (Kind.Float, v.GetValue<float>()),
                    _ => throw new JsonException($"\"{key}\" has unknown type \"{type}\""),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // Any damage, down to a key written twice (ArgumentException), moves the file aside: a start never fails on it.
            _values.Clear();
            // The name has a resolution of one second; with overwrite on, a second damaged file
            // within that second replaces the first.
            string aside = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside, overwrite: true);
                // Set only after the move succeeded, so a non-null value means the file really was
                // moved.
                MovedAsideTo = aside;
                Log.Error($"Settings file {Path} is damaged ({ex.Message}); it was moved to {aside} and the settings start empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {Path} is damaged ({ex.Message}) and could not be moved aside: {moveError.Message}");
            }
        }
    }

    /// <summary>
    /// Ignores the kind: for a key that holds a text this is true, while GetInt still returns its
    /// default.
    /// </summary>
    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? (string)v.Value : defaultValue;
    }

    /// <summary>
    /// A value of another kind counts as absent and is not converted: after SetFloat("x", 5f),
    /// GetInt("x") gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    }

    /// <summary>
    /// Null is replaced before storing, so a text entry never holds null.
    /// </summary>
    public void SetString(string key, string value) => Set(key, Kind.Text, value ?? "");
    /// <summary>
    /// The parameter type fixes the boxed type, which must agree with the kind passed along.
    /// </summary>
    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Replaces value and kind together, so a key may change its type. The store becomes
            // dirty even if the value is the same.
            _values[key] = (kind, value);
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        // Or-ing keeps earlier unsaved changes marked when the key is missing and Remove returns
        // false.
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // The count has to be read before clearing; clearing an empty store is no change.
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        // Returns a copy, since the live key view would be enumerated outside the lock and fail if
        // a setter ran meanwhile.
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Writes the settings to disk if they changed since the last save.</summary>
    public void Save()
    {
        // The text is built under the lock but written after it is released, so slow disk access
        // does not hold up getters and setters.
        string json;
        lock (_gate)
        {
            if (!_dirty) return;
            var values = new JsonObject();
            // Ordinal sorting makes the same settings give the same text, whatever order they were
            // set in.
            foreach (var (key, (kind, value)) in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                values[key] = new JsonObject
                {
                    ["type"] = kind switch { Kind.Text => "text", Kind.Int => "int", _ => "float" },
                    ["value"] = kind switch
                    {
                        Kind.Text => JsonValue.Create((string)value),
                        Kind.Int => JsonValue.Create((int)value),
                        _ => JsonValue.Create((float)value),
                    },
                };
            }
            json = new JsonObject { ["format"] = 1, ["values"] = values }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared in the same lock as the snapshot, so a change made during the file write
            // marks the store dirty again for the next Save.
            _dirty = false;
        }
        AtomicFile.WriteAllText(Path, json);
    }
}

/// <summary>Static view of the persisted settings of the game on this thread.</summary>
public static class Settings
{
    /// <summary>
    /// Looked up on each call and not cached, so the members below follow whichever game is current
    /// at that moment.
    /// </summary>
    private static SettingsStore Current => Game.Current.Settings;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    /// <summary>
    /// The setters above change memory only; this call is what writes them to disk.
    /// </summary>
    public static void Save() => Current.Save();
}
