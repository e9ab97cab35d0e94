using Corvana.Engine;

namespace Corvana;

/// <summary>Buttons that quit, or load the scenes of build index 0 ("Splash") and 1 ("Main").</summary>
public sealed class CheckButtonPress : Behaviour
{
    public void quitGame()
    {
        Log.Info("Quitting game");
        Device.Quit();
    }

    public void loadNextLevel() => SceneManager.LoadScene(1);

    public void RestartLevel() => SceneManager.LoadScene(0);

    public void StartLevel() { }

    public void ShareScreenshot() { }
}
