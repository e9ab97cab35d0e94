using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>How well a target image will track: a 0–5 rating and the reasons it lost points.</summary>
public sealed record TargetQuality(double Score, int Stars, int FeatureCount, double Coverage, double Repetition, double Contrast, IReadOnlyList<string> Warnings)
{
    public override string ToString() =>
        $"{Stars}/5 (score {Score:0.00}, {FeatureCount} features, coverage {Coverage:P0}, repetition {Repetition:P0}, contrast {Contrast:0})"
        + (Warnings.Count > 0 ? ": " + string.Join("; ", Warnings) : "");
}

/// <summary>
/// One image target of a dataset: its name, physical size (scene units), reference image (grey, the largest
/// side at most <see cref="DatasetCompiler.ReferenceSize"/> pixels), and the features of its frontal and
/// synthesised tilted views, located in reference-image pixels.
/// </summary>
public sealed class DatasetTarget
{
    public DatasetTarget(string name, double width, Mat image, FeatureSet features, TargetQuality quality, Mat? color = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A target needs a name.");
        if (!(width > 0) || !double.IsFinite(width)) throw new ArgumentException("A target's width must be positive.");
        if (image.Empty() || image.Type() != MatType.CV_8UC1) throw new ArgumentException("A target's image must be a grey 8-bit image.");
        Name = name;
        Width = width;
        Image = image;
        if (color != null && (color.Rows != image.Rows || color.Cols != image.Cols || color.Type() != MatType.CV_8UC3))
            throw new ArgumentException("A target's colour picture must be a BGR image of the reference's size.");
        Color = color;
        Features = features;
        Quality = quality;
    }

    public string Name { get; }
    /// <summary>Physical width in scene units (metres for printed targets).</summary>
    public double Width { get; }
    /// <summary>Physical height in scene units, from the image's aspect ratio.</summary>
    public double Height => Width * Image.Rows / Image.Cols;
    public Mat Image { get; }
    /// <summary>The picture in colour (BGR, same size), for showing it; null when only grey was given.</summary>
    public Mat? Color { get; }
    public int ImageWidth => Image.Cols;
    public int ImageHeight => Image.Rows;
    public FeatureSet Features { get; }
    public TargetQuality Quality { get; }
}

/// <summary>A set of image targets, read from and written to one dataset file.</summary>
public sealed class TrackingDataset
{
    public TrackingDataset(IReadOnlyList<DatasetTarget> targets)
    {
        var dup = targets.GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ArgumentException($"Two targets are named \"{dup.Key}\".");
        Targets = targets;
    }

    public IReadOnlyList<DatasetTarget> Targets { get; }

    public DatasetTarget? Find(string name) => Targets.FirstOrDefault(t => t.Name == name);
}

/// <summary>A dataset file that is not one, or is damaged.</summary>
public sealed class DatasetFormatException(string message) : Exception(message);

/// <summary>
/// The dataset file: "CVTD" magic, format version, target count, then per target its name, width, quality,
/// reference image (PNG) and features; the last 32 bytes are a SHA-256 of everything before them, so a
/// truncated or altered file is refused.
/// </summary>
public static class DatasetFile
{
    private static readonly byte[] Magic = "CVTD"u8.ToArray();
    public const int FormatVersion = 1;
    private const int MaxTargets = 100_000;
    private const int MaxFeatures = 100_000;
    private const int MaxNameBytes = 1024;
    private const int MaxImageBytes = 64 << 20;

