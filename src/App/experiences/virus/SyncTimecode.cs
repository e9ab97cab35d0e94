using System.Collections;
using System.Numerics;
using Corvana;
using Corvana.Engine;

namespace Virus;

/// <summary>
/// Drives the virus show from the frame numbers of a playing show film: switches shots on at their start frames, moves
/// the assembler into view at listed frames, advances the controller's stages at three frame marks, turns the
/// multi-target camera on at the display mark (with a screenshot five seconds later) and reloads the app's first scene
/// <see cref="restartDelay"/> seconds after it started. Holding Space winds the film back to <see cref="videoStartFrame"/>.
/// </summary>
public class SyncTimecode : Behaviour
{
    public VideoPlayer? videoPlayer;
    public VirusController? virusController;
    /// <summary>Where hidden objects are parked.</summary>
    public Vector3 outsideView;
    /// <summary>Set at start to the assembler object's position.</summary>
    public Vector3 insideView;
    public int videoStartFrame;
    public float restartDelay = 230f;
    public SceneObject? virusAssemblerGO;
    public SceneObject? virusRunGO;
    public Camera? mainCamera;
    public SceneObject[] myShots = [];
    public int[] startFrames = [];
    public int[] AssemblerFrames = [];
    public int VirusRunStart;
    public int VirusDisplayStart;
    public int EndVirusRun;
    public bool[] fired = [];
    public int virusState;
    public long currentFrame;
    public ScreenshotManager? m_ScreenshotManager;

    /// <summary>Seconds between the display mark and its screenshot.</summary>
    public const float DisplayScreenshotDelay = 5f;

    protected override void OnStart()
    {
        if (fired.Length < myShots.Length) fired = new bool[myShots.Length];
        for (int i = 0; i < fired.Length; i++) fired[i] = false;
        if (virusAssemblerGO != null)
        {
            insideView = virusAssemblerGO.Transform.Position;
            virusAssemblerGO.Transform.Position = outsideView;
        }
        StartTask(LoadLevelAfterDelay(restartDelay));
        virusState = 0;
        Device.CursorVisible = false;
        m_ScreenshotManager = ScreenshotManager.Find();
    }

    // The pointer comes back when the show goes (it hides it only while it runs).
    protected override void OnDestroy() => Device.CursorVisible = true;

    protected override void OnFrame()
    {
        if (videoPlayer == null) return;
        currentFrame = videoPlayer.Frame;
        if (Input.GetKey(Key.Space)) videoPlayer.Frame = videoStartFrame;

        int shots = Math.Min(myShots.Length, Math.Min(startFrames.Length, fired.Length));
        for (int i = 0; i < shots; i++)
        {
            bool markPassed = currentFrame > VirusRunStart || currentFrame > EndVirusRun || currentFrame > VirusDisplayStart;
            if (currentFrame < startFrames[i] || (fired[i] && !markPassed)) continue;
            Fire(i);
        }

        // On a desktop Escape is the phone's back key: the show goes back to the catalogue like every other scene (the
        // scanner overlay's controller does it when the scene has one).
        if (Input.BackPressed && SceneObject.FindBehaviour<CustomScannerUIController>() == null && SceneObject.FindBehaviour<ScannerUIController>() == null)
            SceneManager.LoadScene("Main");
    }

    private void Fire(int i)
    {
        myShots[i]?.SetActive(true);
        if (i > 0) myShots[i - 1]?.SetActive(false);
        fired[i] = true;

        if (virusAssemblerGO != null) virusAssemblerGO.Transform.Position = AssemblerInView() ? insideView : outsideView;

        if (currentFrame > VirusRunStart && virusState == 0)
        {
            Log.Info("Start virus run!");
            virusController?.NextStage();
            virusState = 1;
        }
        if (currentFrame > EndVirusRun && virusState == 1)
        {
            Log.Info("End Virus Run! Going into next stage");
            if (virusRunGO != null) virusRunGO.Transform.Position = outsideView;
            virusState = 2;
        }
        if (currentFrame > VirusDisplayStart && virusState == 2)
        {
            Log.Info("Virus Display Start!");
            virusController?.NextStage();
            var framing = mainCamera?.GetBehaviour<CameraMultitarget>();
            if (framing != null) framing.Enabled = true;
            virusState = 3;
            StartTask(ExecuteAfterTime(DisplayScreenshotDelay));
        }
    }

    /// <summary>In view on a listed assembler frame and on the frame either side of it.</summary>
    private bool AssemblerInView()
    {
        foreach (int f in AssemblerFrames)
            if (currentFrame == f || currentFrame == f + 1 || currentFrame == f - 1) return true;
        return false;
    }

    /// <summary>Waits, then loads the app's first scene.</summary>
    public IEnumerator LoadLevelAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        SceneManager.LoadScene(0);
    }

    /// <summary>Waits, then captures the screen if the scene has a screenshot manager.</summary>
    public IEnumerator ExecuteAfterTime(float time)
    {
        yield return Wait.Seconds(time);
        m_ScreenshotManager?.Capture();
    }
}
