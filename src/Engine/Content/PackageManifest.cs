using System.Text.Json;

namespace Corvana.Engine;

/// <summary>
/// The package manifest of one content version: every package with its version hash and direct dependencies.
/// It is the asset "assetbundlemanifest" of the manifest package (<c>package.LoadAsset&lt;PackageManifest&gt;("assetbundlemanifest")</c>);
/// <see cref="ManifestWriter"/> writes it.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>One package of the manifest.</summary>
    public sealed record Entry(string Name, string Hash, IReadOnlyList<string> Dependencies);

    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    internal PackageManifest(IEnumerable<Entry> entries)
    {
        _entries = entries.ToList();
        foreach (var e in _entries) _byName.TryAdd(e.Name, e);
    }

    static PackageManifest() => ContentPackage.RegisterBuiltInLoaders();

    /// <summary>Reads the manifest asset's JSON; throws <see cref="ContentPackageException"/> for anything malformed.</summary>
    public static PackageManifest Parse(string json, string label = "The package manifest")
    {
        var entries = new List<Entry>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("packages", out var packages) || packages.ValueKind != JsonValueKind.Array)
                throw new ContentPackageException($"{label} is damaged: it has no \"packages\" list.");
            if (root.TryGetProperty("format", out var f) && (!f.TryGetInt32(out int fv) || fv != 1))
                throw new ContentPackageException($"{label} has an unsupported format {f}; this build reads format 1.");
            foreach (var p in packages.EnumerateArray())
            {
                string name = p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                string hash = p.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                if (!PackageFormat.IsValidName(name)) throw new ContentPackageException($"{label} is damaged: the package name \"{name}\" is not allowed.");
                if (!PackageFormat.IsValidHash(hash)) throw new ContentPackageException($"{label} is damaged: \"{name}\" has no valid hash.");
                var deps = new List<string>();
                if (p.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array) throw new ContentPackageException($"{label} is damaged: the dependencies of \"{name}\" are not a list.");
                    foreach (var x in d.EnumerateArray())
                        if (x.ValueKind == JsonValueKind.String && !deps.Contains(x.GetString()!)) deps.Add(x.GetString()!);
                        else if (x.ValueKind != JsonValueKind.String) throw new ContentPackageException($"{label} is damaged: a dependency of \"{name}\" is not a name.");
                }
                if (entries.Any(e => e.Name == name)) throw new ContentPackageException($"{label} is damaged: \"{name}\" is listed twice.");
                entries.Add(new Entry(name, hash.ToLowerInvariant(), deps));
            }
        }
        catch (JsonException ex)
        {
            throw new ContentPackageException($"{label} is damaged: not valid JSON ({ex.Message}).", ex);
        }
        catch (InvalidOperationException ex)
        {
            // A member of the wrong kind (a number where a record belongs): still this manifest's own error.
            throw new ContentPackageException($"{label} is damaged: {ex.Message}", ex);
        }
        var manifest = new PackageManifest(entries);
        foreach (var e in entries)
            foreach (var dep in e.Dependencies)
                if (!manifest._byName.ContainsKey(dep))
                    throw new ContentPackageException($"{label} is damaged: \"{e.Name}\" depends on \"{dep}\", which it does not list.");
        return manifest;
    }

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Every package name, in manifest order.</summary>
    public string[] GetAllPackageNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The version hash of the package, or null when the manifest does not list it.</summary>
    public string? GetPackageHash(string name) => _byName.TryGetValue(name, out var e) ? e.Hash : null;

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The package's own dependencies (not theirs); empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string name) => _byName.TryGetValue(name, out var e) ? e.Dependencies.ToArray() : [];

    /// <summary>
    /// Every package the named one needs, directly or through others: dependencies before the packages that need them,
    /// each once, without the package itself. A cycle is reported in the log (naming it) and broken where it closes, so the
    /// list still holds every package reached; <see cref="FindCycle"/> tells whether there is one.
    /// </summary>
    public string[] GetAllDependencies(string name)
    {
        var result = new List<string>();
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var path = new List<string>();
        List<string>? cycle = null;
        Visit(name);
        if (cycle != null) Log.Error($"Package manifest: dependency cycle {string.Join(" -> ", cycle)}");
        result.Remove(name);
        return result.ToArray();

        void Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var d in GetDirectDependencies(n))
            {
                state.TryGetValue(d, out int s);
                if (s == 1)
                {
                    cycle ??= [.. path.Skip(path.IndexOf(d)), d];
                    continue;
                }
                if (s == 0) Visit(d);
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            result.Add(n);
        }
    }

    /// <summary>A dependency cycle reachable from the named package ("a", "b", "a"), or null when there is none.</summary>
    public IReadOnlyList<string>? FindCycle(string name)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        return Visit(name);

        List<string>? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var d in GetDirectDependencies(n))
            {
                state.TryGetValue(d, out int s);
                if (s == 1) return [.. path.Skip(path.IndexOf(d)), d];
                if (s == 0 && Visit(d) is { } c) return c;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
    }

    /// <summary>Throws when a dependency names an unlisted package or the dependencies form a cycle.</summary>
    internal void Check()
    {
        foreach (var e in _entries)
            foreach (var dep in e.Dependencies)
                if (!_byName.ContainsKey(dep)) throw new ContentPackageException($"\"{e.Name}\" depends on \"{dep}\", which the manifest does not list.");
        foreach (var e in _entries)
            if (FindCycle(e.Name) is { } cycle)
                throw new ContentPackageException($"The manifest has a dependency cycle: {string.Join(" -> ", cycle)}.");
    }

    public string ToJson() => JsonSerializer.Serialize(new
    {
        format = 1,
        packages = _entries.Select(e => new { name = e.Name, hash = e.Hash, dependencies = e.Dependencies }),
    }, new JsonSerializerOptions { WriteIndented = true });
}
