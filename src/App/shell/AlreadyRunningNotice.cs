using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana;

/// <summary>
/// The small window of a second start whose data folder another running app holds: it says so (a start from a desktop
/// launcher has no terminal for the standard-error line) and closes with its button, Enter or the back key. It runs as a
/// game of its own on a temporary folder, so nothing of the first app's data folder is touched.
/// </summary>
public sealed class AlreadyRunningNotice : Behaviour
{
    public const string SceneName = "AlreadyRunning";
    public const int WindowWidth = 450, WindowHeight = 300;

    public Label? message;

    /// <summary>The text the window shows; set before the scene loads.</summary>
    internal static string Text { get; set; } = "";

    protected override void OnStart()
    {
        if (message != null) message.Text = Text;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) Close();
    }

    public void Close() => Device.Quit();

    /// <summary>Shows the window with <paramref name="text"/> until the user closes it (or the script ends it).</summary>
    public static void Show(string text, HostOptions options, InputScript? script)
    {
        string temp = Directory.CreateTempSubdirectory("corvana-notice-").FullName;
        try
        {
            var gameOptions = options.ToGameOptions(Program.AppName);
            gameOptions.DataPath = temp;
            gameOptions.LogFile = "";
            gameOptions.LogToConsole = false;
            gameOptions.ScreenWidth = WindowWidth;
            gameOptions.ScreenHeight = WindowHeight;
            using var game = new Game(gameOptions);
            Text = text;
            game.Scenes.AddSource(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes")));
            if (!game.Scenes.HasScene(SceneName)) return;
            game.Scenes.LoadScene(SceneName);
            new WindowHost { Title = "Corvana", Width = WindowWidth, Height = WindowHeight, Sound = false, Script = script, ExitScreenshot = options.Screenshot }
                .Run(game, options.Frames);
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }
}
