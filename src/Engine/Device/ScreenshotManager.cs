namespace Corvana.Engine;

/// <summary>
/// Captures the window (or one camera's picture) to a PNG file in the data folder's "screenshots" folder.
/// Find it with <see cref="Find"/>, then <see cref="Capture"/>; the file is written once the frame is drawn.
/// Without a window nothing can be captured: <see cref="Capture"/> returns null and logs why.
/// </summary>
public sealed class ScreenshotManager : Behaviour
{
    /// <summary>Folder below the data folder.</summary>
    public string Folder = "screenshots";

    public string? LastPath { get; private set; }
    public int CapturedCount { get; private set; }

    /// <summary>Raised with the path when a screenshot file has been written.</summary>
    public event Action<string>? Captured;

    /// <summary>The screenshot manager of the loaded scenes, or null.</summary>
    public static ScreenshotManager? Find() => SceneObject.FindBehaviour<ScreenshotManager>();

    /// <summary>
    /// Asks for a screenshot named <paramref name="fileName"/> (default "screenshot-yyyyMMdd-HHmmss-fff.png");
    /// returns the full path it will have, or null when the name is unsafe or there is no window.
    /// </summary>
    public string? Capture(string? fileName = null, Camera? camera = null)
    {
        var game = Object.Game;
        fileName ??= $"screenshot-{game.Device.Now:yyyyMMdd-HHmmss-fff}.png";
        if (!fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) fileName += ".png";
        var root = Path.Combine(game.Device.PersistentDataPath, Folder);
        var path = SafePath.Combine(root, fileName);
        if (path == null)
        {
            Log.Warning($"Screenshot name \"{fileName}\" is not a plain file name; nothing captured.");
            return null;
        }
        var backend = RenderSystem.Of(game).Backend;
        if (backend == null)
        {
            Log.Warning($"No window to capture; screenshot \"{fileName}\" not taken.");
            return null;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        backend.RequestScreenshot(path, camera, (p, ok) =>
        {
            if (!ok) { Log.Warning($"Screenshot {p} could not be written."); return; }
            LastPath = p;
            CapturedCount++;
            Log.Info($"Screenshot written: {p}");
            Captured?.Invoke(p);
        });
        return path;
    }
}
