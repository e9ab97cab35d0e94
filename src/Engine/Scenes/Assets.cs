namespace Corvana.Engine;

/// <summary>Marks engine objects that are shared by reference, never deep-copied: textures, meshes, clips.</summary>
public interface IAsset
{
    string Name { get; }
}

/// <summary>Finds the assets that scene files link to by name.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    object? Resolve(string name, Type type);
}

/// <summary>Text from a file or a package.</summary>
public sealed class TextAsset(string name, byte[] bytes) : IAsset
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>Makes assets of one type from their bytes (a texture from a PNG, a clip from JSON).</summary>
public static class AssetLoaders
{
    private static readonly Dictionary<Type, Func<string, byte[], object>> s_loaders = new()
    {
        [typeof(TextAsset)] = (name, bytes) => new TextAsset(name, bytes),
        [typeof(string)] = (_, bytes) => System.Text.Encoding.UTF8.GetString(bytes),
        [typeof(byte[])] = (_, bytes) => bytes,
    };
    private static readonly object s_gate = new();

    public static void Register<T>(Func<string, byte[], T> load) where T : class
    {
        lock (s_gate) s_loaders[typeof(T)] = (n, b) => load(n, b);
    }

    public static bool CanLoad(Type type)
    {
        lock (s_gate) return FindLoader(type) != null;
    }

    /// <summary>Makes an asset of the type from bytes; null when no loader knows the type.</summary>
    public static object? Load(Type type, string name, byte[] bytes)
    {
        Func<string, byte[], object>? loader;
        lock (s_gate) loader = FindLoader(type);
        return loader?.Invoke(name, bytes);
    }

    private static Func<string, byte[], object>? FindLoader(Type type)
    {
        if (s_loaders.TryGetValue(type, out var l)) return l;
        foreach (var (t, loader) in s_loaders)
            if (type.IsAssignableFrom(t) && type != typeof(object)) return loader;
        return null;
    }
}

/// <summary>Assets as files below a folder; names can never leave it.</summary>
public sealed class FolderAssetResolver(string folder) : IAssetResolver
{
    private readonly Dictionary<(string, Type), object> _cache = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    public object? Resolve(string name, Type type)
    {
        if (_cache.TryGetValue((name, type), out var hit)) return hit;
        var path = SafePath.Combine(Folder, name);
        if (path == null || !File.Exists(path)) return null;
        var asset = AssetLoaders.Load(type, name, File.ReadAllBytes(path));
        if (asset != null) _cache[(name, type)] = asset;
        return asset;
    }
}
