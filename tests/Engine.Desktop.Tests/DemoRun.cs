/*
 * Plays a fixed input script against the demo scene, in a window or headless, and gathers what the
 * tests compare. DemoResult.Run starts a thread that creates the game, loads the scene and runs a
 * host until the script quits. Meanwhile DemoProbe, a behaviour in that scene, fills in textures
 * and a mesh, subscribes to the controls and records their events and the scroll position. When
 * the host returns, the final control values are read from the scene and handed back together with
 * the probe.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Records what the demo scene's controls reported while a script drove them.</summary>
public sealed class DemoProbe : Behaviour, IRenderHook
{
    /// <summary>
    /// Both are set from Capture's results on frame 100. The tests expect a path from a window run
    /// and null for ManagerShot from a headless one.
    /// </summary>
    public string? ManagerShot, CameraShot;
    public int ManagerCaptured;
    /// <summary>
    /// Gains one entry per frame, so an index stands for a moment: at 60 frames a second, entry 190
    /// is about 3.2 s, shortly before the script's wheel step at 3.3 s.
    /// </summary>
    public readonly List<float> ContentY = new();
    public int Clicks, BackPresses;
    public readonly List<float> SliderValues = new();
    public readonly List<int> DropdownValues = new();
    public readonly List<string> Links = new();
    public readonly List<SwipeDirection> Swipes = new();
    public readonly List<bool> Toggles = new();

    protected override void OnStart()
    {
        var tex = new Texture2D(2, 2, "checker");
        tex.SetPixel(0, 0, Color.ParseHex("#FF00FF")); tex.SetPixel(1, 1, Color.ParseHex("#FF00FF"));
        tex.SetPixel(1, 0, Color.White); tex.SetPixel(0, 1, Color.White);
        // Point filtering keeps the four texels as hard-edged blocks, so the screenshot tests can
        // read pure magenta and white instead of blends.
        tex.Filter = FilterMode.Point;
        tex.Apply();
        SceneObject.Find("Picture")!.GetBehaviour<RawImage>()!.Texture = tex;
        SceneObject.Find("Button")!.GetBehaviour<Button>()!.OnClick.AddListener(() => Clicks++);
        SceneObject.Find("Slider")!.GetBehaviour<Slider>()!.OnValueChanged.AddListener(v => SliderValues.Add(v));
        SceneObject.Find("Dropdown")!.GetBehaviour<Dropdown>()!.OnValueChanged.AddListener(v => DropdownValues.Add(v));
        SceneObject.Find("Toggle")!.GetBehaviour<Toggle>()!.OnValueChanged.AddListener(v => Toggles.Add(v));
        SceneObject.Find("Rich")!.GetBehaviour<Label>()!.LinkClicked.AddListener(id => Links.Add(id));
        GetBehaviour<SwipeRecognizer>()!.Swiped += d => Swipes.Add(d);

        // A stacked-alpha frame: colour (green) on the left half, transparency on the right (clear, then opaque).
        var video = new Texture2D(4, 1, "stacked") { Filter = FilterMode.Point };
        // Four RGBA pixels: two green, then one black and one white as the mask. Black lets the
        // background show through the quad's left half; white makes its right half solid green.
        ReadOnlySpan<byte> frame = [0, 200, 0, 255, 0, 200, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255];
        video.SetPixels(frame, 4, 1);
        SceneObject.Find("Video Quad")!.GetBehaviour<MeshRenderer>()!.Material!.MainTexture = video;
        // A camera drawing into a texture that the UI shows.
        var rt = new RenderTexture(128, 128, "rt");
        SceneObject.Find("RT Camera")!.GetBehaviour<Camera>()!.TargetTexture = rt;
        SceneObject.Find("Camera Picture")!.GetBehaviour<RawImage>()!.Texture = rt;
        RenderSystem.Of(Game.Current).AddHook(this);
        // More than 65535 vertices: drawn without an index list.
        var big = Primitives.Sphere(300, 240);
        // 65535 is the largest 16-bit value. If the sphere ever dropped to that count or below,
        // the test of the large-mesh case would pass without exercising it.
        Assert.True(big.VertexCount > 65535);
        SceneObject.Find("Big Ball")!.GetBehaviour<MeshRenderer>()!.Mesh = big;
        var shots = ScreenshotManager.Find()!;
        shots.Captured += _ => ManagerCaptured++;
    }

    public int Order => 0;
    private readonly Texture2D _spark = MakeSpark();

    private static Texture2D MakeSpark()
    {
        var t = new Texture2D(2, 2, "spark");
        t.Fill(new Color(0, 1, 1)); // the colour comes from the texture: the quad itself is white
        return t;
    }

    public void Draw(Camera camera, IDrawList3D draw)
    {
        // The hook is also asked to draw for other cameras; skipping those without the tag keeps
        // the billboard out of their pictures.
        if (camera.Object.Tag != "MainCamera") return;
        ReadOnlySpan<Billboard> quads = [new Billboard { Position = new Vector3(1.336f, -1.227f, 0), Size = new Vector2(0.3f, 0.3f), Color = Color.White }];
        draw.DrawBillboards(_spark, BlendMode.Alpha, quads);
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) BackPresses++;
        // Frame 100 comes once, about 1.67 s into the run and well before the script quits at 4.8
        // s. The two captures account for the count of 2 that the tests expect from a window run.
        if (Time.FrameCount == 100)
        {
            var shots = ScreenshotManager.Find()!;
            ManagerShot = shots.Capture("manager.png");
            CameraShot = shots.Capture("camera", SceneObject.Find("RT Camera")!.GetBehaviour<Camera>());
        }
        ContentY.Add(SceneObject.Find("Content")!.Rect.AnchoredPosition.Y);
    }
}

/// <summary>Runs the demo scene with the demo script, in a window or headless, and keeps what happened.</summary>
public sealed class DemoResult
{
    public required DemoProbe Probe { get; init; }
    public required string Folder { get; init; }
    public required int ExitCode { get; init; }
    public required float SliderValue { get; init; }
    public required bool ToggleOn { get; init; }
    public required int DropdownValue { get; init; }
    public required float FinalContentY { get; init; }
    public required string? LinkAtTap { get; init; }

    /// <summary>
    /// Positions are pixels counted from the top left of a 450×800 picture. The tests depend on
    /// these numbers: the slider's track starts at x 20 and is 410 wide, so a drag ending at 330
    /// gives (330 - 20) / 410, about 0.76. The first screenshot falls after the list drag ends at
    /// 2.6 s and before the wheel step at 3.3 s, so it shows the list part way. Changing a step
    /// means changing the matching expectations.
    /// </summary>
    public const string Script = """
        # the demo scene's controls, driven as a person would
        at 0.3s tap 120 110                 # button
        at 0.5s tap 270 110                 # toggle on
        at 0.7s drag 30 180 330 180 0.3s    # slider to ~3/4
        at 1.2s tap 335 310                 # open the drop-down
        at 1.4s tap 335 470                 # choose its third option
        at 1.6s drag 120 460 120 300 1.0s   # scroll the list up, slowly
        at 3.2s screenshot {DIR}/scrolled.png
        at 3.3s wheel 120 380 -30           # far past the end: clamps
        at 3.5s tap 303 528                 # the rich-text link
        at 3.7s key Escape
        at 3.8s drag 400 760 150 760 0.2s   # swipe left
        at 4.2s drag 400 740 380 740 0.2s   # too short to be a swipe
        at 4.6s screenshot {DIR}/demo.png
        at 4.8s quit
        """;

    public static DemoResult Run(bool window, string folder)
    {
        Directory.CreateDirectory(folder);
        var result = (DemoResult?)null;
        Exception? error = null;
        // A game per thread; the window (one per process) lives on this thread too.
        var t = new Thread(() =>
        {
            // An exception left unhandled on this thread would end the whole test process, so it
            // is kept and thrown again on the caller's thread, with the first one as its inner
            // exception.
            try { result = RunOnThisThread(window, folder); }
            catch (Exception ex) { error = ex; }
        }, 16 * 1024 * 1024);
        t.Start();
        // Both variables are written by the other thread and may be read only after the join.
        t.Join();
        if (error != null) throw new Exception("demo run failed", error);
        return result!;
    }

    private static DemoResult RunOnThisThread(bool window, string folder)
    {
        // The manual clock advances by a sixtieth of a second per step, so script times fall on
        // the same frames however fast the machine is: 3.3 s is frame 198. That keeps the window
        // and headless runs comparable.
        var options = new GameOptions
        {
            Clock = new ManualClock(1.0 / 60.0),
            DataPath = Path.Combine(folder, "data"),
            LogFile = Path.Combine(folder, "log.txt"),
            LogToConsole = false,
            Headless = !window,
        };
        using var game = new Game(options);
        game.Scenes.AddSource(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes")));
        game.Scenes.LoadScene("Demo");
        var script = InputScript.Parse(Script.Replace("{DIR}", folder), "demo script");
        int code;
        if (window)
        {
            code = new WindowHost { Script = script, ExitScreenshot = Path.Combine(folder, "exit.png") }.Run(game, 2000);
        }
        else
        {
            // The window host takes the script as a property, while a headless run needs a player
            // attached to the game's input state before it starts.
            InputState.Of(game).Script = new InputScriptPlayer(script);
            code = new HeadlessHost().Run(game, 2000);
        }
        // The scene is read here because the game is disposed when this method returns. The
        // control values are copied out, and the probe is kept for its recorded lists.
        var probe = SceneObject.FindBehaviour<DemoProbe>()!;
        var rich = SceneObject.Find("Rich")!.GetBehaviour<Label>()!;
        return new DemoResult
        {
            Probe = probe,
            Folder = folder,
            ExitCode = code,
            SliderValue = SceneObject.Find("Slider")!.GetBehaviour<Slider>()!.Value,
            ToggleOn = SceneObject.Find("Toggle")!.GetBehaviour<Toggle>()!.IsOn,
            DropdownValue = SceneObject.Find("Dropdown")!.GetBehaviour<Dropdown>()!.Value,
            FinalContentY = SceneObject.Find("Content")!.Rect.AnchoredPosition.Y,
            LinkAtTap = rich.FindLinkAt(new Vector2(303, 800 - 528)),
        };
    }
}
