using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The scanner overlay of an experience scene: marks the project as started, shows its scan hint, and returns to "Main"
/// (the back key first closes a popup or sheet the scene has open, see <see cref="IBackKeyHandler"/>).
/// </summary>
public sealed class ScannerUIController : Behaviour
{
    public SceneObject? scanTextContainer;

    protected override void OnStart()
    {
        var project = ScannerStart.Begin();
        if (project == null || scanTextContainer == null) return;
        if (!string.IsNullOrEmpty(project.scan_text))
        {
            scanTextContainer.SetActive(true);
            var label = scanTextContainer.GetBehaviourInChildren<Label>(includeInactive: true);
            if (label != null) label.Text = project.scan_text;
        }
        else
        {
            scanTextContainer.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && !BackKey.HandledByScene()) CloseScanner();
    }

    public void CloseScanner()
    {
        Log.Info("Close scanner");
        SceneManager.LoadScene("Main");
    }
}

/// <summary>A scanner overlay whose scan hint is laid out by the scene itself.</summary>
public sealed class CustomScannerUIController : Behaviour
{
    public SceneObject? scanTextContainer;

    protected override void OnStart() => ScannerStart.Begin();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && !BackKey.HandledByScene()) CloseScanner();
    }

    public void CloseScanner() => SceneManager.LoadScene("Main");
}

internal static class ScannerStart
{
    /// <summary>With a selected project: marks the project as started; returns the project.</summary>
    public static Project? Begin()
    {
        var project = ApiManager.getSelectedProject();
        if (project == null || (project.id == 0 && string.IsNullOrEmpty(project.name))) return null;
        // The operating system's busy indicator would stop here; a desktop window shows none.
        ContentManager.setManagementStatus(ManagementStatus.Idle);
        return project;
    }
}
