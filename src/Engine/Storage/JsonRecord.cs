/*
 * Converts between JSON text and objects by reflecting over their public instance fields. Reading
 * parses the text, builds or takes a target, and lets Plan walk the document; Plan converts each
 * member at once through ConvertValue but only queues the field write. The entry points run the
 * queue after the whole document has converted, so a bad value throws before the target is
 * touched. Writing is a separate recursion from ToJson through WriteValue. Both directions take
 * their fields from FieldsOf, whose per-type cache is the only shared state.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>JSON text that does not fit a record: invalid JSON, or a member of the wrong type.</summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Maps JSON objects onto plain records: each JSON member fills the public field of exactly the same name;
/// members without a field are ignored. Numbers, texts, booleans, enums (as numbers or names), nested records
/// and lists/arrays of them are supported.
/// Create mode makes a new record (fields of absent members keep empty values: 0, false, "", empty list,
/// an empty nested record); overwrite mode fills an existing one (fields of absent members keep their values).
/// A failure throws <see cref="JsonRecordException"/> and changes nothing.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Reflection results per type, filled on first use. The arrays are shared by all callers and
    /// must not be modified.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    /// <summary>
    /// Limits the parser, ConvertValue and WriteValue alike. In ConvertValue a list element adds
    /// one level and a record's member two: in a list at depth 1, a record sits at depth 2 and its
    /// members at 4.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// The record stays boxed as object until this cast, so a struct T is filled inside its box and
    /// unboxed only when complete.
    /// </summary>
    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonRecordException($"Expected a JSON object for {type.Name}, got {doc.RootElement.ValueKind}.");
        var actions = new List<Action>();
        // The empty record must exist before Plan runs, because Plan looks at the current field
        // values to decide whether a nested record can be filled in place.
        var record = CreateEmpty(type, 0) ?? throw new JsonRecordException($"{type.Name} is not a record type (it needs a parameterless constructor).");
        Plan(doc.RootElement, record, type, actions, type.Name, 0);
        // Reached only when every member has converted; running the writes earlier would break the
        // promise that a failure changes nothing.
        foreach (var a in actions) a();
        return record;
    }

    /// <summary>Fills an existing record from JSON; members absent from the JSON keep their values.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The runtime type decides the fields, so a derived record is filled completely even
        // through a base reference. A struct arrives boxed, and the writes land in that box.
        var type = record.GetType();
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonRecordException($"Expected a JSON object for {type.Name}, got {doc.RootElement.ValueKind}.");
        var actions = new List<Action>();
        Plan(doc.RootElement, record, type, actions, type.Name, 0);
        foreach (var a in actions) a();
    }

    public static bool TryFromJson<T>(string json, out T? record, out string? error) where T : new()
    {
        // A lambda cannot capture an out parameter, so the result goes through this local. It
        // keeps its default when reading throws.
        T? made = default;
        bool ok = Try(() => made = FromJson<T>(json), out error);
        record = made;
        return ok;
    }

    /// <summary><see cref="FromJsonOverwrite"/> that reports a bad document in <paramref name="error"/> instead of throwing.</summary>
    public static bool TryFromJsonOverwrite(string json, object record, out string? error) =>
        Try(() => FromJsonOverwrite(json, record), out error);

    /// <summary>
    /// Turns only JsonRecordException into an error text. Other exceptions, such as the
    /// ArgumentNullException for a null record, still reach the caller.
    /// </summary>
    private static bool Try(Action read, out string? error)
    {
        try
        {
            read();
            error = null;
            return true;
        }
        catch (JsonRecordException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            // A byte-order mark that came along with the text (a body decoded without stripping it) is not JSON content.
            var text = (json ?? "").AsMemory();
            // Span comparison is ordinal; a culture-sensitive one ignores this character and would
            // match any text. The slice drops exactly one character without copying the string.
            if (text.Span.StartsWith("\uFEFF")) text = text[1..];
            // The caller owns the returned document and disposes it, so converted values must not
            // hold on to its elements.
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            throw new JsonRecordException($"Invalid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Readonly fields and those marked NonSerialized take no part in reading or writing. GetFields
    /// promises no order, so sorting by metadata token supplies the declaration order that ToJson
    /// writes.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public)
         .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
         .OrderBy(f => f.MetadataToken)
         .ToArray());

    /// <summary>Plans every assignment first so that a failure half-way leaves the record untouched.</summary>
    private static void Plan(JsonElement obj, object target, Type type, List<Action> actions, string path, int depth)
    {
        var fields = FieldsOf(type);
        // A member written twice is handled twice in document order, so for plain values the last
        // one wins.
        foreach (var member in obj.EnumerateObject())
        {
            FieldInfo? field = null;
            // Names compare ordinally, so "level" does not fill a field named Level.
            foreach (var f in fields)
                if (f.Name == member.Name) { field = f; break; }
            if (field == null) continue;
            string where = path + "." + member.Name;
            var existing = field.GetValue(target);
            // The nested object keeps its identity, and its writes join the same queue as its
            // parent's. Lists, arrays and structs take the path below instead, where a newly built
            // value replaces the old one whole.
            if (member.Value.ValueKind == JsonValueKind.Object && existing != null && IsRecord(field.FieldType))
            {
                // Nested record in an existing record: fill it in place (same rules as its parent).
                Plan(member.Value, existing, field.FieldType, actions, where, depth + 1);
                continue;
            }
            // Conversion happens now, not in the queued action, so that a wrong type is found
            // before any write.
            var value = ConvertValue(member.Value, field.FieldType, where, depth + 1);
            // The captured locals belong to this pass of the loop, so each queued action keeps its
            // own field and value.
            var f2 = field;
            actions.Add(() => f2.SetValue(target, value));
        }
    }

    /// <summary>
    /// Decides which classes are treated as a set of fields. Strings and collections are excluded
    /// since their content is not in public fields, and the parameterless constructor is needed to
    /// create an instance.
    /// </summary>
    private static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    private static object? ConvertValue(JsonElement v, Type type, string where, int depth)
    {
        if (depth > MaxDepth) throw new JsonRecordException($"{where}: nested too deeply.");
        // A nullable field keeps JSON null as null; any other value converts as the underlying
        // type, whose boxed form can be assigned to the nullable field.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        // Null for a non-nullable field is not an error but resets it to its empty value. In
        // overwrite mode this differs from leaving the member out, which keeps the old value.
        if (v.ValueKind == JsonValueKind.Null) return CreateEmpty(type, depth);
        try
        {
            if (type == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(where, "a text", v);
            if (type == typeof(bool))
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong(where, "a boolean", v);
            if (type.IsEnum)
            {
                // Any 32-bit number is accepted, whether or not the enum names it.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return Enum.ToObject(type, n);
                // Names are case-sensitive. Enum.TryParse also takes digits in a string, such as
                // "3", and comma-separated names.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var e)) return e;
                throw Wrong(where, $"one of {string.Join(", ", Enum.GetNames(type))}", v);
            }
            // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
            // non-number, which Try does not catch. It returns false for 1.5 or 3000000000, so
            // fractions and overflow are reported, not rounded or cut. The integer types below
            // work the same way.
            if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Wrong(where, "a 32-bit integer", v);
            if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : throw Wrong(where, "an integer", v);
            if (type == typeof(short)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out short s) ? s : throw Wrong(where, "a 16-bit integer", v);
            if (type == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out byte b) ? b : throw Wrong(where, "a byte", v);
            if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Wrong(where, "a number", v);
            if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Wrong(where, "a number", v);
            if (type.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "an array", v);
                var elem = type.GetElementType()!;
                // The index goes into the path, so an error reads like Team.Scores[2]. ToArray
                // converts all items here, which also gives the length for the typed array.
                var items = v.EnumerateArray().Select((x, idx) => ConvertValue(x, elem, $"{where}[{idx}]", depth + 1)).ToArray();
                var arr = Array.CreateInstance(elem, items.Length);
                for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "an array", v);
                var elem = type.GetGenericArguments()[0];
                // The element type is known only at run time, so items are added through the
                // non-generic IList, which unboxes them.
                var list = (IList)Activator.CreateInstance(type)!;
                int k = 0;
                foreach (var x in v.EnumerateArray()) list.Add(ConvertValue(x, elem, $"{where}[{k++}]", depth + 1));
                return list;
            }
            // Library structs such as DateTime or decimal also match here and so demand a JSON
            // object. Support for reading them from a text or number has to be placed above this
            // test.
            if (IsRecord(type) || (type.IsValueType && !type.IsPrimitive))
            {
                if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, "an object", v);
                var record = CreateEmpty(type, depth);
                // This record is new and not yet reachable from the target, so its own queue can
                // run at once. A struct must also be complete before the outer write copies it out
                // of its box.
                var actions = new List<Action>();
                Plan(v, record!, type, actions, where, depth + 1);
                foreach (var a in actions) a();
                return record;
            }
        }
        catch (FormatException ex)
        {
            // Rethrown with the member's path, as the exception type that the Try methods report.
            throw new JsonRecordException($"{where}: {ex.Message}", ex);
        }
        // Reached by non-null values for types without a branch above, such as uint or a
        // dictionary.
        throw new JsonRecordException($"{where}: fields of type {type.Name} cannot be read from JSON.");
    }

    /// <summary>A new record whose text fields are "", lists empty and nested records empty.</summary>
    private static object? CreateEmpty(Type type, int depth)
    {
        if (type == typeof(string)) return "";
        // For a nullable type such as int? this yields null.
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(type);
        // The depth limit ends types that contain themselves. For a class with a field Next of its
        // own type, a call at depth 0 creates records at depths 0 to 8, nine in all, and the last
        // Next stays null.
        if (!IsRecord(type) || depth > 8) return null;
        var record = Activator.CreateInstance(type)!;
        // Only null fields are filled, so defaults set by the constructor or field initialisers
        // survive when the JSON lacks the member.
        foreach (var f in FieldsOf(type))
            if (f.GetValue(record) == null) f.SetValue(record, CreateEmpty(f.FieldType, depth + 1));
        return record;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// The quoted value is raw JSON, so a string shows its quotes.
    /// </summary>
    private static JsonRecordException Wrong(string where, string expected, JsonElement v) =>
        new($"{where}: expected {expected}, got {v.ValueKind.ToString().ToLowerInvariant()} {Short(v.GetRawText())}.");

    /// <summary>
    /// 37 characters plus three dots make 40, so the result never exceeds the limit it tests.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..37] + "..." : s;

    // ---- record → JSON ----------------------------------------------------------------------

    /// <summary>The record's public fields as a JSON object, in declaration order; enums as numbers.</summary>
    public static string ToJson(object record, bool indented = false)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream; this block must end before the
        // bytes are read, or the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
            WriteValue(w, record, 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // Also ends a record that refers back to itself, which would otherwise recurse until the
        // stack overflows.
        if (depth > MaxDepth) throw new JsonRecordException("Record nested too deeply to write.");
        // Chooses by runtime type, and the order matters: string must come before IEnumerable, or
        // a text would be written as an array of characters.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            // The writer throws ArgumentException for NaN and the infinities, here and for double,
            // as JSON has no such numbers.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        // The same field list as for reading, so what is written here can be matched by name
        // again.
        foreach (var f in FieldsOf(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), depth + 1);
        }
        w.WriteEndObject();
    }
}
