using Corvana.Engine;

namespace Corvana;

/// <summary>A button that captures the screen through the screenshot manager of the scene, when there is one.</summary>
public sealed class TakeTheScreenshot : Behaviour
{
    public ScreenshotManager? m_ScreenshotManager;
    public SceneObject? uiPanelToToggle;

    public void TakeIt()
    {
        m_ScreenshotManager = ScreenshotManager.Find();
        m_ScreenshotManager?.Capture();
    }
}
