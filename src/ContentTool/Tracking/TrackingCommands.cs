using System.Globalization;
using System.Text.Json;
using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.ContentTool;

/// <summary>The dataset compiler and the tracker evaluator.</summary>
public static class TrackingCommands
{
    /// <summary>dataset --out FILE --width METRES IMAGE...: one target per image, named after the file.</summary>
    public static int Dataset(string[] args)
    {
        string? output = null;
        double? width = null;
        var images = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": output = Value(args, ref i); break;
                case "--width": width = Number(Value(args, ref i), "--width"); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ToolException($"unknown option \"{args[i]}\" for dataset.");
                    images.Add(args[i]);
                    break;
            }
        }
        if (output == null) throw new ToolException("dataset needs --out FILE.");
        if (width is not > 0) throw new ToolException("dataset needs --width METRES (a positive number).");
        if (images.Count == 0) throw new ToolException("dataset needs at least one IMAGE.");
        var names = new HashSet<string>();
        var targets = new List<DatasetTarget>();
        foreach (var image in images)
        {
            if (!File.Exists(image)) throw new ToolException($"no image {image}.");
            string name = Path.GetFileNameWithoutExtension(image);
            if (!names.Add(name)) throw new ToolException($"two images are named \"{name}\".");
            DatasetTarget t;
            try { t = DatasetCompiler.Compile(name, width.Value, image); }
            catch (DatasetFormatException ex) { throw new ToolException(ex.Message); }
            targets.Add(t);
            Console.WriteLine($"{name}: {t.Quality}");
        }
        DatasetFile.Write(new TrackingDataset(targets), output);
        Console.WriteLine($"wrote {output} with {targets.Count} target{(targets.Count == 1 ? "" : "s")}");
        return 0;
    }

    /// <summary>
    /// track --dataset FILE --input DIR_OR_VIDEO [--fx F --fy F --cx X --cy Y]: runs the tracker frame by frame
    /// and prints one JSON line per frame and target seen.
    /// </summary>
    public static int Track(string[] args)
    {
        string? datasetPath = null, input = null;
        double? fx = null, fy = null, cx = null, cy = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dataset": datasetPath = Value(args, ref i); break;
                case "--input": input = Value(args, ref i); break;
                case "--fx": fx = Number(Value(args, ref i), "--fx"); break;
                case "--fy": fy = Number(Value(args, ref i), "--fy"); break;
                case "--cx": cx = Number(Value(args, ref i), "--cx"); break;
                case "--cy": cy = Number(Value(args, ref i), "--cy"); break;
                default: throw new ToolException($"unknown option \"{args[i]}\" for track.");
            }
        }
        if (datasetPath == null) throw new ToolException("track needs --dataset FILE.");
        if (input == null) throw new ToolException("track needs --input DIR_OR_VIDEO.");
        TrackingDataset dataset;
        try { dataset = DatasetFile.Read(datasetPath); }
        catch (DatasetFormatException ex) { throw new ToolException(ex.Message); }

        IEnumerable<Mat> frames;
        if (Directory.Exists(input))
        {
            var files = Directory.GetFiles(input, "*.png").Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) throw new ToolException($"no PNG frames in {input}.");
            frames = files.Select(f =>
            {
                var m = Cv2.ImRead(f, ImreadModes.Grayscale);
                if (m.Empty()) throw new ToolException($"cannot read the frame {f}.");
                return m;
            });
        }
        else if (File.Exists(input)) frames = VideoFrames(input);
        else throw new ToolException($"no folder or video {input}.");

        TrackerCore? core = null;
        using var stdout = Console.OpenStandardOutput();
        try
        {
            foreach (var gray in frames)
            {
                using (gray)
                {
                    if (core == null)
                    {
                        var d = CameraIntrinsics.FromHorizontalFov(gray.Cols, gray.Rows);
                        core = new TrackerCore(new CameraIntrinsics(fx ?? d.Fx, fy ?? fx ?? d.Fy, cx ?? d.Cx, cy ?? d.Cy, gray.Cols, gray.Rows));
                        core.SetActive(core.AddTargets(dataset.Targets), true);
                        core.Prepare();
                    }
                    var result = core.Process(gray);
                    foreach (var t in result.Targets.Where(t => t.Status.IsSeen())) WriteLine(stdout, result.FrameIndex, t);
                }
            }
        }
        finally
        {
            core?.Dispose();
        }
        return 0;
    }

    private static IEnumerable<Mat> VideoFrames(string path)
    {
        using var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!capture.IsOpened()) throw new ToolException($"cannot open the video {path}.");
        while (true)
        {
            using var color = new Mat();
            if (!capture.Read(color) || color.Empty()) yield break;
            var gray = new Mat();
            Cv2.CvtColor(color, gray, ColorConversionCodes.BGR2GRAY);
            yield return gray;
        }
    }

    private static void WriteLine(Stream stdout, long frame, TargetResult t)
    {
        using (var w = new Utf8JsonWriter(stdout))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteString("target", t.Name);
            w.WriteString("status", t.Status.ToString());
            w.WriteStartArray("corners");
            foreach (var c in t.Corners)
            {
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(c.X, 3));
                w.WriteNumberValue(Math.Round(c.Y, 3));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stdout.WriteByte((byte)'\n');
        stdout.Flush();
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ToolException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static double Number(string text, string option)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new ToolException($"{option} needs a number, not \"{text}\".");
        return v;
    }
}
