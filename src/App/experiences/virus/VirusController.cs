using System.Numerics;
using Corvana;
using Corvana.Engine;

namespace Virus;

/// <summary>
/// Runs the virus show's stages: assembly (0), run (1), display (2) and end (3). <see cref="NextStage"/> advances the
/// counter and enters the new stage; the "n" key, the clock (133 s and 158 s after the controller was enabled), the end of
/// the display film and the film-driven synchroniser call it. The keys "1", "2" and "3" raise the three input values.
/// </summary>
public class VirusController : Behaviour
{
    public float smile;
    public float movementX;
    public float movementY;
    /// <summary>Seconds since start at which the controller was last enabled.</summary>
    public float our_start_time;
    public SceneObject? virusCore;
    public SceneObject? movieScreen;
    public SceneObject? cameraObj;
    public SceneObject? videoPlayerObj;
    public SceneObject? sphereObj;
    public SceneObject? endPanel;
    public float increaseSpeed = 0.4f;
    public float decreaseSpeed = 1.2f;
    public VirusAssembler? assembly;
    public VirusRunner? run;
    public VirusDisplay? display;
    public int stage;
    public SceneObject? smileDisplay;
    public SceneObject? verticalDisplay;
    public SceneObject? horizontalDisplay;
    public ScreenshotManager? m_ScreenshotManager;

    // Where the camera stood and how wide it saw when the show started: the assembly is seen from there again after the end.
    private bool m_CameraKept;
    private Vector3 m_CameraPosition;
    private Quaternion m_CameraRotation;
    private float m_CameraFieldOfView;

    /// <summary>Seconds after which the assembly stage gives way to the run.</summary>
    public const float RunStartSeconds = 133f;
    /// <summary>Seconds after which the run gives way to the display.</summary>
    public const float DisplayStartSeconds = 158f;

    public const string AssemblyVideo = "Virus_visualvideo_reencoded.mp4";
    public const string FloorVideo = "vloer_app1_reencoded.mp4";
    public const string EndVideo = "/EINDPAGINA_APP_reencoded.mp4";

    protected override void OnEnable()
    {
        Log.Info("Setting Start Time of virus!");
        our_start_time = Time.Elapsed;
    }

    protected override void OnStart()
    {
        smileDisplay?.SetActive(false);
        verticalDisplay?.SetActive(false);
        horizontalDisplay?.SetActive(false);
        m_ScreenshotManager = ScreenshotManager.Find();
        if (cameraObj != null)
        {
            m_CameraPosition = cameraObj.Transform.LocalPosition;
            m_CameraRotation = cameraObj.Transform.LocalRotation;
            m_CameraFieldOfView = cameraObj.GetBehaviourInChildren<Camera>(includeInactive: true)?.FieldOfView ?? 60f;
            m_CameraKept = true;
        }
    }

    protected override void OnFrame()
    {
        DebugUpdateValues();
        if (Input.GetKeyDown(Key.N)) NextStage();
        float elapsed = Time.Elapsed - our_start_time;
        if (elapsed > RunStartSeconds && stage == 0)
        {
            var screen = movieScreen?.GetBehaviour<MeshRenderer>();
            if (screen != null) screen.Enabled = false;
            NextStage();
        }
        if (elapsed > DisplayStartSeconds && stage == 1) NextStage();
        var displayVideo = videoPlayerObj?.GetBehaviour<VideoPlayer>();
        if (stage == 2 && (displayVideo == null || !displayVideo.IsPlaying)) NextStage();
    }

    protected override void OnPhysicsStep()
    {
        if (stage <= 0 || virusCore == null) return;
        var swipe = virusCore.GetBehaviour<SwipeRecognizer>();
        if (swipe != null) swipe.Enabled = false;
    }

    /// <summary>Advances the stage counter by one and enters the new stage (after the end stage: back to assembly).</summary>
    public void NextStage()
    {
        int old = stage;
        stage = old + 1;
        switch (old)
        {
            case 0: RunVirus(); break;
            case 1: DisplayVirus(); break;
            case 2: DisplayEndScene(); break;
            default: Reset(); break;
        }
    }

    /// <summary>Enters the run: only the runner is shown, and the wide camera follows the device's orientation.</summary>
    public void RunVirus()
    {
        assembly?.Object.SetActive(false);
        display?.Object.SetActive(false);
        run?.Object.SetActive(true);
        if (cameraObj == null) return;
        var camera = cameraObj.GetBehaviour<Camera>();
        if (camera != null) camera.FieldOfView = 100f;
        var gyro = cameraObj.GetBehaviourInChildren<GyroControl>(includeInactive: true);
        if (gyro != null) gyro.Enabled = true;
    }

    /// <summary>Enters the display: the run's particles are handed over and framed by the multi-target camera in front of the display film.</summary>
    public void DisplayVirus()
    {
        display?.SetViruses(run?.GetVirusContainer());
        assembly?.Object.SetActive(false);
        run?.Object.SetActive(false);
        display?.Object.SetActive(true);
        Camera? camera = null;
        if (cameraObj != null)
        {
            camera = cameraObj.GetBehaviourInChildren<Camera>(includeInactive: true);
            if (camera != null) camera.FieldOfView = 52f;
            var gyro = cameraObj.GetBehaviourInChildren<GyroControl>(includeInactive: true);
            if (gyro != null) gyro.Enabled = false;
            var framing = cameraObj.GetBehaviour<CameraMultitarget>();
            if (framing != null) framing.Enabled = true;
        }
        var player = videoPlayerObj?.GetBehaviour<VideoPlayer>();
        if (player != null) player.RenderMode = VideoRenderMode.CameraFarPlane;
        sphereObj?.SetActive(false);
        if (player != null) player.TargetCamera = cameraObj?.GetBehaviour<Camera>();
    }

