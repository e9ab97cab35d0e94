using System.Text;
using System.Text.Json.Nodes;

namespace Corvana.TestSupport;

/// <summary>
/// Damages good inputs the way disks, networks and careless editors do, from a fixed seed so every run makes the same
/// cases: bytes flipped, cut off, inserted, zeroed or duplicated; and for JSON also values of the wrong type, odd numbers,
/// members dropped, keys written twice, brackets cut.
/// </summary>
public static class TestDamage
{
    /// <summary>Byte damage: one of several kinds, chosen by the random source.</summary>
    public static byte[] Bytes(byte[] good, Random r)
    {
        var b = good.ToArray();
        if (b.Length == 0) return [(byte)r.Next(256)];
        switch (r.Next(7))
        {
            case 0: // a few flipped bits
                for (int i = 0, n = 1 + r.Next(4); i < n; i++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
            case 1: // cut off
                return b[..r.Next(b.Length)];
            case 2: // a run of random bytes inserted
            {
                int at = r.Next(b.Length + 1);
                var extra = new byte[1 + r.Next(16)];
                r.NextBytes(extra);
                return [.. b[..at], .. extra, .. b[at..]];
            }
            case 3: // a run zeroed
            {
                int at = r.Next(b.Length), len = Math.Min(b.Length - at, 1 + r.Next(64));
                Array.Clear(b, at, len);
                return b;
            }
            case 4: // a run overwritten with random bytes
            {
                int at = r.Next(b.Length), len = Math.Min(b.Length - at, 1 + r.Next(32));
                var junk = new byte[len];
                r.NextBytes(junk);
                junk.CopyTo(b, at);
                return b;
            }
            case 5: // a piece repeated
            {
                int at = r.Next(b.Length), len = Math.Min(b.Length - at, 1 + r.Next(64));
                return [.. b[..(at + len)], .. b[at..(at + len)], .. b[(at + len)..]];
            }
            default: // the end or the start missing
                return r.Next(2) == 0 ? b[(1 + r.Next(Math.Max(1, b.Length - 1)))..] : b[..Math.Max(0, b.Length - 1 - r.Next(Math.Min(b.Length, 64)))];
        }
    }

    /// <summary>JSON damage: a structural change (type, value, member, key twice) or a text change.</summary>
    public static string Json(string good, Random r)
    {
        if (r.Next(3) == 0) return Text(good, r);
        JsonNode? root;
        try { root = JsonNode.Parse(good); }
        catch (System.Text.Json.JsonException) { return Text(good, r); }
        if (root == null) return Text(good, r);
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[r.Next(nodes.Count)];
        switch (r.Next(4))
        {
            case 0 when target.Parent is JsonObject obj: // drop a member
                obj.Remove(target.GetPropertyName());
                break;
            case 1 when target.Parent is JsonObject obj2: // a key written twice (text level: JsonObject refuses it)
            {
                string name = target.GetPropertyName();
                string text = root.ToJsonString();
                string member = System.Text.Json.JsonSerializer.Serialize(name) + ":";
                int at = text.IndexOf(member, StringComparison.Ordinal);
                if (at >= 0) return text.Insert(at, member + OddValue(r) + ",");
                _ = obj2;
                break;
            }
            default: // a value of another type, or an odd number
                Replace(target, JsonNode.Parse(OddValue(r)));
                break;
        }
        return root.ToJsonString();
    }

    /// <summary>Text damage: characters dropped, doubled or replaced, the text cut.</summary>
    public static string Text(string good, Random r)
    {
        if (good.Length == 0) return "{";
        var sb = new StringBuilder(good);
        switch (r.Next(4))
        {
            case 0: return good[..r.Next(good.Length)];
            case 1: sb.Remove(r.Next(sb.Length), 1); break;
            case 2: sb.Insert(r.Next(sb.Length + 1), "{}[],:\"\\0-e1".AsSpan(r.Next(12), 1)); break;
            default: sb[r.Next(sb.Length)] = (char)r.Next(32, 127); break;
        }
        return sb.ToString();
    }

    private static readonly string[] s_odd =
    [
        "1.5", "-1", "0", "2147483648", "-2147483649", "1e400", "-0.0", "9223372036854775808", "18446744073709551616",
        "\"\"", "\"x\"", "\"1\"", "null", "true", "false", "[]", "[1,2]", "{}", "{\"a\":1}", "\"..\"", "\"/etc/passwd\"",
        "\"a\\u0000b\"", "\"\\n\"", "1E-05", "[[[[[]]]]]",
    ];

    private static string OddValue(Random r) => s_odd[r.Next(s_odd.Length)];

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o.ToArray())
                if (v != null) Collect(v, into);
        if (node is JsonArray a)
            foreach (var v in a.ToArray())
                if (v != null) Collect(v, into);
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[a.IndexOf(target)] = with;
                break;
            default:
                break; // the root itself: left as it is
        }
    }
}
