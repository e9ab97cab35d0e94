using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>What happens when a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Play backwards to the start, then forwards again.</summary>
    PingPong,
    /// <summary>Hold the last pose and keep playing.</summary>
    ClampForever,
}

/// <summary>How values between two keys are found.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight blend.</summary>
    Linear,
    /// <summary>A smooth cubic through the keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Hold each key's value until the next key.</summary>
    Step,
}

/// <summary>What a curve drives on its target object.</summary>
public enum CurveProperty
{
    /// <summary>Local position, 3 values.</summary>
    Position,
    /// <summary>Local rotation: 3 values (Euler degrees, blended per axis so turns beyond 180° work) or 4 (a quaternion x, y, z, w, blended along the shortest arc).</summary>
    Rotation,
    /// <summary>Local scale, 3 values.</summary>
    Scale,
    /// <summary>The object's active flag, 1 value (true/false), always stepped.</summary>
    Active,
    /// <summary>A named colour of the object's <see cref="IColorTarget"/> (a material), 4 values r, g, b, a.</summary>
    Color,
}

/// <summary>
/// Something on an object whose named colours an animation can drive, such as a renderer's material
/// ("color", "emission"). The renderer implements it; a colour curve finds it on its target object.
/// </summary>
public interface IColorTarget
{
    /// <summary>Sets a named colour; false when the target has no colour of that name.</summary>
    bool SetColor(string property, Color color);

    /// <summary>Reads a named colour; false when there is none.</summary>
    bool TryGetColor(string property, out Color color);
}

/// <summary>Keyframes of one property of one object below the animated object.</summary>
public sealed class AnimationCurve
{
    internal AnimationCurve(string path, CurveProperty property, string colorName, CurveInterpolation interpolation, int dimension, float[] times, float[] values)
    {
        Path = path;
        Property = property;
        ColorName = colorName;
        Interpolation = property == CurveProperty.Active ? CurveInterpolation.Step : interpolation;
        Dimension = dimension;
        Times = times;
        Values = values;
    }

    /// <summary>Path of names from the animated object to the target ("" for the object itself), e.g. "Lid/Hinge".</summary>
    public string Path { get; }
    public CurveProperty Property { get; }

    /// <summary>For colour curves: the colour's name on the target (default "color").</summary>
    public string ColorName { get; }
    public CurveInterpolation Interpolation { get; }

    /// <summary>Values per key: 1, 3 or 4.</summary>
    public int Dimension { get; }
    internal float[] Times { get; }
    internal float[] Values { get; }

    public int KeyCount => Times.Length;
    public float EndTime => Times[^1];