    /// <summary>Enters the end: the closing film loops on the camera and the end panel shows.</summary>
    public void DisplayEndScene()
    {
        var player = cameraObj?.GetBehaviour<VideoPlayer>();
        if (player != null)
        {
            player.IsLooping = true;
            SetSource(player, EndVideo);
            player.Play();
        }
        endPanel?.SetActive(true);
    }

    /// <summary>
    /// Back to assembly: every container emptied, the assembly shown, its two films started again. What the end stage
    /// showed goes too (the end panel and the closing film), the sphere whose film starts again is shown, and the camera
    /// that followed the device and then framed the swarm stands where it stood at the start, as wide as it was. The
    /// show's clock starts again too, so a show watched to its end on the clock does not run straight back to it.
    /// </summary>
    public void Reset()
    {
        stage = 0;
        our_start_time = Time.Elapsed;
        display?.Reset();
        run?.Reset();
        assembly?.Reset();
        assembly?.Object.SetActive(true);
        run?.Object.SetActive(false);
        display?.Object.SetActive(false);
        endPanel?.SetActive(false);
        cameraObj?.GetBehaviour<VideoPlayer>()?.Stop();
        RestoreCamera();
        sphereObj?.SetActive(true);
        if (movieScreen != null)
        {
            var screen = movieScreen.GetBehaviour<MeshRenderer>();
            if (screen != null) screen.Enabled = true;
            var player = movieScreen.GetBehaviour<VideoPlayer>();
            if (player != null)
            {
                SetSource(player, AssemblyVideo);
                player.Play();
            }
        }
        var floor = sphereObj?.GetBehaviour<VideoPlayer>();
        if (floor != null)
        {
            SetSource(floor, FloorVideo);
            floor.Play();
        }
    }

    private void RestoreCamera()
    {
        if (cameraObj == null) return;
        var gyro = cameraObj.GetBehaviourInChildren<GyroControl>(includeInactive: true);
        if (gyro != null) gyro.Enabled = false;
        var framing = cameraObj.GetBehaviour<CameraMultitarget>();
        if (framing != null) framing.Enabled = false;
        if (!m_CameraKept) return;
        cameraObj.Transform.LocalPosition = m_CameraPosition;
        cameraObj.Transform.LocalRotation = m_CameraRotation;
        var camera = cameraObj.GetBehaviourInChildren<Camera>(includeInactive: true);
        if (camera != null) camera.FieldOfView = m_CameraFieldOfView;
    }

    private static void SetSource(VideoPlayer player, string fileName)
    {
        try
        {
            player.Url = VirusVideos.PathOf(fileName);
        }
        catch (InvalidOperationException ex)
        {
            Log.Warning(ex.Message);
        }
    }

    public float GetSmile() => smile;
    public float GetMovementX() => movementX;
    public float GetMovementY() => movementY;

    /// <summary>Raises a value by <see cref="increaseSpeed"/> × the frame time × <paramref name="factor"/>, up to 1.</summary>
    public float Increase(float value, float factor) => MathF.Min(1f, value + increaseSpeed * Time.Delta * factor);

    /// <summary>Lowers a value by <see cref="increaseSpeed"/> × the frame time × <paramref name="factor"/>, down to 0.</summary>
    public float Decrease(float value, float factor) => MathF.Max(0f, value - increaseSpeed * Time.Delta * factor);

    /// <summary>The keys "1", "2" and "3" raise smile, horizontal and vertical movement while held; released, they fall.</summary>
    public void DebugUpdateValues()
    {
        smile = Input.GetKey(Key.Digit1) ? Increase(smile, increaseSpeed) : Decrease(smile, decreaseSpeed);
        movementX = Input.GetKey(Key.Digit2) ? Increase(movementX, increaseSpeed) : Decrease(movementX, decreaseSpeed);
        movementY = Input.GetKey(Key.Digit3) ? Increase(movementY, increaseSpeed) : Decrease(movementY, decreaseSpeed);
        smileDisplay?.SetActive(smile > 0.1f);
        horizontalDisplay?.SetActive(movementX > 0.4f);
        verticalDisplay?.SetActive(movementY > 0.4f);
    }

    /// <summary>Captures the screen now.</summary>
    public void TakeScreenshot()
    {
        var manager = m_ScreenshotManager ?? ScreenshotManager.Find();
        if (manager == null)
        {
            Log.Warning("No screenshot manager in the scene; nothing captured.");
            return;
        }
        manager.Capture();
    }

    /// <summary>Waits the given seconds, then captures the screen if the scene has a screenshot manager.</summary>
    public System.Collections.IEnumerator ExecuteAfterTime(float seconds)
    {
        yield return Wait.Seconds(seconds);
        m_ScreenshotManager?.Capture();
    }
}
