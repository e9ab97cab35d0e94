/*
 * Turns pictures into a tracking dataset file, and runs the tracker with such a file over recorded
 * frames to show what it sees. Main looks a command up by its spec, parses the options against it
 * and calls the method paired with it, whose return value is the exit code. Bad usage leaves as
 * CommandLineException (exit 2 with the usage), bad input or output as ToolException (exit 1), so
 * library exceptions are translated on the way. The number checks in the specs and the later
 * parsing share one number style and the invariant culture, and must keep agreeing.
 */
using System.Globalization;
using System.Text.Json;
using Corvana.Engine;
using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.ContentTool;

/// <summary>The dataset compiler and the tracker evaluator.</summary>
public static class TrackingCommands
{
    public static readonly CommandSpec DatasetSpec = Program.Command("dataset",
        "Compiles one target per image (named after the file) into one tracking dataset and prints each target's rating.",
        [
            CommandOption.With("out", "FILE", "the dataset file to write (required)"),
            CommandOption.With("width", "METRES", "printed width of the targets in metres (required)", Positive("width")),
        ], arguments: "IMAGE...");

    public static readonly CommandSpec TrackSpec = Program.Command("track",
        "Runs the tracker over camera frames (PNG files of a folder, or a video) and prints one JSON line per frame and target seen.",
        [
            CommandOption.With("dataset", "FILE", "the tracking dataset (required)"),
            CommandOption.With("input", "DIR_OR_VIDEO", "a folder of PNG frames, or a video file (required)"),
            CommandOption.With("fx", "F", "focal length in pixels, horizontal (default: a 60° field of view)", Finite("fx")),
            CommandOption.With("fy", "F", "focal length in pixels, vertical (default: fx)", Finite("fy")),
            CommandOption.With("cx", "X", "principal point, x (default: the centre)", Finite("cx")),
            CommandOption.With("cy", "Y", "principal point, y (default: the centre)", Finite("cy")),
        ]);

    /// <summary>dataset --out FILE --width METRES IMAGE...: one target per image, named after the file.</summary>
    public static int Dataset(CommandArgs args)
    {
        string output = args.Need(DatasetSpec, "out");
        // Number throws on text it can't parse, so this relies on the Positive check declared for
        // the option in DatasetSpec.
        double width = Number(args.Need(DatasetSpec, "width"));
        var images = args.Positional;
        if (images.Count == 0) throw new CommandLineException("dataset needs at least one IMAGE.");
        // Before the slow part: a folder given as the file would fail only after every image was compiled.
        if (Directory.Exists(output)) throw new ToolException($"--out {output} is a folder; give the dataset file's name (for example {Path.Combine(output, "targets.dataset")}).");
        // Every image is looked at before the first is compiled: a bad last one must not cost the work on the others.
        var names = new HashSet<string>();
        foreach (var image in images)
        {
            if (!File.Exists(image)) throw new ToolException($"no image {image}.");
            string name = Path.GetFileNameWithoutExtension(image);
            if (!names.Add(name)) throw new ToolException($"two images are named \"{name}\".");
            CheckPictureSize(image);
        }
        var targets = new List<DatasetTarget>();
        foreach (var image in images)
        {
            string name = Path.GetFileNameWithoutExtension(image);
            DatasetTarget t;
            // Main doesn't catch DatasetFormatException; as a ToolException its message becomes
            // error lines and exit code 1.
            try { t = DatasetCompiler.Compile(name, width, image); }
            catch (DatasetFormatException ex) { throw new ToolException(ex.Message); }
            targets.Add(t);
            Console.WriteLine($"{name}: {t.Quality}");
        }
        // Reached only once every image has compiled, so a failed compile never touches the output
        // path.
        try { DatasetFile.Write(new TrackingDataset(targets), output); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write the dataset {output}: {ex.Message}");
        }
        Console.WriteLine($"wrote {output} with {targets.Count} target{(targets.Count == 1 ? "" : "s")}");
        return 0;
    }

    /// <summary>
    /// Refuses a picture larger than the app's pictures may be (the limit of <c>build</c>), from its header alone: the
    /// compiler would decode it whole first, gigabytes for a picture of tens of thousands of pixels a side. A file whose
    /// header is not a picture's is left to the compiler to refuse.
    /// </summary>
    private static void CheckPictureSize(string image)
    {
        using var codec = SkiaSharp.SKCodec.Create(image);
        if (codec == null) return;
        int w = codec.Info.Width, h = codec.Info.Height, max = EditionSources.MaxPictureSide;
        // One side over the limit is enough to refuse; a side of exactly max passes.
        if (w > max || h > max)
            throw new ToolException($"{image} is {w}×{h} pixels; pictures can be at most {max} pixels a side: scale it down.");
    }