    public static void Write(TrackingDataset dataset, string path)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(dataset.Targets.Count);
            foreach (var t in dataset.Targets)
            {
                var name = Encoding.UTF8.GetBytes(t.Name);
                w.Write(name.Length); w.Write(name);
                w.Write(t.Width);
                var q = t.Quality;
                w.Write(q.Score); w.Write(q.Stars); w.Write(q.FeatureCount); w.Write(q.Coverage); w.Write(q.Repetition); w.Write(q.Contrast);
                w.Write(q.Warnings.Count);
                foreach (var warning in q.Warnings) w.Write(warning);
                Cv2.ImEncode(".png", t.Color ?? t.Image, out byte[] png);
                w.Write(png.Length); w.Write(png);
                var f = t.Features;
                w.Write(f.Count);
                for (int i = 0; i < f.Count; i++) { w.Write(f.Points[i].X); w.Write(f.Points[i].Y); w.Write(f.Sizes[i]); }
                w.Write(Hamming.ToBytes(f.Descriptors));
            }
        }
        var body = ms.ToArray();
        var hash = SHA256.HashData(body);
        var full = new byte[body.Length + hash.Length];
        body.CopyTo(full, 0);
        hash.CopyTo(full, body.Length);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(tmp, full);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a dataset file; throws <see cref="DatasetFormatException"/> naming the file when it is damaged.</summary>
    public static TrackingDataset Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DatasetFormatException($"Cannot read the dataset {path}: {ex.Message}");
        }
        return Parse(data, path);
    }

    public static TrackingDataset Parse(byte[] data, string nameForErrors)
    {
        if (data.Length < Magic.Length + 8 + 32 || !data.AsSpan(0, 4).SequenceEqual(Magic))
            throw new DatasetFormatException($"{nameForErrors} is not a tracking dataset.");
        var body = data.AsSpan(0, data.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - 32)))
            throw new DatasetFormatException($"{nameForErrors} is damaged: its checksum does not match (truncated or altered).");
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, 0, body.Length, writable: false), Encoding.UTF8);
            r.ReadBytes(4);
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new DatasetFormatException($"{nameForErrors} has format version {version}; this build reads version {FormatVersion}.");
            int count = Checked(r.ReadInt32(), 0, MaxTargets, "target count", nameForErrors);
            var targets = new List<DatasetTarget>(count);
            for (int k = 0; k < count; k++)
            {
                string name = Encoding.UTF8.GetString(r.ReadBytes(Checked(r.ReadInt32(), 1, MaxNameBytes, "name length", nameForErrors)));
                double width = r.ReadDouble();
                if (!(width > 0) || !double.IsFinite(width)) throw new DatasetFormatException($"{nameForErrors}: target \"{name}\" has an invalid width.");
                double score = r.ReadDouble(); int stars = r.ReadInt32(); int fc = r.ReadInt32();
                double cov = r.ReadDouble(), rep = r.ReadDouble(), con = r.ReadDouble();
                int wc = Checked(r.ReadInt32(), 0, 64, "warning count", nameForErrors);
                var warnings = new List<string>();
                for (int i = 0; i < wc; i++) warnings.Add(r.ReadString());
                var png = r.ReadBytes(Checked(r.ReadInt32(), 1, MaxImageBytes, "image size", nameForErrors));
                var stored = Cv2.ImDecode(png, ImreadModes.Unchanged);
                if (stored.Empty() || (stored.Channels() != 1 && stored.Channels() != 3))
                    throw new DatasetFormatException($"{nameForErrors}: the image of target \"{name}\" cannot be decoded.");
                Mat image; Mat? colorImage = stored;
                if (stored.Channels() == 3) { image = new Mat(); Cv2.CvtColor(stored, image, ColorConversionCodes.BGR2GRAY); }
                else { image = stored; colorImage = null; }
                int n = Checked(r.ReadInt32(), 0, MaxFeatures, "feature count", nameForErrors);
                var pts = new Point2f[n]; var sizes = new float[n];
                for (int i = 0; i < n; i++) { pts[i] = new Point2f(r.ReadSingle(), r.ReadSingle()); sizes[i] = r.ReadSingle(); }
                var desc = r.ReadBytes(n * Hamming.Bytes);
                if (desc.Length != n * Hamming.Bytes) throw new EndOfStreamException();
                targets.Add(new DatasetTarget(name, width, image, new FeatureSet(pts, sizes, Hamming.FromBytes(desc)),
                    new TargetQuality(score, stars, fc, cov, rep, con, warnings), colorImage));
            }
            if (r.BaseStream.Position != body.Length) throw new DatasetFormatException($"{nameForErrors} has unexpected bytes after its last target.");
            return new TrackingDataset(targets);
        }
        catch (EndOfStreamException)
        {
            throw new DatasetFormatException($"{nameForErrors} is damaged: it ends in the middle of a target.");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IOException or OverflowException or OpenCVException)
        {
            // A length prefix or a picture that does not read: still this file's own format error.
            throw new DatasetFormatException($"{nameForErrors} is damaged: {ex.Message}");
        }
    }

    private static int Checked(int value, int min, int max, string what, string file)
    {
        if (value < min || value > max) throw new DatasetFormatException($"{file} is damaged: {what} {value} is out of range.");
        return value;
    }
}
