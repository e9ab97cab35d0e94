using System.Diagnostics;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>Where the virtual camera drew a target: its corners in pixels, how much was in view, and its pose.</summary>
public sealed record GroundTruth(string Name, bool Visible, Point2d[] Corners, double FractionInView, Homography H, TargetPose Pose);

/// <summary>Looks of the virtual camera's pictures: sensor noise, blur, exposure and uneven light.</summary>
public sealed record CameraLook(double NoiseSigma = 2.0, double BlurSigma = 0.6, double Gain = 1.0, double Offset = 0, double LightGradient = 0.15)
{
    public static readonly CameraLook Clean = new(0, 0, 1, 0, 0);
}

/// <summary>A printed sheet on the virtual desk, posed relative to the camera.</summary>
public sealed class VirtualSheet
{
    internal VirtualSheet(string name, Mat image, double width, List<Mat>? pyramid = null)
    {
        Name = name;
        Image = image;
        Width = width;
        if (pyramid != null) { Pyramid = pyramid; return; }
        Pyramid.Add(image);
        for (int cols = image.Cols; cols > 64; cols = Pyramid[^1].Cols)
        {
            var m = new Mat();
            Cv2.PyrDown(Pyramid[^1], m);
            Pyramid.Add(m);
        }
    }

    public string Name { get; }
    public Mat Image { get; }
    internal List<Mat> Pyramid { get; } = new();
    /// <summary>Printed width in metres.</summary>
    public double Width { get; }
    public double Height => Width * Image.Rows / Image.Cols;
    /// <summary>Centre of the sheet in camera coordinates (x right, y down, z forward), metres.</summary>
    public double X { get; set; }
    public double Y { get; set; }
    public double Z { get; set; } = 0.5;
    /// <summary>Tilt about the sheet's horizontal axis (top away from the camera), degrees.</summary>
    public double TiltX { get; set; }
    /// <summary>Tilt about the sheet's vertical axis, degrees.</summary>
    public double TiltY { get; set; }
    /// <summary>Turn about the sheet's normal, degrees.</summary>
    public double Turn { get; set; }
    public bool Hidden { get; set; }
}

/// <summary>
/// The default camera on a desktop without one: it draws a desk with printed targets at poses the user moves
/// (drag, distance, tilt, turn, hide), with noise, blur and uneven light, and knows where each target is.
/// Frames are drawn on a CPU with perspective warps. Controls may be called from any thread.
/// </summary>
public sealed class VirtualCamera : ICameraSource
{
    private readonly object _lock = new();
    private readonly List<VirtualSheet> _sheets = new();
    private readonly Mat _desk;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Mat? _light;
    private long _index;
    private double _nextDue;

    public VirtualCamera(int width = 1280, int height = 720, double horizontalFov = 60, int deskSeed = 1)
    {
        Width = width;
        Height = height;
        Intrinsics = CameraIntrinsics.FromHorizontalFov(width, height, horizontalFov);
        _desk = SyntheticImages.Desk(deskSeed, width, height);
    }

