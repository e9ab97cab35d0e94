using System.Buffers.Binary;

namespace Corvana.Engine;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>
/// The horizontal metrics of one TrueType face (advance widths by code point), read in managed code so that
/// text lays out the same with a window or headless. A size S means S pixels from the ascender to the
/// descender line (the way the drawing host sizes glyphs).
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly float[] _ascii = new float[128];

    public string Path { get; }
    public float Ascent { get; }
    public float Descent { get; }
    private readonly float _unitsToSize;

    private FontFace(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTables(data);
        int head = Table(tables, "head"), hhea = Table(tables, "hhea"), hmtx = Table(tables, "hmtx"), cmap = Table(tables, "cmap");
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        _ = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18)); // units per em (sizes here are by ascender-descender)
        float height = ascender - descender;
        _unitsToSize = 1f / height;
        Ascent = ascender / height;
        Descent = -descender / height;
        _advances = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + i * 4));
        ReadCmap(data, cmap);
        for (int c = 0; c < 128; c++) _ascii[c] = ComputeAdvance(c);
    }

    /// <summary>Reads a .ttf file; null when it is missing or not a TrueType font.</summary>
    public static FontFace? TryLoad(string path)
    {
        try
        {
            return File.Exists(path) ? new FontFace(path, File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a code point at size 1.</summary>
    public float Advance(int codepoint) => (uint)codepoint < 128 ? _ascii[codepoint] : ComputeAdvance(codepoint);

    private float ComputeAdvance(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out ushort g)) g = 0;
        if (_advances.Length == 0) return 0.5f;
        ushort adv = _advances[Math.Min(g, _advances.Length - 1)];
        return adv * _unitsToSize;
    }

    private static Dictionary<string, int> ReadTables(byte[] d)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        var t = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            t[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        return t;
    }

    private static int Table(Dictionary<string, int> t, string tag) =>
        t.TryGetValue(tag, out int o) ? o : throw new InvalidDataException($"no \"{tag}\" table");

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestFormat == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best + 6));
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + s * 2));
                int start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + s * 2));
                short delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + s * 2));
                int rangeOff = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + s * 2));
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + s * 2 + rangeOff + (c - start) * 2;
                        g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) _glyphOf[c] = (ushort)g;
                }
            }
        }
        else
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best + 12));
            for (int i = 0; i < groups; i++)
            {
                int rec = best + 16 + i * 12;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                int g0 = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                for (int c = start; c <= end && c - start < 65536; c++) _glyphOf[c] = (ushort)(g0 + c - start);
            }
        }
    }

    /// <summary>Code points the face can draw, for building a glyph atlas.</summary>
    public IEnumerable<int> Codepoints => _glyphOf.Keys;
}

/// <summary>
/// The UI's font family: DejaVu Sans (Bitstream Vera licence, Debian packages fonts-dejavu-core and
/// fonts-dejavu-extra) with bold, italic and bold italic faces. Looked up in $CORVANA_FONTS, a "fonts" folder
/// beside the app, then /usr/share/fonts/truetype/dejavu. Without the files text still lays out with
/// approximate widths (and the window shows raylib's built-in font).
/// Characters DejaVu lacks (Chinese, Japanese, Korean among them) come from a fallback face, Droid Sans Fallback (Apache
/// licence 2.0, Debian package fonts-droid-fallback), read the first time such a character is laid out.
/// </summary>
public sealed class FontLibrary
{
    private static readonly string[] s_files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private static readonly string[] s_fallbackFiles = ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf"];
    private static readonly Lazy<FontLibrary> s_shared = new(() => new FontLibrary());
    private readonly FontFace?[] _faces = new FontFace?[4];
    private readonly Lazy<FontFace?> _fallback;

    private FontLibrary()
    {
        foreach (var dir in SearchFolders())
        {
            for (int i = 0; i < 4; i++)
                _faces[i] ??= FontFace.TryLoad(System.IO.Path.Combine(dir, s_files[i]));
        }
        if (_faces[0] == null) Log.Warning("No UI font found (install fonts-dejavu-core); text widths are approximate.");
        _fallback = new Lazy<FontFace?>(LoadFallback);
    }

    public static FontLibrary Shared => s_shared.Value;

    private static IEnumerable<string> SearchFolders()
    {
        var env = Environment.GetEnvironmentVariable("CORVANA_FONTS");
        if (!string.IsNullOrEmpty(env)) yield return env;
        yield return System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/truetype/droid";
    }

    private static FontFace? LoadFallback()
    {
        foreach (var dir in SearchFolders())
            foreach (var file in s_fallbackFiles)
            {
                string path = System.IO.Path.Combine(dir, file);
                if (!File.Exists(path)) continue;
                var face = FontFace.TryLoad(path);
                if (face != null) return face;
            }
        Log.Warning("No fallback font for Chinese, Japanese and Korean text found (install fonts-droid-fallback).");
        return null;
    }

    /// <summary>The face for a style, falling back to the regular face; null when no font file was found.</summary>
    public FontFace? Face(FontStyle style) => _faces[(int)style & 3] ?? _faces[(int)style & 1] ?? _faces[0];

    /// <summary>Whether the fallback face has been read (it is read the first time a character needs it).</summary>
    public bool FallbackLoaded => _fallback.IsValueCreated && _fallback.Value != null;

    /// <summary>
    /// The face that draws a character in a style: the style's own face, else the regular face, else the fallback
    /// face; the style's face when none has it (it draws its missing-glyph box).
    /// </summary>
    public FontFace? FaceFor(FontStyle style, int codepoint)
    {
        var face = Face(style);
        if (face == null || codepoint < 128 || face.HasGlyph(codepoint)) return face;
        if (_faces[0] is { } regular && regular.HasGlyph(codepoint)) return regular;
        return _fallback.Value is { } fb && fb.HasGlyph(codepoint) ? fb : face;
    }

    public float Advance(FontStyle style, int codepoint)
    {
        var f = FaceFor(style, codepoint);
        if (f == null) return codepoint == ' ' ? 0.3f : 0.55f;
        float a = f.Advance(codepoint);
        return a;
    }

    public float Ascent => _faces[0]?.Ascent ?? 0.8f;
}
