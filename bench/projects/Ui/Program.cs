/*
 * Compares the frame rate of the engine's UI canvas with a bare raylib loop drawing the same 500
 * rectangles and 500 strings. `Cell` and `Text` supply both sides with one layout, and each side
 * discards its warm-up frames and turns the median frame time into frames per second. Each round
 * opens the raylib window first and then the engine's on a thread of its own, and the medians over
 * all rounds go into a final key=value line. Without a display it exits with code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Raylib_cs;
using EColor = Corvana.Engine.Color;

// A canvas of 500 labels and 500 images drawn by our UI in the window host, against raylib's bare loop
// drawing the same rectangles and strings. Frame times are measured here (GetFPS is unreliable unlimited).
const int Items = 500, Warmup = 60, Frames = 400, Rounds = 5;
// Canvas units to window pixels: 0.6, which also maps the canvas height of 1333 to the window's
// 800.
const float Scale = 450f / 750f;

// Returns the lower-left corner with y pointing up, and row 0 is at the top. Cell 21 is column 1,
// row 1, so x = 37.5 and y = 1333.33 - 106.6 = 1226.73.
static (float X, float Y, float W, float H) Cell(int i)
{
    // 20 columns × 25 rows over the 750 × 1333 canvas; image and label share a cell.
    int col = i % 20, row = i / 20;
    return (col * 37.5f, 1333.33f - (row + 1) * 53.3f, 35f, 50f);
}

static string Text(int i) => "L" + i.ToString(CultureInfo.InvariantCulture);

// Sorts the caller's list in place and needs at least one value. The round lists are therefore
// passed in only after the last `[^1]` read.
static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

double RunOurs(out double allocPerFrame)
{
    double fps = 0, alloc = 0;
    // Allocations are counted per thread, so building, running and measuring all happen on this
    // one. An out parameter can't be captured by a lambda, hence the locals that are copied after
    // Join.
    var t = new Thread(() =>
    {
        using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), LogFile = "", LogToConsole = false, DataPath = Path.GetTempPath(), Headless = false });
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddBehaviour<Canvas>();
        for (int i = 0; i < Items; i++)
        {
            var (x, y, w, h) = Cell(i);
            var img = new SceneObject("Image " + i);
            img.Transform.SetParent(canvasObj.Transform);
            // Anchors and pivot at zero let the lower-left position from `Cell` be used unchanged.
            img.Rect.AnchorMin = img.Rect.AnchorMax = Vector2.Zero;
            img.Rect.Pivot = Vector2.Zero;
            img.Rect.AnchoredPosition = new Vector2(x, y);
            img.Rect.SizeDelta = new Vector2(w, h);
            img.AddBehaviour<Corvana.Engine.Image>().Color = new EColor(0.2f + (i % 7) * 0.1f, 0.3f, 0.5f);
            var lab = new SceneObject("Label " + i);
            lab.Transform.SetParent(canvasObj.Transform);
            lab.Rect.AnchorMin = lab.Rect.AnchorMax = Vector2.Zero;
            lab.Rect.Pivot = Vector2.Zero;
            lab.Rect.AnchoredPosition = new Vector2(x, y);
            lab.Rect.SizeDelta = new Vector2(w, h);
            var l = lab.AddBehaviour<Label>();
            l.Text = Text(i);
            l.FontSize = 22;
            l.Wrap = false;
            l.RichText = false;
        }
        var times = new List<double>(Frames + 1);
        long last = 0, allocStart = 0;
        int frame = 0;
        var host = new WindowHost
        {
            Title = "bench ui (ours)",
            ExitScreenshot = Environment.GetEnvironmentVariable("BENCH_UI_SHOT"),
            AfterDraw = _ =>
            {
                frame++;
                long now = Stopwatch.GetTimestamp();
                // The baseline is taken at the end of frame 60, and times are recorded from frame
                // 61 to 460, which gives 400 samples. The first of them needs `last` from the
                // warm-up.
                if (frame == Warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
                if (frame > Warmup) times.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
            },
        };
        host.Run(game, Warmup + Frames);
        alloc = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)Frames;
        fps = 1.0 / Median(times);
    });
    t.Start();
    t.Join();
    allocPerFrame = alloc;
    return fps;
}

double RunRaylib()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
    Raylib.InitWindow(450, 800, "bench ui (raylib)");
    Raylib.SetTargetFPS(0);
    var face = FontLibrary.Shared.Face(FontStyle.Normal);
    var font = face != null ? Raylib.LoadFontEx(face.Path, 16, null, 0) : Raylib.GetFontDefault();
    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    var texts = Enumerable.Range(0, Items).Select(Text).ToArray();
    var rects = Enumerable.Range(0, Items).Select(i =>
    {
        var (x, y, w, h) = Cell(i);
        // raylib's y points down from the top, so the cell's upper edge is subtracted from 800.
        // Cell 0 has its upper edge at 1330.03, which lands about 2 px below the window's top.
        return new Rectangle(x * Scale, 800 - (y + h) * Scale, w * Scale, h * Scale);
    }).ToArray();
    // The same colours as the engine's images, cut down to bytes: 0.3 · 255 = 76.5 becomes 76 and
    // 0.5 · 255 = 127.5 becomes 127.
    var colors = Enumerable.Range(0, Items).Select(i => new Raylib_cs.Color((byte)((0.2f + (i % 7) * 0.1f) * 255), (byte)76, (byte)127, (byte)255)).ToArray();
    var times = new List<double>(Frames + 1);
    long last = Stopwatch.GetTimestamp();
    for (int f = 0; f < Warmup + Frames; f++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < Items; i++)
        {
            Raylib.DrawRectangleRec(rects[i], colors[i]);
            Raylib.DrawTextEx(font, texts[i], new Vector2(rects[i].X, rects[i].Y), 22 * Scale, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
        long now = Stopwatch.GetTimestamp();
        // The counter starts at 0 here, so `>=` skips 60 frames and records 400, the same number
        // as the engine's run.
        if (f >= Warmup) times.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
        last = now;
    }
    // The font's texture lives in the window's graphics context, so it's released before the
    // window closes.
    Raylib.UnloadFont(font);
    Raylib.CloseWindow();
    return 1.0 / Median(times);
}

if (!WindowHost.HasDisplay) { Console.Error.WriteLine(WindowHost.NoDisplayMessage); return 1; }
var ours = new List<double>();
var bare = new List<double>();
var allocs = new List<double>();
for (int r = 0; r < Rounds; r++)
{
    // Both sides run once per round, so a slow drift in machine load touches both and not just
    // one.
    bare.Add(RunRaylib());
    ours.Add(RunOurs(out double a));
    allocs.Add(a);
    Console.WriteLine($"round {r + 1}: ours {ours[^1]:F0} fps, raylib {bare[^1]:F0} fps, {a:F0} bytes allocated per frame");
}
double o = Median(ours), b = Median(bare), al = Median(allocs);
Console.WriteLine($"{Items} labels + {Items} images, 450x800, {Frames} frames per run, median of {Rounds} runs");
// A ratio above 1 means the engine's UI ran faster than the bare loop. Each median is taken on its
// own, so the two rates may stem from different rounds.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio={o / b:F2} ours_fps={o:F0} raylib_fps={b:F0} alloc_bytes_per_frame={al:F0}"));
return 0;
