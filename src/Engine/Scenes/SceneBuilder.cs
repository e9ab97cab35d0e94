/*
 * Turns a parsed scene file into live objects, in passes that share one BuildContext. Creating
 * objects fills the context with ids, paths and behaviours; filling fields then reads it to
 * resolve links, so a link may point to an object that comes later in the file. FieldSlot decides
 * by reflection which members a file may set, ValueConverter turns each JSON value into the
 * member's type, and behaviours are awakened only once their fields are complete. Input that does
 * not fit ends the build with a SceneFileException that names the place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>A settable member of a behaviour or record: a public field, or one marked <see cref="SceneFieldAttribute"/>.</summary>
public sealed class FieldSlot
{
    /// <summary>
    /// One of the two is set, by the constructor used, and Get and Set pick their path by testing
    /// _field.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal FieldSlot(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal FieldSlot(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => _property != null;

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>
    /// Reflection runs once per type and the result is shared by later callers, so the map must not
    /// be changed after it is built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldSlot>> s_cache = new();

    /// <summary>The members scene files can set on a type, by name.</summary>
    public static IReadOnlyDictionary<string, FieldSlot> Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        // Names are case-sensitive: "speed" does not find a field called Speed.
        var map = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        // Walks from the type up to its bases and stops before Behaviour, so the engine's own
        // bookkeeping fields never become settable. Private members of base classes are reached
        // only because each level is asked for its own declared members.
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields are left out, and so are the hidden backing fields of
                // auto-properties, which would otherwise appear under generated names.
                if (f.IsInitOnly || f.IsDefined(typeof(NotInSceneAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneFieldAttribute))) continue;
                // TryAdd keeps the first entry, and the walk starts at the most derived class, so
                // a member there hides a base member of the same name.
                map.TryAdd(f.Name, new FieldSlot(f));
            }
            foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Unlike a field, a property needs the attribute even when it is public. Its
                // setter may be private, but it must exist, and indexers are left out because Get
                // and Set pass no index.
                if (!p.IsDefined(typeof(SceneFieldAttribute)) || p.SetMethod == null || p.GetIndexParameters().Length > 0) continue;
                map.TryAdd(p.Name, new FieldSlot(p));
            }
        }
        return map;
    });
}

/// <summary>Creates the objects of a scene file and fills their behaviours' fields.</summary>
public static class SceneBuilder
{
    /// <summary>Builds every object of the file into the scene, then runs their creation callbacks.</summary>
    public static List<SceneObject> Build(SceneFile file, Scene scene)
    {
        var ctx = new BuildContext(file, scene.Game);
        var roots = new List<SceneObject>();
        // Pass 1: objects, hierarchy, transforms and empty behaviours.
        foreach (var spec in file.Objects) roots.Add(CreateObject(spec, null, scene, ctx));
        // Pass 2: fields, now that every link target exists.
        foreach (var (behaviour, spec, obj) in ctx.Behaviours) FillFields(behaviour, spec, obj, ctx);
        // Pass 3: creation callbacks, in file order (active objects only; inactive ones wake when activated).
        foreach (var (behaviour, _, _) in ctx.Behaviours) scene.Game.Loop.Awaken(behaviour);
        // Only the top-level objects are returned; their children are reached through them.
        return roots;
    }

    /// <summary>
    /// Creates one object with its subtree, depth first. Behaviours are added empty and noted in
    /// the context, since their links may name objects that do not exist yet.
    /// </summary>
    private static SceneObject CreateObject(ObjectSpec spec, SceneObject? parent, Scene scene, BuildContext ctx)
    {
        var obj = new SceneObject(spec.Name, scene);
        // The parent comes first, so that the position, rotation and scale below are applied as
        // local values under it.
        if (parent != null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!spec.Active) obj.SetActive(false);
        if (spec.Tag != null) obj.Tag = spec.Tag;
        obj.Layer = spec.Layer;
        // A value missing from the file leaves the object's default in place; this holds for the
        // rectangle's parts below too.
        if (spec.Position is { } p) obj.Transform.LocalPosition = p;
        if (spec.Rotation is { } r) obj.Transform.LocalRotation = r;
        if (spec.Scale is { } s) obj.Transform.LocalScale = s;
        if (spec.Rect is { } rect)
        {
            var l = obj.Rect;
            if (rect.AnchorMin is { } a0) l.AnchorMin = a0;
            if (rect.AnchorMax is { } a1) l.AnchorMax = a1;
            if (rect.Pivot is { } pv) l.Pivot = pv;
            if (rect.Size is { } sz) l.SizeDelta = sz;
            if (rect.Position is { } ps) l.AnchoredPosition = ps;
            // The offsets come last because their setters compute with the pivot and rewrite size
            // and position, so they win over both. With the default size 100, pivot 0.5 and
            // position 0, OffsetMin 10 keeps the upper edge at 50 and gives size 40, position 30.
            // OffsetMax -10 then gives size -20, position 0: a margin of 10 on each side when the
            // anchors span the parent.
            if (rect.OffsetMin is { } omin) l.OffsetMin = omin;
            if (rect.OffsetMax is { } omax) l.OffsetMax = omax;
        }
        ctx.Register(spec, obj);
        foreach (var b in spec.Behaviours)
        {
            Type? type;
            // The registry's own failure is turned into a scene error that names the file and the
            // object.
            try { type = TypeRegistry.Find(b.Type); }
            catch (InvalidOperationException ex) { throw new SceneFileException($"{ctx.File.SourcePath}: object \"{spec.Path}\": {ex.Message}"); }
            if (type == null) throw new SceneFileException($"{ctx.File.SourcePath}: object \"{spec.Path}\": unknown behaviour type \"{b.Type}\".");
            // OnCreate must wait, as the fields are still empty here.
            var behaviour = obj.AddBehaviour(type, runCreate: false);
            behaviour.Enabled = b.Enabled;
            if (b.Id != null) ctx.BehaviourIds[b.Id] = behaviour;
            // The order of this list is the order in which fields are filled and behaviours
            // awakened: an object's own behaviours, then those of its children.
            ctx.Behaviours.Add((behaviour, b, spec));
        }
        foreach (var c in spec.Children) CreateObject(c, obj, scene, ctx);
        return obj;
    }

    /// <summary>
    /// Sets just the fields the file names; others keep the values their initialisers gave them.
    /// </summary>
    private static void FillFields(Behaviour behaviour, BehaviourSpec spec, ObjectSpec obj, BuildContext ctx)
    {
        var slots = FieldSlot.Of(behaviour.GetType());
        foreach (var (name, value) in spec.Fields)
        {
            // Passed down through the converter, which appends parts such as "[2]" or ".speed", so
            // that an error points at the nested value.
            string where = $"{ctx.File.SourcePath}: object \"{obj.Path}\", behaviour {spec.Type}, field \"{name}\"";
            // An unknown name is an error and not skipped, so a misspelt or renamed field shows up
            // when the scene is built.
            if (!slots.TryGetValue(name, out var slot)) throw new SceneFileException($"{where}: unknown field (the type has no field of that name).");
            object? converted = ValueConverter.Convert(value, slot.Type, ctx, where);
            slot.Set(behaviour, converted);
        }
    }
}

/// <summary>What the converter needs to resolve links while building a scene.</summary>
public sealed class BuildContext
{
    internal BuildContext(SceneFile file, Game game)
    {
        File = file;
        Game = game;
    }

    public SceneFile File { get; }
    public Game Game { get; }
    internal Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, SceneObject> Paths { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Behaviour> BehaviourIds { get; } = new(StringComparer.Ordinal);
    internal List<(Behaviour, BehaviourSpec, ObjectSpec)> Behaviours { get; } = new();

    /// <summary>
    /// Ids must be unique, but paths need not be: of two objects with the same path the first one
    /// created keeps it, and the other can be linked only by id.
    /// </summary>
    internal void Register(ObjectSpec spec, SceneObject obj)
    {
        if (spec.Id != null && !Ids.TryAdd(spec.Id, obj))
            throw new SceneFileException($"{File.SourcePath}: object \"{spec.Path}\": id \"{spec.Id}\" is used twice.");
        Paths.TryAdd(spec.Path, obj);
    }

    /// <summary>
    /// An id wins over a path. Leading slashes are dropped for the path lookup only, so
    /// "/Canvas/Title" finds the path "Canvas/Title".
    /// </summary>
    public SceneObject? FindObject(string reference) =>
        Ids.TryGetValue(reference, out var o) ? o : Paths.TryGetValue(reference.TrimStart('/'), out o) ? o : null;
}

/// <summary>Converts scene-file JSON values to field types.</summary>
public static class ValueConverter
{
    /// <summary>
    /// Entry point for one field. Failures of the JSON readers and parsers come out as
    /// SceneFileException, so callers have one type to handle. Nested values recurse through
    /// ConvertCore and not through here, so such a failure inside a list is reported for the whole
    /// field.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, BuildContext ctx, string where)
    {
        try
        {
            return ConvertCore(v, type, ctx, where);
        }
        catch (SceneFileException)
        {
            // Already carries its exact place and passes through without a second wrapping.
            throw;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or JsonException or ArgumentException)
        {
            throw new SceneFileException($"{where}: cannot use {Describe(v)} as {FriendlyName(type)}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Tests types from the specific to the general, and the order matters: vectors, colours and
    /// the like are structs and would otherwise fall into the record case at the end.
    /// </summary>
    private static object? ConvertCore(JsonElement v, Type type, BuildContext ctx, string where)
    {
        // A nullable type accepts null and is otherwise treated as the type it wraps: for int?, 5
        // is read as an int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Reference types take null, which also clears a link or a list; plain value types
            // refuse it.
            if (type.IsValueType) throw new SceneFileException($"{where}: null is not a {FriendlyName(type)}.");
            return null;
        }

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(v, type, where);
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Mismatch(v, type, where);
        // The readers check range and form: 1.5 for an int or 300 for a byte throws a
        // FormatException, which Convert rewraps.
        if (type == typeof(int)) return RequireNumber(v, type, where).GetInt32();
        if (type == typeof(long)) return RequireNumber(v, type, where).GetInt64();
        if (type == typeof(float)) return RequireNumber(v, type, where).GetSingle();
        if (type == typeof(double)) return RequireNumber(v, type, where).GetDouble();
        if (type == typeof(byte)) return RequireNumber(v, type, where).GetByte();
        if (type.IsEnum)
        {
            // A number is taken without checking that a member has that value. Names must match in
            // case.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e)) return e;
            throw new SceneFileException($"{where}: \"{v}\" is not one of {string.Join(", ", Enum.GetNames(type))}.");
        }
        if (type == typeof(Vector2)) return SceneFile.ReadVector2(v);
        if (type == typeof(Vector3)) return SceneFile.ReadVector3(v);
        if (type == typeof(Vector4))
        {
            // Reading a value that is not an array throws InvalidOperationException, which Convert
            // turns into a scene error.
            var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return f.Length == 4 ? new Vector4(f[0], f[1], f[2], f[3]) : throw Mismatch(v, type, where);
        }
        if (type == typeof(Rect))
        {
            // [x, y, width, height], e.g. a camera's viewport as fractions of the screen.
            if (v.ValueKind != JsonValueKind.Array) throw Mismatch(v, type, where);
            var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return f.Length == 4 ? new Rect(f[0], f[1], f[2], f[3]) : throw Mismatch(v, type, where);
        }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees, four are the components x, y, z, w. The
            // latter are normalised, so [0, 0, 0, 2] becomes the unit quaternion (0, 0, 0, 1).
            var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return f.Length switch
            {
                3 => MathUtil.FromEulerDegrees(f[0], f[1], f[2]),
                4 => Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])),
                _ => throw Mismatch(v, type, where),
            };
        }
        if (type == typeof(Color))
        {
            // Text is read as a hex colour; otherwise the value must be an array of three or four
            // numbers.
            if (v.ValueKind == JsonValueKind.String) return Color.ParseHex(v.GetString()!);
            var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return f.Length switch
            {
                3 => new Color(f[0], f[1], f[2]),
                4 => new Color(f[0], f[1], f[2], f[3]),
                _ => throw Mismatch(v, type, where),
            };
        }

        // Links to objects and behaviours of the same scene.
        if (type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(RectLayout) || typeof(Behaviour).IsAssignableFrom(type))
            return ResolveLink(v, type, ctx, where);

        // Event lists: an array of bound calls.
        if (typeof(EventList).IsAssignableFrom(type))
        {
            // Created from the field's own type, so a typed event field gets a typed list.
            var list = (EventList)Activator.CreateInstance(type)!;
            if (v.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: an event list is an array of calls.");
            foreach (var c in v.EnumerateArray()) list.Calls.Add(ReadCall(c, ctx, where));
            return list;
        }

        // Asset links.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetName))
        {
            // This test comes before arrays and records, so an object with an "asset" property is
            // read as a link and not as a record with such a field. A byte[] field can thus take
            // either an asset link or an array of numbers from 0 to 255.
            string name = assetName.GetString() ?? "";
            var asset = ctx.File.Assets?.Resolve(name, type);
            if (asset == null) throw new SceneFileException($"{where}: asset \"{name}\" ({FriendlyName(type)}) not found.");
            return asset;
        }

        // Lists and arrays.
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Mismatch(v, type, where);
            // Converted before the array is made, because its length must be known. The index goes
            // into the error text, as in "[2]" for the third item.
            var items = v.EnumerateArray().Select((x, i) => ConvertCore(x, elem, ctx, $"{where}[{i}]")).ToArray();
            var arr = Array.CreateInstance(elem, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Mismatch(v, type, where);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            // The argument is evaluated once per item, so i++ numbers the items from 0.
            foreach (var x in v.EnumerateArray()) list.Add(ConvertCore(x, elem, ctx, $"{where}[{i++}]"));
            return list;
        }

        // Plain records (classes or structs): a JSON object filled by field names.
        bool isRecordClass = type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && !typeof(IAsset).IsAssignableFrom(type);
        // Primitives that were not handled above, such as short, are kept out and end as a
        // mismatch.
        bool isRecordStruct = type.IsValueType && !type.IsPrimitive;
        if (v.ValueKind == JsonValueKind.Object && (isRecordClass || isRecordStruct))
        {
            // Held as object on purpose: a struct stays in one box, and slot.Set writes into that
            // box. In a variable of the struct's own type, each write would go to a temporary
            // copy.
            object record = Activator.CreateInstance(type)!;
            var slots = FieldSlot.Of(type);
            foreach (var p in v.EnumerateObject())
            {
                if (!slots.TryGetValue(p.Name, out var slot)) throw new SceneFileException($"{where}.{p.Name}: unknown field of {FriendlyName(type)}.");
                slot.Set(record, ConvertCore(p.Value, slot.Type, ctx, $"{where}.{p.Name}"));
            }
            return record;
        }
        throw Mismatch(v, type, where);
    }

    /// <summary>
    /// Builds one bound call. The target must exist in this scene, but the behaviour and method
    /// names are only stored; they are looked up when the event fires.
    /// </summary>
    private static EventCall ReadCall(JsonElement c, BuildContext ctx, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{where}: an event call must be an object.");
        string target = c.TryGetProperty("target", out var t) ? t.GetString() ?? "" : "";
        var obj = ctx.FindObject(target) ?? throw new SceneFileException($"{where}: event call target \"{target}\" is not an object of this scene.");
        var call = new EventCall
        {
            Target = obj,
            BehaviourType = c.TryGetProperty("behaviour", out var b) ? b.GetString() ?? "" : "SceneObject",
            Method = c.TryGetProperty("method", out var m) ? m.GetString() ?? "" : throw new SceneFileException($"{where}: event call without \"method\"."),
        };
        // Presence is what counts: "arg": null sets HasArgument and passes null, while leaving
        // "arg" out lets the event's own value through.
        if (c.TryGetProperty("arg", out var arg))
        {
            call.HasArgument = true;
            call.Argument = arg.ValueKind switch
            {
                JsonValueKind.String => arg.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => arg.TryGetInt32(out int i) ? i : arg.GetSingle(),
                JsonValueKind.Null => null,
                JsonValueKind.Object when arg.TryGetProperty("object", out var o) =>
                    ctx.FindObject(o.GetString() ?? "") ?? throw new SceneFileException($"{where}: event argument object \"{o}\" not found."),
                _ => throw new SceneFileException($"{where}: event argument {arg} is not a text, number, boolean or object link."),
            };
        }
        return call;
    }

    /// <summary>
    /// Links work in two ways: "behaviourId" names one behaviour directly, while "object" finds an
    /// object by id or path, from which the field's type selects the object, its transform, its
    /// rectangle or a behaviour.
    /// </summary>
    private static object? ResolveLink(JsonElement v, Type type, BuildContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new SceneFileException($"{where}: a link to {FriendlyName(type)} is {{\"object\": \"id or path\"}}, got {Describe(v)}.");
        if (v.TryGetProperty("behaviourId", out var bid))
        {
            // The type is checked along with the id, so an id of the wrong kind of behaviour fails
            // here and not when the field is set.
            if (ctx.BehaviourIds.TryGetValue(bid.GetString() ?? "", out var byId) && type.IsInstanceOfType(byId)) return byId;
            throw new SceneFileException($"{where}: behaviour id \"{bid}\" is not a {FriendlyName(type)} of this scene.");
        }
        string reference = v.TryGetProperty("object", out var o) ? o.GetString() ?? "" : throw new SceneFileException($"{where}: a link needs \"object\".");
        var obj = ctx.FindObject(reference) ?? throw new SceneFileException($"{where}: linked object \"{reference}\" is not in this scene.");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        if (type == typeof(RectLayout)) return obj.Rect;
        // The field's type does the search unless "behaviour" narrows it, which helps when the
        // field is declared with a base class and the object has several behaviours that fit.
        Type wanted = type;
        if (v.TryGetProperty("behaviour", out var bt))
        {
            wanted = TypeRegistry.Find(bt.GetString() ?? "") ?? throw new SceneFileException($"{where}: unknown behaviour type \"{bt}\".");
            // The named type must fit the field, or setting it later would fail with a less clear
            // error.
            if (!type.IsAssignableFrom(wanted)) throw new SceneFileException($"{where}: {bt} is not a {FriendlyName(type)}.");
        }
        return obj.GetBehaviour(wanted) ?? throw new SceneFileException($"{where}: object \"{reference}\" has no {FriendlyName(wanted)}.");
    }

    /// <summary>
    /// Numbers written as text, such as "5", are refused.
    /// </summary>
    private static JsonElement RequireNumber(JsonElement v, Type type, string where) =>
        v.ValueKind == JsonValueKind.Number ? v : throw Mismatch(v, type, where);

    private static SceneFileException Mismatch(JsonElement v, Type type, string where) =>
        new($"{where}: cannot use {Describe(v)} as {FriendlyName(type)}.");

    private static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
        // Keeps messages short: raw text over 60 characters is cut to its first 57 plus three
        // dots, 60 in all.
        if (raw.Length > 60) raw = raw[..57] + "...";
        return $"{v.ValueKind.ToString().ToLowerInvariant()} {raw}";
    }

    internal static string FriendlyName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity mark off the reflection name and adds the arguments recursively, so a
        // list of floats reads "List<Single>" and not "List`1".
        return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(FriendlyName))}>";
    }

}