    /// <summary>The curve's value at a time (clamped to its first and last key) into <paramref name="result"/>.</summary>
    public void Evaluate(float time, Span<float> result)
    {
        int d = Dimension;
        var t = Times;
        if (t.Length == 1 || time <= t[0])
        {
            Values.AsSpan(0, d).CopyTo(result);
            return;
        }
        if (time >= t[^1])
        {
            Values.AsSpan((t.Length - 1) * d, d).CopyTo(result);
            return;
        }
        int i = Array.BinarySearch(t, time);
        if (i >= 0)
        {
            Values.AsSpan(i * d, d).CopyTo(result);
            return;
        }
        int k1 = ~i, k0 = k1 - 1;
        float span = t[k1] - t[k0];
        float u = span > 0 ? (time - t[k0]) / span : 1f;
        if (Interpolation == CurveInterpolation.Step)
        {
            Values.AsSpan(k0 * d, d).CopyTo(result);
            return;
        }
        for (int c = 0; c < d; c++)
        {
            float v0 = Values[k0 * d + c], v1 = Values[k1 * d + c];
            if (Interpolation == CurveInterpolation.Linear)
            {
                result[c] = v0 + (v1 - v0) * u;
                continue;
            }
            // Cubic Hermite with Catmull-Rom tangents (per unit time); flat at the ends.
            float m0 = k0 == 0 ? 0 : (v1 - Values[(k0 - 1) * d + c]) / (t[k1] - t[k0 - 1]);
            float m1 = k1 == t.Length - 1 ? 0 : (Values[(k1 + 1) * d + c] - v0) / (t[k1 + 1] - t[k0]);
            float u2 = u * u, u3 = u2 * u;
            result[c] = (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * span * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * span * m1;
        }
        if (Property == CurveProperty.Rotation && d == 4)
        {
            // Quaternions blend along the shortest arc.
            var q0 = new Quaternion(Values[k0 * 4], Values[k0 * 4 + 1], Values[k0 * 4 + 2], Values[k0 * 4 + 3]);
            var q1 = new Quaternion(Values[k1 * 4], Values[k1 * 4 + 1], Values[k1 * 4 + 2], Values[k1 * 4 + 3]);
            float s = Interpolation == CurveInterpolation.Smooth ? u * u * (3 - 2 * u) : u;
            var q = Quaternion.Slerp(q0, q1, s);
            result[0] = q.X; result[1] = q.Y; result[2] = q.Z; result[3] = q.W;
        }
    }
}

/// <summary>A timed call of a method on the animated object's behaviours.</summary>
public sealed record AnimationEvent(float Time, string Method, string? Argument);

/// <summary>
/// A legacy animation clip: keyframed curves of local position, rotation, scale, the active flag and material colours
/// of an object and its descendants, plus timed events. Clips are assets; packages carry them as JSON:
/// <code>
/// {
///   "format": 1,
///   "length": 2,                      // seconds; default: the last key's time
///   "wrapMode": "Loop",               // Once | Loop | PingPong | ClampForever (default Once)
///   "curves": [
///     { "path": "",    "property": "position", "interpolation": "smooth",
///       "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 1, 0] } ] },
///     { "path": "Lid", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 360, 0] } ] },
///     { "path": "",    "property": "scale",    "keys": [ { "time": 0, "value": [1, 1, 1] } ] },
///     { "path": "Glow","property": "active",   "keys": [ { "time": 0, "value": false }, { "time": 1, "value": true } ] },
///     { "path": "Body","property": "color", "name": "color", "keys": [ { "time": 0, "value": "#FF000080" } ] }
///   ],
///   "events": [ { "time": 1, "method": "OnLidOpen", "arg": "optional text" } ]
/// }
/// </code>
/// Interpolation is "linear" (default), "smooth" or "step"; rotations are Euler degrees [x, y, z] or quaternions
/// [x, y, z, w]; colours are "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] from 0 to 1; key times must increase.
/// </summary>
public sealed class AnimationClip : IAsset
{
    public AnimationClip(string name, IReadOnlyList<AnimationCurve> curves, float? length = null, WrapMode wrapMode = WrapMode.Once,
        IReadOnlyList<AnimationEvent>? events = null)
    {
        Name = name;
        Curves = curves;
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        float end = curves.Count == 0 ? 0 : curves.Max(c => c.EndTime);
        if (Events.Count > 0) end = Math.Max(end, Events[^1].Time);
        Length = length ?? end;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public IReadOnlyList<AnimationCurve> Curves { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public WrapMode WrapMode { get; }

    /// <summary>The time inside the clip that a play time maps to under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0) return 0;
        switch (mode)
        {
            case WrapMode.Loop:
                float t = time % length;
                return t < 0 ? t + length : t;
            case WrapMode.PingPong:
                float p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p <= length ? p : 2 * length - p;
            default:
                return Math.Clamp(time, 0, length);
        }
    }

    // ---- JSON ----------------------------------------------------------------------------------

    /// <summary>Reads a clip from its JSON form; throws <see cref="FormatException"/> naming the clip and the bad part.</summary>
    public static AnimationClip Load(string name, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FromJson(name, doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Animation clip \"{name}\" is not valid JSON: {ex.Message}", ex);
        }
    }

    internal static AnimationClip FromJson(string name, JsonElement root)
    {
        string where = $"Animation clip \"{name}\"";
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be a JSON object.");
        if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || fmt.GetInt32() != 1))
            throw new FormatException($"{where} has format {fmt}; only format 1 is known.");
        float? length = null;
        if (root.TryGetProperty("length", out var len))
        {
            float l = Number(len, $"{where}: length");
            if (l < 0) throw new FormatException($"{where}: length cannot be negative.");
            length = l;
        }
        var wrap = WrapMode.Once;
        if (root.TryGetProperty("wrapMode", out var wm)) wrap = ParseEnum<WrapMode>(wm, $"{where}: wrapMode");

