using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.App.Tests.Shell;
using Corvana.Engine.Desktop;

namespace Corvana.App.Tests.behaviours;

/// <summary>
/// The Workshop sample project in the real window, on the embedded server with the shipped sample edition and a fixed
/// clock: opened from the catalogue, downloaded and started; then, by input script, a sphere is split, a screen is
/// switched on and off, the windmill's slider is dragged and released, and Space steps through the fireworks'
/// viewpoints. Screenshots of every step go to artifacts/workshop-e2e/ (kept by CI).
/// </summary>
public sealed class WorkshopWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-workshop-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top left) of a 450×800 window: the catalogue's controls, then the Workshop scene's.
    private const string GetStarted = "225 733";
    private const string LeftSphere = "88 595", ScreenA = "150 340", BackButton = "41 42";
    private const string SliderFrom = "225 735", SliderTo = "350 735";

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the test saw in the frames after each step.</summary>
    private sealed class Seen
    {
        public int SpheresAfterSplit = -1;
        public bool CollidersOffAfterSplit, CollidersBackAfterASecond, HalvesApart;
        public bool ScreenPlaying, ScreenStopped;
        public float SliderHeld = float.NaN, SliderBack = float.NaN;
        public readonly List<int> Views = new();
        public readonly List<(float Left, float AtChoice)> CameraToViewpoint = new();
        public bool AtMainAgain;
        public float PhoneTurn = float.NaN, PhoneCameraYaw = float.NaN, PhoneYaw = float.NaN;
        /// <summary>Screen pixels (origin bottom left) of the inset phone camera and of its caption as drawn.</summary>
        public Rect Inset, Caption;
    }

    [Fact]
    public void Workshop_is_opened_from_the_catalogue_and_its_toys_work_in_the_window()
    {
        TestDisplay.Ensure();
        string shots = WindowEndToEndTests.RepositoryFolder(Path.Combine("artifacts", "workshop-e2e"));
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        string data = Path.Combine(_root, "app");
        using var game = new Game(new GameOptions
        {
            Clock = new ManualClock(1.0 / 60.0), DataPath = data, LogToConsole = false, LogFile = "",
            Network = NetworkReachability.ReachableViaLocalAreaNetwork, Headless = false,
        });
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        game.Device.UrlOpener = _ => { };
        using var server = EmbeddedServer.ServeSampleEdition(game);
        Program.Boot(game);

        const double Started = 7.6; // the Start tap
        var seen = new Seen();
        var spheres = new List<SceneObject>();
        var script = WindowEndToEndTests.Script(shots,
            (2.8, "tap " + GetStarted),
            (3.6, "wheel 225 500 -40"),
            // 4.2 s, 5.2 s and 7.6 s: the Workshop card, Download and Start (tapped where they are, see TapControls).
            (5.0, "screenshot 01-workshop-page.png"),
            (9.6, "screenshot 02-workshop.png"),
            (10.0, "tap " + LeftSphere),
            (10.4, "screenshot 03-sphere-split.png"),
            (11.6, "screenshot 04-split-settled.png"),
            (12.0, "tap " + ScreenA),
            (13.2, "screenshot 05-screen-on.png"),
            (13.6, "tap " + ScreenA),
            (14.2, "screenshot 06-screen-off.png"),
            (14.6, "drag " + SliderFrom + " " + SliderTo + " 0.5s"),
            (15.2, "screenshot 07-slider-released.png"),
            (15.4, "rdrag 225 400 335 400 0.6s"), // turns the stand-in phone: the phone and the inset camera follow
            (17.9, "screenshot 08-slider-back.png"),
            // Each firework bursts every 1.6 s from the moment it is played: the pictures are taken 0.6 s into a burst,
            // when the camera has covered most of its way.
            (18.0, "key Space"),
            (20.2, "screenshot 09-view-red.png"),
            (20.6, "key Space"),
            (22.8, "screenshot 10-view-gold.png"),
            (23.2, "key Space"),
            (25.4, "screenshot 11-view-blue.png"),
            (25.8, "key Space"),
            (28.0, "screenshot 12-view-all.png"),
            (28.4, "tap " + BackButton),
            (29.4, "screenshot 13-back-to-main.png"),
            (29.6, "quit"));

        // Taps on the catalogue's controls go where the screens put them: the Workshop card, then its page's buttons
        // once they take taps. Each is pressed after its time and released in the next frame.
        var uiTaps = new List<(double At, string What, Func<Game, SceneObject?> Find)>
        {
            (4.2, "the Workshop card", g => g.AllObjects(false).Select(o => o.GetBehaviour<Label>())
                .FirstOrDefault(l => l != null && l.Object.Name == "Title" && l.Text == "WORKSHOP" && l.Object.Scene.Name == "Main")?.Object.Parent),
            (5.2, "Download", g => ReadyButton(g, "DownloadButton")),
            (Started, "Start", g => ReadyButton(g, "StartButton")),
        };
        var tapped = new List<string>();
        Vector2? pressed = null;
        void TapControls(Game g)
        {
            var input = InputState.Of(g);
            if (pressed is { } p) { input.PointerUp(p); pressed = null; return; }
            if (uiTaps.Count == 0 || g.Time.UnscaledTime < uiTaps[0].At) return;
            var target = uiTaps[0].Find(g);
            var canvas = target?.GetBehaviourInParent<Canvas>();
            if (target == null || canvas == null) return;
            var at = canvas.CanvasToScreen(target.Rect.CanvasRect.Center);
            if (at.Y < 0 || at.Y > g.Device.ScreenHeight) return; // not in sight (yet)
            input.PointerMove(at);
            input.PointerDown(at);
            pressed = at;
            tapped.Add(uiTaps[0].What);
            uiTaps.RemoveAt(0);
        }

        void Observe(Game g)
        {
            double t = g.Time.UnscaledTime;
            TapControls(g);
            if (g.Scenes.LoadedScenes.All(s => s.Name != "Workshop"))
            {
                if (t > 28.5 && g.Scenes.LoadedScenes.Any(s => s.Name == "Main")) seen.AtMainAgain = true;
                return;
            }
            var all = g.AllObjects(false).Where(o => o.Name == "Splitting Sphere").ToList();
            if (seen.SpheresAfterSplit < 0 && t > 10.2)
            {
                seen.SpheresAfterSplit = all.Count;
                spheres = all.Where(o => o.GetBehaviour<SphereCollider>() is { Enabled: false }).ToList();
                seen.CollidersOffAfterSplit = spheres.Count == 2;
            }
            if (!seen.HalvesApart && t > 10.6 && spheres.Count == 2)
            {
                var v0 = spheres[0].GetBehaviour<RigidBody>()!.Velocity;
                var v1 = spheres[1].GetBehaviour<RigidBody>()!.Velocity;
                var apart = spheres[1].Transform.Position - spheres[0].Transform.Position;
                seen.HalvesApart = Vector3.Dot(v1 - v0, apart) > 0 && apart.Length() > 0.3f;
            }
            if (!seen.CollidersBackAfterASecond && t > 11.3 && spheres.Count == 2)
                seen.CollidersBackAfterASecond = spheres.All(s => s.GetBehaviour<SphereCollider>()!.Enabled);
            var a = SceneObject.Find("Screen A")?.GetBehaviour<VideoPlayer>();
            if (a != null && t > 13.0 && t < 13.3) seen.ScreenPlaying |= a.IsPlaying && a.Enabled;
            if (a != null && t > 14.0 && t < 14.3) seen.ScreenStopped |= !a.IsPlaying && !a.Enabled;
            if (seen.Inset.Width == 0 && t > 9.5 && SceneObject.Find("PhoneCaption") is { } caption && caption.GetBehaviourInParent<Canvas>() is { } c
                && SceneObject.Find("Phone Camera")?.GetBehaviour<Camera>() is { } phone)
            {
                var r = caption.Rect.CanvasRect;
                seen.Caption = new Rect(r.X * c.ScaleFactor, r.Y * c.ScaleFactor, r.Width * c.ScaleFactor, r.Height * c.ScaleFactor);
                seen.Inset = phone.PixelRect;
            }
            var slider = SceneObject.Find("Pitch")?.GetBehaviour<Slider>();
            if (slider != null && t > 15.05 && float.IsNaN(seen.SliderHeld)) seen.SliderHeld = slider.Value;
            if (slider != null && t > 17.85 && float.IsNaN(seen.SliderBack)) seen.SliderBack = slider.Value;
            if (t > 17 && float.IsNaN(seen.PhoneTurn))
            {
                seen.PhoneTurn = SceneObject.Find("Phone Camera")?.GetBehaviour<GyroscopeStandIn>()?.Turn.X ?? float.NaN;
                seen.PhoneCameraYaw = SceneObject.Find("Phone Camera")?.Transform.EulerAngles.Y ?? float.NaN;
                seen.PhoneYaw = SceneObject.Find("Phone")?.Transform.EulerAngles.Y ?? float.NaN;
            }
            var views = SceneObject.Find("Views")?.GetBehaviour<Dropdown>();
            var cam = SceneObject.Find("Main Camera")?.GetBehaviour<AnimateCamera>();
            foreach (double at in new[] { 20.1, 22.7, 25.3, 27.9 })
                if (views != null && cam != null && t > at && seen.Views.Count == Array.IndexOf(new[] { 20.1, 22.7, 25.3, 27.9 }, at))
                {
                    seen.Views.Add(views.Value);
                    seen.CameraToViewpoint.Add((Vector3.Distance(cam.Transform.Position, cam._cameraPositions[views.Value].Position), cam._lastDist));
                }
        }

        var started = DateTime.UtcNow;
        int code = new WindowHost { Title = "Corvana", Script = InputScript.Parse(script, "workshop script"), AfterDraw = Observe }.Run(game, 60 * 45);
        var took = DateTime.UtcNow - started;
        string all = log.AllText;
        Assert.Equal(0, code);
        Assert.Equal(["the Workshop card", "Download", "Start"], tapped);
        Assert.True(took < TimeSpan.FromSeconds(100), $"the window run took {took.TotalSeconds:0} s");
        Assert.Contains("Scene \"Workshop\" loaded", log.Messages);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // A tap split the sphere: two bodies fly apart, without colliders for a second.
        Assert.Equal(3, seen.SpheresAfterSplit);
        Assert.True(seen.CollidersOffAfterSplit, "both halves fly without their colliders");
        Assert.True(seen.HalvesApart, "the halves fly apart");
        Assert.True(seen.CollidersBackAfterASecond, "the colliders are back after a second");

        // The screen switched on and off.
        var m = log.Messages.ToList();
        int first = m.IndexOf("firstPress"), again = m.IndexOf("pressAgain");
        Assert.True(first >= 0 && again > first, all);
        Assert.Contains("playanimtrue", m);
        Assert.Contains("playanimfalse", m);
        Assert.True(seen.ScreenPlaying, "the screen's video played");
        Assert.True(seen.ScreenStopped, "the screen's video was switched off");

        // The slider was dragged away and crept back to 1 once released.
        Assert.Contains("BEGIN DRAGGING", m);
        Assert.Contains("END DRAGGING", m);
        Assert.True(seen.SliderHeld > 1.15f, $"released at {seen.SliderHeld}");
        Assert.Equal(1f, seen.SliderBack, 0.003f);

        // The right-button drag over 110 of 450 pixels turned the phone by 110 / 450 × 120° to the right.
        Assert.Equal(29.3f, seen.PhoneTurn, 0.5f);
        Assert.Equal(29.3f, seen.PhoneYaw, 1f);
        Assert.Equal(29.3f, seen.PhoneCameraYaw, 1.5f);

        // Space stepped through the viewpoints and the camera glided towards each.
        Assert.Equal([1, 2, 3, 0], seen.Views);
        Assert.All(seen.CameraToViewpoint, d => Assert.True(d.AtChoice > 3 && d.Left < 0.75f * d.AtChoice,
            $"camera {d.Left:0.0} units from its viewpoint, {d.AtChoice:0.0} when it was chosen"));
        Assert.True(seen.AtMainAgain, "the back button returned to the catalogue");

        // What the screenshots show.
        var scene = Texture2D.Decode(Path.Combine(shots, "02-workshop.png"));
        Assert.True(scene.Width >= 450 && scene.Height >= 800);
        // The inset camera's caption lies inside the inset, never over the scene's own objects; its text shows there.
        var (inset, cap) = (seen.Inset, seen.Caption);
        Assert.True(inset.Width > 0 && cap.Width > 0, "the inset camera and its caption were not found");
        Assert.True(cap.X >= inset.X - 0.5f && cap.X + cap.Width <= inset.X + inset.Width + 0.5f && cap.Y >= inset.Y - 0.5f && cap.Y + cap.Height <= inset.Y + inset.Height + 0.5f,
            $"the caption {cap} reaches out of the inset camera {inset}");
        int captionRow = (int)(scene.Height - (cap.Y + cap.Height / 2) * scene.Height / game.Device.ScreenHeight);
        int light = 0;
        for (int x = (int)(cap.X * scene.Width / game.Device.ScreenWidth); x < (cap.X + cap.Width) * scene.Width / game.Device.ScreenWidth; x++)
            for (int y = captionRow - 3; y <= captionRow + 3; y++)
                if (scene.GetPixel(x, y) is var px && px.R > 0.55f && px.G > 0.6f && px.B > 0.65f) light++;
        Assert.True(light > 20, $"the caption's text does not show inside the inset ({light} light pixels)");
        var on = Texture2D.Decode(Path.Combine(shots, "05-screen-on.png"));
        Assert.True(Differs(scene, on, 150, 340, 40), "the switched-on screen shows its film");
        var released = Texture2D.Decode(Path.Combine(shots, "07-slider-released.png"));
        var back = Texture2D.Decode(Path.Combine(shots, "08-slider-back.png"));
        Assert.True(HandleX(released) > HandleX(back) + 60, "the slider's handle moved back towards the middle");
        Assert.InRange(HandleX(back), 200, 250);
        var red = Texture2D.Decode(Path.Combine(shots, "09-view-red.png"));
        Assert.True(Differs(scene, red, 225, 400, 80), "the camera moved to another viewpoint");
        foreach (var name in new[] { "01-workshop-page.png", "03-sphere-split.png", "04-split-settled.png", "06-screen-off.png",
                     "10-view-gold.png", "11-view-blue.png", "12-view-all.png", "13-back-to-main.png" })
            Assert.True(File.Exists(Path.Combine(shots, name)), "no screenshot " + name);
    }

    /// <summary>An active button of the "Main" scene by name, once it takes taps.</summary>
    private static SceneObject? ReadyButton(Game g, string name) =>
        g.AllObjects(false).FirstOrDefault(o => o.Name == name && o.Scene.Name == "Main" && o.GetBehaviour<Button>() is { IsInteractable: true });

    /// <summary>True when the mean colour of a square around (x, y) differs clearly between two pictures.</summary>
    private static bool Differs(Texture2D a, Texture2D b, int x, int y, int half)
    {
        Vector3 Mean(Texture2D t)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int j = y - half; j <= y + half; j += 2)
                for (int i = x - half; i <= x + half; i += 2)
                {
                    var c = t.GetPixel(i, j);
                    sum += new Vector3(c.R, c.G, c.B);
                    n++;
                }
            return sum / n;
        }
        return Vector3.Distance(Mean(a), Mean(b)) > 0.08f;
    }

    /// <summary>The x of the slider's handle: the brightest column along the slider's row.</summary>
    private static int HandleX(Texture2D t)
    {
        int best = 0;
        float bestValue = -1;
        for (int x = 20; x < 430; x++)
        {
            var c = t.GetPixel(x, 735);
            float v = c.R + c.G + c.B;
            if (v > bestValue + 0.01f) { bestValue = v; best = x; }
        }
        return best;
    }
}
