using System.Reflection;

namespace Corvana.Engine;

/// <summary>Gives a behaviour type the name scene files use for it, when that differs from the class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Lets a scene file set a non-public field, and lets copies of an object carry it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Keeps a public field out of scene files and copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInSceneAttribute : Attribute;

/// <summary>
/// Maps the type names that scene files use to behaviour classes, found by reflection over the loaded
/// assemblies: a class's own name, or the name of its <see cref="SceneTypeAttribute"/>.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_clashes = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    /// <summary>The behaviour class for a scene file's type name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_gate)
        {
            if (s_types.TryGetValue(name, out var t)) return t;
            if (ScanNewAssemblies() && s_types.TryGetValue(name, out t)) return t;
            if (s_clashes.TryGetValue(name, out var clash))
                throw new InvalidOperationException(
                    $"Behaviour type name \"{name}\" is ambiguous: {string.Join(", ", clash.Select(c => c.FullName))}. Give one a [SceneType] name.");
            return null;
        }
    }

    /// <summary>The name scene files use for a behaviour class.</summary>
    public static string NameOf(Type type) => type.GetCustomAttribute<SceneTypeAttribute>()?.Name ?? type.Name;

    /// <summary>Registers the behaviours of an assembly that may not be loaded yet.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_gate) Scan(assembly);
    }

    public static IReadOnlyCollection<string> KnownNames
    {
        get
        {
            lock (s_gate)
            {
                ScanNewAssemblies();
                return s_types.Keys.ToArray();
            }
        }
    }

    private static bool ScanNewAssemblies()
    {
        bool any = false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!s_scanned.Contains(a)) { Scan(a); any = true; }
        return any;
    }

    private static void Scan(Assembly assembly)
    {
        if (!s_scanned.Add(assembly) || assembly.IsDynamic) return;
        if (!References(assembly, typeof(Behaviour).Assembly)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Behaviour).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            string name = NameOf(t);
            if (s_clashes.TryGetValue(name, out var clashList)) { clashList.Add(t); continue; }
            if (s_types.TryGetValue(name, out var existing) && existing != t)
            {
                s_types.Remove(name);
                s_clashes[name] = [existing, t];
                continue;
            }
            s_types[name] = t;
        }
    }

    private static bool References(Assembly a, Assembly engine) =>
        a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
}
