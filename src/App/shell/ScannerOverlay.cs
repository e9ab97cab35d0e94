using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The scanner overlay that experience scenes share: the built-in scene "ScannerOverlay" (top bar with the close,
/// torch and screenshot buttons, the viewfinder, the scan hint). Once installed, every scene loaded as a whole that is
/// not one of the built-in scenes gets the overlay loaded over it, unless the scene brings its own scanner controller.
/// </summary>
public static class ScannerOverlay
{
    public const string SceneName = "ScannerOverlay";

    private sealed class Installed;

    /// <summary>Installs the rule for a game; doing it again changes nothing.</summary>
    public static void Install(Game game)
    {
        if (game.TryGetService<Installed>() != null) return;
        game.SetService(new Installed());
        game.Scenes.SceneLoaded += (scene, mode) => OnSceneLoaded(game, scene, mode);
    }

    private static void OnSceneLoaded(Game game, Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || scene.Name == SceneName || game.Scenes.BuildIndexOf(scene.Name) >= 0) return;
        if (!game.Scenes.HasScene(SceneName)) return;
        bool ownController = scene.RootObjects.SelectMany(o => o.SelfAndDescendants())
            .Any(o => o.GetBehaviour<ScannerUIController>() != null || o.GetBehaviour<CustomScannerUIController>() != null);
        if (ownController) return;
        game.Scenes.LoadScene(SceneName, LoadSceneMode.Additive);
    }
}