    public string Description => $"virtual camera {Width}x{Height}";
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; set; } = 30;
    /// <summary>When true, Read waits so frames come at <see cref="FramesPerSecond"/>; tests turn it off.</summary>
    public bool Paced { get; set; } = true;
    public CameraLook Look { get; set; } = new();
    /// <summary>Seed of the noise; frame i uses Seed + i, so runs repeat exactly.</summary>
    public ulong Seed { get; set; } = 1;
    public bool TorchOn { get; private set; }
    public FocusMode Focus { get; private set; } = FocusMode.ContinuousAuto;
    /// <summary>The sheet that the controls move (the first one by default).</summary>
    public int Selected { get; set; }

    public IReadOnlyList<VirtualSheet> Sheets { get { lock (_lock) return _sheets.ToArray(); } }

    /// <summary>Lays a printed picture (BGR or grey) of the given width in metres on the desk, facing the camera.</summary>
    public VirtualSheet AddSheet(string name, Mat image, double width, double distance = 0.5)
    {
        var img = image.Channels() == 3 ? image.Clone() : new Mat();
        if (image.Channels() == 1) Cv2.CvtColor(image, img, ColorConversionCodes.GRAY2BGR);
        else if (image.Channels() == 4) Cv2.CvtColor(image, img, ColorConversionCodes.BGRA2BGR);
        var sheet = new VirtualSheet(name, img, width) { Z = distance };
        lock (_lock) _sheets.Add(sheet);
        return sheet;
    }

    public void ClearSheets()
    {
        lock (_lock) _sheets.Clear();
    }

    /// <summary>Takes the sheets of that name off the desk; the selection stays on the sheet it was on, else the first.</summary>
    public void RemoveSheet(string name)
    {
        lock (_lock)
        {
            var selected = Current;
            _sheets.RemoveAll(s => s.Name == name);
            int i = selected == null ? -1 : _sheets.IndexOf(selected);
            Selected = i >= 0 ? i : 0;
        }
    }

    private VirtualSheet? Current => Selected >= 0 && Selected < _sheets.Count ? _sheets[Selected] : null;

    // ---- controls (the desktop maps mouse and keys onto these) --------------------------------

    /// <summary>Slides the selected sheet across the view by a fraction of the view's width and height.</summary>
    public void MoveSheet(double dxFraction, double dyFraction)
    {
        lock (_lock)
        {
            if (Current is not { } s) return;
            s.X += dxFraction * Width * s.Z / Intrinsics.Fx;
            s.Y += dyFraction * Height * s.Z / Intrinsics.Fy;
        }
    }

    public void Tilt(double degrees) { lock (_lock) if (Current is { } s) s.TiltX = Math.Clamp(s.TiltX + degrees, -80, 80); }
    public void TiltSideways(double degrees) { lock (_lock) if (Current is { } s) s.TiltY = Math.Clamp(s.TiltY + degrees, -80, 80); }
    public void Turn(double degrees) { lock (_lock) if (Current is { } s) s.Turn = (s.Turn + degrees) % 360; }
    public void SetDistance(double metres) { lock (_lock) if (Current is { } s) s.Z = Math.Clamp(metres, 0.05, 20); }
    public void Hide(bool hidden) { lock (_lock) if (Current is { } s) s.Hidden = hidden; }
    public void ToggleHidden() { lock (_lock) if (Current is { } s) s.Hidden = !s.Hidden; }

    public bool SetTorch(bool on)
    {
        TorchOn = on; // brightens the virtual desk
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        Focus = mode;
        return true;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Homography from a sheet's image pixels to frame pixels, and its pose.</summary>
    public (Homography H, TargetPose Pose) Project(VirtualSheet s, int imageWidth, int imageHeight)
    {
        double ax = s.TiltX * Math.PI / 180, ay = s.TiltY * Math.PI / 180, az = s.Turn * Math.PI / 180;
        double[] rx = [1, 0, 0, 0, Math.Cos(ax), -Math.Sin(ax), 0, Math.Sin(ax), Math.Cos(ax)];
        double[] ry = [Math.Cos(ay), 0, Math.Sin(ay), 0, 1, 0, -Math.Sin(ay), 0, Math.Cos(ay)];
        double[] rz = [Math.Cos(az), -Math.Sin(az), 0, Math.Sin(az), Math.Cos(az), 0, 0, 0, 1];
        var r = Mul(Mul(rz, rx), ry);
        var k = Intrinsics;
        // plane point (X, Y) -> camera: R·(X, Y, 0) + t
        double[] rt = [r[0], r[1], s.X, r[3], r[4], s.Y, r[6], r[7], s.Z];
        double sc = s.Width / imageWidth;
        double[] toPlane = [sc, 0, sc * 0.5 - s.Width / 2, 0, sc, sc * 0.5 - s.Height / 2, 0, 0, 1];
        double[] km = [k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1];
        var h = new Homography(Mul(Mul(km, rt), toPlane)).Normalized();
        return (h, new TargetPose(r, [s.X, s.Y, s.Z]));
    }

    private static double[] Mul(double[] a, double[] b)
    {
        var c = new double[9];
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) c[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return c;
    }

    /// <summary>Draws the next frame now (no pacing).</summary>
    public CameraFrame Render()
    {
        VirtualSheet[] sheets;
        CameraLook look;
        long index;
        lock (_lock)
        {
            sheets = _sheets.Select(s => Copy(s)).ToArray();
            look = Look;
            index = _index++;
        }
        var frame = _desk.Clone();
        var truth = new List<GroundTruth>();
        foreach (var s in sheets)
        {
            var (h, pose) = Project(s, s.Image.Cols, s.Image.Rows);
            var corners = h.Corners(s.Image.Cols, s.Image.Rows);
            bool front = Enumerable.Range(0, 4).All(i => h.W(i is 0 or 3 ? -0.5 : s.Image.Cols - 0.5, i < 2 ? -0.5 : s.Image.Rows - 0.5) > 0);
            double inView = front ? Quad.FractionInside(h, s.Image.Cols, s.Image.Rows, Width, Height) : 0;
            bool visible = !s.Hidden && front && inView > 0;
            truth.Add(new GroundTruth(s.Name, visible, corners, s.Hidden ? 0 : inView, h, pose));
            if (!visible) continue;
            // draw from the pyramid level closest to the drawn size, so small sheets do not alias
            double scale = Math.Sqrt(Math.Abs(Quad.Area(corners)) / (s.Image.Cols * (double)s.Image.Rows));
            int level = Math.Clamp((int)Math.Floor(Math.Log2(1.0 / Math.Max(scale, 1e-6))), 0, s.Pyramid.Count - 1);
            var src = s.Pyramid[level];
            var hl = h * Homography.Scale(1 << level);
            using var hm = hl.ToMat();
            Cv2.WarpPerspective(src, frame, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        ApplyLook(frame, look, index);
        return new CameraFrame(index, _clock.Elapsed.TotalSeconds, frame) { Truth = truth };
    }

    private static VirtualSheet Copy(VirtualSheet s)
    {
        var c = new VirtualSheet(s.Name, s.Image, s.Width, s.Pyramid)
        {
            X = s.X, Y = s.Y, Z = s.Z, TiltX = s.TiltX, TiltY = s.TiltY, Turn = s.Turn, Hidden = s.Hidden,
        };
        return c;
    }

    private void ApplyLook(Mat frame, CameraLook look, long index)
    {
        double gain = look.Gain * (TorchOn ? 1.15 : 1.0);
        if (look.LightGradient > 0)
        {
            _light ??= LightMap(look.LightGradient);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            Cv2.Multiply(f, _light, f, gain);
            f.ConvertTo(frame, MatType.CV_8UC3, 1, look.Offset);
        }
        else if (gain != 1 || look.Offset != 0)
        {
            frame.ConvertTo(frame, MatType.CV_8UC3, gain, look.Offset);
        }
        if (look.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), look.BlurSigma);
        if (look.NoiseSigma > 0)
        {
            Cv2.SetTheRNG(Seed + (ulong)index);
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(look.NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    private Mat LightMap(double strength)
    {
        using var single = new Mat(Height, Width, MatType.CV_32FC1);
        var data = new float[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double dx = (x - Width * 0.3) / Width, dy = (y - Height * 0.25) / Height;
                float v = (float)(1 + strength * (0.5 - Math.Sqrt(dx * dx + dy * dy)));
                data[y * Width + x] = v;
            }
        single.SetArray(data);
        var m = new Mat();
        Cv2.Merge([single, single, single], m);
        return m;
    }

    public CameraFrame? Read()
    {
        if (Paced)
        {
            double now = _clock.Elapsed.TotalSeconds;
            if (_nextDue > now) Thread.Sleep(TimeSpan.FromSeconds(_nextDue - now));
            _nextDue = Math.Max(_nextDue, now) + 1.0 / FramesPerSecond;
        }
        return Render();
    }

    public void Dispose()
    {
        _desk.Dispose();
        _light?.Dispose();
    }
}
