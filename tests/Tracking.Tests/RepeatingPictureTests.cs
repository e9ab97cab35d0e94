using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>
/// A picture that pins its pose poorly: a starry sky over a rippled sea (Debian's lomiri-wallpapers), whose
/// ripples repeat and whose sky holds little but faint stars. Its intensity alignment finds a good fit a little
/// along the ripples as readily as at the right place; a pose that is followed from such a fit, frame after
/// frame, creeps along the texture while the warped picture still agrees with the frame.
/// </summary>
public class RepeatingPictureTests
{
    private const string SeaPath = "/usr/share/backgrounds/Infinite-Sea_by_Aury88.jpg";

    private static Mat LoadSea()
    {
        Assert.True(File.Exists(SeaPath), $"{SeaPath} is missing: run scripts/setup-deps.sh");
        using var full = Cv2.ImRead(SeaPath, ImreadModes.Color);
        double s = 1280.0 / Math.Max(full.Cols, full.Rows);
        var img = new Mat();
        Cv2.Resize(full, img, new Size((int)Math.Round(full.Cols * s), (int)Math.Round(full.Rows * s)), 0, 0, InterpolationFlags.Area);
        return img;
    }

    [Fact]
    public void A_hand_held_sea_picture_is_never_claimed_crept_along_its_ripples()
    {
        using var sea = LoadSea();
        var target = DatasetCompiler.Compile("sea", 0.2, sea);
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Seed = 11 };
        var sheet = cam.AddSheet("sea", sea, 0.2);
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        // tilted and turned, then a hand's small unsteady motion: each frame shifts, tilts and turns it a little
        var rng = new Random(11);
        sheet.Z = 0.35 + rng.NextDouble() * 0.35;
        sheet.X = (rng.NextDouble() - 0.5) * 0.12 * sheet.Z / 0.5; sheet.Y = (rng.NextDouble() - 0.5) * 0.06 * sheet.Z / 0.5;
        sheet.TiltX = (rng.NextDouble() - 0.5) * 90; sheet.TiltY = (rng.NextDouble() - 0.5) * 60; sheet.Turn = (rng.NextDouble() - 0.5) * 90;
        int claimed = 0;
        double worst = 0;
        var log = new List<string>();
        for (int f = 0; f < 30; f++)
        {
            if (f > 0)
            {
                sheet.X += (rng.NextDouble() - 0.5) * 0.006; sheet.Y += (rng.NextDouble() - 0.5) * 0.006;
                sheet.TiltX += (rng.NextDouble() - 0.5) * 3; sheet.TiltY += (rng.NextDouble() - 0.5) * 3; sheet.Turn += (rng.NextDouble() - 0.5) * 2;
            }
            using var frame = cam.Render();
            Assert.True(frame.Truth[0].FractionInView > 0.999, "the sheet left the view");
            var t = core.Process(frame.Gray).Targets.FirstOrDefault(t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);
            if (t == null) { log.Add($"{f}: -"); continue; }
            claimed++;
            double err = Geometry.MaxCornerError(t.Corners, frame.Truth[0].Corners);
            worst = Math.Max(worst, err);
            log.Add($"{f}: {t.Status} {err:0.0}");
        }
        // a claim is content drawn on the page: never where the picture has crept to
        Assert.True(worst < 20, $"a claimed pose was {worst:0.0} px off: {string.Join(", ", log)}");
        Assert.True(claimed >= 20, $"claimed in {claimed} of 30 frames: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_sea_picture_is_not_claimed_where_the_same_frame_showed_a_place_it_fits_much_better()
    {
        // a followed sea whose pose fails the texture test is looked for again in the same frame: a later try may
        // settle a few ripples away, at a place the frame agrees with less well than one already seen there
        using var sea = LoadSea();
        var target = DatasetCompiler.Compile("sea", 0.2, sea);
        var rng = new Random(331);
        double light = rng.NextDouble() * 0.45, blur = 0.5 + rng.NextDouble() * 1.5;
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Seed = 331, Look = new CameraLook(2.5, blur, 1.0, 0, light) };
        var sheet = cam.AddSheet("sea", sea, 0.2);
        sheet.Z = 0.4 + rng.NextDouble() * 0.25;
        sheet.TiltX = (rng.NextDouble() - 0.5) * 70; sheet.TiltY = (rng.NextDouble() - 0.5) * 50; sheet.Turn = (rng.NextDouble() - 0.5) * 90;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        double worst = 0;
        var log = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            if (f > 0)
            {
                sheet.X += (rng.NextDouble() - 0.5) * 0.01; sheet.Y += (rng.NextDouble() - 0.5) * 0.01;
                sheet.TiltX += (rng.NextDouble() - 0.5) * 4; sheet.Turn += (rng.NextDouble() - 0.5) * 3;
            }
            using var frame = cam.Render();
            var t = core.Process(frame.Gray).Targets.FirstOrDefault(t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);
            if (t == null) { log.Add($"{f}: -"); continue; }
            double err = Geometry.MaxCornerError(t.Corners, frame.Truth[0].Corners);
            worst = Math.Max(worst, err);
            log.Add($"{f}: {t.Status} {err:0.0}");
        }
        // (the old rule claimed the last frame 7.2 px off)
        Assert.True(worst < 6, $"a claimed pose was {worst:0.0} px off: {string.Join(", ", log)}");
    }
}