    /// <summary>
    /// track --dataset FILE --input DIR_OR_VIDEO [--fx F --fy F --cx X --cy Y]: runs the tracker frame by frame
    /// and prints one JSON line per frame and target seen.
    /// </summary>
    public static int Track(CommandArgs args)
    {
        string datasetPath = args.Need(TrackSpec, "dataset");
        string input = args.Need(TrackSpec, "input");
        // Null means the option was not given; the defaults need the frame size, so they are
        // filled in at the first frame.
        double? fx = Optional(args, "fx"), fy = Optional(args, "fy"), cx = Optional(args, "cx"), cy = Optional(args, "cy");
        TrackingDataset dataset;
        try { dataset = DatasetFile.Read(datasetPath); }
        catch (DatasetFormatException ex) { throw new ToolException(ex.Message); }

        IEnumerable<Mat> frames;
        if (Directory.Exists(input))
        {
            // Ordinal order is the playing order: frame10.png comes before frame2.png, so frame
            // numbers need leading zeros (frame02.png, frame10.png). Subfolders are not searched.
            var files = Directory.GetFiles(input, "*.png").Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) throw new ToolException($"no PNG frames in {input}.");
            // Select is lazy: each file is read when the loop below asks for it, so one frame is
            // held at a time, and an unreadable one stops the run after the lines of earlier
            // frames are printed. The loop disposes each Mat.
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
                    // The tracker is built once, from the size of the first frame. With only --fx
                    // 800, fy is 800 too; with only --fy 900, fx keeps its default. The targets
                    // are added, activated and prepared before the first Process call.
                    if (core == null)
                    {
                        var d = CameraIntrinsics.FromHorizontalFov(gray.Cols, gray.Rows);
                        core = new TrackerCore(new CameraIntrinsics(fx ?? d.Fx, fy ?? fx ?? d.Fy, cx ?? d.Cx, cy ?? d.Cy, gray.Cols, gray.Rows));
                        core.SetActive(core.AddTargets(dataset.Targets), true);
                        core.Prepare();
                    }
                    var result = core.Process(gray);
                    // A frame in which no target is seen prints nothing, so frame numbers in the
                    // output can have gaps.
                    foreach (var t in result.Targets.Where(t => t.Status.IsSeen())) WriteLine(stdout, result.FrameIndex, t);
                }
            }
        }
        finally
        {
            // Still null when the input gave no frame at all.
            core?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// As an iterator it runs nothing until the loop in Track asks for the first frame, so a video
    /// that can't be opened is reported from there. The colour picture is disposed at each step;
    /// the grey one is new each time and belongs to the caller. A failed read and an empty picture
    /// both end the sequence.
    /// </summary>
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

    /// <summary>
    /// Each line gets its own writer, since a Utf8JsonWriter accepts a single top-level value by
    /// default. Disposing it pushes the JSON to the stream but leaves the stream open, so the
    /// newline must come after that block. Corners are rounded to three decimals: 10.12345 is
    /// written as 10.123.
    /// </summary>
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
        // Flushed per line, so a program reading the output gets each result as it is made.
        stdout.Flush();
    }

    private static double? Optional(CommandArgs args, string name) => args.Get(name) is { } v ? Number(v) : null;

    /// <summary>
    /// Takes "0.2" and "2e-1" whatever the system's language; "0,2" throws.
    /// </summary>
    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The finite test is needed because parsing alone accepts "NaN" and turns "1e999" into
    /// infinity.
    /// </summary>
    private static bool TryNumber(string text, out double v) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// The returned check gives null for an accepted value and the error text otherwise. Zero and
    /// negative numbers pass.
    /// </summary>
    private static Func<string, string?> Finite(string option) => v => TryNumber(v, out _) ? null : $"--{option} takes a number, not \"{v}\".";

    /// <summary>
    /// As Finite, but "0" and "-1" are refused as well.
    /// </summary>
    private static Func<string, string?> Positive(string option) => v =>
        TryNumber(v, out double n) && n > 0 ? null : $"--{option} takes a positive number, not \"{v}\".";
}