        var curves = new List<AnimationCurve>();
        if (root.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: curves must be an array.");
            int ci = 0;
            foreach (var c in cs.EnumerateArray()) curves.Add(ParseCurve(c, $"{where}: curve {ci++}"));
        }
        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var es))
        {
            if (es.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: events must be an array.");
            int ei = 0;
            foreach (var e in es.EnumerateArray())
            {
                string ew = $"{where}: event {ei++}";
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{ew} must be an object.");
                float time = e.TryGetProperty("time", out var et) ? Number(et, $"{ew}: time") : throw new FormatException($"{ew} has no time.");
                string method = e.TryGetProperty("method", out var em) && em.ValueKind == JsonValueKind.String && em.GetString()!.Length > 0
                    ? em.GetString()! : throw new FormatException($"{ew} needs a method name.");
                string? arg = e.TryGetProperty("arg", out var ea) ? (ea.ValueKind == JsonValueKind.String ? ea.GetString() : ea.GetRawText()) : null;
                events.Add(new AnimationEvent(time, method, arg));
            }
        }
        return new AnimationClip(name, curves, length, wrap, events);
    }

    private static AnimationCurve ParseCurve(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object.");
        string path = c.TryGetProperty("path", out var p) ? (p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new FormatException($"{where}: path must be text.")) : "";
        if (!c.TryGetProperty("property", out var pr)) throw new FormatException($"{where} has no property.");
        var property = ParseEnum<CurveProperty>(pr, $"{where}: property");
        var interp = c.TryGetProperty("interpolation", out var ip) ? ParseEnum<CurveInterpolation>(ip, $"{where}: interpolation") : CurveInterpolation.Linear;
        string colorName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "color";
        if (!c.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
            throw new FormatException($"{where} needs a non-empty keys array.");

        int n = ks.GetArrayLength();
        var times = new float[n];
        int dim = 0;
        float[]? values = null;
        int i = 0;
        Span<float> v = stackalloc float[4];
        foreach (var k in ks.EnumerateArray())
        {
            string kw = $"{where} key {i}";
            if (k.ValueKind != JsonValueKind.Object) throw new FormatException($"{kw} must be an object.");
            times[i] = k.TryGetProperty("time", out var kt) ? Number(kt, $"{kw}: time") : throw new FormatException($"{kw} has no time.");
            if (i > 0 && times[i] <= times[i - 1]) throw new FormatException($"{kw}: key times must increase ({times[i - 1]} then {times[i]}).");
            if (!k.TryGetProperty("value", out var kv)) throw new FormatException($"{kw} has no value.");
            int d = ParseValue(property, kv, v, kw);
            if (dim == 0)
            {
                dim = d;
                values = new float[n * dim];
            }
            else if (d != dim) throw new FormatException($"{kw}: every key of a curve needs the same number of values ({dim}).");
            v[..dim].CopyTo(values.AsSpan(i * dim, dim));
            i++;
        }
        if (property == CurveProperty.Rotation && dim == 4)
        {
            // Keep neighbouring quaternions in the same hemisphere and of unit length.
            for (int k = 0; k < n; k++)
            {
                var q = Quaternion.Normalize(new Quaternion(values![k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]));
                if (k > 0 && Quaternion.Dot(q, new Quaternion(values[k * 4 - 4], values[k * 4 - 3], values[k * 4 - 2], values[k * 4 - 1])) < 0) q = -q;
                values[k * 4] = q.X; values[k * 4 + 1] = q.Y; values[k * 4 + 2] = q.Z; values[k * 4 + 3] = q.W;
            }
        }
        return new AnimationCurve(path, property, colorName, interp, dim, times, values!);
    }

    private static int ParseValue(CurveProperty property, JsonElement v, Span<float> into, string where)
    {
        switch (property)
        {
            case CurveProperty.Active:
                if (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) { into[0] = v.GetBoolean() ? 1 : 0; return 1; }
                if (v.ValueKind == JsonValueKind.Number) { into[0] = v.GetSingle() != 0 ? 1 : 0; return 1; }
                throw new FormatException($"{where}: an active key is true or false.");
            case CurveProperty.Color:
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (!Engine.Color.TryParseHex(v.GetString()!, out var col)) throw new FormatException($"{where}: \"{v.GetString()}\" is not a colour.");
                    into[0] = col.R; into[1] = col.G; into[2] = col.B; into[3] = col.A;
                    return 4;
                }
                int cn = Numbers(v, into, where);
                if (cn == 3) { into[3] = 1; return 4; }
                if (cn == 4) return 4;
                throw new FormatException($"{where}: a colour has 3 or 4 values.");
            case CurveProperty.Rotation:
                int rn = Numbers(v, into, where);
                if (rn is 3 or 4) return rn;
                throw new FormatException($"{where}: a rotation is [x, y, z] Euler degrees or a quaternion [x, y, z, w].");
            default:
                int n = Numbers(v, into, where);
                if (n == 3) return 3;
                throw new FormatException($"{where}: a {property.ToString().ToLowerInvariant()} is [x, y, z].");
        }
    }

    private static int Numbers(JsonElement v, Span<float> into, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: the value must be an array of numbers.");
        int n = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (n == 4) throw new FormatException($"{where}: too many values.");
            into[n++] = Number(e, where);
        }
        return n;
    }

    internal static float Number(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new FormatException($"{where}: expected a number, found {e.GetRawText()}.");
        return f;
    }

    internal static T ParseEnum<T>(JsonElement e, string where) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var v) && Enum.IsDefined(v)
            && !int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return v;
        throw new FormatException($"{where}: {e.GetRawText()} is not one of {string.Join(", ", Enum.GetNames<T>())}.");
    }
}
